using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Brimvale.Engine;

/// <summary>
/// Hints that bring memory about to be read into the cache, for loops whose items lie far apart on the heap.
/// They change no result: an address that is stale by then (the collector moved the object) only misses.
/// </summary>
public static class CacheHint
{
    // Any object's first field, seen as a byte.
    private sealed class Raw
    {
        public byte First;
    }

    /// <summary>The cache line at <paramref name="at"/>.</summary>
    public static unsafe void Fetch<T>(ref T at) where T : unmanaged
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }

    /// <summary>The cache line where the object's fields begin (nothing for null).</summary>
    public static void Fetch(object? item)
    {
        if (item != null) Fetch(ref Unsafe.As<Raw>(item).First);
    }
}
