/*
 * Builds small towers by hand and checks what MergeShells leaves behind: which renderers are
 * joined, what the joined mesh holds, which sources stop drawing and what happens to the mesh when
 * the tower is destroyed. Tower makes the root with its dome, Floor hangs cylinders on it, and a
 * test then calls MergeShells and reads MergedShells. Floors, materials and overrides have to be
 * in place before that call, because it works on the renderers as they stand. AssertMerged does
 * the detailed comparison for the tests that look inside the mesh.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

/// <summary>The built tower draws its floor shells and dome as one merged mesh per material.</summary>
public sealed class ShellMergeTests
{
    public ShellMergeTests() => Runtime.Reset();

    /// <summary>
    /// Places the floor in the tower's local frame, so a tower away from the origin carries it
    /// along. The segment count sets how many vertices and indices the floor brings to the merge.
    /// </summary>
    private static FloorView Floor(TowerView tower, float y, Material material, float radius, int segments = 8)
    {
        var go = new SceneObject("Floor");
        go.Transform.SetParent(tower.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        var view = go.AddBehaviour<FloorView>();
        view.MeshFilter = go.AddBehaviour<MeshFilter>();
        view.MeshFilter.SharedMesh = MeshDraft.Cylinder(radius, segments, 1).ToMesh();
        view.MeshRenderer = go.AddBehaviour<MeshRenderer>();
        view.MeshRenderer.SharedMaterial = material;
        return view;
    }

    /// <summary>
    /// Gives the dome a material of its own, so it has no partner to merge with unless a test
    /// assigns it a floor's material.
    /// </summary>
    private static TowerView Tower(Vector3 position, out Material safe, out Material dangerous, out Material dome)
    {
        var tower = new SceneObject("Tower").AddBehaviour<TowerView>();
        tower.Transform.Position = position;
        var domeObject = new SceneObject("Dome");
        domeObject.Transform.SetParent(tower.Transform, false);
        domeObject.Transform.LocalPosition = new Vector3(0, 4, 0);
        tower.DomeFilter = domeObject.AddBehaviour<MeshFilter>();
        tower.DomeFilter.SharedMesh = MeshDraft.Cube(Vector3.One).ToMesh();
        tower.DomeMeshRenderer = domeObject.AddBehaviour<MeshRenderer>();
        safe = new Material("safe") { Color = Color.White };
        dangerous = new Material("dangerous") { Color = Color.Black };
        dome = new Material("dome");
        tower.DomeMeshRenderer.SharedMaterial = dome;
        return tower;
    }

    [Fact]
    public void ShellsOfOneMaterialBecomeOneMeshInPlaceAndTheFloorsStopDrawing()
    {
        // The position is off the origin so that vertices stored in the wrong frame end up visibly
        // displaced. With the origin, world and tower coordinates would agree and hide the
        // mistake.
        var tower = Tower(new Vector3(5, 0, -3), out var safe, out var dangerous, out _);
        // The materials alternate, so the floors of one material are not neighbours: safe must
        // collect floors 0 and 2, dangerous floors 1 and 3.
        var floors = new[]
        {
            Floor(tower, 0, safe, 3), Floor(tower, 1, dangerous, 2.9f), Floor(tower, 2, safe, 2.8f), Floor(tower, 3, dangerous, 2.7f),
        };
        tower.MergeShells();

        // The order counts here: safe comes first, as on floor 0, then dangerous, as on floor 1.
        Assert.Equal(new[] { "safe", "dangerous" }, tower.MergedShells.Select(r => r.SharedMaterial!.Name));
        Assert.All(floors, f => Assert.False(f.MeshRenderer!.Enabled));
        // Only the drawing stops. The floors keep their meshes, which AssertMerged reads below as
        // its source of truth.
        Assert.All(floors, f => Assert.NotNull(f.MeshFilter!.SharedMesh));
        // The dome is alone with its material: it keeps drawing itself.
        Assert.True(tower.DomeMeshRenderer!.Enabled);

        var merged = tower.MergedShells[0];
        var mesh = merged.SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!;
        AssertMerged(new[] { floors[0], floors[2] }, merged);
        Assert.Equal(tower.SceneObject.Layer, merged.SceneObject.Layer);
    }

    // The merged mesh draws exactly its floors' vertices and triangles, in the tower's frame.
    private static void AssertMerged(FloorView[] floors, MeshRenderer merged)
    {
        var mesh = merged.SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!;
        // Both sides are brought to world space, so the comparison holds wherever the merged
        // object sits, as long as it draws in the same place.
        var expected = floors
            .SelectMany(f => f.MeshFilter!.SharedMesh!.Vertices.Select(v => f.Transform.TransformPoint(v))).ToArray();
        // The arrays can be longer than the mesh, so only the first VertexCount entries belong to
        // it.
        var actual = mesh.Vertices.Take(mesh.VertexCount).Select(v => merged.Transform.TransformPoint(v)).ToArray();
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}");
        var indices = new List<int>();
        int offset = 0;
        foreach (var f in floors)
        {
            // Each floor's indices are shifted by the vertices before it. If the first floor has n
            // vertices, index 0 of the second becomes n; without the shift its triangles would
            // point into the first floor.
            indices.AddRange(f.MeshFilter!.SharedMesh!.Indices.Select(i => i + offset));
            offset += f.MeshFilter!.SharedMesh!.VertexCount;
        }
        Assert.Equal(indices, mesh.Indices.Take(mesh.IndexCount));
        // Recomputed from the counted vertices only, so bounds that took in leftovers from a
        // longer array would differ.
        var bounds = Bounds.FromPoints(mesh.Vertices.AsSpan(0, mesh.VertexCount));
        Assert.Equal((bounds.Min, bounds.Max), (mesh.Bounds.Min, mesh.Bounds.Max));
    }

    [Fact]
    public void ATowerMergedIntoTheLastTowersLongerArraysDrawsOnlyItsOwnShells()
    {
        // The kept arrays are the process's: an earlier test's could fit the next tower more closely.
        MeshBuffers.Clear();
        var first = Tower(Vector3.Zero, out var safe, out _, out _);
        Floor(first, 0, safe, 3, segments: 40);
        Floor(first, 1, safe, 3, segments: 40);
        first.MergeShells();
        var last = first.MergedShells.Single().SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!;
        // The array references are taken before the tower is destroyed, to be compared by identity
        // with the next tower's.
        var (lastVertices, lastIndices) = (last.Vertices, last.Indices);
        SceneObject.DestroyImmediate(first.SceneObject);

        // A little smaller, elsewhere: the last tower's arrays have room for it.
        var next = Tower(new Vector3(4, 1, 0), out safe, out _, out _);
        // One segment fewer per floor than before, 39 against 40, so the data is slightly smaller
        // and fits the earlier arrays without filling them.
        var floors = new[] { Floor(next, 0, safe, 2, segments: 39), Floor(next, 1, safe, 2.5f, segments: 39) };
        next.MergeShells();
        var merged = next.MergedShells.Single();
        var mesh = merged.SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!;

        Assert.Same(lastVertices, mesh.Vertices);
        Assert.Same(lastIndices, mesh.Indices);
        // Strictly longer arrays mean that there is a tail beyond the counts, which the merged
        // mesh must not draw.
        Assert.True(mesh.Vertices.Length > mesh.VertexCount && mesh.Indices.Length > mesh.IndexCount);
        AssertMerged(floors, merged);
    }

    [Fact]
    public void TheMergedMeshesGoWithTheTower()
    {
        var tower = Tower(Vector3.Zero, out var safe, out _, out var dome);
        Floor(tower, 0, safe, 3);
        Floor(tower, 1, safe, 3);
        // Sharing the floors' material pulls the dome into their merge, so its own renderer is
        // expected to be off afterwards.
        tower.DomeMeshRenderer!.SharedMaterial = safe;
        tower.MergeShells();
        var mesh = tower.MergedShells.Single().SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!;
        Assert.False(tower.DomeMeshRenderer.Enabled);

        SceneObject.DestroyImmediate(tower.SceneObject);
        Assert.True(mesh.IsDestroyed);
    }

    [Fact]
    public void RenderersWithOverridesOrSwitchedOffAreLeftAlone()
    {
        var tower = Tower(Vector3.Zero, out var safe, out _, out _);
        var plain = new[] { Floor(tower, 0, safe, 3), Floor(tower, 1, safe, 3) };
        var tinted = Floor(tower, 2, safe, 3);
        tinted.MeshRenderer!.SetOverride(Material.MainColor, Color.Black);
        var hidden = Floor(tower, 3, safe, 3);
        hidden.MeshRenderer!.Enabled = false;
        tower.MergeShells();

        var mesh = tower.MergedShells.Single().SceneObject.GetBehaviour<MeshFilter>()!.SharedMesh!;
        // The sum covers the two plain floors alone. A tinted or hidden floor taken into the merge
        // would raise the vertex count.
        Assert.Equal(plain.Sum(f => f.MeshFilter!.SharedMesh!.VertexCount), mesh.VertexCount);
        Assert.True(tinted.MeshRenderer.Enabled);
    }
}
