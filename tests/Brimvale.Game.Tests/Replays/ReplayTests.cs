/*
 * Records autoplayed and hand-driven runs, plays them back and checks that exit code and message
 * agree with the recorded outcome. The other tests damage or edit a recording and check that
 * parsing, opening or playback names the reason; two more cover the content fingerprint and which
 * runs the store keeps. Several tests share one recording, made on first use and cached in a
 * static field. A test that edits it first parses its own copy from the bytes, because events and
 * fields are changed in place and would otherwise leak into the tests that follow.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

/// <summary>Runs are recorded as they are played and play back to the same end.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Stays null until a recording succeeds: if Record throws, nothing is assigned and the next
    /// test to ask records again.
    /// </summary>
    private static (Replay Replay, string? Path, List<string> Analytics)? _seven;

    /// <summary>The first autoplayed run of a --seed 7 session (a win of level 1), recorded once for the tests here.</summary>
    private static (Replay Replay, string? Path, List<string> Analytics) Seven => _seven ??= Record();

    private static (Replay, string?, List<string>) Record()
    {
        var recorded = ReplayRun.RecordAutoplay(seed: 7, level: 0);
        // Playback tests need only the replay, but a run that was never saved to disk should fail
        // here, before it is cached.
        Assert.NotNull(recorded.Path);
        return recorded;
    }

    [Fact]
    public void AnAutoplayedRunLeavesAReplayThatPlaysBackToTheOutcomeAnalyticsReported()
    {
        var (replay, path, analytics) = Seven;
        Assert.Contains(ReplayStore.FolderName, path);
        Assert.Contains("design Run end: " + replay.Outcome.Summary, analytics);
        // A size budget: the whole level 1 run has to fit in under 100,000 bytes.
        Assert.True(replay.ToBytes().Length < 100_000, $"a run costs {replay.ToBytes().Length} bytes");

        // Goes through bytes and back, so playback can use only what the file format carries, not
        // state left in the recorded object.
        var played = ReplayRun.Play(Replay.Parse(replay.ToBytes()));

        Assert.True(played.ExitCode == ReplayPlayer.Match, played.Message);
        Assert.Equal(replay.Outcome.Summary, played.Message);
    }

    [Fact]
    public void APlayersPointerKeysAndPausePlayBackAsRecorded()
    {
        Replay replay;
        // The recorded game is disposed before playback starts; the replay outlives it because it
        // is parsed from bytes inside the block.
        using (var run = new GameRun(seed: 11))
        {
            run.UntilTitle();
            // Keyboard focus on the title (arrows, then back to the start by pointer), a click on the start area.
            run.Press(UiFocus.Down);
            run.Step(3);
            run.Press(UiFocus.Right);
            run.Step(3);
            run.Pointer = new System.Numerics.Vector2(270, 300);
            run.Step(2);
            run.Click();
            var recorder = ReplaySession.Recorder!;
            // Stops at the first finished run, or gives up after 5,400 frames, in which case the
            // null check below fails.
            for (int frame = 0; frame < 60 * 90 && recorder.LastReplay == null; frame++)
            {
                // The pointer is held for 7 frames of every 70. Both pause presses, at frames 30
                // and 60, fall while it is up, and its x runs from 270 to 282 so that pointer
                // movement is recorded too.
                run.Held = frame % 70 < 7;
                if (frame == 30 || frame == 60) run.Press(GameKeys.Pause);
                run.Pointer = new System.Numerics.Vector2(270 + frame % 13, 480);
                run.Step();
            }
            Assert.NotNull(recorder.LastReplay);
            replay = Replay.Parse(recorder.LastReplay!.ToBytes());
        }
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.Pointer);
        Assert.Contains(replay.Strings, s => s.Contains(GameKeys.Pause));

        var played = ReplayRun.Play(replay);

        Assert.True(played.ExitCode == ReplayPlayer.Match, played.Message);
        Assert.Equal(replay.Outcome.Summary, played.Message);
    }

    [Fact]
    public void ADailyRunPlaysBackOnItsDatesTower()
    {
        // The level passed is 0, yet the recording must carry the level that DailyTower derives
        // from the date.
        var (replay, _, analytics) = ReplayRun.RecordAutoplay(seed: 5, level: 0, daily: 20261223, recklessFrom: 0.2f);
        Assert.Equal(20261223, replay.DailyDate);
        Assert.Equal(DailyTower.LevelIndex(20261223), replay.LevelIndex);
        Assert.Contains("progression Start Daily 20261223", analytics);

        var played = ReplayRun.Play(Replay.Parse(replay.ToBytes()));

        Assert.True(played.ExitCode == ReplayPlayer.Match, played.Message);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 6)]
    [InlineData(2, -3)]
    [InlineData(-1, 30)]
    public void AMovedPressEitherMatchesOrSaysWhatDiffers(int press, int shift)
    {
        var replay = Replay.Parse(Seven.Replay.ToBytes());
        var presses = new List<int>();
        for (int i = 0; i < replay.Events.Length; i++)
            if (replay.Events[i].Kind == ReplayEventKind.Control && (replay.Events[i].Value & 1) != 0) presses.Add(i);
        Assert.True(presses.Count > 3, "the run has presses to move");
        // A negative number counts from the end: with 10 presses, -1 picks index 9. The check
        // above keeps 0, 1 and 2 in range.
        int index = presses[press < 0 ? presses.Count + press : press];
        // Move the whole press (down, hold and release) so the file stays in frame order.
        int first = index, last = index;
        // An event with bit 4 set is followed by more of the same press, so the range grows until
        // a control event lacks that bit or another kind of event comes next.
        while (last + 1 < replay.Events.Length && replay.Events[last + 1].Kind == ReplayEventKind.Control
               && (replay.Events[last].Value & 4) != 0) last++;
        // The neighbouring events bound the move. With the previous event at frame 49, a press at
        // 50 shifted by -3 lands on 49, so the real shift can be smaller than asked, or none.
        int lo = first > 0 ? replay.Events[first - 1].Frame : 0;
        int hi = last + 1 < replay.Events.Length ? replay.Events[last + 1].Frame : replay.FrameCount - 1;
        for (int i = first; i <= last; i++)
            replay.Events[i].Frame = Math.Clamp(replay.Events[i].Frame + shift, lo, hi);

        var played = ReplayRun.Play(Replay.Parse(replay.ToBytes()));

        // Either result is accepted, since a small shift may not change the outcome. A mismatch
        // must still add more than five characters after the prefix, so a bare "does not match"
        // fails.
        if (played.ExitCode == ReplayPlayer.Match) Assert.Equal(replay.Outcome.Summary, played.Message);
        else
        {
            Assert.Equal(ReplayPlayer.Mismatch, played.ExitCode);
            Assert.StartsWith("replay does not match: ", played.Message);
            Assert.True(played.Message.Length > "replay does not match: ".Length + 5, played.Message);
        }
    }

    [Fact]
    public void ARunWithoutItsLaterPressesIsReportedAsAMismatch()
    {
        var replay = Replay.Parse(Seven.Replay.ToBytes());
        int firstPress = Array.FindIndex(replay.Events, e => e.Kind == ReplayEventKind.Control);
        var kept = new List<ReplayEvent>();
        // Keeps control events only at the three positions starting with the first one: if that is
        // index 4, those at 4 to 6 stay and those from 7 on go. Other kinds of event all stay.
        for (int i = 0; i < replay.Events.Length; i++)
            if (replay.Events[i].Kind != ReplayEventKind.Control || i < firstPress + 3) kept.Add(replay.Events[i]);
        replay.Events = kept.ToArray();

        var played = ReplayRun.Play(Replay.Parse(replay.ToBytes()));

        Assert.Equal(ReplayPlayer.Mismatch, played.ExitCode);
        Assert.Contains("recorded win", played.Message);
    }

    /// <summary>
    /// The reasons also fix which check speaks first: a file one byte short must be called cut
    /// short, not damaged, and a changed version must be named as such.
    /// </summary>
    public static IEnumerable<object[]> Damage() => new[]
    {
        new object[] { "cut", "cut short" },
        new object[] { "half", "cut short" },
        new object[] { "flip", "damaged" },
        new object[] { "magic", "not a replay file" },
        new object[] { "version", "version 9" },
        new object[] { "tail", "bytes after its end" },
        new object[] { "empty", "not a replay file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrTruncatedFileIsRefusedWithItsReason(string how, string reason)
    {
        var bytes = Seven.Replay.ToBytes();
        // Any name without its own arm, here "empty", gives a file of zero bytes.
        byte[] bad = how switch
        {
            "cut" => bytes[..^1],
            "half" => bytes[..(bytes.Length / 2)],
            "flip" => Flip(bytes, bytes.Length / 2),
            "magic" => Flip(bytes, 0),
            "version" => WithVersion(bytes, 9),
            "tail" => [.. bytes, 0],
            _ => Array.Empty<byte>(),
        };
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(bad));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("date", "daily date")]
    [InlineData("clock", "clock")]
    [InlineData("level", "level")]
    [InlineData("screen", "input")]
    public void AWholeFileWithValuesNoRunCanStartFromIsRefused(string what, string reason)
    {
        // Written by this code, so its length and checksum are right: only the values are wrong.
        var replay = Replay.Parse(Seven.Replay.ToBytes());
        // Each case spoils one field: month 13 and day 99, a time scale that is not a number, a
        // negative level, a screen of zero width.
        switch (what)
        {
            case "date": replay.DailyDate = 20261399; break;
            case "clock": replay.Clock = replay.Clock with { TimeScale = float.NaN }; break;
            case "level": replay.LevelIndex = -4; break;
            case "screen": replay.Input = replay.Input with { ScreenSize = new System.Numerics.Vector2(0, 960) }; break;
        }
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(replay.ToBytes()));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ATruncatedCopyOnDiskCannotBeOpenedAndNamesTheFile()
    {
        using var data = new TempDataDir();
        var path = data.File("cut.bvr");
        File.WriteAllBytes(path, Seven.Replay.ToBytes()[..40]);

        // Unlike Parse, opening reports a bad file by returning false with a message, which must
        // name the file as well as the reason.
        Assert.False(ReplayPlayback.TryOpen(path, GameRun.Shipped, out _, out var error));
        Assert.Contains("cut.bvr", error);
        Assert.Contains("cut short", error);
        // Pins the number itself, so renumbering the constant fails here.
        Assert.Equal(2, ReplayPlayback.BadFile);
    }

    [Fact]
    public void ARecordingOfOtherContentIsRefused()
    {
        using var data = new TempDataDir();
        var replay = Replay.Parse(Seven.Replay.ToBytes());
        // Changed before the bytes are written, so the file itself is whole and the refusal has to
        // come from comparing it with the loaded content.
        replay.ContentFingerprint = new byte[32];
        var path = data.File("other.bvr");
        File.WriteAllBytes(path, replay.ToBytes());

        Assert.False(ReplayPlayback.TryOpen(path, GameRun.Shipped, out _, out var error));
        Assert.Contains("recorded with other content", error);
    }

    [Fact]
    public void TheContentFingerprintFollowsTheFiles()
    {
        var a = new ContentLoader(new TemplateRegistry()).Load(new[] { ("a.json", """{ "assets": [] }""") });
        // One extra space leaves the JSON's meaning alone but must change the fingerprint. Merely
        // reformatting a content file therefore makes earlier recordings refuse to open.
        var b = new ContentLoader(new TemplateRegistry()).Load(new[] { ("a.json", """{ "assets": [ ] }""") });
        var a2 = new ContentLoader(new TemplateRegistry()).Load(new[] { ("a.json", """{ "assets": [] }""") });
        Assert.Equal(a.Fingerprint, a2.Fingerprint);
        Assert.NotEqual(a.Fingerprint, b.Fingerprint);
    }

    [Fact]
    public void TheStoreKeepsTheLastTwentyRunsAndEveryWin()
    {
        // The store is not handed this folder but writes beneath it while it exists, so it has to
        // be created before the first save.
        using var data = new TempDataDir();
        var clock = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);
        var store = new ReplayStore { UtcNow = () => clock };
        var wins = new List<string>();
        var all = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            clock = clock.AddSeconds(1);
            // Wins fall on runs 0, 7, 14, 21 and 28.
            bool win = i % 7 == 0;
            var replay = new Replay
            {
                LevelIndex = i,
                Outcome = new RunOutcome(win ? RunOutcomeKind.Win : RunOutcomeKind.Death, win ? 100 : 40, 3, 1, 0),
                Rng = Rng.Capture(),
            };
            var path = store.Save(replay);
            all.Add(path);
            if (win) wins.Add(path);
        }

        var kept = store.List();
        // The newest twenty are runs 10 to 29. Wins 14, 21 and 28 are already among them, so the
        // union adds only 0 and 7, making 22 files.
        var expected = new HashSet<string>(all.GetRange(10, 20));
        expected.UnionWith(wins);
        Assert.Equal(expected.OrderBy(p => p), kept.OrderBy(p => p));
        Assert.All(kept, p => Assert.Equal(Replay.Extension, Path.GetExtension(p)));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero mask changes the byte whatever it held, so the damage can never be a
        // no-op.
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] WithVersion(byte[] bytes, ushort version)
    {
        var copy = (byte[])bytes.Clone();
        // Overwrites the two bytes at offset 4 and recomputes nothing else, so the length stays
        // the same.
        BitConverter.GetBytes(version).CopyTo(copy, 4);
        return copy;
    }
}
