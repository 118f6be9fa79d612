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
