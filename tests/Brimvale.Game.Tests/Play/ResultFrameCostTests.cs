using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The frames from a run's end to its result screen standing still cost almost nothing once a run has ended before.</summary>
public sealed class ResultFrameCostTests
{
    // What is left, measured: lose 840 bytes beside the recorder; win 970 to 1 200, and 1 770 when the run is the
    // level's first stored best (the store gets a new key). That is the gem labels' character storage, made again
    // with each renewed scene (88 bytes a label), the end's component records and the win flight's path. Before, a
    // lose cost 4.9 to 5.2 KB and a win 5.6 to 6.9 KB: a timer subscription, a particle buffer, the flight's scratch buffer, the
    // screens' handlers, the event records and the result texts.

    [Theory]
    [InlineData("lose", 1000)]
    // A win also costs up to about 700 bytes more in runs where other threads' allocations bring collections
    // between its frames (seen with a background thread allocating in the test process); 3 000 still fails the
    // old 5.6 KB and more.
    [InlineData("win", 3000)]
    public void ARunEndAndItsResultScreenAfterTheFirstAllocateOnlyWhatIsLeft(string end, long allowed)
    {
        using var run = new GameRun(ads: "ready", keepFileSink: true);
        var meter = new RecorderMeter { Recorder = ReplaySession.Recorder! };
        GameLoop.Filter = meter;
        var input = new InputFrame { PointerPosition = new Vector2(270, 480), ScreenSize = new Vector2(540, 960) };
        var costs = new List<long>();
        var collected = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            run.StartRun();
            run.Step(30);
            if (end == "lose")
            {
                var killer = run.World.NewEntity();
                run.World.Add<Kill>(killer);
                var contact = run.World.Add<Collided>(run.World.NewEntity());
                contact.This = run.CharacterEntity;
                contact.With = killer;
            }
            else
            {
                run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
                run.Coordinates.Floor = run.Tower.Height + 0.5f;
            }

            // The end, the death delay or the finishing flight, the screen coming in, then standing still.
            meter.Bytes = 0;
            long bytes = 0;
            int paused = 0;
            for (int i = 0; i < 900; i++)
            {
                var frame = AllocationMeter.Start();
                GameLoop.Step(GameRun.Dt, input);
                long b = frame.Bytes(out bool p);
                bytes += b;
                if (AllocationMeter.MaybeRuntime(b, p)) paused++;
            }
            costs.Add(bytes - meter.Bytes);
            collected.Add(paused);
            Assert.True(end == "lose" ? run.UI.LoseScreen.RestartScreen.IsVisible : run.UI.WinScreen.IsVisible, "the result screen is showing");
            Assert.NotNull(meter.Recorder.LastPath);

            if (end == "lose") run.UI.LoseScreen.RestartScreen.OnRegularButtonClick();
            else run.UI.WinScreen.OnRegularButtonClick();
            run.Seconds(6);
            run.UntilTitle();
        }

        // A frame in which a collection stopped the thread may add up to a buffer to the count.
        for (int k = 1; k < costs.Count; k++)
            Assert.True(costs[k] <= allowed + collected[k] * AllocationMeter.AllocationBuffer,
                $"the {end} frames allocated {string.Join(", ", costs)} bytes (frames paused by a collection: {string.Join(", ", collected)})");
    }
}
