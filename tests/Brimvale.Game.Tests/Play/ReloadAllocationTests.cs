using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Once warm, a reload renews what the last scene built instead of building it again.</summary>
public sealed class ReloadAllocationTests
{
    private static long Reload(GameRun run)
    {
        run.StartRun();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.RestartFromPause();
        run.UntilTitle();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The level option sets the first scene only; the reloads play the stored level: a new player's (level 1),
    // or the largest, for a player who got there.
    [Theory]
    [InlineData(null)]
    [InlineData(37)]
    public void EveryReloadFromTheFirstAllocatesATenthOfAFreshBuildAtMost(int? stored)
    {
        // The shipped content is loaded once for all tests; what is measured is the scene itself.
        _ = GameRun.Shipped;
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var run = new GameRun(seed: 2, level: 37);
        run.UntilTitle();
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        if (stored is int level) Prefs.SetInt(StoredKeys.CurrentLevel, level);
        // The first reload of the session too: what renewing needs was made by the first build.
        var reloads = Enumerable.Range(0, 5).Select(_ => Reload(run)).ToList();
        Assert.Equal(stored ?? 0, run.State.CurrentLevel);
        Assert.All(reloads, bytes => Assert.True(bytes <= first / 10,
            $"a reload allocated {bytes / 1024} KB against {first / 1024} KB for the first build ({string.Join(", ", reloads.Select(b => b / 1024))} KB)"));
    }
}
