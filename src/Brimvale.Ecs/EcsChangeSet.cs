using System.Numerics;

namespace Brimvale.Ecs;

/// <summary>
/// The entity slots whose change version (<see cref="EcsWorld.ChangeVersions"/>) moved since the set was last
/// taken, one bit a slot, kept by the world for one reader (<see cref="EcsWorld.TrackChanges"/>). A system that
/// passes over unchanged entities can visit only these instead of testing every entity of its filter. A new set
/// knows nothing of what changed before it was made: its first take reports <see cref="SlotBits.All"/>.
/// </summary>
public sealed class EcsChangeSet : IDisposable
{
    private EcsWorld? _world;

    // Bits marked since the last take (the world's shared marks are added at each take); the other array is
    // handed out by Take and emptied while it is read.
    internal ulong[] Live;
    private ulong[] _taken;
    private bool _all = true;

    internal EcsChangeSet(EcsWorld world, int slots)
    {
        _world = world;
        Live = new ulong[Words(slots)];
        _taken = new ulong[Live.Length];
    }

    internal static int Words(int slots) => (slots + 63) >> 6;

    /// <summary>Marks a slot changed, for the next take: an entity the reader must see again though nothing changed it.</summary>
    public void Add(int slot)
    {
        if ((uint)slot >= (uint)(Live.Length << 6)) Grow(slot + 1);
        Live[slot >> 6] |= 1UL << slot;
    }

    /// <summary>
    /// The slots marked since the last take, in slot order; the set starts again empty. The bits are cleared as
    /// they are read, so the enumeration is to be run to its end (or <see cref="SlotBits.All"/> obeyed and the
    /// bits dropped with <see cref="SlotBits.Drop"/>).
    /// </summary>
    public SlotBits Take()
    {
        _world?.HandOutChanges();
        (Live, _taken) = (_taken, Live);
        if (Live.Length < _taken.Length) Live = new ulong[_taken.Length];
        bool all = _all;
        _all = false;
        return new SlotBits(_taken, all);
    }

    /// <summary>Makes the next take report <see cref="SlotBits.All"/>, as after a change the set cannot name.</summary>
    public void MarkAll() => _all = true;

    internal void Grow(int slots)
    {
        int words = Words(slots);
        if (Live.Length < words) Array.Resize(ref Live, Math.Max(words, Live.Length * 2));
    }

    /// <summary>Stops the world marking this set.</summary>
    public void Dispose()
    {
        _world?.StopTracking(this);
        _world = null;
    }

    internal void Detach() => _world = null;

    /// <summary>Taken bits, read slot by slot with <c>foreach</c>; each word is cleared as it is reached.</summary>
    public ref struct SlotBits
    {
        private readonly Span<ulong> _words;
        private int _word;
        private ulong _bits;
        private int _current;

        internal SlotBits(ulong[] words, bool all)
        {
            _words = words;
            _word = -1;
            _bits = 0;
            _current = -1;
            All = all;
        }

        /// <summary>The set was new or told <see cref="MarkAll"/>: any slot may have changed, not only those listed.</summary>
        public bool All { get; }

        public readonly int Current => _current;

        public readonly SlotBits GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_bits == 0)
            {
                if (++_word >= _words.Length) return false;
                _bits = _words[_word];
                _words[_word] = 0;
            }
            _current = (_word << 6) + BitOperations.TrailingZeroCount(_bits);
            _bits &= _bits - 1;
            return true;
        }

        /// <summary>Clears the bits without reading them.</summary>
        public void Drop()
        {
            if (_word < _words.Length) _words[Math.Max(0, _word)..].Clear();
            _word = _words.Length;
            _bits = 0;
        }
    }
}
