namespace Brimvale.Engine;

/// <summary>
/// The arrays of destroyed meshes, kept by element type and length for the next mesh of that size: a tower
/// built again (every scene load) gets the arrays of the one before instead of new ones. An array rented here
/// is zeroed like a new one. What is kept is capped; past the cap a destroyed mesh's arrays go to the collector.
/// </summary>
public static class MeshBuffers
{
    /// <summary>Most bytes kept for reuse at any time.</summary>
    public const long MaxKeptBytes = 32L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly List<Action> Clears = new();
    private static long _keptBytes;

    /// <summary>Bytes held for reuse now.</summary>
    public static long KeptBytes
    {
        get { lock (Gate) return _keptBytes; }
    }

    /// <summary>A zeroed array of exactly <paramref name="length"/> elements, reused when one is kept.</summary>
    public static T[] Rent<T>(int length) where T : unmanaged
    {
        var array = RentUncleared<T>(length);
        Array.Clear(array);
        return array;
    }

    /// <summary>As <see cref="Rent{T}"/> for a caller that writes every element before reading any.</summary>
    internal static T[] RentUncleared<T>(int length) where T : unmanaged
    {
        if (length <= 0) return Array.Empty<T>();
        lock (Gate)
        {
            if (Store<T>.ByLength.TryGetValue(length, out var stack) && stack.Count > 0)
            {
                _keptBytes -= Bytes<T>(length);
                return stack.Pop();
            }
        }
        return new T[length];
    }

    /// <summary>Keeps <paramref name="array"/> for reuse; the caller must not touch it again.</summary>
    public static void Return<T>(T[]? array) where T : unmanaged
    {
        if (array == null || array.Length == 0) return;
        long bytes = Bytes<T>(array.Length);
        lock (Gate)
        {
            if (_keptBytes + bytes > MaxKeptBytes) return;
            if (!Store<T>.ByLength.TryGetValue(array.Length, out var stack)) Store<T>.ByLength[array.Length] = stack = new Stack<T[]>();
            stack.Push(array);
            _keptBytes += bytes;
        }
    }

    /// <summary>Lets go of everything kept.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            for (int i = 0; i < Clears.Count; i++) Clears[i]();
            _keptBytes = 0;
        }
    }

    private static unsafe long Bytes<T>(int length) where T : unmanaged => (long)length * sizeof(T);

    // Touched under the gate only.
    private static class Store<T>
    {
        public static readonly Dictionary<int, Stack<T[]>> ByLength = new();

        static Store() => Clears.Add(ByLength.Clear);
    }
}
