using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimvale.Desktop.Rendering;

/// <summary>
/// What the scene shaders read per instance: the model matrix (as laid out in memory, one column per row),
/// the colour and, for pooled meshes, the first texel and corner count of the mesh in the pool.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Range;
}

/// <summary>
/// One growable vertex buffer of per-instance data, filled once per pass and drawn from in ranges.
/// It only grows, so steady frames rewrite it in place.
/// </summary>
public sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private static readonly int Stride = sizeof(InstanceData);
    private InstanceData* _data;
    private int _capacity;
    private uint _vbo;
    private int _gpuCapacity;

    public int Count { get; private set; }

    /// <summary>Instance buffers created so far (one, plus one per growth).</summary>
    public int Allocations { get; private set; }

    public void Clear() => Count = 0;

    public int Add(in Matrix4x4 model, Vector4 color, Vector4 range)
    {
        if (Count == _capacity) Grow();
        _data[Count] = new InstanceData { Model = model, Color = color, Range = range };
        return Count++;
    }

    private void Grow()
    {
        int capacity = Math.Max(256, _capacity * 2);
        var data = (InstanceData*)NativeMemory.Alloc((nuint)capacity, (nuint)Stride);
        if (_data != null)
        {
            Buffer.MemoryCopy(_data, data, (long)capacity * Stride, (long)Count * Stride);
            NativeMemory.Free(_data);
        }
        _data = data;
        _capacity = capacity;
    }

    /// <summary>Sends what was added since <see cref="Clear"/> to the GPU.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        if (_vbo == 0 || _gpuCapacity < _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
            _gpuCapacity = _capacity;
            Allocations++;
        }
        Rlgl.UpdateVertexBuffer(_vbo, _data, Count * Stride, 0);
    }

    /// <summary>Points the instance attributes of the bound vertex array at instances from <paramref name="first"/>.</summary>
    public void Bind(int first)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        uint at = ShaderSources.InstanceAttribute;
        int offset = first * Stride;
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.SetVertexAttribute(at + c, 4, GlFloat, false, Stride, offset + (int)c * 16);
            Rlgl.EnableVertexAttribute(at + c);
            Rlgl.SetVertexAttributeDivisor(at + c, 1);
        }
        for (uint v = 4; v < 6; v++)
        {
            Rlgl.SetVertexAttribute(at + v, 4, GlFloat, false, Stride, offset + 64 + (int)(v - 4) * 16);
            Rlgl.EnableVertexAttribute(at + v);
            Rlgl.SetVertexAttributeDivisor(at + v, 1);
        }
    }

    /// <summary>Leaves the bound vertex array as raylib's own drawing expects it.</summary>
    public static void Unbind()
    {
        for (uint a = 0; a < 6; a++) Rlgl.DisableVertexAttribute(ShaderSources.InstanceAttribute + a);
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        NativeMemory.Free(_data);
        _data = null;
        _capacity = _gpuCapacity = Count = 0;
    }
}
