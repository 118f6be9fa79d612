/*
 * Checks the geometry of obstacle blocks and movement zones against a TowerWorld, whose arguments
 * are the tower's radii from the bottom up. CreateProceduralObstacleFast keeps its results in the
 * tower record's cache, while MeshFactory.CreateProceduralObstacle leaves that cache alone. Block
 * vertices are relative to an origin on the tower's surface, so the checks add the radius back to
 * z; zone vertices are measured from the tower's axis. The expected numbers follow from the radii
 * and the segment count.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class MeshFactoryTests
{
    private const float TwoPi = 6.2831855f;

    public MeshFactoryTests() => Runtime.Reset();

    internal static EcsEntity Obstacle(TowerWorld tw, float floor, int segments)
    {
        var e = tw.OnTower(0.3f, floor);
        // The segment count sets the width of the block, so the record must be there before a mesh
        // is made.
        tw.World.Add<FloorRef>(e).Segments = segments;
        return e;
    }

    [Theory]
    [InlineData(3.4f, 2.6f, true)]
    [InlineData(2.5f, 2.4f, true)] // 2.5 rounds to the even 2
    [InlineData(3.5f, 4.4f, true)] // 3.5 rounds to the even 4
    [InlineData(2.5f, 3.5f, false)]
    public void BlocksShareTheCacheEntryOfTheirRoundedFloor(float a, float b, bool shared)
    {
        using var tw = new TowerWorld(4f, 4f, 4f, 4f, 4f, 4f);
        var first = ProceduralObstacleView.CreateProceduralObstacleFast(tw.World, Obstacle(tw, a, 20), 3f, 0.9f, 0, 0);
        // Segments and sizes differ from the first call on purpose: when the rounded floors match,
        // the first block comes back unchanged.
        var second = ProceduralObstacleView.CreateProceduralObstacleFast(tw.World, Obstacle(tw, b, 24), 1f, 0.1f, 0, 0);

        Assert.Equal(shared, ReferenceEquals(first, second));
        Assert.Equal(shared ? 1 : 2, tw.TowerRecord.ProceduralModelCache.Count);
    }

    [Fact]
    public void BlockNarrowsOutwardFromTheSurface()
    {
        using var tw = new TowerWorld(4f, 3.5f, 3f);
        var result = ProceduralObstacleView.CreateProceduralObstacleFast(tw.World, Obstacle(tw, 1f, 20), 3f, 0.9f, 0, 0);
        var c = result.Mesh.Vertices;
        // Surface radii at floors 0.5 and 1.5 (bottom lookups): 4 and 3.5. Inner face on the smaller,
        // origin shifted by the larger.
        float Angle(Vector3 p) => MathF.Atan2(p.X, p.Z + 4f);
        // One of 20 cells spans 360 / 20 = 18 degrees at the inner face. Narrowing by 0.9 leaves a
        // tenth of that, 1.8 degrees, at the outer face.
        Assert.Equal(18f, (Angle(c[2]) - Angle(c[0])) * MathUtil.Rad2Deg, 3);
        Assert.Equal(1.8f, (Angle(c[6]) - Angle(c[4])) * MathUtil.Rad2Deg, 3);
        Assert.Equal(3.5f, new Vector2(c[0].X, c[0].Z + 4f).Length(), 4);
        // The inner radius of 3.5 plus the block's length of 3.
        Assert.Equal(6.5f, new Vector2(c[4].X, c[4].Z + 4f).Length(), 4);
        Assert.Equal(-0.5f, c[0].Y);
        Assert.Equal(0.5f, c[1].Y);
        // Six faces of two triangles give 36 indices, though there are just eight corners, shared
        // between the faces.
        Assert.Equal(36, result.Mesh.Indices.Length);
        Assert.Null(result.Mesh.Normals);
        Assert.Equal(Bounds.FromPoints(c).Min, result.Mesh.Bounds.Min);
        Assert.Equal(8, result.Vertices!.Length);
        Assert.Equal(c[7], result.Vertices[7]);
    }

    private static Mesh Zone(TowerWorld tw, RectInt rect, int segments = 20, float startY = 0.5f, float height = 0.1f)
    {
        // The step is passed by reference, so it needs a variable of its own here.
        double step = TwoPi / (double)segments;
        return MeshFactory.CreateMovementZone(tw.World, tw.Tower, 1f, startY, 0.2f, rect, ref step, height);
    }

    [Theory]
    [InlineData(3, 1, 28, 22)]
    [InlineData(1, 1, 12, 10)]
    [InlineData(1, 3, 28, 22)]
    [InlineData(2, 2, 32, 24)]
    public void ZoneHasATopPerCellAndWallsOnItsBorder(int width, int height, int vertices, int triangles)
    {
        using var tw = new TowerWorld(4f, 4f, 4f, 4f, 4f);
        var mesh = Zone(tw, new RectInt(0, 0, width, height));

        // A cell has 4 vertices and 2 triangles, and each edge on the border adds 2 of both for
        // its wall. A 3 by 1 zone has 8 such edges: 12 + 16 = 28 vertices and 6 + 16 = 22
        // triangles.
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.Indices.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv!.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals!.Length);
    }

    [Fact]
    public void ZoneCellsMatchTheGridAroundTheGivenAngle()
    {
        using var tw = new TowerWorld(4f, 4f, 4f);
        var v = Zone(tw, new RectInt(0, 0, 2, 1), height: 0.25f).Vertices;
        float step = TwoPi / 20;

        // The given angle, 0.2, is the middle of the first cell and not its edge, so the corners
        // lie half a step to either side.
        Assert.Equal(0.2f - step / 2, MeshAssert.AngleOf(v[0]), 5);
        Assert.Equal(0.2f + step / 2, MeshAssert.AngleOf(v[3]), 5);
        // The top floats above the surface by the height passed in: 4 + 0.25.
        Assert.Equal(4.25f, new Vector2(v[0].X, v[0].Z).Length(), 4);
        Assert.Equal(0.5f, v[0].Y);
        Assert.Equal(1.5f, v[1].Y);
        Assert.Equal(4f, new Vector2(v[4].X, v[4].Z).Length(), 4); // first wall reaches down to the surface
    }

    [Fact]
    public void ZoneTopSlopesWhereTheTowerNarrowsInsideACell()
    {
        using var tw = new TowerWorld(5f, 4f, 3f);
        // This cell runs from 0.5 to 1.5, and both its edges look up the middle entry, 4, so the
        // top is flat although the tower narrows.
        var v = Zone(tw, new RectInt(0, 0, 1, 1), startY: 0.5f, height: 0.1f).Vertices;

        Assert.Equal(4.1f, new Vector2(v[0].X, v[0].Z).Length(), 4); // bottom: radius above 0.5
        Assert.Equal(4.1f, new Vector2(v[1].X, v[1].Z).Length(), 4); // top: radius below 1.5
        // A cell from floor 1 to 2 spans the entries 4 and 3.
        var narrowing = Zone(tw, new RectInt(0, 0, 1, 1), startY: 1f).Vertices;
        Assert.Equal(4.1f, new Vector2(narrowing[0].X, narrowing[0].Z).Length(), 4);
        Assert.Equal(3.1f, new Vector2(narrowing[1].X, narrowing[1].Z).Length(), 4);
    }

    [Fact]
    public void UnusedFactoryOperationsBuildDraftsAndUncachedBlocks()
    {
        var draft = MeshFactory.Create(2f, 6, 2, 1f, 3f);
        // Two triangles for each of the 6 by 2 cells, with three vertices of their own: 72 in all.
        Assert.Equal(2 * 6 * 2 * 3, draft.Vertices.Count);
        Assert.Equal(2f, draft.Vertices.Min(p => p.Y), 5);
        Assert.Equal(4f, draft.Vertices.Max(p => p.Y), 5);

        using var tw = new TowerWorld(4f, 4f, 4f);
        var block = MeshFactory.CreateProceduralObstacle(tw.World, Obstacle(tw, 1f, 20), 2f, 0.5f, 0, 0);
        // Twelve triangles with unshared vertices make 36, where the cached block has 8 corners.
        Assert.Equal(36, block.VertexCount);
        // Building a block this way must leave no entry behind. The bounds check after it rests on
        // the inner corners, which lie 9 degrees to each side and so about 0.049 behind the middle
        // of the face.
        Assert.Empty(tw.TowerRecord.ProceduralModelCache);
        // The inner face's middle lies on the origin.
        Assert.Equal(4f * (MathF.Cos(MathF.PI / 20) - 1f), block.Bounds.Min.Z, 4);
    }
}
