/*
 * Runs PushObstaclesSystem on a small tower and checks how an obstacle alternates between resting
 * and active, and how it blinks before it becomes active. Rig builds an obstacle with a zone as
 * its child and a separate controller entity that holds the periods, the passed time and a
 * reference to the obstacle. Tests set the passed time with At, which then runs the systems once,
 * and read the outcome from RecordingView, the zone's visibility and the controller's components.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Rules;

public sealed class PushObstaclesTests
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts from a reset
    /// Runtime, before its Rig creates scene objects.
    /// </summary>
    public PushObstaclesTests() => Runtime.Reset();

    private sealed class RecordingView : ObstacleView
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Stays null until Show is first called, which tells "never shown" from "hidden".
        /// </summary>
        public bool? Shown;
        public override void Activate() => Calls.Add("activate");
        public override void Deactivate() => Calls.Add("deactivate");
        public override void Show(bool state) => Shown = state;
    }

    private sealed class Rig : IDisposable
    {
        public readonly TowerWorld Tw = new(3);
        public readonly RecordingView View = new SceneObject("push").AddBehaviour<RecordingView>();
        public readonly SceneObject Zone = new("zone");
        public readonly EcsEntity Obstacle, Controller;

        /// <summary>
        /// The Active component on the controller marks the active phase; without it the obstacle
        /// starts at rest.
        /// </summary>
        public Rig(bool active = false, float rest = 1, float activeFor = 2, float flash = 0.5f, float steps = 10)
        {
            Obstacle = Tw.OnTower(0, 0.5f);
            Tw.World.Add<ObstacleViewRef>(Obstacle).view = View;
            var zone = Tw.World.NewEntity();
            Tw.World.Add<TransformRef>(zone).value = Zone.Transform;
            Tw.World.Add<Children>(Obstacle).value.Add(zone);

            Controller = Tw.World.NewEntity();
            var p = Tw.World.Add<PushObstacle>(Controller);
            (p.DisablePeriod, p.ActivePeriod, p.FlashPeriod, p.FlashNumber) = (rest, activeFor, flash, steps);
            Tw.World.Add<EntityRef>(Controller).value = Obstacle;
            Tw.World.Add<PassedTime>(Controller);
            if (active) Tw.World.Add<Active>(Controller);
            Tw.With(new PushObstaclesSystem());
        }

        public float Time
        {
            get => Tw.World.Get<PassedTime>(Controller)!.value;
            set => Tw.World.Get<PassedTime>(Controller)!.value = value;
        }

        public bool IsActive => Tw.World.Has<Active>(Controller);

        /// <summary>
        /// Puts the passed time straight to t. Running the systems adds no time of its own, so the
        /// values in the tests are exact.
        /// </summary>
        public void At(float t)
        {
            Time = t;
            Tw.RunSystems();
        }

        public void Dispose() => Tw.Dispose();
    }

    [Theory]
    // defaults: rest 1 s, flash window 0.5 s in 10 steps of 0.05 s; visible while remaining / 0.05 rounds to even
    [InlineData(0.0f, true)]
    [InlineData(0.49f, true)] // remaining 0.51: before the window
    [InlineData(0.51f, true)] // 9.8 → 10
    [InlineData(0.53f, false)] // 9.4 → 9
    [InlineData(0.574f, false)] // 8.52 → 9
    [InlineData(0.576f, true)] // 8.48 → 8
    [InlineData(0.97f, false)] // 0.6 → 1
    [InlineData(0.99f, true)] // 0.2 → 0: visible in the last 0.025 s
    public void RestingObstacleBlinksWithItsZonesAtTheEndOfTheRest(float t, bool visible)
    {
        using var rig = new Rig();
        rig.At(t);
        Assert.Equal(visible, rig.View.Shown);
        Assert.Empty(rig.View.Calls);
        // Before the window opens at 1 - 0.5 = 0.5 s the zone is untouched and stays on; inside it
        // the zone follows the blink.
        Assert.Equal(t < 0.5f || visible, rig.Zone.ActiveSelf);
    }

    [Fact]
    public void PhasesCarryLeftoverTimeAndMoveOnePhasePerFrame()
    {
        using var rig = new Rig();
        rig.At(1.02f);
        Assert.Equal(new[] { "activate" }, rig.View.Calls);
        Assert.True(rig.IsActive);
        Assert.Equal(0.02f, rig.Time, 4);
        Assert.True(rig.View.Shown); // shown in the frame it activates

        rig.At(1.99f);
        Assert.Single(rig.View.Calls);
        rig.At(4.5f); // longer than the active period and the rest after it
        Assert.Equal(new[] { "activate", "deactivate" }, rig.View.Calls);
        Assert.False(rig.IsActive);
        // 4.5 less the active period of 2 leaves 2.5. That is more than the rest of 1, yet the
        // next phase waits for the next run, which leaves 1.5.
        Assert.Equal(2.5f, rig.Time, 4);
        rig.Tw.RunSystems();
        Assert.Equal(3, rig.View.Calls.Count);
        Assert.Equal(1.5f, rig.Time, 4);
    }

    [Fact]
    public void ZoneHiddenByTheLastBlinkStaysHiddenThroughTheActivePhase()
    {
        using var rig = new Rig();
        rig.At(0.97f);
        Assert.False(rig.Zone.ActiveSelf);
        // Reaching the period exactly already ends the rest. Nothing is left over, so the next At
        // is well inside the active phase of 2 s.
        rig.At(1.0f);
        Assert.True(rig.IsActive);
        rig.At(1.0f);
        Assert.False(rig.Zone.ActiveSelf);
        Assert.True(rig.View.Shown);
    }

    [Fact]
    public void FlashWindowLongerThanTheRestBlinksThroughIt()
    {
        using var rig = new Rig(rest: 1, flash: 2, steps: 4); // steps of 0.5 s
        var seen = new List<bool>();
        foreach (var t in new[] { 0f, 0.3f, 0.8f })
        {
            rig.At(t);
            seen.Add(rig.View.Shown!.Value);
        }
        // remaining 1, 0.7, 0.2 → 2, 1.4, 0.4 steps → 2, 1, 0
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.False(rig.IsActive);
    }

    [Fact]
    public void ControllerOfADestroyedObstacleDestroysItself()
    {
        using var rig = new Rig(active: true);
        // The time of 5 is past the active period of 2, so a live obstacle would have been
        // deactivated here. With it gone, the controller is only marked with Destroy and the view
        // gets no call.
        rig.Tw.World.RemoveEntity(rig.Obstacle);
        rig.At(5);
        Assert.True(rig.Tw.World.Has<Destroy>(rig.Controller));
        Assert.Empty(rig.View.Calls);
        Assert.Null(rig.View.Shown);
    }
}
