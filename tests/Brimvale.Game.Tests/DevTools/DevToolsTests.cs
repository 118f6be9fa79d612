/*
 * Tests the animated water plane and the debug grid that shows tower cells as labelled quads. Both
 * classes reset the engine's static runtime in their constructors, which xUnit runs before each
 * test, so objects and time from one test don't reach the next. The water tests create an object,
 * advance it through the game loop and read back its mesh. The grid tests work on a flat array
 * stored row by row, floor times row width plus segment: PutDebug stamps areas into it, and
 * CreateDebugInfo turns its cells into child quads of a parent transform.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.DevTools;

public sealed class WaterDynamicTests
{
    public WaterDynamicTests() => Runtime.Reset();

    /// <summary>
    /// Hands back the same water object, so a test can create it, let frames run and keep the
    /// reference in one expression.
    /// </summary>
    private static WaterDynamic Step(WaterDynamic water, int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(0.1f);
        return water;
    }

    [Fact]
    public void BuildsA50By50CellPlaneCentredOnItsObject()
    {
        var water = Step(WaterDynamic.CreateObject(new Material("Water", "Water")));
        var mesh = water.GetBehaviour<MeshFilter>()!.SharedMesh!;

        Assert.Same(water.Mesh, mesh);
        // Fifty cells need 51 vertices along a side, 2601 in all, which 16-bit indices can
        // address. The 2500 cells take two triangles each, hence 15000 indices.
        Assert.Equal(51 * 51, mesh.VertexCount);
        Assert.Equal(50 * 50 * 6, mesh.Indices.Length);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        Assert.True(mesh.IsDynamic);
        var min = mesh.Vertices.Aggregate(Vector3.Min);
        var max = mesh.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(new Vector2(-25, -25), new Vector2(min.X, min.Z));
        Assert.Equal(new Vector2(25, 25), new Vector2(max.X, max.Z));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void EveryVertexFollowsTheChosenWaves(bool perlin, bool sin)
    {
        var water = WaterDynamic.CreateObject(null);
        water.isPerlin = perlin;
        water.isSin = sin;
        water.scale = 0.5f;
        water.sinSpeedX = 2;
        Step(water, 3);
        // Read after the last step, so the expected phase belongs to the frame that last moved the
        // vertices.
        float t = Time.GameTime;
        var mesh = water.Mesh!;

        // The stride of 97 shares no factor with the 51 vertices of a row, so the 27 samples fall
        // in different columns instead of running down one.
        for (int i = 0; i < mesh.VertexCount; i += 97)
        {
            var v = mesh.Vertices[i];
            float noise = PerlinNoise.Noise(v.X + t, v.Z + t);
            float wave = MathF.Sin(v.X + t * 2) * MathF.Sin(v.Z + t);
            // With both flags on, noise and sine multiply rather than add; with both off the plane
            // stays flat at 0. Only the X phase runs at double time, which would expose swapped
            // axes.
            float expected = perlin && sin ? noise * wave * 0.5f : perlin ? noise * 0.5f : sin ? wave * 0.5f : 0;
            Assert.Equal(expected, v.Y, 5);
        }
        Assert.Equal(mesh.VertexCount, mesh.Normals!.Length);
    }

    [Fact]
    public void NoiseStaysWithinZeroAndOne()
    {
        // The extremes start at the opposite ends of the range, so the first sample already
        // replaces them or equals them.
        float lo = 1, hi = 0;
        for (float x = -20; x < 20; x += 0.37f)
            for (float y = -20; y < 20; y += 0.41f)
            {
                float n = PerlinNoise.Noise(x, y);
                lo = MathF.Min(lo, n);
                hi = MathF.Max(hi, n);
            }
        // The inner limits, 0.3 and 0.7, reject noise that stays in range only because it hardly
        // varies.
        Assert.InRange(lo, 0f, 0.3f);
        Assert.InRange(hi, 0.7f, 1f);
        // Gradient noise vanishes at whole coordinates, which in a range of 0 to 1 is the midpoint
        // 0.5, for negative coordinates too.
        Assert.Equal(0.5f, PerlinNoise.Noise(3, -4), 6);
    }

    [Fact]
    public void DestroyingTheWaterReleasesItsMesh()
    {
        var water = Step(WaterDynamic.CreateObject(null));
        // The mesh is fetched while the water still lives, since the check after the destroying
        // frame needs its own reference.
        var mesh = water.Mesh!;
        SceneObject.Destroy(water.SceneObject);
        GameLoop.Step(0.1f);
        Assert.True(mesh.IsDestroyed);
    }
}

public sealed class DebugGridTests
{
    public DebugGridTests() => Runtime.Reset();

    private static AreaAsset Area(string name, int floors, int segments) => new() { Name = name, FloorSize = floors, SegmentSize = segments };

    /// <summary>
    /// The label sits on a child object, which is why the tests look it up with
    /// GetBehaviourInChildren, while the renderer is on the quad itself.
    /// </summary>
    private static DebugQuad QuadTemplate()
    {
        var t = SceneObject.CreateTemplate("Quad");
        var quad = t.AddBehaviour<DebugQuad>();
        quad.MeshRenderer = t.AddBehaviour<MeshRenderer>();
        var label = SceneObject.CreateTemplate("Label");
        label.Transform.SetParent(t.Transform, false);
        quad.Index = label.AddBehaviour<WorldLabel>();
        return quad;
    }

    [Fact]
    public void PutDebugSpillsPastTheRowEndAndDropsCellsPastTheGrid()
    {
        var grid = new DebugDesc[2 * 25];
        var wide = Area("wide", 1, 8);

        // The start is 1 * 25 + 20 = 45 and eight segments would reach 52, but the array ends at
        // 49, so three cells are dropped.
        TowerUtility.PutDebug(wide, grid, 1, 20, 25, 4);

        int[] covered = Enumerable.Range(0, grid.Length).Where(i => grid[i].Asset != null).ToArray();
        Assert.Equal(new[] { 45, 46, 47, 48, 49 }, covered);
        Assert.All(covered, i => Assert.Equal(4, grid[i].Index));

        // From floor 0 the same area runs over cells 20 to 27; the last three belong to the next
        // row, because a row end doesn't stop it.
        TowerUtility.PutDebug(wide, grid, 0, 20, 25, 5);
        Assert.Equal(new[] { 20, 21, 22, 23, 24, 25, 26, 27 }, Enumerable.Range(0, 28).Where(i => grid[i].Index == 5));
    }

    [Fact]
    public void PutDebugCoversTheAreaRectangle()
    {
        var grid = new DebugDesc[4 * 10];
        // The start is 1 * 10 + 4 = 14; three segments give 14 to 16, and the second floor adds 10
        // to each.
        TowerUtility.PutDebug(Area("block", 2, 3), grid, 1, 4, 10, 9);
        var expected = new[] { 14, 15, 16, 24, 25, 26 };
        Assert.Equal(expected, Enumerable.Range(0, grid.Length).Where(i => grid[i].Index == 9));
    }

    [Fact]
    public void QuadsOfOneFigureShareOneColourWithTheQuadAlpha()
    {
        var parent = new SceneObject("Grid");
        var template = QuadTemplate();
        template.Alpha = 0.5f;
        var a = Area("a", 1, 1);
        var grid = new[] { new DebugDesc(1, a), new DebugDesc(2, a), new DebugDesc(1, a), new DebugDesc(0, null) };

        TowerUtility.CreateDebugInfo(grid, 2, 0, parent.Transform, 1, template);

        var colours = parent.Transform.Children.Select(c => c.SceneObject.GetBehaviour<MeshRenderer>()!.GetColor("_Color")).ToArray();
        Assert.Equal(colours[0], colours[2]);
        Assert.NotEqual(colours[0], colours[1]);
        Assert.All(colours, c => Assert.Equal(0.5f, c.A));
        Assert.Equal(colours[0], DebugQuad.ColorHash[1]);
        // The empty cell's figure 0 takes an entry too, beside 1 and 2.
        Assert.Equal(3, DebugQuad.ColorHash.Count);
    }

    [Fact]
    public void CreateDebugInfoReplacesTheChildrenWithOneNamedQuadPerCell()
    {
        var parent = new SceneObject("Grid");
        parent.Transform.Position = new Vector3(0, 0, 7);
        var template = QuadTemplate();
        var area = Area("zigzag", 1, 1);
        var grid = new DebugDesc[6];
        grid[4] = new DebugDesc(3, area);
        TowerUtility.CreateDebugInfo(grid, 3, 0, parent.Transform, 1, template);
        // A frame passes between the two builds, and again before the count, so that the replaced
        // quads are gone when the children are counted.
        GameLoop.Step(0.1f);

        TowerUtility.CreateDebugInfo(grid, 3, 2, parent.Transform, 0.5f, template);
        GameLoop.Step(0.1f);

        Assert.Equal(6, parent.Transform.ChildCount);
        var quad = parent.Transform.GetChild(4);
        Assert.Equal("floor: 1 side: 1 value: 3 zigzag", quad.Name);
        // Cell 4 in rows of 3 is floor 1, side 1. With cell size 0.5 and start height 2, x is 1 *
        // 0.5 and y is 2 + 1 * 0.5, while z comes from the parent.
        Assert.Equal(new Vector3(0.5f, 2.5f, 7), quad.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), quad.LocalScale);
        Assert.Equal("3\nzigzag", quad.SceneObject.GetBehaviourInChildren<WorldLabel>()!.Text);
        Assert.Equal("0\n", parent.Transform.GetChild(0).SceneObject.GetBehaviourInChildren<WorldLabel>()!.Text);
    }
}
