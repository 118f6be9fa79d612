/*
 * Opens the developer scenes by name and counts what they built, then tests the parts behind the
 * debug grid without loading a scene. Scenes must be registered after the reset and before Open,
 * which the first constructor sees to. Open loads a scene and steps the loop, and Find fetches the
 * behaviour that the test inspects. The layout tests call DebugGrid, UiGuiPainter and
 * WorldLabelOverlay directly with small inputs worked out by hand.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.DevTools;

public sealed class DevScenesTests
{
    public DevScenesTests()
    {
        Runtime.Reset();
        DevScenes.Register();
    }

    /// <summary>
    /// Steps a few frames after loading, because part of what the tests look at may appear only
    /// once behaviours have updated.
    /// </summary>
    private static void Open(string scene, int frames = 5)
    {
        Runtime.Current.Scenes.LoadSceneNow(scene, Runtime.Current);
        for (int i = 0; i < frames; i++) GameLoop.Step(1 / 60f);
    }

    /// <summary>
    /// Single throws if the scene holds none or more than one, so a doubled behaviour fails the
    /// test too.
    /// </summary>
    private static T Find<T>() where T : Behaviour => Runtime.Current.AllBehaviours.OfType<T>().Single();

    [Fact]
    public void MeshTesterShowsEveryModelOfTheContent()
    {
        Open(DevScenes.MeshTester);
        var tester = Find<MeshTester>();
        var models = DevKit.Content.Set.OfType<ProceduralModel>();
        // Without this check an empty content set would skip the loop and pass.
        Assert.NotEmpty(models);

        foreach (var model in models)
        {
            tester.ProceduralModel = model;
            // Kept before Spawn replaces it. The scene has already shown a mesh when the loop
            // starts, so even the first round has one to release.
            var previous = tester.MeshFilter!.SharedMesh;
            tester.Spawn();
            var mesh = tester.MeshFilter.SharedMesh!;
            Assert.True(mesh.Indices.Length > 0, $"{model.Name} built an empty mesh");
            Assert.True(previous!.IsDestroyed, "the previous mesh is released");
        }
    }

    [Fact]
    public void DomeBenchStartsWithSixDomes()
    {
        Open(DevScenes.DomeBench);
        var bench = Find<DomeGeneratorStarter>();
        Assert.Equal(6, bench.Root!.ChildCount);
        Assert.All(bench.Root.Children, c => Assert.True(c.SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!.VertexCount > 0));
    }

    [Fact]
    public void DebugGridShowsOneQuadPerCellOfTheTowerAndOneLabelPerPut()
    {
        // Seeded before opening, so that random choices made while the scene is built repeat.
        Rng.Seed(3);
        Open(DevScenes.DebugGrid);
        var scene = Find<DebugGridScene>();

        int cells = 0, puts = 0;
        foreach (Transform floor in scene.GridRoot!.Children)
        {
            cells += floor.ChildCount;
            // A cell carries a label even when no put starts there; only the visible ones count.
            puts += floor.Children.Select(q => q.SceneObject.GetBehaviourInChildren<WorldLabel>()!).Count(l => l.Visible);
        }
        Assert.True(cells > 0);
        Assert.True(puts > 0);
        var overlay = Find<WorldLabelOverlay>();
        var shown = overlay.Canvas!.Transform.Children.Count(c => c.Name == "World Label" && c.SceneObject.ActiveSelf);
        // Labels outside the camera's view need not be drawn, so the overlay may show fewer than
        // there are puts, but not more.
        Assert.InRange(shown, 1, puts);

        Assert.NotNull(scene.Preview!.Area);
        Assert.True(scene.Preview.Surface!.Transform.ChildCount >= scene.Preview.Area!.FloorSize * scene.Preview.Area.SegmentSize);
    }
}

public sealed class DebugGridLayoutTests
{
    public DebugGridLayoutTests() => Runtime.Reset();

    [Fact]
    public void AFloorGetsAPutAtEveryTenthCell()
    {
        var area = new AreaAsset { Name = "one", FloorSize = 1, SegmentSize = 1 };
        var floor = new FloorAsset { Name = "f", Height = 2, Areas = new[] { area } };
        int figure = 7;

        // 25 segments times height 2 give 50 cells, and a put at every tenth makes 5. The figure
        // number is passed by ref and moves from 7 to 12, so a following floor can go on counting
        // from there.
        var grid = DebugGrid.Fill(floor, 25, ref figure);

        Assert.Equal(50, grid.Length);
        Assert.Equal(12, figure);
        var covered = Enumerable.Range(0, 50).Where(i => grid[i].Asset != null).ToArray();
        Assert.Equal(new[] { 0, 10, 20, 30, 40 }, covered);
        Assert.Equal(new[] { 7, 8, 9, 10, 11 }, covered.Select(i => grid[i].Index));
    }

    [Fact]
    public void AFloorWithoutAreasStaysEmpty()
    {
        int figure = 1;
        // With no area to place, the 12 cells stay without an asset and no figure number is used
        // up.
        var grid = DebugGrid.Fill(new FloorAsset { Name = "bare", Height = 1 }, 12, ref figure);
        Assert.All(grid, d => Assert.Null(d.Asset));
        Assert.Equal(1, figure);
    }

    [Fact]
    public void PainterDrawsRectsWithNegativeExtentsTheOtherWay()
    {
        var canvas = Ui.CreateCanvas("c");
        var surface = Ui.Create("s", canvas.Transform);
        var painter = new UiGuiPainter(surface);

        // A height of -30 from y 60 covers 30 to 60, so the rect must come out at y 30 with a
        // positive height of 30.
        painter.DrawRect(new GuiRect(50, 60, 10, -30), Color.Red);
        painter.DrawLabel(new GuiRect(0, 0, 40, 20), "Push");

        var rect = surface.Transform.GetChild(0).SceneObject.GetBehaviour<RectTransform>()!;
        Assert.Equal(new Vector2(50, 30), rect.AnchoredPosition);
        Assert.Equal(new Vector2(10, 30), rect.SizeDelta);
        Assert.Equal(Color.Red, rect.SceneObject.GetBehaviour<Image>()!.Color);
        Assert.Equal("Push", surface.Transform.GetChild(1).SceneObject.GetBehaviour<Label>()!.Text);
    }

    /// <summary>
    /// The middle of the 540 by 960 view is (270, 480). One unit sideways at depth 10 is a slope of
    /// 0.1; divided by tan 30° = 0.57735 and scaled by half the height, 480, it gives about 83
    /// pixels. The same scale serves both axes, and world up lowers the pixel's y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 270, 480)]
    [InlineData(1, 0, 10, 270 + 480 * 0.1f / 0.57735f, 480)]
    [InlineData(0, 1, 10, 270, 480 - 480 * 0.1f / 0.57735f)]
    public void WorldLabelsFollowTheCameraProjection(float x, float y, float z, float px, float py)
    {
        var camera = new SceneObject("Camera").AddBehaviour<Camera>();
        camera.FieldOfView = 60;

        Assert.True(WorldLabelOverlay.Project(camera, new Vector3(x, y, z), new Vector2(540, 960), out var pixel));
        Assert.Equal(px, pixel.X, 1);
        Assert.Equal(py, pixel.Y, 1);
        // A point behind the camera is refused, and its pixel is not to be used.
        Assert.False(WorldLabelOverlay.Project(camera, new Vector3(0, 0, -5), new Vector2(540, 960), out _));
    }
}
