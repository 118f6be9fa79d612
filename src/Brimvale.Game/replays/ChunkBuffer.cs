namespace Brimvale;

/// <summary>
/// A growing list of values held in fixed-size chunks taken from a pool shared by several lists, so it grows
/// without copying what it holds, and a cleared list gives its chunks back for the next one to use.
/// </summary>
public sealed class ChunkBuffer<T> where T : struct
{
    /// <summary>Spare chunks of one size, shared by the lists made with it.</summary>
    public sealed class Pool
    {
        private readonly Stack<T[]> _spare = new();

        public Pool(int chunkShift, int prefilled = 0)
        {
            if (chunkShift is < 4 or > 20) throw new ArgumentOutOfRangeException(nameof(chunkShift));
            ChunkShift = chunkShift;
            Fill(prefilled);
        }

        public int ChunkShift { get; }
        public int ChunkLength => 1 << ChunkShift;
        public int SpareCount => _spare.Count;

        /// <summary>Makes chunks until <paramref name="spare"/> are spare.</summary>
        public void Fill(int spare)
        {
            while (_spare.Count < spare) _spare.Push(new T[ChunkLength]);
        }

        internal T[] Take() => _spare.Count > 0 ? _spare.Pop() : new T[ChunkLength];
        internal void Give(T[] chunk) => _spare.Push(chunk);
    }

    private readonly Pool _pool;
    private readonly List<T[]> _chunks = new(64);
    private readonly int _shift, _mask;

    public ChunkBuffer(Pool pool)
    {
        _pool = pool;
        _shift = pool.ChunkShift;
        _mask = pool.ChunkLength - 1;
    }

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _chunks[index >> _shift][index & _mask];
        }
    }

    public void Add(in T value)
    {
        int chunk = Count >> _shift;
        if (chunk == _chunks.Count) _chunks.Add(_pool.Take());
        _chunks[chunk][Count & _mask] = value;
        Count++;
    }

    public void AddRange(ReadOnlySpan<T> values)
    {
        while (values.Length > 0)
        {
            int chunk = Count >> _shift, at = Count & _mask;
            if (chunk == _chunks.Count) _chunks.Add(_pool.Take());
            int n = Math.Min(values.Length, _mask + 1 - at);
            values[..n].CopyTo(_chunks[chunk].AsSpan(at));
            Count += n;
            values = values[n..];
        }
    }

    /// <summary>Empties the list and gives its chunks back to the pool.</summary>
    public void Clear()
    {
        foreach (var chunk in _chunks) _pool.Give(chunk);
        _chunks.Clear();
        Count = 0;
    }

    /// <summary>The values in order, a chunk at a time: <paramref name="index"/> from 0 to <see cref="ChunkCount"/>.</summary>
    public ReadOnlySpan<T> Chunk(int index)
    {
        int start = index << _shift;
        return _chunks[index].AsSpan(0, Math.Min(Count - start, 1 << _shift));
    }

    public int ChunkCount => (Count + _mask) >> _shift;

    public T[] ToArray()
    {
        var array = new T[Count];
        for (int i = 0, at = 0; i < ChunkCount; i++)
        {
            var span = Chunk(i);
            span.CopyTo(array.AsSpan(at));
            at += span.Length;
        }
        return array;
    }
}
