using Brimvale.Engine;

namespace Brimvale;

/// <summary>Shows the mesh of a procedural model; a new one is built at start and on every press.</summary>
public sealed class MeshTester : Behaviour
{
    public ProceduralModel? ProceduralModel;
    public MeshFilter? MeshFilter;
    public float StartRadius = 3;
    public float Radius = 3;
    public float EndRadius = 3;
    public float Height = 1;
    /// <summary>Edges of the parameters; 0 builds as the authors' tester always did, models that
    /// read the segment count then give nothing.</summary>
    public int Edges;

    protected override void Start() => Spawn();

    protected override void Update()
    {
        if (Input.PointerDown) Spawn();
    }

    public void Spawn()
    {
        if (ProceduralModel == null || MeshFilter == null)
        {
            Log.Warn("MeshTester: no model or mesh filter set");
            return;
        }
        var parameters = new GenerationParameters
        {
            StartRadius = StartRadius,
            Radius = Radius,
            EndRadius = EndRadius,
            Height = Height,
            Edges = Edges,
        };
        var result = ProceduralModel.Create(ref parameters);
        // Only the mesh is kept; the tester owns it, so the previous one goes.
        MeshFilter.SharedMesh?.Destroy();
        MeshFilter.SharedMesh = result.Mesh;
        result.Dispose();
    }

    protected override void OnDestroy()
    {
        MeshFilter?.SharedMesh?.Destroy();
    }
}
