/*
 * Checks the pool that stores small static meshes as unindexed corner lists in shared storage. Get
 * returns the slot of a mesh and writes its corners when the mesh is new or has changed; Corners
 * reads the slot's range back for comparison with the mesh. When room runs out the pool packs
 * itself, and slots handed out earlier must still lead to the right corners afterwards.
 */
using System.Numerics;
using Brimvale.Desktop.Rendering;
using Brimvale.Engine;
using Mesh = Brimvale.Engine.Mesh;

namespace Brimvale.Desktop.Tests;

/// <summary>The pool of small meshes: what it writes, when it writes again and how it makes room (no GPU needed).</summary>
public class MeshPoolTests
{
    private static Mesh Box(float size) => MeshDraft.Cube(new Vector3(size)).ToMesh();

    /// <summary>
    /// Expands the mesh's indices into one position per corner, with w = 1, and expects the same
    /// sequence in the slot. A shared vertex therefore appears once for each corner that uses it.
    /// </summary>
    private static void AssertCornersMatch(MeshPool pool, MeshPool.Slot slot, Mesh mesh)
    {
        var corners = pool.Corners(slot);
        Assert.Equal(mesh.Indices.Length, corners.Length);
        for (int i = 0; i < corners.Length; i++) Assert.Equal(new Vector4(mesh.Vertices[mesh.Indices[i]], 1), corners[i]);
    }

    [Theory]
    [InlineData(36, true)]
    [InlineData(384, true)]
    [InlineData(387, false)]
    public void OnlySmallStaticMeshesArePooled(int corners, bool pooled)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);
        // Indices cycle through 0, 1, 2, so only the corner count varies: 384 corners (128
        // triangles) still fit, one more triangle does not.
        mesh.SetTriangles(new int[corners].Select((_, i) => i % 3).ToArray());
        Assert.Equal(pooled, MeshPool.Fits(mesh));
        mesh.MarkDynamic();
        Assert.False(MeshPool.Fits(mesh));
    }

    [Fact]
    public void EachMeshIsWrittenOncePerVersionAsItsTriangleList()
    {
        using var pool = new MeshPool();
        var a = Box(1);
        var b = Box(2);
        var sa = pool.Get(a)!;
        var sb = pool.Get(b)!;
        pool.BeginFrame();
        // Asking again for an unchanged mesh in a new frame must return the same slot without an
        // upload, so the total stays at two.
        Assert.Same(sa, pool.Get(a));
        Assert.Equal(2, pool.UploadsTotal);
        Assert.Equal(0, sa.Class);
        Assert.NotEqual(sa.First, sb.First);
        AssertCornersMatch(pool, sa, a);
        AssertCornersMatch(pool, sb, b);

        // A changed mesh is written again, a new range for its new shape.
        a.UpdateVertices(Box(3).Vertices);
        var again = pool.Get(a)!;
        Assert.Equal(3, pool.UploadsTotal);
        AssertCornersMatch(pool, again, a);
        // Writing the new shape of one mesh must leave its neighbour's range untouched.
        AssertCornersMatch(pool, sb, b);
    }

    [Fact]
    public void TrianglesNamingMissingVerticesBecomeEmpty()
    {
        using var pool = new MeshPool();
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.One, Vector3.UnitX, Vector3.UnitY });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 1, 7, 2, 1 });
        var slot = pool.Get(mesh)!;
        var corners = pool.Corners(slot).ToArray();
        // Eight indices make two whole triangles, and the two left over are dropped. The triangle
        // naming vertex 7 keeps its three corners, but as zeros, so it covers no area and the
        // slot's length still matches the triangle count.
        Assert.Equal(6, corners.Length);
        Assert.Equal(new Vector4(Vector3.UnitY, 1), corners[2]);
        Assert.All(corners[3..], c => Assert.Equal(Vector4.Zero, c));
    }

    [Fact]
    public void PackingDropsDestroyedMeshesAndKeepsTheOthersWhole()
    {
        using var pool = new MeshPool();
        var keep = new List<(Mesh Mesh, MeshPool.Slot Slot)>();
        // Fill the pool up to its second packing; every other mesh is destroyed on the way.
        for (int i = 0; pool.Packings < 2; i++)
        {
            // Each box has a slightly different size, so a slot that pointed at another mesh's
            // corners after packing would fail the comparison.
            var mesh = Box(1 + i * 0.001f);
            var slot = pool.Get(mesh)!;
            // The Get that sets off the second packing ends the loop before its mesh is kept or
            // destroyed. That mesh is still alive in the pool, hence the keep.Count + 1 below.
            if (pool.Packings == 2) break;
            if (i % 2 == 0) keep.Add((mesh, slot));
            else mesh.Destroy();
        }
        int capacity = pool.Capacity;
        // Half the room came back, so the pool did not have to grow.
        Assert.Equal(keep.Count + 1, pool.Count);
        Assert.Equal(MeshPool.RowTexels * 64, capacity);
        foreach (var (mesh, slot) in keep) AssertCornersMatch(pool, slot, mesh);
        // Sorted by start, each range needs checking only against the one before it to prove that
        // none overlap.
        var ranges = keep.Select(k => k.Slot).OrderBy(s => s.First).ToArray();
        for (int i = 1; i < ranges.Length; i++) Assert.True(ranges[i].First >= ranges[i - 1].First + ranges[i - 1].Count, "ranges overlap");
    }
}
