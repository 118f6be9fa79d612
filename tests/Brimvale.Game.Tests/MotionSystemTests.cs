/*
 * Checks four motion systems one at a time: rotation, vertical movement, path following and
 * climbing to a target floor. Each test builds a TowerWorld with chosen radii and a single system,
 * places entities through OnTower or a helper, ticks a fixed time and reads back coordinates and
 * components. Expected values follow from speed times time, with angular speed divided by the
 * tower's radius.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class MotionSystemTests
{
    public MotionSystemTests() => Runtime.Reset();

    /// <summary>
    /// Leaving min at NaN means no bounds component at all, and max is then ignored. IsNaN is
    /// needed because NaN never equals itself.
    /// </summary>
    private static EcsEntity Rotating(TowerWorld tw, float angle, float speed, float min = float.NaN, float max = float.NaN)
    {
        var e = tw.OnTower(angle, 0);
        tw.World.Add<AngularSpeed>(e).value = speed;
        if (!float.IsNaN(min))
        {
            var b = tw.World.Add<AngleMovementBounds>(e);
            b.Min = min;
            b.Max = max;
        }
        return e;
    }

    [Theory]
    // radius 2, speed 1 → 0.5 rad/s; over 0.3 s that is 0.15 rad
    [InlineData(0.9f, 1f, 0.95f, -1f)] // passes Max by 0.05: back to 0.95, reversed
    [InlineData(0.85f, 1f, 1.0f, 1f)] // lands exactly on Max: not reversed
    [InlineData(-0.9f, -1f, -0.95f, 1f)] // passes Min by 0.05
    [InlineData(0f, 1f, 0.15f, 1f)]
    public void RotationBouncesOnlyWhenItPassesABound(float start, float speed, float angle, float newSpeed)
    {
        // The overshoot is turned back from the bound: 0.9 + 0.15 = 1.05 is 0.05 past Max, which
        // gives 1 - 0.05 = 0.95.
        using var tw = new TowerWorld(2f).With(new RotationSystem());
        var e = Rotating(tw, start, speed, -1f, 1f);
        tw.Tick(0.3f);

        Assert.Equal(angle, tw.Coordinates(e).Angle, 5);
        Assert.Equal(newSpeed, tw.World.Get<AngularSpeed>(e)!.value);
    }

    [Fact]
    public void RotationDividesBySurfaceRadiusAndAccumulatesWithoutBounds()
    {
        using var tw = new TowerWorld(0.5f, 4f).With(new RotationSystem());
        var narrow = Rotating(tw, 0f, 2f);
        var thin = Rotating(tw, 0f, 3f);
        // Set after creation to bring floor 0 under the 0.01 limit. The next line moves the other
        // entity to floor 1, where the radius is 4.
        tw.TowerRecord.Radius[0] = 0.005f;
        tw.Coordinates(narrow).Floor = 1f;
        // 20 ticks of 0.25 s make 5 s.
        for (int i = 0; i < 20; i++) tw.Tick(0.25f);

        Assert.Equal(2.5f, tw.Coordinates(narrow).Angle, 4); // 2 / 4 rad/s for 5 s
        Assert.Equal(15f, tw.Coordinates(thin).Angle, 3); // radius ≤ 0.01: v rad/s, well past one turn
    }

    [Theory]
    [InlineData(1.8f, 2f, 2.0f, -2f)] // lands exactly on Max: reverses
    [InlineData(1.9f, 2f, 1.9f, -2f)] // passes Max by 0.1
    [InlineData(0.2f, -2f, 0.0f, 2f)] // lands exactly on Min
    [InlineData(1f, 2f, 1.2f, 2f)]
    public void VerticalMoveReversesWhenItReachesABound(float start, float speed, float floor, float newSpeed)
    {
        // Unlike rotation, landing exactly on a bound already reverses here. Each tick covers 2 *
        // 0.1 = 0.2 floors: 1.8 ends on 2.0 and turns, while 1.9 would reach 2.1 and is turned
        // back to 1.9.
        using var tw = new TowerWorld(1f).With(new VerticalMoveSystem());
        var e = tw.OnTower(0, start);
        tw.World.Add<VerticalSpeed>(e).value = speed;
        var b = tw.World.Add<FloorMovementBounds>(e);
        b.Min = 0f;
        b.Max = 2f;
        tw.Tick(0.1f);

        Assert.Equal(floor, tw.Coordinates(e).Floor, 5);
        Assert.Equal(newSpeed, tw.World.Get<VerticalSpeed>(e)!.value);
    }

    [Fact]
    public void ComplexMovementWalksThePathAndWrapsAround()
    {
        // Equal radii on all floors keep the angular speed at 1 rad/s during the climb.
        using var tw = new TowerWorld(2f, 2f, 2f).With(new ComplexMovementSystem());
        var e = tw.OnTower(0, 0);
        tw.World.Add<Radius>(e);
        var path = tw.World.Add<ComplexMovement>(e);
        path.Points.AddRange(new[] { new Vector2(0, 0), new Vector2(0.5f, 1f), new Vector2(0, 1f) });
        path.Speed = new Vector2(2f, 2f); // 1 rad/s at radius 2, 2 floors/s

        tw.Tick(0.25f);
        Assert.Equal(0.25f, tw.Coordinates(e).Angle, 5);
        Assert.Equal(0.5f, tw.Coordinates(e).Floor, 5);
        // CurrentIndex is the point last reached, not the one ahead, so it stays 0 halfway to
        // point 1.
        Assert.Equal(0, path.CurrentIndex);

        tw.Tick(0.25f); // floor arrives first, angle reaches 0.5 with it
        Assert.Equal(1, path.CurrentIndex);
        // This leg keeps floor 1 and only turns back by 0.5 rad, which takes 0.5 s: 0.3 s is too
        // short, 0.6 s is enough.
        tw.Tick(0.3f);
        tw.Tick(0.3f); // 0.5 → 0 at 1 rad/s arrives on the second frame
        Assert.Equal(2, path.CurrentIndex);
        // Past the last point the path leads to point 0: from floor 1 at 2 floors/s for 0.3 s
        // gives 1 - 0.6 = 0.4.
        tw.Tick(0.3f);
        Assert.Equal(2, path.CurrentIndex);
        Assert.Equal(0.4f, tw.Coordinates(e).Floor, 5); // heading back to point 0
    }

    [Fact]
    public void ComplexMovementWithoutPointsStaysStill()
    {
        // With an empty list there is no point to head for, so the system must neither index into
        // it nor move the entity, although its speed is set.
        using var tw = new TowerWorld(2f).With(new ComplexMovementSystem());
        var e = tw.OnTower(0.3f, 0.4f);
        tw.World.Add<Radius>(e);
        tw.World.Add<ComplexMovement>(e).Speed = Vector2.One;
        tw.Tick(0.1f);

        Assert.Equal(0.3f, tw.Coordinates(e).Angle);
    }

    private static EcsEntity Climbing(TowerWorld tw, float floor, float target, float speed)
    {
        var e = tw.OnTower(0, floor);
        tw.World.Add<TargetFloor>(e).Floor = target;
        var s = tw.World.Add<FloorSpeed>(e);
        s.value = speed;
        // The climb speed is value times acceleration, so 1 leaves the given speed as it is.
        s.acceleration = 1;
        return e;
    }

    [Fact]
    public void TargetBelowIsReachedInOneFrame()
    {
        using var tw = new TowerWorld(1f).With(new TargetFloorSystem());
        // At 10 floors/s one frame would cover only about 0.17 of the 2 floors, so arriving at
        // once shows that the way down is not limited by the speed.
        var e = Climbing(tw, 5f, 3f, 10f);
        tw.Tick(1 / 60f);

        Assert.Equal(3f, tw.Coordinates(e).Floor);
        Assert.False(tw.World.Has<TargetFloor>(e));
    }

    [Fact]
    public void ClimbApproachesTheTargetAndRemovesItOnArrival()
    {
        using var tw = new TowerWorld(1f).With(new TargetFloorSystem());
        var e = Climbing(tw, 0f, 1f, 10f);
        tw.Tick(1 / 60f);
        float first = tw.Coordinates(e).Floor;
        // The first frame must move the entity without taking it all the way, unlike the descent.
        Assert.InRange(first, 0.01f, 0.99f);

        int frames = 1;
        // The limit of 600 frames ends the loop if the target is never removed. Within it the
        // floor may neither overshoot 1 nor fall below the first step.
        while (tw.World.Has<TargetFloor>(e) && frames < 600)
        {
            tw.Tick(1 / 60f);
            frames++;
            Assert.InRange(tw.Coordinates(e).Floor, first, 1f);
        }
        Assert.False(tw.World.Has<TargetFloor>(e));
        // Arrival may take at most 120 frames, which is two seconds.
        Assert.InRange(frames, 2, 120);
    }

    [Fact]
    public void ClimbSpeedIsValueTimesAcceleration()
    {
        using var tw = new TowerWorld(1f).With(new TargetFloorSystem());
        // A target 10 floors away keeps both climbers far from arrival, so neither step is cut
        // short.
        var slow = Climbing(tw, 0f, 10f, 1f);
        var fast = Climbing(tw, 0f, 10f, 1f);
        tw.World.Get<FloorSpeed>(fast)!.acceleration = 3f;
        tw.Tick(0.1f);

        // The factor is 3, but asking for more than 2.5 leaves room for a step that is not
        // strictly proportional to the speed.
        Assert.True(tw.Coordinates(fast).Floor > 2.5f * tw.Coordinates(slow).Floor);
    }
}
