using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Engine;
using RlMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Brimvale.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded once per <see cref="Mesh.Version"/>. Entries are freed when the mesh
/// is destroyed, and a periodic sweep drops meshes that have not been drawn for a while (dropped without Destroy).
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before the sweep frees its GPU copy.</summary>
    public const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 120;

    public sealed class Entry
    {
        private static int s_next;
        /// <summary>Orders entries so draws of one mesh sit together.</summary>
        public readonly int Id = ++s_next;
        public Mesh Source = null!;
        public int Version = -1;
        public int[]? UploadedIndices;
        public int UploadedVertexCount;
        public int UploadedIndexCount;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        /// <summary>Per part: chunk vertex → source vertex; null when the part is the whole vertex array.</summary>
        public int[]?[] PartSources = Array.Empty<int[]?>();
        public int LastUsedFrame;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new(32);
    private readonly List<MeshChunk> _chunks = new();
    private readonly Action<Mesh> _onDestroyed;
    private float* _scratch;
    private int _scratchFloats;
    private int _frame;
    private bool _warnedInvalid;

    public MeshCache()
    {
        _onDestroyed = OnMeshDestroyed;
        Mesh.Destroyed += _onDestroyed;
    }

    public int Count => _entries.Count;
    public int UploadsTotal { get; private set; }
    /// <summary>Vertex rewrites of meshes whose topology stayed (animated meshes).</summary>
    public int UpdatesTotal { get; private set; }

    /// <summary>Called once per rendered frame, before any <see cref="Get"/>.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        foreach (var kv in _entries)
            if (_frame - kv.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(kv.Key);
        for (int i = 0; i < _evict.Count; i++) Remove(_evict[i]);
        _evict.Clear();
    }

    /// <summary>Keeps a mesh's GPU copy from the sweep this frame, without sending anything; false when it has none.</summary>
    public bool Touch(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e) || e.Parts.Length == 0) return false;
        e.LastUsedFrame = _frame;
        return true;
    }

    /// <summary>The uploaded parts of a mesh, (re)uploading when its version changed. Null when it has nothing to draw.</summary>
    public Entry? Get(Mesh mesh)
    {
        if (mesh.IsDestroyed) return null;
        if (!_entries.TryGetValue(mesh, out var e))
        {
            if (mesh.VertexCount == 0 || mesh.IndexCount < 3) return null;
            e = new Entry { Source = mesh };
            _entries.Add(mesh, e);
        }
        e.LastUsedFrame = _frame;
        if (e.Version != mesh.Version)
        {
            if (e.Parts.Length > 0 && ReferenceEquals(e.UploadedIndices, mesh.Indices) && e.UploadedIndexCount == mesh.IndexCount
                && e.UploadedVertexCount == mesh.VertexCount)
                UpdateVertices(e);
            else
                Upload(e);
            e.Version = mesh.Version;
        }
        return e.Parts.Length == 0 ? null : e;
    }

    private void Upload(Entry e)
    {
        FreeParts(e);
        var mesh = e.Source;
        var vertices = mesh.Vertices;
        int vertexCount = mesh.VertexCount;
        // The arrays may be longer than what the mesh draws.
        var indices = mesh.Indices.AsSpan(0, mesh.IndexCount);
        e.UploadedIndices = mesh.Indices;
        e.UploadedIndexCount = indices.Length;
        e.UploadedVertexCount = vertexCount;
        if (vertexCount == 0 || indices.Length < 3) return;
        UploadsTotal++;
        bool dynamic = mesh.IsDynamic;

        if (MeshChunker.FitsSingleChunk(vertexCount, indices) && indices.Length % 3 == 0)
        {
            var part = NewPart(vertexCount, indices.Length / 3);
            for (int i = 0; i < indices.Length; i++) part.Indices[i] = (ushort)indices[i];
            fixed (Vector3* v = vertices)
            {
                part.Vertices = (float*)v;
                Raylib.UploadMesh(ref part, dynamic);
                part.Vertices = null;
            }
            e.Parts = new[] { part };
            e.PartSources = new int[]?[] { null };
            return;
        }

        int skipped = MeshChunker.Split(vertexCount, indices, _chunks);
        if (skipped > 0 && !_warnedInvalid)
        {
            _warnedInvalid = true;
            Log.Warn($"Mesh '{mesh.Name}': {skipped} triangles name vertices that do not exist; they are not drawn");
        }
        var parts = new RlMesh[_chunks.Count];
        var sources = new int[]?[_chunks.Count];
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            var part = NewPart(chunk.VertexCount, chunk.TriangleCount);
            chunk.Indices.AsSpan().CopyTo(new Span<ushort>(part.Indices, chunk.Indices.Length));
            part.Vertices = Gather(vertices, chunk.SourceVertices);
            Raylib.UploadMesh(ref part, dynamic);
            part.Vertices = null;
            parts[c] = part;
            sources[c] = chunk.SourceVertices;
        }
        _chunks.Clear();
        e.Parts = parts;
        e.PartSources = sources;
    }

    /// <summary>Same topology, new positions (animated meshes): rewrite the vertex buffers in place.</summary>
    private void UpdateVertices(Entry e)
    {
        var vertices = e.Source.Vertices;
        UpdatesTotal++;
        for (int p = 0; p < e.Parts.Length; p++)
        {
            var src = e.PartSources[p];
            if (src == null)
            {
                fixed (Vector3* v = vertices)
                    Raylib.UpdateMeshBuffer(e.Parts[p], 0, v, e.Source.VertexCount * sizeof(Vector3), 0);
            }
            else
            {
                var data = Gather(vertices, src);
                Raylib.UpdateMeshBuffer(e.Parts[p], 0, data, src.Length * sizeof(Vector3), 0);
            }
        }
    }

    private float* Gather(Vector3[] vertices, int[] sources)
    {
        int floats = sources.Length * 3;
        if (floats > _scratchFloats)
        {
            NativeMemory.Free(_scratch);
            _scratch = (float*)NativeMemory.Alloc((nuint)floats, sizeof(float));
            _scratchFloats = floats;
        }
        var dst = (Vector3*)_scratch;
        for (int i = 0; i < sources.Length; i++) dst[i] = vertices[sources[i]];
        return _scratch;
    }

    private static RlMesh NewPart(int vertexCount, int triangleCount)
    {
        var m = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            // Kept for the part's lifetime: DrawMesh draws indexed only while this pointer is set.
            Indices = (ushort*)NativeMemory.Alloc((nuint)(triangleCount * 3), sizeof(ushort)),
        };
        return m;
    }

    private static void FreeParts(Entry e)
    {
        for (int i = 0; i < e.Parts.Length; i++)
        {
            var part = e.Parts[i];
            var indices = part.Indices;
            // raylib frees every CPU pointer it finds; ours are freed here, so hand it none.
            part.Indices = null;
            part.Vertices = null;
            Raylib.UnloadMesh(part);
            NativeMemory.Free(indices);
        }
        e.Parts = Array.Empty<RlMesh>();
        e.PartSources = Array.Empty<int[]?>();
    }

    private void OnMeshDestroyed(Mesh mesh) => Remove(mesh);

    private void Remove(Mesh mesh)
    {
        if (!_entries.Remove(mesh, out var e)) return;
        FreeParts(e);
    }

    public void Dispose()
    {
        Mesh.Destroyed -= _onDestroyed;
        foreach (var kv in _entries) FreeParts(kv.Value);
        _entries.Clear();
        NativeMemory.Free(_scratch);
        _scratch = null;
        _scratchFloats = 0;
    }
}
