/*
 * Checks the geometry that mesh drafts build and how meshes take, index and lazily update it. The
 * draft tests read the vertex, normal, UV and triangle lists directly, where three successive
 * indices form a triangle and their order decides which way it faces. The mesh tests go through
 * ToMesh or fill a Mesh themselves, then watch its version, bounds and arrays.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests;

public class MeshDraftTests
{
    public MeshDraftTests() => Runtime.Reset();

    /// <summary>
    /// Solids for the facing test, which takes the direction from the origin as outward, so an
    /// entry must enclose the origin and have no face turned towards it. Scaling one axis by -1
    /// reverses the winding, so the mirrored cone passes only if Scale turns the triangles back.
    /// </summary>
    public static TheoryData<string, MeshDraft> Solids => new()
    {
        { "cube", MeshDraft.Cube(Vector3.One) },
        { "box", MeshDraft.Cube(new Vector3(2, 0.5f, 3)) },
        { "cylinder", MeshDraft.Cylinder(1.5f, 12, 4) },
        { "flat cylinder", MeshDraft.Cylinder(3, 5, 0.2f) },
        { "sphere", MeshDraft.Sphere(2, 16, 8) },
        { "coarse sphere", MeshDraft.Sphere(1, 3, 2) },
        { "cone", MeshDraft.Cone(1, 8, 3) },
        { "merged and moved", MeshDraft.Cube(Vector3.One).Add(MeshDraft.Sphere(0.5f, 8, 6)).Move(new Vector3(0, 0, 0)) },
        { "mirrored", MeshDraft.Cone(1, 8, 3).Scale(new Vector3(-1, 1, 1)) },
        { "rotated", MeshDraft.Cylinder(1, 8, 2).Rotate(MathUtil.Euler(30, 40, 50)) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void EveryTriangleFacesOutOfTheSolid(string name, MeshDraft d)
    {
        // Normals and UVs run parallel to the vertices, so one triangle index has to be valid in
        // all three lists.
        Assert.Equal(d.Vertices.Count, d.Normals.Count);
        Assert.Equal(d.Vertices.Count, d.Uv.Count);
        for (int i = 0; i < d.Triangles.Count; i += 3)
        {
            var a = d.Vertices[d.Triangles[i]];
            var b = d.Vertices[d.Triangles[i + 1]];
            var c = d.Vertices[d.Triangles[i + 2]];
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area, so a length near zero means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{name}: triangle {i / 3} is degenerate");
            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inward");
            // Stored normals agree with the winding.
            Assert.True(Vector3.Dot(d.Normals[d.Triangles[i]], face) > 0, $"{name}: normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void UnitCubeSpansHalfAroundTheOrigin()
    {
        var bounds = MeshDraft.Cube(Vector3.One).ToMesh().Bounds;
        Assert.Equal(Vector3.Zero, bounds.Center);
        Assert.Equal(Vector3.One, bounds.Size);
    }

    [Fact]
    public void PlaneStartsAtTheOriginAndFacesUp()
    {
        var d = MeshDraft.Plane(4, 2, 4, 2);
        // A grid of 4 by 2 cells has 5 * 3 = 15 corners and 4 * 2 * 2 = 16 triangles.
        Assert.Equal(15, d.Vertices.Count);
        Assert.Equal(16 * 3, d.Triangles.Count);
        var b = d.ToMesh().Bounds;
        Assert.Equal(Vector3.Zero, b.Min);
        Assert.Equal(new Vector3(4, 0, 2), b.Max);
        for (int i = 0; i < d.Triangles.Count; i += 3)
        {
            var a = d.Vertices[d.Triangles[i]];
            var face = Vector3.Cross(d.Vertices[d.Triangles[i + 1]] - a, d.Vertices[d.Triangles[i + 2]] - a);
            Assert.True(face.Y > 0);
        }
    }

    [Fact]
    public void AddTriangleGivesEachVertexTheUnitFaceNormal()
    {
        // The edges (0, 0, 2) and (2, 0, 0) have the cross product (0, 4, 0), which becomes the
        // unit normal (0, 1, 0).
        var d = new MeshDraft().AddTriangle(Vector3.Zero, new Vector3(0, 0, 2), new Vector3(2, 0, 0));
        Assert.Equal(new[] { 0, 1, 2 }, d.Triangles);
        Assert.All(d.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Flipping must change both halves together: the last two indices swap and the normals are
        // negated, or lighting and winding would disagree.
        d.FlipFaces();
        Assert.Equal(new[] { 0, 2, 1 }, d.Triangles);
        Assert.All(d.Normals, n => Assert.Equal(-Vector3.UnitY, n));
    }

    /// <summary>
    /// The switch is made on the vertex count: 65535 vertices still use 16 bits, while 65536 take
    /// 32 although their last index, 65535, would fit.
    /// </summary>
    [Theory]
    [InlineData(65535, IndexFormat.UInt16)]
    [InlineData(65536, IndexFormat.UInt32)]
    public void ToMeshPicksIndexWidthByVertexCount(int vertices, IndexFormat expected)
    {
        var d = new MeshDraft();
        for (int i = 0; i < vertices; i++)
        {
            d.Vertices.Add(new Vector3(i, 0, 0));
            d.Normals.Add(Vector3.UnitY);
            d.Uv.Add(Vector2.Zero);
        }
        // The triangle uses the last vertex, so an index cut to too few bits would show in the
        // mesh.
        d.Triangles.AddRange(new[] { 0, vertices - 2, vertices - 1 });
        var mesh = d.ToMesh();
        Assert.Equal(expected, mesh.IndexFormat);
        Assert.Equal(vertices - 1, mesh.Indices[2]);
        mesh.Destroy();
    }

    [Fact]
    public void FixedIndexWidthRefusesTooManyVertices()
    {
        var d = new MeshDraft();
        // Index 69999 is above 65535, the largest 16-bit value, so with automatic widening off
        // ToMesh must throw rather than wrap the index.
        for (int i = 0; i < 70000; i++) d.Vertices.Add(Vector3.Zero);
        d.Triangles.AddRange(new[] { 0, 1, 69999 });
        Assert.Throws<InvalidOperationException>(() => d.ToMesh(autoIndexFormat: false));
    }

    [Fact]
    public void DeferredUpdateRunsOnceOnTheNextReadAfterAnInvalidate()
    {
        var mesh = MeshDraft.Cube(Vector3.One).ToMesh();
        int runs = 0;
        // Setting the callback does not run it, and reads made before an Invalidate leave it alone
        // too.
        mesh.SetDeferredUpdate(m =>
        {
            runs++;
            var moved = m.Vertices.Select(v => v + Vector3.UnitY).ToArray();
            m.UpdateVertices(moved);
            m.RecalculateBounds();
        });
        int version = mesh.Version;
        float top = mesh.Bounds.Max.Y;
        Assert.Equal(0, runs);

        // Two invalidations before a read leave one pending update, not two.
        mesh.Invalidate();
        mesh.Invalidate();
        Assert.Equal(0, runs);
        Assert.NotEqual(version, mesh.Version);
        // Reading the bounds runs the update, which lifts the top from 0.5 to 1.5. The callback
        // itself reads the vertices, and that read must not start it again.
        Assert.Equal(top + 1, mesh.Bounds.Max.Y, 5);
        _ = mesh.Vertices;
        Assert.Equal(1, runs);

        mesh.SetDeferredUpdate(null);
        mesh.Invalidate();
        _ = mesh.Vertices;
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TakenArraysBecomeTheMeshDataAndIndicesAreStillChecked()
    {
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ * 2 };
        var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        var mesh = new Mesh("taken");
        int version = mesh.Version;
        // The Take methods keep the caller's array itself instead of a copy, so the caller must
        // treat it as given away. The four calls raise the version by one each.
        mesh.TakeVertices(vertices);
        mesh.TakeNormals(normals);
        mesh.TakeUVs(uv);
        mesh.TakeTriangles(new[] { 0, 1, 2 });
        Assert.Same(vertices, mesh.Vertices);
        Assert.Same(normals, mesh.Normals);
        Assert.Same(uv, mesh.Uv);
        Assert.Equal(version + 4, mesh.Version);
        // No bounds were asked for explicitly: taking the triangles calculates them by default.
        Assert.Equal(new Vector3(1, 0, 2), mesh.Bounds.Max);

        // A refused array must leave the former indices in place.
        var big = new[] { 0, 1, 70000 };
        Assert.Throws<InvalidOperationException>(() => mesh.TakeTriangles(big));
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Indices);
        mesh.IndexFormat = IndexFormat.UInt32;
        // Index 70000 passes with only three vertices present, so the check is against the index
        // width and not the vertex count.
        mesh.TakeTriangles(big, calculateBounds: false);
        Assert.Same(big, mesh.Indices);
    }
}
