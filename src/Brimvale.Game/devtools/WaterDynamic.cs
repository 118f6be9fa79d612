using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// A 50 × 50 unit water plane centred on its object whose vertices bob with Perlin noise and/or
/// crossed sine waves over game time.
/// </summary>
public sealed class WaterDynamic : Behaviour
{
    public const float Size = 50;
    public const int Cells = 50;

    // The plane is the same for every water: drafted once, copied into each water's mesh.
    private static readonly Lazy<MeshDraft> Plane = new(() =>
    {
        var draft = MeshDraft.Plane(Size, Size, Cells, Cells);
        draft.Name = "Water";
        draft.Move(new Vector3(-Size / 2, 0, -Size / 2));
        return draft;
    });

    private Vector3[]? baseVertices;
    public bool isPerlin = true;
    public bool isSin;
    private Mesh? mesh;
    public float perlinSpeedX = 1;
    public float perlinSpeedZ = 1;
    public bool recalculateNormals = true;
    public float scale = 1;
    public float sinSpeedX = 1;
    public float sinSpeedZ = 1;
    private Vector3[]? vertices;

    public Mesh? Mesh => mesh;

    /// <summary>The plane at rest, for a renderer that moves the vertices itself (by <see cref="Offset"/> at <see cref="WaveTime"/>).</summary>
    public Mesh? FlatMesh { get; private set; }

    /// <summary>The game time the waves stand at: that of the last update.</summary>
    public float WaveTime => _time;

    /// <summary>A live water object: mesh filter, renderer with the material, and this behaviour.</summary>
    public static WaterDynamic CreateObject(Material? material, string name = "Water")
    {
        var o = new SceneObject(name);
        o.AddBehaviour<MeshFilter>();
        o.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        return o.AddBehaviour<WaterDynamic>();
    }

    protected override void Start()
    {
        mesh = Plane.Value.ToMesh();
        var filter = GetBehaviour<MeshFilter>() ?? SceneObject.AddBehaviour<MeshFilter>();
        filter.SharedMesh = mesh;
        if (baseVertices == null)
        {
            baseVertices = MeshBuffers.Rent<Vector3>(mesh.Vertices.Length);
            mesh.Vertices.CopyTo(baseVertices, 0);
        }
        vertices = MeshBuffers.Rent<Vector3>(baseVertices.Length);
        FlatMesh = new Mesh("Water at rest");
        FlatMesh.SetVertices(baseVertices);
        FlatMesh.SetTriangles(mesh.Indices);
        mesh.MarkDynamic();
        mesh.SetDeferredUpdate(Rebuild);
    }

    private float _time;

    // The waves are worked out when the mesh is read (drawn), for the game time of the last update.
    protected override void Update()
    {
        if (mesh == null) return;
        _time = Time.GameTime;
        mesh.Invalidate();
    }

    private void Rebuild(Mesh target)
    {
        if (target != mesh || baseVertices == null || vertices == null) return;
        float t = _time;
        for (int i = 0; i < baseVertices.Length; i++)
        {
            var v = baseVertices[i];
            v.Y += Offset(v.X, v.Z, t);
            vertices[i] = v;
        }
        mesh.UpdateVertices(vertices);
        mesh.RecalculateBounds();
        if (recalculateNormals) mesh.RecalculateNormals();
    }

    /// <summary>Height offset of the base vertex (x, z) at game time t.</summary>
    public float Offset(float x, float z, float t)
    {
        if (!isPerlin && !isSin) return 0;
        float dy = scale;
        if (isPerlin) dy *= PerlinNoise.Noise(x + t * perlinSpeedX, z + t * perlinSpeedZ);
        if (isSin) dy *= MathF.Sin(x + t * sinSpeedX) * MathF.Sin(z + t * sinSpeedZ);
        return dy;
    }

    protected override void OnDestroy()
    {
        // The mesh is this behaviour's own; leave no GPU copy behind on scene reloads.
        mesh?.SetDeferredUpdate(null);
        mesh?.Destroy();
        mesh = null;
        FlatMesh?.Destroy();
        FlatMesh = null;
        MeshBuffers.Return(baseVertices);
        MeshBuffers.Return(vertices);
        baseVertices = vertices = null;
    }
}
