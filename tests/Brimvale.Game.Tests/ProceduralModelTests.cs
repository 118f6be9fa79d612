/*
 * Checks the meshes that the procedural models build: vertex and index counts, winding at the
 * seam, normals, texture coordinates and bounds. Tests go through one helper that fills the
 * generation parameters and calls the model, and the expected numbers follow from small shapes
 * that can be counted by hand. The vertex order is part of what is checked, since many assertions
 * pick a vertex by its index. Degenerate input and the release of native arrays come last.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class ProceduralModelTests
{
    private const float TwoPi = 6.2831855f;

    public ProceduralModelTests() => Runtime.Reset();

    /// <summary>
    /// A startRadius of zero or less means "same as radius", so a caller that leaves it out gets a
    /// shape with equal start, middle and end radii.
    /// </summary>
    private static ResultGenerationData Build(ProceduralModel model, float radius, float height, int edges = 20, float startRadius = 0)
    {
        var p = new GenerationParameters
        {
            StartRadius = startRadius > 0 ? startRadius : radius,
            Radius = radius,
            EndRadius = radius,
            Height = height,
            Edges = edges,
        };
        return model.Create(ref p);
    }

    [Fact]
    public void PolygonCylinderListsSidesThenAlternatingCaps()
    {
        // The model's own 20 edges win over the 7 in the parameters: 2·20 ring vertices and 2
        // centres make 42, and 40 side plus 40 cap triangles make 240 indices.
        var mesh = Build(new PolygonCylinderProceduralModel { Edges = 20 }, 3f, 2f, edges: 7).Mesh;

        Assert.Equal(42, mesh.VertexCount);
        Assert.Equal(240, mesh.Indices.Length);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        // The first 40 triangles are the sides, so they must not touch the cap centres 40 and 41.
        for (int t = 0; t < 40; t++)
        {
            var tri = mesh.Indices.AsSpan(3 * t, 3).ToArray();
            Assert.DoesNotContain(40, tri);
            Assert.DoesNotContain(41, tri);
        }
        for (int m = 0; m < 40; m++)
            Assert.Equal(m % 2 == 0 ? 41 : 40, mesh.Indices[120 + 3 * m + 1]); // bottom centre, then top centre
        // Even vertices lie on the bottom ring and odd ones on the top, so the last edge closes by
        // wrapping: 38 goes on to 0, and 39 to 1. The order of the corners is reversed between the
        // caps, which makes them face opposite ways.
        Assert.Equal(new[] { 38, 41, 0 }, mesh.Indices.AsSpan(120 + 3 * 38, 3).ToArray());
        Assert.Equal(new[] { 1, 40, 39 }, mesh.Indices.AsSpan(120 + 3 * 39, 3).ToArray());
        // The side normal is the radial vector itself, of length 3 and not 1.
        Assert.Equal(mesh.Vertices[0] with { Y = 0 }, mesh.Normals![1]);
        Assert.Equal(new Vector3(0, 2, 0), mesh.Vertices[40]);
        Assert.Equal(-Vector3.UnitY, mesh.Normals[41]);
    }

    [Fact]
    public void CylinderOfCellsClosesTheRingWithANarrowerLastColumn()
    {
        // The radius is chosen for a circumference of 10.3. Cells of size 1 then give ten whole
        // columns and one 0.3 wide, 11 in all over 2 rows, with 4 vertices and 6 indices for a
        // cell.
        var result = Build(new CylinderProceduralModel { CellSize = 1 }, 10.3f / TwoPi, 2f);
        var mesh = result.Mesh;

        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.Equal(4 * 2 * 11, mesh.VertexCount);
        Assert.Equal(6 * 2 * 11, mesh.Indices.Length);
        // Column 10 of row 0 runs from 2π·10/10.3 back to angle 0.
        float from = MeshAssert.AngleOf(mesh.Vertices[40]) + TwoPi;
        Assert.Equal(TwoPi * 10 / 10.3f, from, 4);
        Assert.Equal(0f, MeshAssert.AngleOf(mesh.Vertices[41]), 5);
        Assert.Equal(10.3f / TwoPi, mesh.Normals![41].Length(), 4); // radial, not normalised
        Assert.Equal(0f, mesh.Normals[43].Y);
        Assert.Null(result.RadiusFunction);
    }

    [Fact]
    public void DynamicPolygonCylinderAlternatesUAndSetsItsOwnBounds()
    {
        var mesh = Build(new DynamicPolygonCylinderProceduralModel(), 2f, 4f, edges: 5).Mesh;

        // Five columns of 2 vertices and 2 centres make 12; 10 side and 10 cap triangles make 60
        // indices.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(60, mesh.Indices.Length);
        Assert.Null(mesh.Normals);
        var uv = mesh.Uv!;
        Assert.Equal(new Vector2(0, 2), uv[1]);
        Assert.Equal(new Vector2(0.5f, 2), uv[3]);
        Assert.Equal(0f, uv[8].X); // last column (4) and first both at u = 0
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[10]);
        Assert.Equal(new Vector3(0, 2, 0), mesh.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), mesh.Bounds.Extents);
    }

    [Fact]
    public void CurveRoundScalesEachColumnByTheCurve()
    {
        var model = new BasedCurveRoundProceduralModel { Curve = KeyedCurve.Linear(0, 1, 1, 2), AngularStep = 0.1f };
        var mesh = Build(model, 3f, 1f).Mesh;

        // A step of 0.1 around the circle gives 63 columns of two vertices, plus two centres;
        // column 10 therefore starts at vertex 20.
        Assert.Equal(2 * 63 + 2, mesh.VertexCount);
        var column10 = mesh.Vertices[20];
        Assert.Equal(3f * model.Curve.Evaluate(10 / 63f), new Vector2(column10.X, column10.Z).Length(), 4);
        Assert.Equal(1f, MeshAssert.AngleOf(column10), 5); // angle = step · i, not 2π·i/N
    }

    [Fact]
    public void CurveModelReportsTheShellRadius()
    {
        var provider = new FixedAnimationCurveProvider { AnimationCurve = KeyedCurve.Linear(0, 1, 1, 0.5f) };
        var result = Build(new CurveProceduralModel { AnimationCurveParameter = provider }, 4f, 2f, edges: 10, startRadius: 5f);

        // The function starts from the start radius 5, not the radius 4, and scales it by the
        // curve at the given share of the height.
        Assert.Equal(5f, result.RadiusFunction!(0f), 5);
        Assert.Equal(5f * provider.AnimationCurve.Evaluate(0.5f), result.RadiusFunction(0.5f), 5);
        // 20 columns, rings at 0, 1, 2 and the apex on the axis at 2.
        Assert.Equal(20 * 3 + 2, result.Mesh.VertexCount);
        Assert.Equal(new Vector3(0, 2, 0), result.Mesh.Vertices[60]);
        Assert.True(result.Vertices!.IsCreated);
        // This model hands its native vertices out with the result, so the caller must dispose it.
        result.Dispose();
    }

    [Fact]
    public void ParabolicRingHasItsNarrowestRingAtTheMiddle()
    {
        var model = new ParabolicProceduralModel { VerticalStep = 0.5f, Parabolic = 1, FromCenter = 2, Edges = 6 };
        var mesh = Build(model, 7f, 1.5f).Mesh;

        Assert.Equal(6 * 4, mesh.VertexCount);
        // The first four vertices climb one column, so j is the ring number here. The curve gives
        // 2 + 7/4 = 3.75 at ring 0 and its smallest radius, 2, at ring 2.
        float RingRadius(int j) => new Vector2(mesh.Vertices[j].X, mesh.Vertices[j].Z).Length();
        Assert.Equal(2f + 7f / 4f, RingRadius(0), 4); // t = −0.5: f + R·k/(2f)
        Assert.Equal(2f, RingRadius(2), 5); // t = 0
        Assert.Equal(1.5f, mesh.Vertices[3].Y);
        // The normal is a copy of the vertex position, height included.
        Assert.Equal(mesh.Vertices[5], mesh.Normals![5]);
    }

    [Fact]
    public void MeshBakeRepeatsTheMeshInWholeDegreeSteps()
    {
        var source = new Mesh();
        source.SetVertices(new[] { new Vector3(0, 0, 1), new Vector3(0, 1, 1), new Vector3(0.2f, 1, 1), new Vector3(0.2f, 0, 1) });
        source.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 });
        var mesh = Build(new MeshBakeProceduralModel { Mesh = source, Parts = 3 }, 1f, 1f).Mesh;

        Assert.Equal(12, mesh.VertexCount);
        // The second copy starts at vertex 4, so its indices are the source's plus 4.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, mesh.Indices.AsSpan(6, 6).ToArray());
        Assert.Equal(8, mesh.Indices[12]);
        Assert.Equal(MathF.Sin(120 * MathUtil.Deg2Rad), mesh.Vertices[4].X, 5);
        // Copy 2 is turned by 240 degrees, which the signed angle reports as -120.
        Assert.Equal(240f * MathUtil.Deg2Rad - TwoPi, MeshAssert.AngleOf(mesh.Vertices[8]), 4);
        Assert.Equal(source.Vertices[2], mesh.Vertices[2]);
        Assert.Null(mesh.Normals);

        var seven = Build(new MeshBakeProceduralModel { Mesh = source, Parts = 7 }, 1f, 1f).Mesh;
        // 360/7 is about 51.43, and the step drops the fraction: the second copy stands at exactly
        // 51 degrees.
        Assert.Equal(51f * MathUtil.Deg2Rad, MeshAssert.AngleOf(seven.Vertices[4]), 5);
    }

    [Fact]
    public void MeshBakeWithoutPartsIsAClearError()
    {
        var model = new MeshBakeProceduralModel { Name = "spikes", Mesh = new Mesh(), Parts = 0 };
        var error = Assert.Throws<InvalidOperationException>(() => Build(model, 1, 1));
        // The message must carry the model's name, so that the faulty one can be found among many.
        Assert.Contains("spikes", error.Message);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(3f, 0f)]
    public void DegenerateParametersGiveEmptyMeshes(float radius, float height)
    {
        // The cylinder yields no triangles, while the two capped models still return their two
        // centre vertices. Their step and edge count are zero in both rows, whatever the radius
        // and height.
        Assert.Empty(Build(new CylinderProceduralModel(), radius, height).Mesh.Indices);
        Assert.Equal(2, Build(new BasedCurveRoundProceduralModel { AngularStep = 0 }, radius, height).Mesh.VertexCount);
        Assert.Equal(2, Build(new PolygonCylinderProceduralModel { Edges = 0 }, radius, height).Mesh.VertexCount);
    }

    [Fact]
    public void ResultDisposalFreesItsArraysOnce()
    {
        // The live count is shared by the whole process, so it is compared with a reading taken
        // first and not with zero.
        int before = NativeArray<Vector3>.LiveCount;
        DomeGenerator.Generate(2, 2, 2, KeyedCurve.Constant(1), 0.5f, 0.5f, out var result);
        Assert.Equal(before + 1, NativeArray<Vector3>.LiveCount);
        result.Dispose();
        // A second release must change nothing; freeing twice would take the count below where it
        // began. The mesh outlives the arrays it was made from.
        result.Dispose();
        Assert.Equal(before, NativeArray<Vector3>.LiveCount);
        Assert.False(result.Mesh.IsDestroyed);
    }
}
