using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>A minute of frames at each screen of the game, once warmed up, allocates nothing at all.</summary>
public sealed class ScreenFrameAllocationTests
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3600;

    [Theory]
    [InlineData("title")]
    [InlineData("play")]
    [InlineData("pause")]
    [InlineData("result")]
    [InlineData("shop")]
    public void AMinuteAtTheScreenAllocatesNothing(string screen)
    {
        using var run = new GameRun(ads: "never");
        run.UntilTitle();
        switch (screen)
        {
            case "play":
                // Running around the start floor for good: contacts are judged, the run never ends.
                run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = float.PositiveInfinity;
                run.StartRun();
                break;
            case "pause":
                run.StartRun();
                run.Press(GameKeys.Pause);
                run.Step(2);
                Assert.True(run.UI.PauseScreen.IsVisible);
                break;
            case "result":
                run.StartRun();
                run.DieHere();
                break;
            case "shop":
                run.UI.TapToStartScreen.OnSkinScreenClick();
                run.Step();
                Assert.True(run.UI.SkinScreen.IsVisible);
                break;
        }

        var input = new InputFrame { PointerPosition = new Vector2(270, 480), ScreenSize = new Vector2(540, 960) };
        for (int i = 0; i < WarmUpFrames; i++) GameLoop.Step(GameRun.Dt, input);
        string before = Showing(run);
        var noisy = new List<string>(10);
        long first = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.Step(GameRun.Dt, input);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (bytes > 0 && noisy.Count < 10) noisy.Add($"frame {i}: {bytes} bytes");
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - first;

        Assert.Equal(before, Showing(run));
        Assert.True(total == 0, $"{total} bytes over {MeasuredFrames} frames at the {screen} screen: {string.Join(", ", noisy)}");
    }

    private static string Showing(GameRun run)
    {
        var ui = run.UI;
        if (ui.PauseScreen.IsVisible) return "pause";
        if (ui.SkinScreen.IsVisible) return "shop";
        if (ui.LoseScreen.IsVisible) return "result";
        if (ui.GameHUD.IsVisible) return "play";
        return ui.TapToStartScreen.IsVisible ? "title" : "none";
    }
}
