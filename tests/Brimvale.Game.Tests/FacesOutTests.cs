/*
 * Checks the triangle winding of the generated solids: shell models, domes, obstacle blocks,
 * movement zones and the ring draft. Each test builds a mesh and passes it to MeshAssert.FacesOut
 * with a function that names, for a triangle, a point inside the solid from which that triangle
 * must face away. Round shapes use points around the axis and convex blocks their own inside,
 * while baked copies and zone cells need a point worked out for each part. The parameters are
 * varied widely, because the winding can depend on how steps and radii fall.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

/// <summary>Every generated solid lists its triangles so that they face out of it, and indexes only its own vertices.</summary>
public sealed class FacesOutTests
{
    private const float TwoPi = 6.2831855f;

    public FacesOutTests() => Runtime.Reset();

    /// <summary>
    /// One radius serves as start, middle and end, so any taper or bulge in the mesh comes from the
    /// model's own settings.
    /// </summary>
    private static Mesh Model(ProceduralModel model, float radius, float height, int edges)
    {
        var p = new GenerationParameters { StartRadius = radius, Radius = radius, EndRadius = radius, Height = height, Edges = edges };
        return model.Create(ref p).Mesh;
    }

    /// <summary>
    /// Two radii, three heights and three edge counts make 18 combinations for every model.
    /// </summary>
    private static IEnumerable<(string, float, float, int)> Shapes()
    {
        foreach (var radius in new[] { 0.8f, 3.8f })
            foreach (var height in new[] { 1f, 2.5f, 3f })
                foreach (var edges in new[] { 3, 7, 24 })
                    yield return ($"r{radius} h{height} e{edges}", radius, height, edges);
    }

    /// <summary>
    /// The edge count doubles as a switch between model settings: 7, for instance, selects cells of
    /// 0.7, which don't divide the heights evenly, and curves that aren't constant. Six models with
    /// 18 shapes and the two bakes make 110 cases.
    /// </summary>
    public static IEnumerable<object[]> ShellModels()
    {
        // The cube is moved off the axis, so that its baked copies stand in a circle; its middle
        // (0, 0.5, 3) is repeated in ShellModelsFaceOut and must change with it.
        var bakeSource = MeshDraft.Cube(Vector3.One).Move(new Vector3(0, 0.5f, 3)).ToMesh();
        var models = new (string, Func<int, ProceduralModel>)[]
        {
            ("cells", e => new CylinderProceduralModel { CellSize = e == 7 ? 0.7f : 1f }),
            ("polygon", e => new PolygonCylinderProceduralModel { Edges = e }),
            ("dynamic polygon", _ => new DynamicPolygonCylinderProceduralModel()),
            ("curve round", e => new BasedCurveRoundProceduralModel
            {
                Curve = e == 7 ? KeyedCurve.Linear(0, 0.6f, 1, 1.4f) : KeyedCurve.Constant(1),
                AngularStep = e == 3 ? 0.5f : 0.1f,
            }),
            ("curve", e => new CurveProceduralModel
            {
                AnimationCurveParameter = new FixedAnimationCurveProvider
                {
                    AnimationCurve = e == 7 ? DomeCurveProvider.Profile(0.4f, 0.6f) : KeyedCurve.Linear(0, 1, 1, 0.5f),
                },
            }),
            ("parabolic", e => new ParabolicProceduralModel { Edges = e + 3, Parabolic = e == 3 ? 2f : 1f, FromCenter = e == 24 ? 3f : 1f }),
        };
        foreach (var (name, make) in models)
            foreach (var (label, radius, height, edges) in Shapes())
                yield return new object[] { $"{name} {label}", make(edges), radius, height, edges };
        yield return new object[] { "mesh bake 3", new MeshBakeProceduralModel { Mesh = bakeSource, Parts = 3 }, 1f, 1f, 1 };
        yield return new object[] { "mesh bake 7", new MeshBakeProceduralModel { Mesh = bakeSource, Parts = 7 }, 1f, 1f, 1 };
    }

    [Theory]
    [MemberData(nameof(ShellModels))]
    public void ShellModelsFaceOut(string label, ProceduralModel model, float radius, float height, int edges)
    {
        var mesh = Model(model, radius, height, edges);
        Assert.NotEmpty(mesh.Indices);
        // Baked copies are separate solids around the axis, so no point on the axis lies inside
        // them. Each triangle is checked against the middle of its own copy.
        if (model is MeshBakeProceduralModel bake)
        {
            // Triangles come part after part, so the integer quotient t / perPart is the copy's
            // number. With 12 triangles to a part, triangle 30 would belong to copy 2.
            int perPart = bake.Mesh!.Indices.Length / 3;
            // Whole degrees by integer division: 7 parts give 51, so copy 2 is turned by 102
            // degrees.
            int step = 360 / bake.Parts;
            MeshAssert.FacesOut(mesh, (t, _) => Vector3.Transform(new Vector3(0, 0.5f, 3),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, t / perPart * step * MathUtil.Deg2Rad)), label);
        }
        else
        {
            MeshAssert.FacesOut(mesh, MeshAssert.AroundAxisWithCaps(mesh, height / 2), label);
        }
    }

    /// <summary>
    /// The rows cover steps that divide the height and steps that don't, such as 5.2 by 0.3, and a
    /// bulge of 0, where the profile's middle key stays at 1.
    /// </summary>
    [Theory]
    [InlineData(24, 0.5f, 3f, 0.5f, 0.8f)]
    [InlineData(7, 1f, 2f, 0.2f, 0f)]
    [InlineData(40, 0.3f, 5.2f, 0.7f, 1.5f)]
    public void DomesFaceOutAndUp(int columns, float verticalStep, float height, float middle, float bulge)
    {
        DomeGenerator.Generate(3f, 3f, height, DomeCurveProvider.Profile(middle, bulge), TwoPi / columns, verticalStep, out var result);
        MeshAssert.FacesOut(result.Mesh, MeshAssert.AroundAxisWithCaps(result.Mesh, height / 2), $"dome {columns}");
        result.Dispose();
    }

    /// <summary>
    /// Three floors, two segment counts and three pairs of height and end make 18 blocks.
    /// </summary>
    public static IEnumerable<object[]> Blocks()
    {
        foreach (var floor in new[] { 0.5f, 2.5f, 4.6f })
            foreach (var segments in new[] { 8, 20 })
                foreach (var (height, end) in new[] { (3f, 0.9f), (1f, 0f), (0.5f, 0.5f) })
                    yield return new object[] { floor, segments, height, end };
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void ObstacleBlocksFaceOut(float floor, int segments, float height, float end)
    {
        // A tower that narrows upwards, so the two surface radii of a block differ.
        using var tw = new TowerWorld(5f, 4.5f, 4f, 3.5f, 3f, 2.5f);
        var obstacle = MeshFactoryTests.Obstacle(tw, floor, segments);
        var block = ProceduralObstacleView.CreateProceduralObstacleFast(tw.World, obstacle, height, end, 0, 0).Mesh;
        MeshAssert.FacesOut(block, MeshAssert.Convex(block), $"block {floor} {segments}");
        // The same obstacle also goes through MeshFactory directly, so both ways of building a
        // block are held to the same rule.
        var uncached = MeshFactory.CreateProceduralObstacle(tw.World, obstacle, height, end, 0.1f, 0.1f);
        MeshAssert.FacesOut(uncached, MeshAssert.Convex(uncached), $"uncached block {floor} {segments}");
    }

    [Theory]
    [InlineData(1, 1, 20, 0.5f)]
    [InlineData(3, 1, 20, 1f)]
    [InlineData(1, 3, 24, 0.5f)]
    [InlineData(4, 2, 12, 1f)]
    public void MovementZonesFaceOut(int width, int rows, int segments, float startY)
    {
        using var tw = new TowerWorld(5f, 4.5f, 4f, 3.5f, 3f);
        const float angle = 0.4f, cellSize = 1f, h = 0.1f;
        double step = TwoPi / (double)segments;
        // Copied before the call, because step is passed by reference and the callee may change
        // it.
        float s = (float)step;
        var mesh = MeshFactory.CreateMovementZone(tw.World, tw.Tower, cellSize, startY, angle, new RectInt(0, 0, width, rows), ref step, h);

        // Walls exist only on the band's border, so clamping the centroid to the band finds the triangle's cell.
        Vector3 CellMiddle(int _, Vector3 p)
        {
            // The band starts half a segment before angle, so its first cell is centred on angle.
            // Shifting by pi around the remainder brings the result into 0 to 2 pi. A point at
            // angle + s gives 1.5 * s, hence column 1.
            float rel = MathF.IEEERemainder(MeshAssert.AngleOf(p) - (angle - s / 2) - MathF.PI, TwoPi) + MathF.PI;
            int c = Math.Clamp((int)MathF.Floor(rel / s), 0, width - 1);
            // A point on the top edge would floor to one row too many: with startY 0.5 and three
            // rows, y = 3.5 gives 3, which the clamp brings back to 2.
            int j = Math.Clamp((int)MathF.Floor((p.Y - startY) / cellSize), 0, rows - 1);
            float y0 = startY + j * cellSize;
            // The radius is averaged between the cell's lower and upper edges, since the tower's
            // radius may change with height; half of h is then added to reach the middle of the
            // band's thickness.
            float r = (TowerUtility.GetRadius(tw.World, tw.Tower, y0, false) + TowerUtility.GetRadius(tw.World, tw.Tower, y0 + cellSize, true)) / 2;
            // Faces are flat chords, so the cell's middle lies cos(s/2) inside the arcs.
            return TowerUtility.GetPosition(angle + s * c, y0 + cellSize / 2, (r + h / 2) * MathF.Cos(s / 2));
        }
        MeshAssert.FacesOut(mesh, CellMiddle, $"zone {width}x{rows}");
    }

    [Fact]
    public void RingDraftFacesOut()
    {
        // FacesOut takes a finished mesh, so the check also covers the winding that ToMesh leaves.
        var mesh = MeshFactory.Create(1f, 12, 3, 1f, 2f).ToMesh();
        MeshAssert.FacesOut(mesh, MeshAssert.AroundAxis(0), "ring draft");
    }
}
