using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

public partial class FloorView
{
    /// <summary>
    /// Builds the floor's shell with the model, shows it and hands the model's radius function (possibly
    /// absent) to <paramref name="onRadiusSet"/> once.
    /// </summary>
    public void Init(ref GenerationParameters parameters, ProceduralModel proceduralModel, Action<Func<float, float>?>? onRadiusSet)
    {
        ReleaseShell();
        var result = proceduralModel.Create(ref parameters);
        _resultGenerationData = result;
        if (MeshFilter != null) MeshFilter.SharedMesh = result.Mesh;
        onRadiusSet?.Invoke(result.RadiusFunction);
    }

    protected override void OnDestroy() => ReleaseShell();

    private void ReleaseShell()
    {
        var result = _resultGenerationData;
        if (result == null) return;
        _resultGenerationData = null;
        result.Dispose();
        // The shell was built for this floor alone.
        result.Mesh?.Destroy();
    }
}

public partial class TowerView
{
    // Meshes built for this tower at run time (obstacle blocks, movement zones); they go with the tower.
    private List<Mesh>? _ownedMeshes;

    /// <summary>Hands a mesh built for this tower to the view, which destroys it with itself.</summary>
    public void Own(Mesh mesh) => (_ownedMeshes ??= new List<Mesh>()).Add(mesh);

    /// <summary>The renderers drawing the merged shells, one per floor material (empty until <see cref="MergeShells"/>).</summary>
    public List<MeshRenderer> MergedShells { get; } = new();

    /// <summary>
    /// Draws the floor shells and the dome as one mesh per shared material, in the tower's frame, under a
    /// child object each: the shells do not move once the tower is built, so the whole tower costs one draw a
    /// material. The floors keep their own meshes and renderers (switched off), so nothing else changes.
    /// Materials used by a single shell, and renderers with colour overrides, are left as they are.
    /// </summary>
    public void MergeShells()
    {
        var groups = new Dictionary<Material, List<(MeshFilter Filter, MeshRenderer Renderer)>>(ReferenceEqualityComparer.Instance);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var floor = children[i].SceneObject.GetBehaviour<FloorView>();
            if (floor != null) AddShell(groups, floor.MeshFilter, floor.MeshRenderer);
        }
        AddShell(groups, DomeFilter, DomeMeshRenderer);

        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toTower)) return;
        foreach (var (material, members) in groups)
        {
            if (members.Count < 2) continue;
            var mesh = Merge(members, toTower);
            Own(mesh);
            var merged = new SceneObject("Shells " + material.Name) { Layer = SceneObject.Layer };
            merged.Transform.SetParent(Transform, false);
            merged.AddBehaviour<MeshFilter>().SharedMesh = mesh;
            var renderer = merged.AddBehaviour<MeshRenderer>();
            renderer.SharedMaterial = material;
            MergedShells.Add(renderer);
            for (int m = 0; m < members.Count; m++) members[m].Renderer.Enabled = false;
        }
    }

    private static void AddShell(Dictionary<Material, List<(MeshFilter, MeshRenderer)>> groups, MeshFilter? filter, MeshRenderer? renderer)
    {
        if (filter?.SharedMesh is not { VertexCount: > 0 } || renderer?.SharedMaterial is not { } material) return;
        if (!renderer.IsActiveAndEnabled || !filter.Enabled || renderer.Overrides is { Count: > 0 }) return;
        if (!groups.TryGetValue(material, out var list)) groups[material] = list = new();
        list.Add((filter, renderer));
    }

    private static Mesh Merge(List<(MeshFilter Filter, MeshRenderer Renderer)> members, in Matrix4x4 toTower)
    {
        int vertexCount = 0, indexCount = 0;
        for (int m = 0; m < members.Count; m++)
        {
            var mesh = members[m].Filter.SharedMesh!;
            vertexCount += mesh.VertexCount;
            indexCount += mesh.IndexCount - mesh.IndexCount % 3;
        }
        // Every tower has lengths of its own: arrays with room to spare pass from one tower to the next.
        var vertices = MeshBuffers.RentAtLeast<Vector3>(vertexCount);
        var indices = MeshBuffers.RentAtLeast<int>(indexCount);
        int v = 0, n = 0;
        for (int m = 0; m < members.Count; m++)
        {
            var mesh = members[m].Filter.SharedMesh!;
            var local = members[m].Filter.Transform.LocalToWorld * toTower;
            var source = mesh.Vertices.AsSpan(0, mesh.VertexCount);
            for (int i = 0; i < source.Length; i++) vertices[v + i] = Vector3.Transform(source[i], local);
            var tris = mesh.Indices;
            int whole = mesh.IndexCount - mesh.IndexCount % 3;
            for (int i = 0; i < whole; i++) indices[n + i] = tris[i] + v;
            v += source.Length;
            n += whole;
        }
        var merged = new Mesh("Shells") { IndexFormat = vertexCount > ushort.MaxValue + 1 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        merged.TakeVertices(vertices, vertexCount);
        merged.TakeTriangles(indices, indexCount);
        return merged;
    }

    protected override void OnDestroy()
    {
        var vertices = DomeVertices;
        if (vertices is { IsCreated: true })
        {
            vertices.Dispose();
            // The dome mesh was generated together with its vertex array.
            DomeFilter?.SharedMesh?.Destroy();
        }
        var uvs = DomeUvs;
        if (uvs is { IsCreated: true }) uvs.Dispose();

        if (_ownedMeshes == null) return;
        for (int i = 0; i < _ownedMeshes.Count; i++) _ownedMeshes[i].Destroy();
        _ownedMeshes.Clear();
    }
}
