using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The debug grid: the areas placed on every floor of a level's tower as coloured quads (one colour and
/// label per put), and below it the editor preview of one area with its movement types.
/// </summary>
public sealed class DebugGridScene : Behaviour
{
    public const float CellSize = 1;

    public int Level;
    public Transform? GridRoot;
    public DebugQuad? QuadTemplate;
    public Label? LevelLabel;
    public AreaPreview? Preview;
    public List<AreaAsset> Areas = new();
    private int _area;

    public static void Build()
    {
        var content = DevKit.Content;
        var canvas = DevKit.Overlay("Debug grid", "Click the grid: new layout · Level / Area: next");
        var scene = new SceneObject("Debug Grid").AddBehaviour<DebugGridScene>();
        scene.GridRoot = new SceneObject("Grid").Transform;
        scene.QuadTemplate = CreateQuad();
        scene.Areas = content.Set.OfType<AreaAsset>();
        canvas.SceneObject.AddBehaviour<WorldLabelOverlay>().Canvas = canvas;

        scene.LevelLabel = DevKit.InfoPanel(canvas.Transform, new Vector2(0.5f, 0f), new Vector2(-150, 180), new Vector2(700, 100), 38);
        DevKit.Button(canvas.Transform, "Level", new Vector2(0.5f, 0f), new Vector2(370, 180), new Vector2(260, 100), scene.NextLevel);

        var panel = Ui.Create("Area Panel", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(1000, 560));
        panel.AddImage(DevKit.Panel, Sprite.Rounded(40));
        var title = Ui.Create("Area Title", panel.Transform, new Vector2(0, 0), new Vector2(30, 20), new Vector2(700, 70));
        var surface = Ui.CreateStretched("Surface", panel.Transform, 30, 100, 30, 30);
        scene.Preview = panel.SceneObject.AddBehaviour<AreaPreview>();
        scene.Preview.Surface = surface;
        scene.Preview.Title = title.AddLabel("", 36, DevKit.Text, TextAlign.MiddleLeft, bold: true);
        scene.Preview.Empty = content.AreasCollection.Default;
        DevKit.Button(panel.Transform, "Area", new Vector2(1, 0), new Vector2(-30, 20), new Vector2(220, 80), scene.NextArea);

        scene.Rebuild();
        if (scene.Areas.Count > 0) scene.Preview.Show(scene.Areas[0]);
    }

    protected override void Update()
    {
        if (Input.PointerDown && !Input.PointerOverUI) Rebuild();
    }

    public void NextLevel()
    {
        Level++;
        Rebuild();
    }

    public void NextArea()
    {
        if (Areas.Count == 0 || Preview == null) return;
        _area = (_area + 1) % Areas.Count;
        Preview.Show(Areas[_area]);
    }

    /// <summary>A new random layout of the level's tower, framed by the camera.</summary>
    public void Rebuild()
    {
        if (GridRoot == null || QuadTemplate == null) return;
        var floors = DebugGrid.ForLevel(DevKit.Content.LevelCollection, Level);
        TransformEx.DestroyChildren(GridRoot);
        int widest = 1, figures = 0;
        float height = 0;
        foreach (var floor in floors)
        {
            var parent = new SceneObject($"Floor {floor.Y}");
            parent.Transform.SetParent(GridRoot, false);
            TowerUtility.CreateDebugInfo(floor.Cells, floor.Segments, floor.Y * CellSize, parent.Transform, CellSize, QuadTemplate);
            LabelFirstCells(parent.Transform, floor.Cells);
            widest = Math.Max(widest, floor.Segments);
            height = floor.Y + floor.Parameters.Asset!.Height;
            foreach (var d in floor.Cells) figures = Math.Max(figures, d.Index);
        }
        if (LevelLabel != null)
            LevelLabel.Text = $"Level {Level + 1}: {floors.Count} floors, {figures} puts  <color=#A9B0DA>widest {widest}</color>";
        Frame(widest * CellSize, height * CellSize);
    }

    // Only the first cell of each put carries its label, or the grid would drown in text.
    private static void LabelFirstCells(Transform parent, DebugDesc[] cells)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < parent.ChildCount && i < cells.Length; i++)
        {
            var label = parent.GetChild(i).SceneObject.GetBehaviourInChildren<WorldLabel>();
            if (label != null) label.Visible = cells[i].Asset != null && seen.Add(cells[i].Index);
        }
    }

    /// <summary>Puts the camera in front of the grid (−z side) so it fills the band between the
    /// level panel and the area panel.</summary>
    private static void Frame(float width, float height)
    {
        const float bandTop = 0.2f, bandBottom = 0.6f;
        var camera = Camera.Main ?? DevKit.Camera(Vector3.Zero, Vector3.UnitZ, 40, new Color(0.08f, 0.09f, 0.18f, 1));
        camera.FieldOfView = 40;
        var screen = Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 0.5625f;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float visibleHeight = MathF.Max(height * 1.1f / (bandBottom - bandTop), width * 1.1f / aspect);
        float distance = visibleHeight * 0.5f / tan;
        // The band's middle sits above the middle of the view.
        float lift = (0.5f - (bandTop + bandBottom) * 0.5f) * visibleHeight;
        var centre = new Vector3(width * 0.5f, height * 0.5f - lift, 0);
        camera.Transform.Position = centre - new Vector3(0, 0, distance);
        camera.Transform.Rotation = Quaternion.Identity;
    }

    private static DebugQuad CreateQuad()
    {
        var root = SceneObject.CreateTemplate("Debug Quad");
        var quad = root.AddBehaviour<DebugQuad>();
        var draft = new MeshDraft { Name = "Debug Quad" };
        // Unit square in x/y from the origin, facing the camera on the −z side; a small gap shows the cells.
        draft.AddQuad(new Vector3(0.04f, 0.04f, 0), new Vector3(0.04f, 0.96f, 0), new Vector3(0.96f, 0.96f, 0), new Vector3(0.96f, 0.04f, 0));
        root.AddBehaviour<MeshFilter>().SharedMesh = draft.ToMesh();
        quad.MeshRenderer = root.AddBehaviour<MeshRenderer>();
        quad.MeshRenderer.SharedMaterial = new Material("Debug Quad", "Unlit") { Color = Color.White };
        var label = SceneObject.CreateTemplate("Label");
        label.Transform.SetParent(root.Transform, false);
        label.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        quad.Index = label.AddBehaviour<WorldLabel>();
        quad.Index.FontSize = 24;
        return quad;
    }
}
