using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using Brimvale.Testing;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// After a reload the loading card fades out, the title screen comes up with its texts and controls, and the start
/// press begins the run. Once the first reload has made the screens' handlers and texts, none of those frames
/// allocates; only the load's own frames (the tower build) are left out.
/// </summary>
public sealed class TitleAfterReloadCostTests
{
    private const int LoadFrames = 3;

    private static bool TitleUp(GameRun run) =>
        run.UI.TapToStartScreen.IsVisible && LoadingScreen.Instance is not { IsCovering: true };

    // Bytes of each frame from the end of the load to a second after the start press, the paused readings a
    // collection may have moved left out; "frame n: bytes" for those that allocated.
    private static List<string> AllocatingFrames(GameRun run)
    {
        var allocating = new List<string>();
        var frames = new long[1200];
        var paused = new bool[frames.Length];
        int n = 0;
        void Measured(Action step)
        {
            var meter = AllocationMeter.Start();
            step();
            frames[n] = meter.Bytes(out paused[n]);
            n++;
        }
        run.Step(LoadFrames);
        while (!TitleUp(run) && n < 600) Measured(() => run.Step());
        Assert.True(TitleUp(run), "the title screen after the reload");
        for (int i = 0; i < 10; i++) Measured(() => run.Step());
        run.Held = true;
        Measured(() => run.Step());
        run.Held = false;
        for (int i = 0; i < 60; i++) Measured(() => run.Step());
        Assert.True(run.UI.GameHUD.IsVisible, "the start press leads to the HUD");
        for (int i = 0; i < n; i++)
            if (frames[i] != 0 && !AllocationMeter.MaybeRuntime(frames[i], paused[i])) allocating.Add($"frame {i}: {frames[i]} B");
        return allocating;
    }

    [Theory]
    [InlineData("ready")]
    [InlineData("never")]
    public void AReloadsFadeOutTitleAndStartPressAllocateNothing(string ads)
    {
        using var run = new GameRun(ads: ads);
        run.StartRun();
        run.RestartFromPause();
        AllocatingFrames(run);
        for (int k = 2; k <= 3; k++)
        {
            run.RestartFromPause();
            var allocating = AllocatingFrames(run);
            Assert.True(allocating.Count == 0, $"reload {k}: {string.Join(", ", allocating)}");
        }
    }
}
