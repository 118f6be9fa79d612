using System.Runtime.InteropServices;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// One run's recording: its header, its frame times and its events, kept compact in chunks from a pool so that an
/// hour of frames takes little room and no frame copies what was recorded. The recorder fills one take while
/// another holds the last finished run.
/// </summary>
internal sealed class RunTake
{
    // Frame times as runs of equal ticks, a run as its step from the run before: zigzag(step) * 2, plus 1 when it
    // lasts more than a frame, then its frames less 2. A steady clock is a few bytes a run, a jittering one a
    // byte a frame. The run still growing is kept aside until the ticks change.
    public readonly ChunkBuffer<byte> TickRuns;
    // The events as the file writes them.
    public readonly ChunkBuffer<byte> EventBytes;
    public readonly List<string> Strings = new(16);
    public readonly List<ChecksumPart> Parts = new(128);
    public Replay Header = new();
    public int Frames, EventCount;
    // The frame times' bytes in the file.
    private long _tickFileBytes;
    private int _runTicks, _runFrames, _lastRunTicks;
    private Replay.EventEncoder _encoder;

    public RunTake(ChunkBuffer<byte>.Pool pool)
    {
        TickRuns = new ChunkBuffer<byte>(pool);
        EventBytes = new ChunkBuffer<byte>(pool);
    }

    public void Clear()
    {
        TickRuns.Clear();
        EventBytes.Clear();
        Strings.Clear();
        Parts.Clear();
        Frames = EventCount = 0;
        _tickFileBytes = 0;
        _runTicks = _runFrames = _lastRunTicks = 0;
        _encoder = default;
    }

    public void AddFrame(int ticks)
    {
        Frames++;
        _tickFileBytes += ticks < 1 << 7 ? 1 : ticks < 1 << 14 ? 2 : 3;
        if (_runFrames > 0 && ticks == _runTicks)
        {
            _runFrames++;
            return;
        }
        if (_runFrames > 0) EndRun();
        _runTicks = ticks;
        _runFrames = 1;
    }

    private void EndRun()
    {
        Span<byte> bytes = stackalloc byte[10];
        int step = Replay.ZigZag(_runTicks - _lastRunTicks);
        int n = Replay.Put7Bit(bytes, 0, step << 1 | (_runFrames > 1 ? 1 : 0));
        if (_runFrames > 1) n = Replay.Put7Bit(bytes, n, _runFrames - 2);
        TickRuns.AddRange(bytes[..n]);
        _lastRunTicks = _runTicks;
    }

    public void AddEvent(in ReplayEvent e)
    {
        Span<byte> bytes = stackalloc byte[Replay.EventEncoder.MaxBytes];
        EventBytes.AddRange(bytes[.._encoder.Encode(e, bytes)]);
        EventCount++;
    }

    /// <summary>Calls <paramref name="run"/> with each run of equal ticks in order: the ticks and the frames.</summary>
    private void ForEachRun<TRun>(ref TRun run) where TRun : struct, ITickRun
    {
        var r = new Bytes(TickRuns);
        int ticks = 0;
        while (r.At < TickRuns.Count)
        {
            int head = Replay.Read7Bit(ref r);
            ticks += Replay.UnZigZag(head >> 1);
            run.Add(ticks, (head & 1) != 0 ? Replay.Read7Bit(ref r) + 2 : 1);
        }
        if (_runFrames > 0) run.Add(_runTicks, _runFrames);
    }

    private interface ITickRun
    {
        void Add(int ticks, int frames);
    }

    private struct IntoArray : ITickRun
    {
        public int[] Ticks;
        public int At;

        public void Add(int ticks, int frames)
        {
            Ticks.AsSpan(At, frames).Fill(ticks);
            At += frames;
        }
    }

    private struct Bytes : Replay.IByteSource
    {
        private readonly ChunkBuffer<byte> _buffer;
        public int At;

        public Bytes(ChunkBuffer<byte> buffer)
        {
            _buffer = buffer;
            At = 0;
        }

        public byte ReadByte() => _buffer[At++];
    }

    public int[] TicksToArray()
    {
        var into = new IntoArray { Ticks = new int[Frames] };
        ForEachRun(ref into);
        return into.Ticks;
    }

    public ReplayEvent[] EventsToArray()
    {
        var events = new ReplayEvent[EventCount];
        var r = new Bytes(EventBytes);
        var decoder = new Replay.EventDecoder();
        for (int i = 0; i < events.Length; i++) events[i] = decoder.Read(ref r);
        return events;
    }

    /// <summary>The take as a replay of its own arrays.</summary>
    public Replay ToReplay()
    {
        var replay = Header;
        replay.Ticks = TicksToArray();
        replay.Events = EventsToArray();
        replay.Strings = Strings.ToArray();
        replay.ChecksumParts = Parts.ToArray();
        return replay;
    }

    /// <summary>
    /// The file a piece at a time: the head and header from <paramref name="head"/>, the frame times made into
    /// <paramref name="scratch"/> as they go, the events' own chunks, and the hash. The file is never whole in memory,
    /// so the end of a long run needs no room for it.
    /// </summary>
    public FilePieces Pieces(ReplayWriter head, byte[] scratch, Sha256 hash)
    {
        Replay.BeginFile(head);
        Header.WriteStart(head, CollectionsMarshal.AsSpan(Parts), CollectionsMarshal.AsSpan(Strings));
        head.Write(Frames);
        long payload = head.Written.Length - ReplayWriter.HeadBytes + _tickFileBytes + 4 + EventBytes.Count;
        if (payload > int.MaxValue) throw new InvalidOperationException("the run is too long for a replay file");
        head.SetPayloadLength((int)payload);
        return new FilePieces(this, head, scratch, hash);
    }

    /// <summary>The whole file in one array, made through <see cref="Pieces"/> with a scratch buffer of the given size (8 bytes at least).</summary>
    public byte[] ToFile(int scratch = 4096)
    {
        var pieces = Pieces(new ReplayWriter(1024), new byte[Math.Max(scratch, ReplayWriter.HashBytes)], new Sha256());
        var file = new List<byte>();
        for (var piece = pieces.Next(); !piece.IsEmpty; piece = pieces.Next()) file.AddRange(piece);
        return file.ToArray();
    }

    public struct FilePieces : AtomicFile.IPieces
    {
        private readonly RunTake _take;
        private readonly ReplayWriter _head;
        private readonly byte[] _scratch;
        private readonly Sha256 _hash;
        private int _step, _chunk;
        // Where the frame times are: the next byte of the runs, and what is left of the run being written.
        private Bytes _runs;
        private int _ticks, _left;
        private bool _pendingDone;

        public FilePieces(RunTake take, ReplayWriter head, byte[] scratch, Sha256 hash)
        {
            _take = take;
            _head = head;
            _scratch = scratch;
            _hash = hash;
            _step = _chunk = _ticks = _left = 0;
            _runs = new Bytes(take.TickRuns);
            _pendingDone = false;
        }

        public ReadOnlySpan<byte> Next()
        {
            while (true)
            {
                switch (_step)
                {
                    case 0:
                        _step++;
                        var head = _head.Written;
                        _hash.Append(head[ReplayWriter.HeadBytes..]);
                        return head;
                    case 1:
                        int n = FillTicks();
                        if (n > 0) return Hashed(_scratch.AsSpan(0, n));
                        _step++;
                        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_scratch, _take.EventCount);
                        return Hashed(_scratch.AsSpan(0, 4));
                    case 2:
                        if (_chunk < _take.EventBytes.ChunkCount) return Hashed(_take.EventBytes.Chunk(_chunk++));
                        _step++;
                        return Sum();
                    default:
                        return default;
                }
            }
        }

        private ReadOnlySpan<byte> Sum()
        {
            Span<byte> sum = stackalloc byte[Sha256.HashSizeInBytes];
            _hash.Finish(sum);
            sum[..ReplayWriter.HashBytes].CopyTo(_scratch);
            return _scratch.AsSpan(0, ReplayWriter.HashBytes);
        }

        private ReadOnlySpan<byte> Hashed(ReadOnlySpan<byte> piece)
        {
            _hash.Append(piece);
            return piece;
        }

        // The next frame times in the file's form into the scratch buffer; how many bytes.
        private int FillTicks()
        {
            int at = 0;
            while (true)
            {
                if (_left == 0 && !NextRun()) return at;
                int size = _ticks < 1 << 7 ? 1 : _ticks < 1 << 14 ? 2 : 3;
                int room = (_scratch.Length - at) / size;
                if (room == 0) return at;
                int count = Math.Min(room, _left);
                if (size == 1)
                {
                    _scratch.AsSpan(at, count).Fill((byte)_ticks);
                    at += count;
                }
                else
                    for (int i = 0; i < count; i++) at = Replay.Put7Bit(_scratch, at, _ticks);
                _left -= count;
            }
        }

        private bool NextRun()
        {
            if (_runs.At < _take.TickRuns.Count)
            {
                int head = Replay.Read7Bit(ref _runs);
                _ticks += Replay.UnZigZag(head >> 1);
                _left = (head & 1) != 0 ? Replay.Read7Bit(ref _runs) + 2 : 1;
                return true;
            }
            if (_pendingDone || _take._runFrames == 0) return false;
            _pendingDone = true;
            _ticks = _take._runTicks;
            _left = _take._runFrames;
            return true;
        }
    }
}
