namespace Brimvale.Engine;

/// <summary>
/// The arrays of destroyed meshes, kept by element type and length for the next mesh of that size: a tower
/// built again (every scene load) gets the arrays of the one before instead of new ones. An array rented here
/// is zeroed like a new one. What is kept is capped; past the cap a destroyed mesh's arrays go to the collector.
/// Lengths are exact (save for <see cref="RentAtLeast{T}"/>), and every level's tower has its own, so at each scene load the arrays that waited a whole
/// scene without being rented are let go (<see cref="DropStale"/>): otherwise the store fills up to its cap with
/// lengths no tower asks for again.
/// </summary>
public static class MeshBuffers
{
    /// <summary>Most bytes kept for reuse at any time.</summary>
    public const long MaxKeptBytes = 32L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly List<Action> Clears = new();
    private static readonly List<Func<int, long>> Drops = new();
    private static long _keptBytes;
    private static int _generation;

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
            if (Store<T>.ByLength.TryGetValue(length, out var kept) && kept.Count > 0)
            {
                _keptBytes -= Bytes<T>(length);
                var array = kept[^1].Array;
                kept.RemoveAt(kept.Count - 1);
                return array;
            }
        }
        return new T[length];
    }

    /// <summary>
    /// An array of at least <paramref name="length"/> elements, for a mesh that draws a count of them
    /// (<see cref="Mesh.TakeVertices(System.Numerics.Vector3[], int)"/>): the shortest kept one up to half as long again, or a new one
    /// a quarter longer, so the next build of about the same size finds it. Not cleared: the caller writes the
    /// elements it draws, and no reader goes past them.
    /// </summary>
    public static T[] RentAtLeast<T>(int length) where T : unmanaged
    {
        if (length <= 0) return Array.Empty<T>();
        int most = length + length / 2;
        lock (Gate)
        {
            int best = 0;
            foreach (var (kept, list) in Store<T>.ByLength)
                if (kept >= length && kept <= most && list.Count > 0 && (best == 0 || kept < best)) best = kept;
            if (best > 0)
            {
                var list = Store<T>.ByLength[best];
                _keptBytes -= Bytes<T>(best);
                var array = list[^1].Array;
                list.RemoveAt(list.Count - 1);
                return array;
            }
        }
        return new T[(length + length / 4 + 15) & ~15];
    }

    /// <summary>Keeps <paramref name="array"/> for reuse; the caller must not touch it again.</summary>
    public static void Return<T>(T[]? array) where T : unmanaged
    {
        if (array == null || array.Length == 0) return;
        long bytes = Bytes<T>(array.Length);
        lock (Gate)
        {
            if (_keptBytes + bytes > MaxKeptBytes) return;
            if (!Store<T>.ByLength.TryGetValue(array.Length, out var kept)) Store<T>.ByLength[array.Length] = kept = new List<Kept<T>>();
            kept.Add(new Kept<T>(array, _generation));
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

    /// <summary>
    /// Lets go of the arrays kept since before the previous call and not rented since; called as each scene is
    /// unloaded, so what one scene gave back stays for the next one's build and the one after.
    /// </summary>
    public static void DropStale()
    {
        lock (Gate)
        {
            for (int i = 0; i < Drops.Count; i++) _keptBytes -= Drops[i](_generation);
            _generation++;
        }
    }

    private static unsafe long Bytes<T>(int length) where T : unmanaged => (long)length * sizeof(T);

    private readonly record struct Kept<T>(T[] Array, int Generation);

    // Touched under the gate only. Each list is oldest first.
    private static class Store<T> where T : unmanaged
    {
        public static readonly Dictionary<int, List<Kept<T>>> ByLength = new();

        static Store()
        {
            Clears.Add(ByLength.Clear);
            Drops.Add(DropBefore);
        }

        // Drops what was kept before generation `current`; returns the bytes dropped.
        private static long DropBefore(int current)
        {
            long dropped = 0;
            foreach (var (length, kept) in ByLength)
            {
                int old = 0;
                while (old < kept.Count && kept[old].Generation < current) old++;
                if (old == 0) continue;
                kept.RemoveRange(0, old);
                if (kept.Count == 0) ByLength.Remove(length);
                dropped += old * Bytes<T>(length);
            }
            return dropped;
        }
    }
}
