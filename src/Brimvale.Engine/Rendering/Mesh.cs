using System.Numerics;

namespace Brimvale.Engine;

public enum IndexFormat { UInt16, UInt32 }

/// <summary>
/// Triangle mesh data. Every change bumps <see cref="Version"/> so the renderer re-uploads it;
/// <see cref="Destroy"/> releases the GPU copy. An animated mesh can be rebuilt on demand: after
/// <see cref="Invalidate"/> its deferred update runs the next time its data or version is read, so a
/// mesh nobody draws (headless) costs nothing.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private int[] _indices = Array.Empty<int>();
    // What the mesh draws: the arrays' lengths, except for arrays handed over longer than that.
    private int _vertexCount;
    private int _indexCount;
    private int _version;
    private Bounds _bounds;
    private Action<Mesh>? _deferredUpdate;
    private bool _stale;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        LiveCount++;
    }

    /// <summary>Meshes created and not yet destroyed; used by leak checks.</summary>
    public static int LiveCount { get; private set; }

    public int Id { get; }
    public string Name { get; set; }
    public int Version
    {
        get
        {
            if (_stale) Refresh();
            return _version;
        }
        private set => _version = value;
    }

    public bool IsDestroyed { get; private set; }
    public bool IsDynamic { get; private set; }
    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;
    public Bounds Bounds
    {
        get
        {
            if (_stale) Refresh();
            return _bounds;
        }
        set => _bounds = value;
    }

    /// <summary>
    /// The vertex array. It is exactly <see cref="VertexCount"/> long unless it was handed over longer
    /// (<see cref="TakeVertices(Vector3[], int)"/>): readers go by <see cref="VertexCount"/>.
    /// </summary>
    public Vector3[] Vertices
    {
        get
        {
            if (_stale) Refresh();
            return _vertices;
        }
    }

    public Vector3[]? Normals
    {
        get
        {
            if (_stale) Refresh();
            return _normals;
        }
    }

    public Vector2[]? Uv => _uv;

    /// <summary>The index array; as with <see cref="Vertices"/>, readers go by <see cref="IndexCount"/>.</summary>
    public int[] Indices => _indices;

    public int VertexCount
    {
        get
        {
            if (_stale) Refresh();
            return _vertexCount;
        }
    }

    public int IndexCount => _indexCount;

    /// <summary>The rebuild that <see cref="Invalidate"/> defers until the mesh is next read.</summary>
    public void SetDeferredUpdate(Action<Mesh>? update)
    {
        _deferredUpdate = update;
        if (update == null) _stale = false;
    }

    /// <summary>Marks the mesh out of date; its deferred update runs once, on the next read.</summary>
    public void Invalidate()
    {
        if (_deferredUpdate != null) _stale = true;
    }

    private void Refresh()
    {
        _stale = false;
        _deferredUpdate?.Invoke(this);
    }

    /// <summary>Raised once when the mesh is destroyed (the renderer frees its buffers).</summary>
    public static event Action<Mesh>? Destroyed;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = Copy(vertices);
        _vertexCount = vertices.Length;
        Version++;
    }

    /// <summary>Replaces the vertex array in place when the count is unchanged (no allocation).</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        Version++;
    }

    /// <summary>
    /// Uses <paramref name="vertices"/> itself as the vertex array (no copy): the caller hands it over and must not
    /// change it; when the mesh is destroyed it goes to <see cref="MeshBuffers"/> for reuse.
    /// </summary>
    public void TakeVertices(Vector3[] vertices) => TakeVertices(vertices, vertices?.Length ?? 0);

    /// <summary>As <see cref="TakeVertices(Vector3[])"/>, drawing the first <paramref name="count"/> vertices of a longer array.</summary>
    public void TakeVertices(Vector3[] vertices, int count)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, vertices.Length);
        _vertices = vertices;
        _vertexCount = count;
        Version++;
    }

    /// <summary>Uses <paramref name="normals"/> itself as the normal array (no copy); see <see cref="TakeVertices"/>.</summary>
    public void TakeNormals(Vector3[] normals)
    {
        _normals = normals ?? throw new ArgumentNullException(nameof(normals));
        Version++;
    }

    /// <summary>Uses <paramref name="uv"/> itself as the UV array of channel 0 (no copy); see <see cref="TakeVertices"/>.</summary>
    public void TakeUVs(Vector2[] uv)
    {
        _uv = uv ?? throw new ArgumentNullException(nameof(uv));
        Version++;
    }

    /// <summary>Uses <paramref name="indices"/> itself as the index array (no copy), checked like <see cref="SetTriangles"/>; see <see cref="TakeVertices"/>.</summary>
    public void TakeTriangles(int[] indices, bool calculateBounds = true) => TakeTriangles(indices, indices?.Length ?? 0, calculateBounds);

    /// <summary>As <see cref="TakeTriangles(int[], bool)"/>, drawing the first <paramref name="count"/> indices of a longer array.</summary>
    public void TakeTriangles(int[] indices, int count, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, indices.Length);
        CheckIndexFormat(indices.AsSpan(0, count));
        _indices = indices;
        _indexCount = count;
        if (calculateBounds) RecalculateBounds();
        Version++;
    }

    private void CheckIndexFormat(ReadOnlySpan<int> indices)
    {
        if (IndexFormat != IndexFormat.UInt16) return;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] > ushort.MaxValue)
                throw new InvalidOperationException($"Mesh '{Name}': index {indices[i]} does not fit 16-bit indices");
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        _normals = Copy(normals);
        Version++;
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uv)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only UV channel 0 is kept");
        _uv = Copy(uv);
        Version++;
    }

    public void SetTriangles(ReadOnlySpan<int> indices, bool calculateBounds = true)
    {
        CheckIndexFormat(indices);
        _indices = Copy(indices);
        _indexCount = indices.Length;
        if (calculateBounds) RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds() => _bounds = Bounds.FromPoints(_vertices.AsSpan(0, _vertexCount));

    /// <summary>Smooth normals: area-weighted face normals summed per vertex. Reuses the normal array
    /// when the vertex count is unchanged, so animated meshes allocate nothing.</summary>
    public void RecalculateNormals()
    {
        var n = _normals != null && _normals.Length == _vertexCount ? _normals : MeshBuffers.Rent<Vector3>(_vertexCount);
        Array.Clear(n);
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Version++;
    }

    public void MarkDynamic() => IsDynamic = true;

    public void Clear()
    {
        _stale = false;
        _vertices = Array.Empty<Vector3>();
        _normals = null;
        _uv = null;
        _indices = Array.Empty<int>();
        _vertexCount = _indexCount = 0;
        Version++;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        LiveCount--;
        Destroyed?.Invoke(this);
        // The arrays are this mesh's own (copied in or handed over), so the next mesh of their size may have them;
        // a destroyed mesh reads as empty.
        _stale = false;
        _deferredUpdate = null;
        MeshBuffers.Return(_vertices);
        MeshBuffers.Return(_normals);
        MeshBuffers.Return(_uv);
        MeshBuffers.Return(_indices);
        _vertices = Array.Empty<Vector3>();
        _normals = null;
        _uv = null;
        _indices = Array.Empty<int>();
        _vertexCount = _indexCount = 0;
    }

    private static T[] Copy<T>(ReadOnlySpan<T> source) where T : unmanaged
    {
        var array = MeshBuffers.RentUncleared<T>(source.Length);
        source.CopyTo(array);
        return array;
    }

    public override string ToString() => $"Mesh '{Name}' ({_vertexCount} vertices, {_indexCount} indices)";
}
