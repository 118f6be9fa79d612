using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The running game allocates nothing per frame once it has warmed up.</summary>
public sealed class SteadyFrameAllocationTests
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 900;

    [Fact]
    public void ClimbingATowerOfShootersAndPushersAllocatesNothingOutsidePickUpsAndDestroys()
    {
        // Every floor has a shooter, a push obstacle and a gem, whatever the shipped levels are tuned to.
        using var run = new GameRun(ads: "never", content: FixtureContent.Busy);
        // From the first frame of the scene (the start floor is busy too): contacts are still judged, and
        // a killer touched is destroyed, but the run never ends.
        run.Until(() => GameRun.Find<EcsStartup>()?.World != null, 5, "the game scene");
        run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = float.PositiveInfinity;
        run.UntilTitle();
        run.Click();
        Assert.True(run.UI.GameHUD.IsVisible, "the start control leads to the HUD");
        var waitingBullets = run.World.GetFilter<EcsFilter<ActivateWithDelay>>();

        var input = new InputFrame { PointerPosition = new Vector2(270, 480), ScreenSize = new Vector2(540, 960) };
        int frame = 0;
        // A short press every second and a half: one floor up, then a run around the tower.
        void Step()
        {
            input.PointerHeld = frame++ % 90 < 8;
            GameLoop.Step(GameRun.Dt, input);
        }
        for (int i = 0; i < WarmUpFrames; i++) Step();

        float startFloor = run.Coordinates.Floor;
        var bytes = new long[MeasuredFrames];
        var paused = new bool[MeasuredFrames];
        var pickedUp = new bool[MeasuredFrames];
        // Live behaviours after each frame: what a frame destroys leaves the list during the next one.
        var live = new int[MeasuredFrames + 1];
        live[0] = Runtime.Current.AllBehaviours.Count;
        int volleys = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            int points = run.State.Points;
            int waiting = waitingBullets.GetEntitiesCount();
            var meter = AllocationMeter.Start();
            Step();
            bytes[i] = meter.Bytes(out paused[i]);
            pickedUp[i] = run.State.Points != points;
            live[i + 1] = Runtime.Current.AllBehaviours.Count;
            if (waitingBullets.GetEntitiesCount() > waiting) volleys++;
        }

        // A pick-up makes its effect and logs, and a destroy may grow a record pool; a collection that stopped the
        // thread may move its count by up to a buffer. Every other frame must be free.
        long quietBytes = 0;
        int quiet = 0;
        var noisy = new List<string>();
        for (int i = 0; i < MeasuredFrames - 1; i++)
        {
            if (pickedUp[i] || live[i + 2] < live[i + 1] || AllocationMeter.MaybeRuntime(bytes[i], paused[i])) continue;
            quiet++;
            quietBytes += bytes[i];
            if (bytes[i] > 0 && noisy.Count < 10) noisy.Add($"frame {i}: {bytes[i]} bytes");
        }

        Assert.True(run.UI.GameHUD.IsVisible, $"the run is still going at the end of the window (floor {run.Coordinates.Floor} of {run.Tower.Height})");
        Assert.True(ReplaySession.Recorder is { IsRecording: true, FrameCount: > WarmUpFrames }, "the run was being recorded throughout");
        Assert.True(volleys > 0, "bullets were fired during the window");
        Assert.True(run.Coordinates.Floor >= startFloor + 3, $"the character climbed (floor {startFloor} to {run.Coordinates.Floor})");
        Assert.True(quiet > MeasuredFrames * 8 / 10, $"only {quiet} of {MeasuredFrames} frames were free of pick-ups and destroys");
        Assert.True(quietBytes == 0, $"{quietBytes} bytes allocated outside pick-ups and destroys: {string.Join(", ", noisy)}");
    }
}
