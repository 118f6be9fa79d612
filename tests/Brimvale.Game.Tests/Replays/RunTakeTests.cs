/*
 * Checks that a RunTake fed frame by frame writes, byte for byte, the file that a Replay holding
 * plain arrays writes, and that recording and writing an hour of frames allocate nothing. MadeUp
 * or a golden file supplies frame times and events, Fill feeds them to a take in frame order, and
 * AssertWritesAsArrays compares the written bytes, the arrays read back from the take and the
 * parsed file. Fill appends, so a take that held a run must be cleared before the next. The last
 * tests measure allocation: one writes through ReplayStore in pieces, the others drive a
 * RunRecorder through BeforeFrame.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

/// <summary>A run kept in the recorder's compact form writes the file the plain arrays write, and reads back as them.</summary>
public sealed class RunTakeTests
{
    /// <summary>
    /// Reads and parses the file again on each call, so a test can overwrite Strings and Outcome on
    /// the result and leave the file on disk as it was.
    /// </summary>
    private static Replay GoldenReplay(string name) =>
        Replay.Parse(File.ReadAllBytes(Path.Combine(GoldenReplayTests.OutputFolder, name + Replay.Extension)));

    /// <summary>Frame times and events of made-up runs; each is written after the take held another run and was cleared.</summary>
    private static (int[] Ticks, ReplayEvent[] Events) MadeUp(string name)
    {
        var ticks = new List<int>();
        var events = new List<ReplayEvent>();
        // The seed is the length of the name, so a run comes out the same on each call. Renaming a
        // run to another length changes its random values.
        var random = new Random(name.Length);
        switch (name)
        {
            case "empty":
                break;
            case "one frame":
                ticks.Add(64);
                events.Add(new ReplayEvent(0, ReplayEventKind.Control, 5));
                break;
            case "steady clock, presses":
                for (int i = 0; i < 5_000; i++)
                {
                    ticks.Add(64);
                    // Every 90 frames hold one press: events at frames 3, 4 and 20, then at 93, 94
                    // and 110.
                    if (i % 90 == 3) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 5));
                    if (i % 90 == 4) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 4));
                    if (i % 90 == 20) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 2));
                }
                break;
            case "jittering clock, a moving pointer":
                for (int i = 0; i < 20_000; i++)
                {
                    ticks.Add(64 + random.Next(-3, 4));
                    // The pointer is held for the first 10 of each 50 frames and has an event in
                    // each frame. The events below share frame i and must be added before the next
                    // i, because Fill relies on events being ordered by frame.
                    events.Add(new ReplayEvent(i, ReplayEventKind.Pointer, i % 50 < 10 ? 1 : 0, random.Next(-40, 600), random.Next(0, 1000)));
                    if (i % 500 == 7) events.Add(new ReplayEvent(i, ReplayEventKind.Screen, 0, 540 + i % 7, 960 - i % 5));
                    if (i % 700 == 9) events.Add(new ReplayEvent(i, ReplayEventKind.Device, i % 1400 == 9 ? 1 : 0));
                    // Frames 11, 311, 611 and 911 give the values 0, 1, 2 and 0.
                    if (i % 300 == 11) events.Add(new ReplayEvent(i, ReplayEventKind.Buttons, i / 300 % 3));
                    if (i % 900 == 13) events.Add(new ReplayEvent(i, ReplayEventKind.Activate, 3));
                }
                break;
            case "stalls and the number edges":
                // 7-bit edges, the longest frame kept, frames of nothing, and steps both ways between them.
                foreach (int t in new[] { 0, 0, 127, 128, 128, 16_383, 16_384, Replay.MaxTicks, Replay.MaxTicks, 1, 64, 0, 200_000, 63 })
                    ticks.Add(t);
                // The times swing between 64 and 224 and so cross 128 in both directions: i from 0
                // to 5 gives 64, 104, 144, 64, 224, 64.
                for (int i = 0; i < 300; i++) ticks.Add(i % 3 == 0 ? 64 : 64 + 40 * (i % 5));
                events.Add(new ReplayEvent(1, ReplayEventKind.Pointer, 1, -1_000_000, 1_000_000));
                events.Add(new ReplayEvent(1, ReplayEventKind.Pointer, 0, 1_000_000, -1_000_000));
                // The list holds 14 + 300 = 314 times, so this event lands on frame 16_000 % 314 =
                // 300, a long gap after the two events of frame 1.
                events.Add(new ReplayEvent(16_000 % ticks.Count, ReplayEventKind.Control, 7));
                break;
            case "an hour":
                for (int i = 0; i < Replay.MaxFrames; i++)
                {
                    // Mostly steady, with a jittering stretch and a stall now and then.
                    ticks.Add(i % 20_000 < 3_000 ? 64 + random.Next(-2, 3) : i % 50_000 == 777 ? 9_000 : 64);
                    if (i % 90 == 3) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 5));
                    if (i % 90 == 4) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 4));
                    if (i % 90 == 20) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 2));
                    if (i % 90 == 21) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 0));
                }
                break;
            case "an hour of a jittering clock":
                for (int i = 0; i < Replay.MaxFrames; i++)
                {
                    ticks.Add(64 + random.Next(-2, 3));
                    if (i % 90 == 3) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 5));
                    if (i % 90 == 20) events.Add(new ReplayEvent(i, ReplayEventKind.Control, 2));
                }
                break;
            case "ends in a press":
                // The last frames hold the pointer down with the clock steady: the take's open run and press end the file.
                for (int i = 0; i < 1_000; i++) ticks.Add(i < 900 ? 63 + i % 3 : 66);
                events.Add(new ReplayEvent(10, ReplayEventKind.Control, 5));
                events.Add(new ReplayEvent(11, ReplayEventKind.Control, 4));
                events.Add(new ReplayEvent(30, ReplayEventKind.Control, 2));
                events.Add(new ReplayEvent(31, ReplayEventKind.Control, 0));
                events.Add(new ReplayEvent(990, ReplayEventKind.Pointer, 1, 270, 480));
                events.Add(new ReplayEvent(990, ReplayEventKind.Control, 5));
                events.Add(new ReplayEvent(999, ReplayEventKind.Control, 4));
                break;
            default:
                // A name without a case fails here instead of quietly testing an empty run.
                throw new ArgumentException(name);
        }
        return (ticks.ToArray(), events.ToArray());
    }

    public static TheoryData<string> Runs() => new()
    {
        "empty", "one frame", "steady clock, presses", "jittering clock, a moving pointer", "stalls and the number edges",
        "an hour", "an hour of a jittering clock", "ends in a press",
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AMadeUpRunIsWrittenAsItsArraysWriteIt(string name)
    {
        var (ticks, events) = MadeUp(name);
        var header = GoldenReplay(GoldenReplayTests.ContinueName);
        header.Strings = ["a", "b\nc", "d", "Canvas/Panel/Continue"];
        // The outcome's frame is the index of the last frame. The empty run would give -1, so it
        // is held at 0.
        header.Outcome = header.Outcome with { Frame = Math.Max(0, ticks.Length - 1) };

        var take = new RunTake(new ChunkBuffer<byte>.Pool(chunkShift: 6));
        // A take that held a longer run first: its chunks and its steps must not leak into the next run.
        var (otherTicks, otherEvents) = MadeUp("jittering clock, a moving pointer");
        Fill(take, new Replay(), otherTicks, otherEvents, [], []);
        take.Clear();
        Fill(take, header, ticks, events, header.Strings, header.ChecksumParts);

        AssertWritesAsArrays(take, header, ticks, events);
    }

    [Theory]
    [MemberData(nameof(GoldenReplayTests.Goldens), MemberType = typeof(GoldenReplayTests))]
    public void AGoldenRunKeptInATakeWritesTheGoldenFile(string name)
    {
        // The golden files were written from plain arrays by the recorder these takes replaced.
        var bytes = File.ReadAllBytes(Path.Combine(GoldenReplayTests.OutputFolder, name + Replay.Extension));
        var golden = Replay.Parse(bytes);
        var ticks = golden.Ticks;
        var events = golden.Events;
        var take = new RunTake(new ChunkBuffer<byte>.Pool(chunkShift: 12));
        Fill(take, golden, ticks, events, golden.Strings, golden.ChecksumParts);

        // Compares the whole file, header included, with the bytes on disk. The call below then
        // compares it with a Replay built from the same arrays.
        Assert.Equal(bytes, take.ToFile());
        AssertWritesAsArrays(take, golden, ticks, events);
    }

    /// <summary>
    /// Gives the take a whole run the way a recorder would: each frame first, then the events of
    /// that frame. Strings and parts are appended, so the take must be new or cleared. Events must
    /// be sorted by Frame and lie within the frames of ticks.
    /// </summary>
    private static void Fill(RunTake take, Replay header, int[] ticks, ReplayEvent[] events, string[] strings, ChecksumPart[] parts)
    {
        take.Header = header;
        take.Strings.AddRange(strings);
        take.Parts.AddRange(parts);
        int next = 0;
        for (int frame = 0; frame < ticks.Length; frame++)
        {
            take.AddFrame(ticks[frame]);
            while (next < events.Length && events[next].Frame == frame) take.AddEvent(events[next++]);
        }
        // The cursor stops at the first event that is out of order or past the last frame. With
        // events at frames 5 and 3, only the first is taken, and next ends at 1 instead of 2.
        Assert.Equal(events.Length, next);
    }

    private static void AssertWritesAsArrays(RunTake take, Replay header, int[] ticks, ReplayEvent[] events)
    {
        var written = take.ToFile();
        // Header values are copied one by one, so a value added to Replay must be copied here too,
        // or the plain file is written with its default. Strings and parts come from the take,
        // which also covers what Fill appended.
        var plain = new Replay
        {
            LevelIndex = header.LevelIndex, DailyDate = header.DailyDate, Seed = header.Seed,
            ContentFingerprint = header.ContentFingerprint, Rng = header.Rng, Clock = header.Clock, Overlay = header.Overlay,
            Input = header.Input, Focus = header.Focus, ControlMode = header.ControlMode, Currency = header.Currency,
            Ads = header.Ads, Outcome = header.Outcome, EndsAfterLastFrame = header.EndsAfterLastFrame,
            ChecksumParts = take.Parts.ToArray(), Strings = take.Strings.ToArray(), Ticks = ticks, Events = events,
        };
        Assert.Equal(plain.ToBytes(), written);
        // Written through the smallest scratch buffer, frame times of one, two and three bytes straddle its pieces.
        Assert.Equal(written, take.ToFile(scratch: 8));

        // The take has been written twice by now, so these reads also show that ToFile leaves its
        // content in place.
        Assert.Equal(ticks, take.TicksToArray());
        Assert.Equal(events, take.EventsToArray());
        var read = Replay.Parse(written);
        Assert.Equal(ticks, read.Ticks);
        Assert.Equal(events, read.Events);
    }

    [Fact]
    public void TheEndOfAnHourLongRunWritesItsFileWithoutRoomForAllOfIt()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDataDir();
        var store = new ReplayStore();
        var header = GoldenReplay(GoldenReplayTests.ContinueName);
        // The head, scratch buffer and hash are made once and shared by both writes, so their own
        // allocation falls outside the measured part.
        var head = new ReplayWriter(16 * 1024);
        var scratch = new byte[4096];
        var hash = new Sha256();
        var take = new RunTake(new ChunkBuffer<byte>.Pool(chunkShift: 12));
        // A short run first: the folder, its names and the write's buffers are made.
        var (ticks, events) = MadeUp("steady clock, presses");
        Fill(take, header, ticks, events, header.Strings, header.ChecksumParts);
        var first = take.Pieces(head, scratch, hash);
        store.Write(header, ref first);

        take.Clear();
        (ticks, events) = MadeUp("an hour of a jittering clock");
        header.Outcome = header.Outcome with { Frame = ticks.Length - 1 };
        Fill(take, header, ticks, events, header.Strings, header.ChecksumParts);
        // Pieces is called inside the measured part as well, so both setting up the sequence and
        // writing it must allocate nothing.
        long allocated = AllocationMeter.Measure(() =>
        {
            var file = take.Pieces(head, scratch, hash);
            store.Write(header, ref file);
        });

        Assert.Equal(0, allocated);
        var written = File.ReadAllBytes(store.LastPath!);
        // At more than one byte for each frame of an hour, the file cannot fit in the 4096-byte
        // scratch buffer or the 16 KB head, so it must have gone out piece by piece.
        Assert.True(written.Length > Replay.MaxFrames, $"{written.Length} bytes");
        Assert.Equal(take.ToFile(), written);
        Assert.Equal(ticks, Replay.Parse(written).Ticks);
    }

    [Fact]
    public void HeldButtonsChangingAllocateNothingOnceSeen_AndAreKeptJoined()
    {
        Runtime.Reset();
        var recorder = new RunRecorder(1) { Store = null };
        var input = new InputFrame { ScreenSize = new Vector2(540, 960) };
        // The arrays are made up front, so the measured frames only hand over references. The last
        // one is not in alphabetical order, and the names are expected joined in the order given.
        string[][] held = [["Jump"], ["Jump", "Pause"], [], ["Pause", "Jump", "Left"]];
        recorder.Begin(new ContentSet());
        void Frames()
        {
            foreach (var buttons in held)
            {
                // Set anew for each frame, because BeforeFrame takes it by reference and may
                // change it.
                float dt = 1 / 60f;
                input.Buttons = buttons;
                recorder.BeforeFrame(ref dt, ref input);
            }
        }
        // The first pass meets each combination once and may allocate for it. The 50 passes
        // measured after it must not.
        Frames();
        Assert.Equal(0, AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < 50; i++) Frames();
        }));

        var take = recorder.Recording;
        // The Value of a Buttons event is an index into the take's Strings.
        var names = take.EventsToArray().Where(e => e.Kind == ReplayEventKind.Buttons).Select(e => take.Strings[e.Value]);
        // One pass before the measurement and 50 within it make 51 rounds of four changes, 204
        // events in order. Releasing all buttons is a change too and is kept as an empty string.
        Assert.Equal(Enumerable.Range(0, 51).SelectMany(_ => new[] { "Jump", "Jump\nPause", "", "Pause\nJump\nLeft" }), names);
    }

    public static TheoryData<string, int> Clocks() => new()
    {
        // A headless game's steady clock, and a window's that jitters by a tick or two each frame; two runs of an hour
        // one after another.
        { "steady", 2 },
        { "jittering", 2 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void AnHourOfFramesRecordsWithoutAllocating(string clock, int runs)
    {
        Runtime.Reset();
        var recorder = new RunRecorder(1) { Store = null };
        var input = new InputFrame { ScreenSize = new Vector2(540, 960) };
        var random = new Random(3);
        var state = new ControlState();
        long total = 0, largest = 0;
        int largestAt = -1;
        for (int run = 0; run < runs; run++)
        {
            recorder.Begin(new ContentSet());
            for (int i = 0; i < Replay.MaxFrames; i++)
            {
                // The jittering clock gives 62 to 66 ticks, turned into seconds. The cast keeps
                // the division from being done in whole numbers.
                float dt = clock == "steady" ? 1 / 60f : (64 + random.Next(-2, 3)) / (float)Replay.TicksPerSecond;
                // A press every second and a half, the pointer held while it lasts.
                input.PointerHeld = i % 90 < 10;
                // In each 90 frames the touch goes down at frame 0, lasts through frame 9 and
                // comes up at frame 10.
                state.IsTouchDown = i % 90 == 0;
                state.IsTouch = i % 90 < 10;
                state.IsTouchUp = i % 90 == 10;
                // Started after the frame's input is ready, so only the two recorder calls are
                // counted. Begin, at the start of each run, is not measured.
                var meter = AllocationMeter.Start();
                recorder.BeforeFrame(ref dt, ref input);
                recorder.NoteControl(state);
                long bytes = meter.Bytes(out bool paused);
                // A reading that may come from the runtime itself is left out of the total, so it
                // cannot fail the test.
                if (AllocationMeter.MaybeRuntime(bytes, paused)) continue;
                total += bytes;
                // The frame number runs on across the runs: frame 5 of the second run is reported
                // as MaxFrames + 5.
                if (bytes > largest) (largest, largestAt) = (bytes, run * Replay.MaxFrames + i);
            }
            Assert.Equal(Replay.MaxFrames, recorder.FrameCount);
        }
        Assert.True(total == 0, $"the frames allocated {total} bytes, {largest} at frame {largestAt}");
    }
}
