using System.Runtime.InteropServices;

namespace Brimvale.Engine;

/// <summary>
/// An explicit, long-lived, zero-filled unmanaged allocation (vertex buffers kept for a tower's life).
/// Dispose frees it once; a forgotten array is freed by the finalizer.
/// </summary>
public sealed unsafe class NativeArray<T> : IDisposable where T : unmanaged
{
    private static int _liveCount;
    private T* _ptr;

    public NativeArray(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "length must not be negative");
        Length = length;
        _ptr = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
        Interlocked.Increment(ref _liveCount);
        NativeArrayCounter.Increment();
    }

    ~NativeArray() => Free();

    public int Length { get; }
    public bool IsCreated => _ptr != null;

    /// <summary>Arrays of this element type allocated and not yet disposed.</summary>
    public static int LiveCount => _liveCount;

    public ref T this[int index]
    {
        get
        {
            if (_ptr == null) throw new ObjectDisposedException(nameof(NativeArray<T>));
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException($"index {index} outside [0, {Length})");
            return ref _ptr[index];
        }
    }

    public Span<T> AsSpan()
    {
        if (_ptr == null) throw new ObjectDisposedException(nameof(NativeArray<T>));
        return new Span<T>(_ptr, Length);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var p = _ptr;
        if (p == null) return;
        _ptr = null;
        NativeMemory.Free(p);
        Interlocked.Decrement(ref _liveCount);
        NativeArrayCounter.Decrement();
    }
}

/// <summary>Native arrays of every element type still allocated (leak checks).</summary>
public static class NativeArrayCounter
{
    private static int _total;
    public static int LiveCount => _total;
    internal static void Increment() => Interlocked.Increment(ref _total);
    internal static void Decrement() => Interlocked.Decrement(ref _total);
}
