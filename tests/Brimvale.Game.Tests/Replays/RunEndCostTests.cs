using System.Collections;
using System.Numerics;
using System.Reflection;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

/// <summary>The end of a run and a long recording cost no new arrays, and what they write is the same file as before.</summary>
public sealed class RunEndCostTests
{
    // The recording, the checksum, the log line, the run-end event (its name new or not), the replay's write, its
    // path and the folder's upkeep make nothing on Linux, from the first run end of a scene and of a replay folder
    // on (elsewhere the write's handle and path are made: 384 to 608 bytes).
    private static readonly long RunEndFloor = OperatingSystem.IsLinux() ? 0 : 800;

    [Fact]
    public void EveryRunEndTheFirstIncludedAllocatesNothingOnLinux_AndWritesTheRunItRecorded()
    {
        var files = new List<(string Path, Replay Replay)>();
        byte[] lastFile;
        var ends = new List<long>();
        var paused = new List<bool>();
        // The bot plays runs one after another.
        GameScene.ConfigureAutoplay = bot => bot.RecklessFrom = bot.RecklessUntil = 0.2f;
        using (var run = new GameRun(ads: "never", seed: 3, level: 0, autoplay: true, keepFileSink: true))
        {
            GameScene.ConfigureAutoplay = null;
            var recorder = ReplaySession.Recorder!;
            var meter = new RecorderMeter { Recorder = recorder };
            GameLoop.Filter = meter;
            for (int k = 0; k < 4; k++)
            {
                var before = recorder.LastPath;
                int frames = meter.Frames;
                run.Until(() => recorder.LastPath != before, 240, "the end of run " + (k + 1));
                Assert.True(meter.Frames > frames, "the run's frames did not go through the meter");
                ends.Add(meter.Last);
                paused.Add(meter.LastPaused);
                files.Add((recorder.LastPath!, recorder.LastReplay!));
            }
            foreach (var (path, replay) in files)
                Assert.Equal(replay.ToBytes(), File.ReadAllBytes(path));
            lastFile = File.ReadAllBytes(files[^1].Path);
        }

        // A collection that stopped the thread during a run end may have added up to a buffer to its count.
        for (int i = 0; i < ends.Count; i++)
            Assert.True(ends[i] <= RunEndFloor + (paused[i] ? AllocationMeter.AllocationBuffer : 0),
                $"run ends allocated {string.Join(", ", ends)} bytes (paused by a collection: {string.Join(", ", paused)})");
        // Each run is its own: the takes were not mixed up when the buffers went round.
        Assert.Equal(4, files.Select(f => f.Path).Distinct().Count());
        Assert.All(files, f => Assert.Equal(f.Replay.FrameCount - 1, f.Replay.Outcome.Frame));

        var played = ReplayRun.Play(Replay.Parse(lastFile));
        Assert.True(played.ExitCode == ReplayPlayer.Match, played.Message);
        Assert.Equal(files[^1].Replay.Outcome.Summary, played.Message);
    }

    [Theory]
    [InlineData(RunOutcomeKind.Win, 100, 1)]
    [InlineData(RunOutcomeKind.Win, 100, 0)]
    [InlineData(RunOutcomeKind.Death, 63, 2)]
    [InlineData(RunOutcomeKind.Abandoned, 4, 1_000_000)]
    public void TheRunEndEventIsNamedByTheOutcomesSummary(RunOutcomeKind kind, int percent, int points)
    {
        var outcome = new RunOutcome(kind, percent, points, 1, 0);
        Assert.Equal("Run end: " + outcome.Summary, RunRecorder.RunEndEvent(outcome));
    }

    [Theory]
    [MemberData(nameof(GoldenReplayTests.Goldens), MemberType = typeof(GoldenReplayTests))]
    public void AGoldenFileWrittenAgainIsTheSameBytes(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(GoldenReplayTests.OutputFolder, name + Replay.Extension));
        Assert.Equal(bytes, Replay.Parse(bytes).ToBytes());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(16 * 5 + 3)]
    public void AChunkBufferKeepsItsValuesAcrossChunksAndReusesChunksOnceCleared(int count)
    {
        var pool = new ChunkBuffer<int>.Pool(chunkShift: 4);
        var a = new ChunkBuffer<int>(pool);
        for (int i = 0; i < count; i++) a.Add(i * 7);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i * 7), a.ToArray());
        Assert.Equal(count, Enumerable.Range(0, a.ChunkCount).Sum(c => a.Chunk(c).Length));
        if (count > 0) Assert.Equal((count - 1) * 7, a[count - 1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => a[count]);

        a.Clear();
        var b = new ChunkBuffer<int>(pool);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) b.Add(-i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.Equal(Enumerable.Range(0, count).Select(i => -i), b.ToArray());
    }

    [Fact]
    public void AnHourLongRecordingGrowsWithoutAllocatingInItsFrames()
    {
        Runtime.Reset();
        var recorder = new RunRecorder(1) { Store = null };
        var input = new InputFrame { ScreenSize = new Vector2(540, 960) };
        recorder.Begin(new ContentSet());
        for (int i = 0; i < 10; i++)
        {
            float dt = 1 / 60f;
            input.PointerHeld = i % 2 == 0;
            recorder.BeforeFrame(ref dt, ref input);
        }
        recorder.Begin(new ContentSet());
        long largest = 0, total = 0;
        for (int i = 0; i < Replay.MaxFrames; i++)
        {
            float dt = 1 / 60f;
            input.PointerHeld = i % 90 < 10;
            var meter = AllocationMeter.Start();
            recorder.BeforeFrame(ref dt, ref input);
            long bytes = meter.Bytes(out bool paused);
            // A collection that stopped the thread may have added up to a buffer to the frame's count.
            largest = Math.Max(largest, paused ? bytes - AllocationMeter.AllocationBuffer : bytes);
            total += bytes;
        }
        Assert.Equal(Replay.MaxFrames, recorder.FrameCount);
        // A frame at most takes a new chunk of ticks (4 096 of 4 bytes) and one of events (1 024 of 20 bytes);
        // nothing recorded is copied to grow.
        Assert.True(largest <= 4096 * 4 + 1024 * 20 + 2 * 32, $"a frame allocated {largest} bytes");
        Assert.True(total < 1_000_000, $"an hour of frames allocated {total} bytes");
    }
}
