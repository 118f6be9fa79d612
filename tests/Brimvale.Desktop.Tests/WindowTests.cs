/*
 * Runs the desktop host with command-line style arguments through HostRun.Until and judges it by
 * the screenshot it leaves on disk or by host state read in a per-frame callback. Tests that need
 * their own scene register a builder under a name first, then pass that name with --scene, so
 * registration has to come before the run. Solid and Wall make the geometry for those builders.
 * Screenshots are checked by colour shares, positions and counts rather than against stored
 * images.
 */
using System.Numerics;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Desktop.UiDrawing;
using Brimvale.Engine;
using Raylib_cs;
using Color = Brimvale.Engine.Color;
using Material = Brimvale.Engine.Material;
using Mesh = Brimvale.Engine.Mesh;

namespace Brimvale.Desktop.Tests;

/// <summary>The real window under a display (Xvfb in CI): frames render and pictures are not blank.</summary>
public class WindowTests
{
    /// <summary>
    /// xUnit makes a new instance per test, so this reset comes before each test body and before
    /// any scene it registers on Runtime.Current.
    /// </summary>
    public WindowTests() => Runtime.Reset();

    [DisplayFact]
    public void TheDemoSceneRendersAndItsScreenshotIsNotBlank()
    {
        var dir = HostRun.TempDir("window");
        var shot = Path.Combine(dir, "demo.png");
        var host = HostRun.Until(new[] { "--scene", "host-demo", "--data-dir", dir, "--screenshot", shot, "--after", "8" });

        Assert.Equal(0, host.ExitCode);
        Assert.Equal(8, host.FramesRendered);
        var picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 200, $"only {picture.DistinctColors()} colours: the frame looks blank");
        // The play button's green and the white title text are drawn by the UI pass.
        Assert.True(picture.Fraction(c => c.G > 150 && c.R < 90 && c.B < 120) > 0.01, "no green button");
        Assert.True(picture.Fraction(c => c.R > 240 && c.G > 240 && c.B > 240) > 0.002, "no white text");
    }

    [DisplayFact]
    public void PlusXIsOnTheRightAndFacesAreShadedApart()
    {
        Runtime.Current.Scenes.Register("test-handedness", () =>
        {
            var cam = new SceneObject("Camera").AddBehaviour<Camera>();
            cam.ClearColor = Color.Black;
            cam.FieldOfView = 60;
            // The red cube is turned so that several of its faces show; the blue one is not turned
            // and serves just for the left-right check.
            Solid("Right", new Vector3(2.5f, 0, 8), new Color(0.9f, 0.1f, 0.1f), MathUtil.Euler(25, 35, 0));
            Solid("Left", new Vector3(-2.5f, 0, 8), new Color(0.1f, 0.1f, 0.9f), Quaternion.Identity);
        });
        var dir = HostRun.TempDir("hand");
        var shot = Path.Combine(dir, "hand.png");
        HostRun.Until(new[] { "--scene", "test-handedness", "--data-dir", dir, "--screenshot", shot, "--after", "3" });

        var p = Picture.Load(shot);
        // Ratios between channels, not fixed values, let a darker shaded face still count: (120,
        // 20, 20) is red, while the black background fails the lower bound of 60.
        bool Red(Raylib_cs.Color c) => c.R > 60 && c.R > c.G * 3 && c.R > c.B * 3;
        bool Blue(Raylib_cs.Color c) => c.B > 60 && c.B > c.R * 3 && c.B > c.G * 3;
        Assert.InRange(p.MeanX(Red), 0.55, 0.95);
        Assert.InRange(p.MeanX(Blue), 0.05, 0.45);
        // The turned cube shows several faces, each one flat shade from the derived normal.
        var shades = p.Pixels.Where(Red).GroupBy(c => c.R / 8).Count(g => g.Count() > 300);
        // Red values are grouped in steps of 8, so 200 to 207 count as one shade, and a group
        // needs more than 300 pixels so that thin edge blends don't pass as a face.
        Assert.True(shades >= 2, $"expected at least two shades of red faces, got {shades}");
    }

    [DisplayFact]
    public void A32BitMeshIsDrawnWholeAndFreedWhenDestroyed()
    {
        Mesh? wall = null;
        Runtime.Current.Scenes.Register("test-wall", () =>
        {
            var cam = new SceneObject("Camera").AddBehaviour<Camera>();
            cam.ClearColor = Color.Black;
            // 190 × 100 quads with four corners each make 76000 vertices, more than a 16-bit index
            // can address.
            wall = Wall(190, 100);
            var o = new SceneObject("Wall");
            o.AddBehaviour<MeshFilter>().SharedMesh = wall;
            o.AddBehaviour<MeshRenderer>().SharedMaterial = new Material("wall", "Unlit") { Color = new Color(0.2f, 0.8f, 0.3f) };
        });
        var dir = HostRun.TempDir("wall");
        var shot = Path.Combine(dir, "wall.png");
        // Starting at -1 makes the checks below fail if the callback doesn't reach frames 3 and 4.
        int cachedBefore = -1, cachedAfter = -1;
        HostRun.Until(new[] { "--scene", "test-wall", "--data-dir", dir, "--frames", "6" }, everyFrame: host =>
        {
            if (host.FramesRendered == 3)
            {
                cachedBefore = host.Scene.Meshes.Count;
                host.RequestCapture(shot);
            }
            // The mesh is destroyed one frame after the capture was requested, and the cache is
            // read in the same callback, so the entry has to go at once and not at a later draw.
            if (host.FramesRendered == 4)
            {
                wall!.Destroy();
                cachedAfter = host.Scene.Meshes.Count;
            }
        });

        Assert.Equal(IndexFormat.UInt32, wall!.IndexFormat);
        var p = Picture.Load(shot);
        double green = p.Fraction(c => c.G > 150 && c.R < 100 && c.B < 120);
        Assert.True(green > 0.97, $"only {green:P1} of the screen is wall: a chunk is missing");
        Assert.Equal(1, cachedBefore);
        Assert.Equal(0, cachedAfter);
    }

    [DisplayFact]
    public void ResizedWindowsKeepRendering()
    {
        var dir = HostRun.TempDir("resize");
        var sizes = new[] { (300, 300), (2000, 1200), (540, 960) };
        var shots = sizes.Select(s => Path.Combine(dir, $"{s.Item1}x{s.Item2}.png")).ToArray();
        int step = 0;
        HostRun.Until(new[] { "--scene", "host-demo", "--data-dir", dir, "--frames", "40" }, everyFrame: host =>
        {
            int f = host.FramesRendered;
            // Each size takes a block of ten frames, resized at frame 2 and captured six frames
            // later: 2 and 8 for 300 × 300, 12 and 18 for 2000 × 1200, 22 and 28 for 540 × 960.
            // The capture moves step on, so the resize has to come first.
            if (f % 10 == 2 && step < sizes.Length) Raylib.SetWindowSize(sizes[step].Item1, sizes[step].Item2);
            if (f % 10 == 8 && step < sizes.Length) host.RequestCapture(shots[step++]);
        });

        for (int i = 0; i < sizes.Length; i++)
        {
            var p = Picture.Load(shots[i]);
            Assert.Equal(sizes[i], (p.Width, p.Height));
            Assert.True(p.DistinctColors() > 100, $"{sizes[i]}: only {p.DistinctColors()} colours");
        }
    }

    [DisplayFact]
    public void ScrolledContentIsClippedToItsView()
    {
        Runtime.Current.Scenes.Register("test-clip", () =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            // 540 × 480 canvas units at the top-left: 270 × 240 pixels in a 540 × 960 window.
            var view = Ui.Create("View", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(540, 480));
            var scroll = view.SceneObject.AddBehaviour<ScrollView>();
            // The content runs from -300 to 2700 on both axes, so it overhangs the view on all
            // sides and its rounded corners stay out of sight.
            scroll.Content = Ui.Create("Content", view.Transform, Vector2.Zero, new Vector2(-300, -300), new Vector2(3000, 3000));
            scroll.Content.AddImage(new Color(1f, 0f, 0f), Sprite.Rounded(40), raycastTarget: false);
        });
        var dir = HostRun.TempDir("clip");
        var shot = Path.Combine(dir, "clip.png");
        HostRun.Until(new[] { "--scene", "test-clip", "--data-dir", dir, "--screenshot", shot, "--after", "3" });

        var p = Picture.Load(shot);
        int inside = 0, outside = 0;
        for (int i = 0; i < p.Pixels.Length; i++)
        {
            var c = p.Pixels[i];
            if (c.R < 128 || c.G > 60) continue;
            // Pixels are stored row by row: in a picture 540 wide, index 541 is x 1, y 1.
            int x = i % p.Width, y = i / p.Width;
            if (x < 270 && y < 240) inside++;
            else outside++;
        }
        Assert.Equal(0, outside);
        // The view has 64800 pixels, so at least 61561 must be red; without this check an empty
        // picture would pass too.
        Assert.True(inside > 270 * 240 * 0.95, $"the view is only partly filled ({inside} red pixels)");
    }

    [DisplayFact]
    public void FontsAndTheMeasurerAgree()
    {
        var dir = HostRun.TempDir("font");
        HostRun.Until(new[] { "--scene", "host-demo", "--data-dir", dir, "--frames", "1" }, everyFrame: _ =>
        {
            var m = Label.Measurer;
            Assert.IsType<FontSet>(m);
            float w10 = m.MeasureWidth("Brimvale", 10, false), w40 = m.MeasureWidth("Brimvale", 40, false);
            // Widths must scale with the font size, here by 4, equal to three decimals.
            Assert.Equal(w10 * 4, w40, 3);
            Assert.True(m.MeasureWidth("Brimvale", 40, true) > w40, "bold is wider");
            Assert.True(m.MeasureWidth("WWW", 40, false) > m.MeasureWidth("iii", 40, false), "proportional");
        });
    }

    private static void Solid(string name, Vector3 position, Color color, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.AddBehaviour<MeshFilter>().SharedMesh = MeshDraft.Cube(new Vector3(2f)).ToMesh();
        o.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
    }

    /// <summary>A wall of separate quads in front of a camera at the origin, wider than the view: over 65535 vertices.</summary>
    private static Mesh Wall(int columns, int rows)
    {
        var d = new MeshDraft();
        const float z = 5f, w = 24f, h = 16f;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // Both products are floats, so no column is lost to integer division; x runs from
                // -12 to 12 in steps of 24 / 190 and y from -8 to 8 in steps of 16 / 100.
                float x0 = -w / 2 + c * w / columns, x1 = x0 + w / columns;
                float y0 = -h / 2 + r * h / rows, y1 = y0 + h / rows;
                // Facing −Z, towards the camera.
                d.AddQuad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z));
            }
        return d.ToMesh();
    }
}
