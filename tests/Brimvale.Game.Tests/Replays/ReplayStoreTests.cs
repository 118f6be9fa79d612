using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

/// <summary>The replays folder keeps the newest runs and every win, whatever it held before, and its upkeep makes no strings.</summary>
public sealed class ReplayStoreTests
{
    private static Replay Run(int level, bool win) => new()
    {
        LevelIndex = level,
        Outcome = new RunOutcome(win ? RunOutcomeKind.Win : RunOutcomeKind.Death, win ? 100 : 40, 3, 1, 0),
        Rng = Rng.Capture(),
    };

    private static string[] Names(string folder) =>
        Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void AFolderOfEarlierRunsIsPrunedToTheNewestAndEveryWin_EvenWhenTheClockGoesBack()
    {
        using var data = new TempDataDir();
        var folder = Path.Combine(data.Path, ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        // An earlier session's runs: 25 deaths and 3 wins, and files that are not the store's.
        var earlier = new List<string>();
        for (int i = 0; i < 28; i++)
        {
            var name = $"20261223-1000{i:00}-000-{i:000}-level1-{(i % 10 == 0 ? "win" : "death40")}{Replay.Extension}";
            File.WriteAllBytes(Path.Combine(folder, name), [1]);
            earlier.Add(name);
        }
        var foreign = new[] { "notes.txt", new string('x', 120) + Replay.Extension };
        foreach (var f in foreign) File.WriteAllBytes(Path.Combine(folder, f), [2]);

        var clock = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);
        var store = new ReplayStore { UtcNow = () => clock };
        var written = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            clock = clock.AddSeconds(1);
            var path = store.Save(Run(i, win: i == 2));
            Assert.Equal(Path.Combine(folder, Path.GetFileName(path)), path);
            Assert.Equal(path, store.LastPath);
            written.Add(Path.GetFileName(path));
        }
        // A run whose clock went back behind every kept run (not a win) falls out at once; a win stays.
        clock = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        var back = Path.GetFileName(store.Save(Run(7, win: false)));
        var backWin = Path.GetFileName(store.Save(Run(8, win: true)));

        // The newest twenty: the six new runs and the fourteen newest earlier ones; older wins stay too.
        var expected = new SortedSet<string>(written, StringComparer.Ordinal);
        expected.UnionWith(earlier.GetRange(earlier.Count - 14, 14));
        expected.UnionWith(earlier.Where(n => n.Contains("-win.")));
        expected.UnionWith(foreign);
        expected.Add(backWin);
        Assert.DoesNotContain(back, Names(folder));
        Assert.Equal(expected.ToArray(), Names(folder));
    }

    [Fact]
    public void SavesAfterTheFirstMakeNoStringsOrHandles_AndEachFileIsWhole()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDataDir();
        var clock = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);
        var store = new ReplayStore { UtcNow = () => clock };
        var bytes = Run(0, win: false).ToBytes();
        var replays = Enumerable.Range(0, 4).Select(i => Run(i, win: i == 3)).ToArray();
        // Enough runs first that the oldest have been removed once.
        for (int i = 0; i <= ReplayStore.KeepRecent; i++)
        {
            clock = clock.AddSeconds(1);
            store.Write(replays[0], bytes);
        }
        var folder = Path.GetDirectoryName(store.LastPath)!;

        var allocated = new long[40];
        for (int i = 0; i < allocated.Length; i++)
        {
            clock = clock.AddSeconds(1);
            bytes[^1] = (byte)i;
            allocated[i] = AllocationMeter.Measure(() => store.Write(replays[i % 4], bytes));
        }
        Assert.True(allocated.All(b => b == 0), $"saves allocated {string.Join(", ", allocated)} bytes");

        // Twenty newest plus the wins among the older ones, and the last one holds the last bytes.
        var names = Names(folder);
        Assert.Equal(20 + Enumerable.Range(0, 20).Count(i => i % 4 == 3), names.Length);
        Assert.Equal(bytes, File.ReadAllBytes(store.LastPath!));
        Assert.DoesNotContain(names, n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteThatFailsLeavesNoTempFileAndTheNextOneWorks()
    {
        using var data = new TempDataDir();
        var folder = Path.Combine(data.Path, "some");
        var files = new AtomicFile.Folder(folder, ".bvr.tmp");
        // A folder where the file should be: the rename fails.
        Directory.CreateDirectory(Path.Combine(folder, "taken.bvr", "inside"));
        Assert.ThrowsAny<IOException>(() => files.Write("taken.bvr", [1, 2, 3]));
        Assert.Equal(new[] { "taken.bvr" }, Directory.GetFileSystemEntries(folder).Select(e => Path.GetFileName(e)).ToArray());

        // The folder went away: the next write makes it again, and writing a name again replaces the file whole.
        Directory.Delete(folder, recursive: true);
        files.Write("a.bvr", [1, 2, 3]);
        files.Write("a.bvr", [4, 5]);
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(Path.Combine(folder, "a.bvr")));
        Assert.True(files.Delete("a.bvr"));
        Assert.False(files.Delete("a.bvr"));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../up.bvr")]
    [InlineData("a/b.bvr")]
    public void ANameThatIsNotAFileOfTheFolderIsRefused(string name)
    {
        using var data = new TempDataDir();
        var files = new AtomicFile.Folder(data.Path, ".tmp");
        Assert.Throws<ArgumentException>(() => files.Write(name, [1]));
        Assert.Throws<ArgumentException>(() => files.Delete(name));
    }

    [Theory]
    [InlineData(6, 0, RunOutcomeKind.Death, 63, "level7-death63")]
    [InlineData(0, 0, RunOutcomeKind.Win, 100, "level1-win")]
    [InlineData(12, 0, RunOutcomeKind.Abandoned, 4, "level13-left4")]
    [InlineData(3, 20261223, RunOutcomeKind.Win, 100, "daily20261223-win")]
    public void AReplayIsNamedByWhenItEndedItsCounterLevelAndOutcome(int level, int daily, RunOutcomeKind kind, int percent, string tail)
    {
        var store = new ReplayStore { UtcNow = () => new DateTime(2026, 12, 24, 3, 15, 0, 123, DateTimeKind.Utc) };
        var name = store.FileName(new Replay { LevelIndex = level, DailyDate = daily, Outcome = new RunOutcome(kind, percent, 1, 1, 0) });
        Assert.Matches(@"^20261224-031500-123-\d{3}-" + tail + @"\.bvr$", name);
    }
}
