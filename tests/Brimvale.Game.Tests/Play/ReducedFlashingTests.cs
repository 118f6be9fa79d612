/*
 * Counts how often a push obstacle's view toggles during one rest, then checks the blink's step
 * length on its own. ChangesInOneRest links a controller to an obstacle and the obstacle to a
 * BlinkView, feeds the time by hand and returns the view's count. The flashing setting is static,
 * so the unreduced rest is measured before it is switched on.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The push obstacles' warning blink with and without the reduce-flashing setting.</summary>
public class ReducedFlashingTests : IDisposable
{
    private readonly TempDataDir _data;

    public ReducedFlashingTests()
    {
        // xUnit creates a new instance for each test case, so every case begins with this reset
        // and a new data directory.
        Runtime.Reset();
        _data = new TempDataDir();
    }

    public void Dispose() => _data.Dispose();

    private sealed class BlinkView : ObstacleView
    {
        public bool? Shown;
        public int Changes;

        public override void Show(bool state)
        {
            // The first call only sets the starting state, and repeats of the same state are
            // ignored, so only real toggles count.
            if (Shown != null && Shown != state) Changes++;
            Shown = state;
        }
    }

    /// <summary>Visibility changes over one rest of 1 s with the default 0.5 s window of ten 0.05 s steps.</summary>
    private static int ChangesInOneRest()
    {
        using var tw = new TowerWorld(3);
        var view = new SceneObject("push").AddBehaviour<BlinkView>();
        var obstacle = tw.OnTower(0, 0.5f);
        tw.World.Add<ObstacleViewRef>(obstacle).view = view;
        var controller = tw.World.NewEntity();
        tw.World.Add<PushObstacle>(controller);
        tw.World.Add<EntityRef>(controller).value = obstacle;
        var time = tw.World.Add<PassedTime>(controller);
        tw.With(new PushObstaclesSystem());
        // Steps of 1/480 s give 24 samples to each 0.05 s blink step, so no toggle falls between
        // two samples.
        for (float t = 0; t < 0.999f; t += 1f / 480f)
        {
            time.value = t;
            tw.RunSystems();
        }
        Assert.True(view.Shown, "the blink ends visible");
        return view.Changes;
    }

    [Fact]
    public void ReducedFlashingBlinksAtMostThreeTimesASecond()
    {
        Assert.Equal(10, ChangesInOneRest());
        GameSettings.ReduceFlashing = true;
        int changes = ChangesInOneRest();
        // A flash is one hide and one show; the window lasts half a second.
        Assert.InRange(changes / 2f / 0.5f, 1f, GameSettings.MaxFlashesPerSecond);
    }

    /// <summary>
    /// Period divided by expected step gives an even count in the finite reduced cases: 2, 4 and 6.
    /// An even count ends the blink in the state it began in. For 0.3 s the step is infinite, so
    /// the view does not toggle at all.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 10f, 0.05f)]
    [InlineData(true, 0.5f, 10f, 0.25f)]
    [InlineData(true, 2f, 4f, 0.5f)]
    [InlineData(true, 1f, 20f, 1f / 6f)]
    [InlineData(true, 0.3f, 6f, float.PositiveInfinity)]
    public void TheBlinkStepSlowsToAnEvenNumberOfLongSteps(bool reduced, float period, float number, float step)
    {
        GameSettings.ReduceFlashing = reduced;
        Assert.Equal(step, GameSettings.FlashStep(period, number), 4);
    }
}
