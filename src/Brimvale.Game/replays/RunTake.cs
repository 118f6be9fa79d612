using System.Runtime.InteropServices;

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
        _runTicks = _runFrames = _lastRunTicks = 0;
        _encoder = default;
    }

    public void AddFrame(int ticks)
    {
        Frames++;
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

    private struct IntoFile : ITickRun
    {
        public ReplayWriter Writer;

        public void Add(int ticks, int frames) => Writer.Write7BitEncodedInt(ticks, frames);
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

    public void WriteTo(ReplayWriter w)
    {
        Replay.BeginFile(w);
        Header.WriteStart(w, CollectionsMarshal.AsSpan(Parts),
            CollectionsMarshal.AsSpan(Strings));
        w.Write(Frames);
        var file = new IntoFile { Writer = w };
        ForEachRun(ref file);
        w.Write(EventCount);
        for (int c = 0; c < EventBytes.ChunkCount; c++) w.Write(EventBytes.Chunk(c));
        w.End();
    }
}
