using System.Numerics;
using Brimvale.Engine;
using Raylib_cs;
using Mesh = Brimvale.Engine.Mesh;

namespace Brimvale.Desktop.Rendering;

/// <summary>
/// Small static meshes kept side by side in one float texture as plain triangle lists, so renderers of
/// different small meshes (obstacle blocks of every floor, zones, gems, bullets) can share one instanced draw:
/// each instance names its range and the vertex shader reads its corners from the texture. Draws are grouped
/// by size class; an instance with fewer corners than its class ends in empty triangles.
/// A mesh is written once per version; destroyed and long-unused meshes give their room back when the pool is
/// packed again.
/// </summary>
public sealed unsafe class MeshPool : IDisposable
{
    /// <summary>Texels a row of the pool texture.</summary>
    public const int RowTexels = 1024;
    /// <summary>Corner counts of the size classes; meshes with more corners are drawn on their own.</summary>
    public static readonly int[] Classes = { 48, 96, 192, 384 };
    public static int MaxCorners => Classes[^1];
    private const int EvictAfterFrames = MeshCache.EvictAfterFrames;

    public sealed class Slot
    {
        public Mesh Source = null!;
        public int Version = -1;
        public int First;
        public int Count;
        public int Class;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Mesh, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Slot> _packing = new();
    private readonly List<Mesh> _dropping = new();
    private readonly Action<Mesh> _onDestroyed;
    private Vector4[] _texels = Array.Empty<Vector4>();
    private int _used;
    private uint _texture;
    private int _textureRows;
    private int _dirtyFrom = int.MaxValue, _dirtyTo = -1;
    private int _frame;

    public MeshPool()
    {
        _onDestroyed = OnMeshDestroyed;
        Mesh.Destroyed += _onDestroyed;
    }

    public int Count => _slots.Count;
    /// <summary>Meshes written into the pool so far (a steady frame writes none).</summary>
    public int UploadsTotal { get; private set; }
    public uint TextureId => _texture;

    /// <summary>The corners written for a slot, three a triangle, as the shader reads them.</summary>
    public ReadOnlySpan<Vector4> Corners(Slot slot) => _texels.AsSpan(slot.First, slot.Count);

    /// <summary>Times the pool was packed (the first makes it).</summary>
    public int Packings { get; private set; }

    /// <summary>Texels the pool holds (it grows when packing leaves it more than three quarters full).</summary>
    public int Capacity => _texels.Length;

    /// <summary>True when the mesh is drawn from the pool rather than on its own.</summary>
    public static bool Fits(Mesh mesh) => !mesh.IsDynamic && mesh.IndexCount >= 3 && mesh.IndexCount <= MaxCorners;

    public void BeginFrame() => _frame++;

    /// <summary>Keeps a mesh's range from the next packing this frame, without writing anything; false when it has none.</summary>
    public bool Touch(Mesh mesh)
    {
        if (!_slots.TryGetValue(mesh, out var slot) || slot.Count == 0) return false;
        slot.LastUsedFrame = _frame;
        return true;
    }

    /// <summary>The mesh's range in the pool, written when it is new or changed; null when it has nothing to draw.</summary>
    public Slot? Get(Mesh mesh)
    {
        if (mesh.IsDestroyed || mesh.VertexCount == 0) return null;
        if (!_slots.TryGetValue(mesh, out var slot))
        {
            slot = new Slot { Source = mesh };
            _slots.Add(mesh, slot);
        }
        slot.LastUsedFrame = _frame;
        if (slot.Version != mesh.Version)
        {
            Write(slot);
            slot.Version = mesh.Version;
        }
        return slot.Count == 0 ? null : slot;
    }

    private void Write(Slot slot)
    {
        var mesh = slot.Source;
        var indices = mesh.Indices;
        var vertices = mesh.Vertices.AsSpan(0, mesh.VertexCount);
        int count = mesh.IndexCount - mesh.IndexCount % 3;
        slot.Count = count;
        slot.Class = ClassOf(count);
        if (count == 0) return;
        if (_used + count > _texels.Length) Pack(count, slot);
        slot.First = _used;
        for (int t = 0; t < count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            bool valid = (uint)a < (uint)vertices.Length && (uint)b < (uint)vertices.Length && (uint)c < (uint)vertices.Length;
            // A triangle naming missing vertices becomes an empty one.
            _texels[_used + t] = valid ? new Vector4(vertices[a], 1) : default;
            _texels[_used + t + 1] = valid ? new Vector4(vertices[b], 1) : default;
            _texels[_used + t + 2] = valid ? new Vector4(vertices[c], 1) : default;
        }
        MarkDirty(_used, count);
        _used += count;
        UploadsTotal++;
    }

    private static int ClassOf(int count)
    {
        for (int i = 0; i < Classes.Length; i++)
            if (count <= Classes[i]) return i;
        return Classes.Length - 1;
    }

    /// <summary>
    /// Makes room for <paramref name="needed"/> more texels: packs the meshes still in use to the front (dropping
    /// destroyed, changed and long-undrawn ones) and grows the pool while it would be more than three quarters full.
    /// </summary>
    private void Pack(int needed, Slot writing)
    {
        Packings++;
        _packing.Clear();
        _dropping.Clear();
        foreach (var kv in _slots)
        {
            var s = kv.Value;
            if (ReferenceEquals(s, writing)) continue;
            if (s.Count > 0 && s.Version == s.Source.Version && _frame - s.LastUsedFrame <= EvictAfterFrames) _packing.Add(s);
            else _dropping.Add(kv.Key);
        }
        for (int i = 0; i < _dropping.Count; i++) _slots.Remove(_dropping[i]);
        _dropping.Clear();
        _packing.Sort(static (a, b) => a.First.CompareTo(b.First));
        int live = 0;
        for (int i = 0; i < _packing.Count; i++) live += _packing[i].Count;
        int capacity = Math.Max(_texels.Length, RowTexels * 64);
        while ((long)(live + needed) * 4 > (long)capacity * 3) capacity *= 2;
        var texels = capacity == _texels.Length ? _texels : new Vector4[capacity];
        int at = 0;
        for (int i = 0; i < _packing.Count; i++)
        {
            var s = _packing[i];
            // Ranges only move towards the front, so copying in order never overwrites one still to copy.
            Array.Copy(_texels, s.First, texels, at, s.Count);
            s.First = at;
            at += s.Count;
        }
        _texels = texels;
        _used = at;
        _packing.Clear();
        if (at > 0) MarkDirty(0, at);
    }

    private void MarkDirty(int first, int count)
    {
        _dirtyFrom = Math.Min(_dirtyFrom, first / RowTexels);
        _dirtyTo = Math.Max(_dirtyTo, (first + count - 1) / RowTexels);
    }

    /// <summary>Sends the rows written since the last call to the texture (recreated when the pool grew).</summary>
    public void Upload()
    {
        if (_dirtyTo < 0) return;
        int rows = _texels.Length / RowTexels;
        fixed (Vector4* data = _texels)
        {
            if (_texture == 0 || _textureRows != rows)
            {
                if (_texture != 0) Rlgl.UnloadTexture(_texture);
                _texture = Rlgl.LoadTexture(data, RowTexels, rows, PixelFormat.UncompressedR32G32B32A32, 1);
                _textureRows = rows;
            }
            else
            {
                Rlgl.UpdateTexture(_texture, 0, _dirtyFrom, RowTexels, _dirtyTo - _dirtyFrom + 1,
                    PixelFormat.UncompressedR32G32B32A32, data + _dirtyFrom * RowTexels);
            }
        }
        _dirtyFrom = int.MaxValue;
        _dirtyTo = -1;
    }

    private void OnMeshDestroyed(Mesh mesh)
    {
        // Its room is taken back at the next packing.
        _slots.Remove(mesh);
    }

    public void Dispose()
    {
        Mesh.Destroyed -= _onDestroyed;
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
        _slots.Clear();
        _texels = Array.Empty<Vector4>();
        _used = 0;
    }
}
