using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Once warm, a reload renews what the last scene built instead of building it again.</summary>
public sealed class ReloadAllocationTests
{
    private static long Reload(GameRun run)
    {
        run.StartRun();
        int loads = Runtime.Current.Scenes.LoadCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.UI.PauseScreen.Pause();
        run.UI.PauseScreen.RestartLevel();
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 10, "the reload");
        run.UntilTitle();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void EveryReloadFromTheFirstAllocatesATenthOfAFreshBuildAtMost()
    {
        // The shipped content is loaded once for all tests; what is measured is the scene itself.
        _ = GameRun.Shipped;
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var run = new GameRun(seed: 2, level: 37);
        run.UntilTitle();
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        // The first reload of the session too: what renewing needs was made by the first build.
        // (The level option sets the first scene only; these reloads play the stored level, level 1.)
        var reloads = Enumerable.Range(0, 5).Select(_ => Reload(run)).ToList();
        Assert.Equal(0, run.State.CurrentLevel);
        Assert.All(reloads, bytes => Assert.True(bytes <= first / 10,
            $"a reload allocated {bytes / 1024} KB against {first / 1024} KB for the first build ({string.Join(", ", reloads.Select(b => b / 1024))} KB)"));
    }
}
