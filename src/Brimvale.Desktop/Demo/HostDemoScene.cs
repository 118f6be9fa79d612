/*
 * Builds a fixed test scene in code, with no content files. Build places the sky, camera, water,
 * meshes and particles, then BuildUi lays a canvas over them; Solid and AddPart wrap the steps of
 * giving a mesh an object and a material. Two small behaviours keep parts of it moving each frame:
 * Spin turns the tower and the cube, and FillCycle drives the progress ring. The host registers
 * the scene before the game boots and loads it by name when no other scene has become active.
 */
using System.Numerics;
using Brimvale.Desktop.UiDrawing;
using Brimvale.Engine;

namespace Brimvale.Desktop.Demo;

/// <summary>
/// A scene that exercises every part of the host's renderer: lit meshes (one with 32-bit indices), sky,
/// water, particles, and a UI canvas with text, a button, rounded panels, icons, fills and a model picture.
/// A red cube stands at +X and a blue sphere at −X, so a mirrored picture is easy to spot.
/// </summary>
public static class HostDemoScene
{
    public const string Name = "host-demo";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build()
    {
        var sky = new SceneObject("Sky");
        var skyMaterial = new Material("Sky", "Sky");
        skyMaterial.SetColor("_ColorTop", new Color(0.18f, 0.38f, 0.78f));
        skyMaterial.SetColor("_ColorMid", new Color(0.55f, 0.75f, 0.95f));
        skyMaterial.SetColor("_ColorBot", new Color(0.93f, 0.86f, 0.78f));
        // The sky has a renderer and a material but no MeshFilter, unlike the objects made by
        // Solid.
        sky.AddBehaviour<MeshRenderer>().SharedMaterial = skyMaterial;

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.3f;
        camera.FarClip = 400f;
        cameraObject.Transform.Position = new Vector3(0f, 7f, -16f);
        // Aims at a point 3.5 above the origin, near the tower's middle. The position must be set
        // first, because the direction is computed from it: (0, -3.5, 16).
        cameraObject.Transform.Rotation = TextureCache.LookRotation(new Vector3(0f, 3.5f, 0f) - cameraObject.Transform.Position);

        // The shift of -200 is half the plane's size of 400, which keeps the water centred under
        // the scene; change the two together.
        var water = Solid("Water", MeshDraft.Plane(400f, 400f, 8, 8).Move(new Vector3(-200f, 0f, -200f)).ToMesh(),
            new Color(0.16f, 0.5f, 0.68f), "Water");
        water.Transform.Position = new Vector3(0, -0.6f, 0);

        var tower = Solid("Tower", MeshDraft.Cylinder(2.2f, 24, 8f).ToMesh(), new Color(0.95f, 0.78f, 0.42f));
        tower.Transform.Position = new Vector3(0, 4f, 0);
        // The dome and the tiles are children of the tower, so this one Spin turns all three.
        tower.AddBehaviour<Spin>().DegreesPerSecond = 12f;
        var dome = Solid("Dome", MeshDraft.Cone(2.6f, 24, 2.2f).ToMesh(), new Color(0.85f, 0.3f, 0.35f));
        dome.Transform.SetParent(tower.Transform, false);
        // Local to the tower at y = 4, so the dome sits at 9.1 in the world; the sparks start a
        // little higher, at 9.6.
        dome.Transform.LocalPosition = new Vector3(0, 5.1f, 0);

        // 140 × 120 tiles of four vertices make 67,200, just over the 65,535 limit that the mesh
        // is meant to pass. Fewer columns or rows could bring it back under and the test would
        // lose its point.
        var tiles = Solid("Tiles", BrickTiles(140, 120).ToMesh(), new Color(0.42f, 0.78f, 0.52f));
        tiles.Transform.SetParent(tower.Transform, false);

        var right = Solid("Right (+X)", MeshDraft.Cube(new Vector3(1.4f)).ToMesh(), new Color(0.9f, 0.2f, 0.2f));
        right.Transform.Position = new Vector3(5f, 0.8f, -2f);
        right.AddBehaviour<Spin>().DegreesPerSecond = -40f;
        var left = Solid("Left (-X)", MeshDraft.Sphere(0.9f, 20, 14).ToMesh(), new Color(0.25f, 0.4f, 0.95f));
        left.Transform.Position = new Vector3(-5f, 0.9f, -2f);

        var far = Solid("Far pillar", MeshDraft.Cylinder(1.2f, 12, 14f).ToMesh(), new Color(0.6f, 0.55f, 0.7f));
        far.Transform.Position = new Vector3(-18f, 6f, 90f);
        // An alpha of 0.45 makes this the one see-through mesh made with the Lit shader here.
        var glass = Solid("Glass", MeshDraft.Cube(new Vector3(2.2f, 1.2f, 0.2f)).ToMesh(), new Color(1f, 1f, 1f, 0.45f));
        glass.Transform.Position = new Vector3(2.6f, 1.2f, -5f);

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(0, 9.6f, 0);
        var ps = sparks.AddBehaviour<ParticleSystem>();
        // At 60 particles a second living at most 1.6 s, about 96 are alive at once, so
        // MaxParticles of 300 does not cut the stream short.
        ps.EmissionRate = 60f;
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        ps.StartColorMax = new Color(1f, 0.45f, 0.2f);
        ps.StartSizeMin = 0.12f;
        ps.StartSizeMax = 0.3f;
        ps.StartSpeedMin = 1.5f;
        ps.StartSpeedMax = 3.5f;
        ps.StartLifetimeMin = 0.8f;
        ps.StartLifetimeMax = 1.6f;
        ps.MaxParticles = 300;
        ps.Gravity = new Vector3(0, -3f, 0);
        ps.ConeAngle = 35f;
        ps.Loop = true;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Play();

        BuildUi();
    }

    private static SceneObject Solid(string name, Mesh mesh, Color color, string shader = "Lit")
    {
        var o = new SceneObject(name);
        o.AddBehaviour<MeshFilter>().SharedMesh = mesh;
        o.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(name, shader) { Color = color };
        return o;
    }

    /// <summary>
    /// A wall of small tiles around the tower, each with its own four vertices: more than 65535 vertices,
    /// so the mesh has 32-bit indices and the renderer must split it. A missing chunk shows as a bare band.
    /// </summary>
    private static MeshDraft BrickTiles(int columns, int rows)
    {
        var d = new MeshDraft { Name = "Brick tiles" };
        // Slightly more than the tower's 2.2, so the tiles lie just outside its wall instead of in
        // the same surface; the height of 7.6 leaves 0.2 of the 8-high tower bare at each end.
        const float radius = 2.23f, height = 7.6f;
        float cellAngle = MathF.Tau / columns, cellHeight = height / rows;
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                // Each tile covers 0.1 to 0.9 of its cell, and odd rows are shifted by half a cell
                // like brickwork. With 140 columns a cell is about 2.57°, so the first tile of row
                // 0 spans about 0.26° to 2.31° and that of row 1 about 1.54° to 3.60°.
                float a0 = (col + (row % 2) * 0.5f + 0.1f) * cellAngle, a1 = a0 + cellAngle * 0.8f;
                // Rows are counted up from -height / 2 because the tiles hang on the tower's
                // centre; each leaves a tenth of its cell free above and below.
                float y0 = -height * 0.5f + row * cellHeight + cellHeight * 0.1f, y1 = y0 + cellHeight * 0.8f;
                // Angle 0 points to +Z. The corner order in AddQuad depends on this direction of
                // growth: swapping sine and cosine would turn the tiles to face inwards.
                Vector3 P(float a, float y) => new(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
                // tangent × up points out of the tower (angle grows towards +X).
                d.AddQuad(P(a0, y0), P(a1, y0), P(a1, y1), P(a0, y1));
            }
        return d;
    }

    private static void BuildUi()
    {
        var canvas = Ui.CreateCanvas("Demo UI");
        // The later elements are placed under this transform, so the canvas object must carry a
        // RectTransform.
        var root = canvas.SceneObject.GetBehaviour<RectTransform>()!;

        var panel = Ui.Create("Panel", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(960, 300));
        panel.AddImage(new Color(0.08f, 0.1f, 0.18f, 0.72f), Sprite.Rounded(48), raycastTarget: false);
        var title = Ui.CreateStretched("Title", panel.Transform, 48, 30, 48, 150);
        title.AddLabel("Brimvale host demo", 86, Color.White, TextAlign.MiddleLeft, bold: true);
        var gems = Ui.CreateStretched("Gems", panel.Transform, 48, 150, 48, 30);
        gems.AddLabel("<sprite=0> 1,250   <color=#FFD54A>gold</color> and <b>bold</b> text", 64, new Color(0.92f, 0.94f, 1f), TextAlign.MiddleLeft);

        var icons = Sprite.IconNames;
        for (int i = 0; i < icons.Count; i++)
        {
            // Fills rows of six: icon 7 goes to column 1, row 1, at (226, 592). The steps of 166
            // and 172 leave gaps of 26 and 32 between the 140-wide cells.
            int col = i % 6, row = i / 6;
            var cell = Ui.Create("Icon " + icons[i], root.Transform, new Vector2(0f, 0f), new Vector2(60 + col * 166, 420 + row * 172), new Vector2(140, 140));
            cell.AddImage(new Color(1f, 1f, 1f, 0.92f), Sprite.Circle, raycastTarget: false);
            var glyph = Ui.CreateStretched("Glyph", cell.Transform, 30, 30, 30, 30);
            glyph.AddImage(new Color(0.15f, 0.2f, 0.35f), Sprite.Icon(icons[i]), raycastTarget: false);
        }

        var gem = Ui.Create("Gem", root.Transform, new Vector2(0f, 0f), new Vector2(170, 840), new Vector2(200, 170));
        gem.AddImage(Sprite.Gem.NaturalColor, Sprite.Gem, raycastTarget: false);

        var ring = Ui.Create("Ring", root.Transform, new Vector2(0f, 0f), new Vector2(430, 840), new Vector2(190, 190));
        ring.AddImage(new Color(1f, 1f, 1f, 0.35f), Sprite.Ring(22), raycastTarget: false);
        // A second image on the same rect with the same ring sprite: the faint one stays whole as
        // the track, and this one shows the part filled so far.
        var progress = ring.AddImage(new Color(1f, 0.82f, 0.25f), Sprite.Ring(22), raycastTarget: false);
        progress.Fill = ImageFill.Radial360;
        ring.SceneObject.AddBehaviour<FillCycle>().Target = progress;
        var pie = Ui.CreateStretched("Pie", ring.Transform, 50, 50, 50, 50);
        var pieImage = pie.AddImage(new Color(0.35f, 0.85f, 0.6f), Sprite.Circle, raycastTarget: false);
        pieImage.Fill = ImageFill.Radial360;
        pieImage.FillClockwise = false;
        pieImage.FillAmount = 0.7f;

        var preview = Ui.Create("Preview", root.Transform, new Vector2(0f, 0f), new Vector2(720, 840), new Vector2(260, 260));
        preview.AddImage(new Color(1f, 1f, 1f, 0.25f), Sprite.Rounded(36), raycastTarget: false);
        var picture = Ui.CreateStretched("Picture", preview.Transform, 8, 8, 8, 8);
        picture.AddImage(Color.White, Sprite.Model(PreviewModel()), raycastTarget: false);

        // Anchored to the opposite edge from the panel, so the offset is negative to move it
        // inwards. The corner radius of 22 is half the height of 44, which gives round ends.
        var bar = Ui.Create("Bar", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(800, 44));
        bar.AddImage(new Color(0f, 0f, 0f, 0.35f), Sprite.Rounded(22), raycastTarget: false);
        var barFill = Ui.CreateStretched("Fill", bar.Transform);
        var fillImage = barFill.AddImage(new Color(0.4f, 0.9f, 0.5f), Sprite.Rounded(22), raycastTarget: false);
        fillImage.Fill = ImageFill.Horizontal;
        fillImage.FillAmount = 0.62f;

        var button = Ui.Create("Play", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(620, 170));
        // The only image in this method that does not pass raycastTarget: false, since this rect
        // has to take the press for the button added below.
        button.AddImage(new Color(0.2f, 0.75f, 0.4f), Sprite.Rounded(85));
        var label = Ui.CreateStretched("Label", button.Transform);
        label.AddLabel("PLAY", 92, Color.White, TextAlign.MiddleCenter, bold: true);
        button.AddButton(() => Log.Info("host-demo: play pressed"));
    }

    /// <summary>A little character template for the picture: body, head and hat.</summary>
    private static SceneObject PreviewModel()
    {
        var root = SceneObject.CreateTemplate("Preview model");
        // Each part is centred on its position: the body spans 0 to 1, the head 0.93 to 1.77 and
        // the hat 1.65 to 2.25, so they overlap slightly and show no gaps.
        AddPart(root, MeshDraft.Cylinder(0.5f, 20, 1f).ToMesh(), new Color(0.3f, 0.6f, 0.95f), new Vector3(0, 0.5f, 0));
        AddPart(root, MeshDraft.Sphere(0.42f, 18, 12).ToMesh(), new Color(0.98f, 0.82f, 0.66f), new Vector3(0, 1.35f, 0));
        AddPart(root, MeshDraft.Cone(0.45f, 18, 0.6f).ToMesh(), new Color(0.9f, 0.25f, 0.3f), new Vector3(0, 1.95f, 0));
        return root;
    }

    /// <summary>
    /// The part is a template like its root, and takes its object and material names from the mesh.
    /// Parenting comes before the local position, so that the position is read relative to the
    /// root.
    /// </summary>
    private static void AddPart(SceneObject root, Mesh mesh, Color color, Vector3 position)
    {
        var part = SceneObject.CreateTemplate(mesh.Name);
        part.AddBehaviour<MeshFilter>().SharedMesh = mesh;
        part.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(mesh.Name) { Color = color };
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = position;
    }
}

/// <summary>Turns its object about Y.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 30f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: 12 degrees a
    /// second is 0.2° in a 1/60 s frame. Normalising each time stops rounding errors from building
    /// up in a rotation that is multiplied every frame.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime));
}

/// <summary>Runs an image's fill from empty to full over and over.</summary>
public sealed class FillCycle : Behaviour
{
    public Image? Target;
    /// <summary>
    /// Seconds for one run from empty to full. It must be above zero, since Update divides by it.
    /// </summary>
    public float Period = 3f;

    protected override void Update()
    {
        // The remainder restarts the fill at each period: at 7.5 s with a period of 3 it is 1.5 /
        // 3 = 0.5. The value comes from game time alone, so it comes close to 1 and then drops to
        // 0. Without a target nothing happens.
        if (Target != null) Target.FillAmount = Time.GameTime % Period / Period;
    }
}
