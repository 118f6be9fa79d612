using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>A minute of frames at each screen of the game, once warmed up, allocates nothing outside pick-ups.</summary>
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
        var bytes = new long[MeasuredFrames];
        var paused = new bool[MeasuredFrames];
        var points = new int[MeasuredFrames + 1];
        var live = new int[MeasuredFrames + 1];
        points[0] = run.State.Points;
        live[0] = Runtime.Current.AllBehaviours.Count;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            var meter = AllocationMeter.Start();
            GameLoop.Step(GameRun.Dt, input);
            bytes[i] = meter.Bytes(out paused[i]);
            points[i + 1] = run.State.Points;
            live[i + 1] = Runtime.Current.AllBehaviours.Count;
        }

        // A gem picked up on the way round (title and play) makes its effect and logs, and the effect's
        // end is destroyed a while later: those frames are events, not steady ones. So is a frame in which a
        // collection stopped the thread and moved its count by at most a buffer. Every other frame is free.
        int quiet = 0, collected = 0;
        long quietBytes = 0;
        var noisy = new List<string>();
        for (int i = 0; i < MeasuredFrames - 1; i++)
        {
            bool pickUp = points[i + 1] != points[i];
            bool spawnOrDestroy = live[i + 1] != live[i] || live[i + 2] != live[i + 1];
            if (pickUp || spawnOrDestroy) continue;
            if (AllocationMeter.MaybeRuntime(bytes[i], paused[i]))
            {
                collected++;
                continue;
            }
            quiet++;
            quietBytes += bytes[i];
            if (bytes[i] > 0 && noisy.Count < 10) noisy.Add($"frame {i}: {bytes[i]} bytes");
        }

        Assert.Equal(before, Showing(run));
        Assert.True(quiet > MeasuredFrames * 9 / 10,
            $"only {quiet} of {MeasuredFrames} frames were free of pick-ups, destroys and collections ({collected} collections)");
        Assert.True(quietBytes == 0, $"{quietBytes} bytes over {quiet} steady frames at the {screen} screen: {string.Join(", ", noisy)}");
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
