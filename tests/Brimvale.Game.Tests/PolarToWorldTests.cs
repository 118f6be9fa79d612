/*
 * Tests the step that turns tower coordinates (angle, floor) into world positions, rotations and
 * scene transforms. A test builds a small tower world from a list of radii, picks the systems to
 * run, places entities and ticks; the results are read from the components or from the mirrored
 * scene objects. The later tests change a tower's radii, or the tower an entity belongs to, while
 * the entity stands still, since the conversion must notice that too.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class PolarToWorldTests
{
    public PolarToWorldTests() => Runtime.Reset();

    /// <summary>
    /// Adds the two components that the conversion fills in; their values mean nothing until the
    /// first tick.
    /// </summary>
    private static EcsEntity Placed(TowerWorld tw, float angle, float floor)
    {
        var e = tw.OnTower(angle, floor);
        tw.World.Add<Position>(e);
        tw.World.Add<Rotation>(e);
        return e;
    }

    [Fact]
    public void PositionUsesTheRadiusAboveThePlusOffsetAndFacesOutward()
    {
        using var tw = new TowerWorld(3f, 4f).With(new ConvertFromPolarToWorldSystem());
        // Angle 0 points along +z and π/2 along +x, so here the whole distance from the axis shows
        // in X and Z is nearly zero.
        var e = Placed(tw, 1.5707964f, 0.5f);
        tw.World.Add<RadiusOffset>(e).Value = 1f;
        tw.Tick(0.1f);

        var p = tw.World.Get<Position>(e)!.Value;
        Assert.Equal(5f, p.X, 4); // ceil(0.5) → radius 4, plus offset 1
        Assert.Equal(0.5f, p.Y);
        Assert.Equal(0f, p.Z, 4);
        // The rotation turns +z onto the outward direction.
        var outward = Vector3.Transform(Vector3.UnitZ, tw.World.Get<Rotation>(e)!.Value);
        Assert.Equal(1f, outward.X, 5);
    }

    [Fact]
    public void SmoothedRadiusApproachesTheSurfaceWithoutOvershoot()
    {
        using var tw = new TowerWorld(4f).With(new ConvertFromPolarToWorldSystem());
        var e = Placed(tw, 0f, 0f);
        var radius = tw.World.Add<Radius>(e);
        tw.Tick(0.02f);
        // One tick must take the radius part of the way to 4, and the position uses this smoothed
        // value, not the tower's own. At angle 0 the distance from the axis is simply Z.
        float first = radius.value;
        Assert.InRange(first, 0.5f, 3.5f);
        Assert.Equal(first, tw.World.Get<Position>(e)!.Value.Z, 5);

        // With the first tick this makes 61 ticks, or 1.22 s, after which the radius must match 4
        // to three decimals.
        for (int i = 0; i < 60; i++) tw.Tick(0.02f);
        Assert.Equal(4f, radius.value, 3);
    }

    [Fact]
    public void TransformsFollowPositionsAndDestroyedObjectsAreForgotten()
    {
        using var tw = new TowerWorld(2f).With(new RotationSystem(), new ConvertFromPolarToWorldSystem(), new UpdateTowerCoordinates());
        var kept = Placed(tw, 0f, 1f);
        var lost = Placed(tw, 0f, 1f);
        tw.World.Add<AngularSpeed>(lost).value = 2f;
        var keptObject = new SceneObject("kept");
        var lostObject = new SceneObject("lost");
        tw.World.Add<TransformRef>(kept).value = keptObject.Transform;
        tw.World.Add<TransformRef>(lost).value = lostObject.Transform;
        tw.Tick(0.1f);
        Assert.Equal(new Vector3(0, 1, 2), keptObject.Transform.LocalPosition);

        SceneObject.DestroyImmediate(lostObject);
        // The entity outlives its scene object: within two ticks it must lose the reference to the
        // dead transform, while its tower coordinates go on changing.
        tw.Tick(0.1f);
        tw.Tick(0.1f);

        Assert.False(tw.World.Has<TransformRef>(lost));
        Assert.True(tw.World.Has<TransformRef>(kept));
        // Three ticks of 0.1 s give 0.3, so a speed value of 2 on this tower of radius 2 turns the
        // entity by 1 radian per second.
        Assert.Equal(0.3f, tw.Coordinates(lost).Angle, 5); // still moving in tower coordinates
    }

    [Fact]
    public void AnEndedScheduleStopsWatchingTheObjectsItMirrored()
    {
        // Disposed by hand below, because the check has to come after the world has ended while
        // the scene object is still alive.
        var tw = new TowerWorld(2f).With(new ConvertFromPolarToWorldSystem(), new UpdateTowerCoordinates());
        var mirrored = new SceneObject("kept for the next scene");
        tw.World.Add<TransformRef>(Placed(tw, 0f, 1f)).value = mirrored.Transform;
        tw.Tick(0.1f);
        Assert.NotNull(mirrored.Transform.Watcher);

        tw.Dispose();
        Assert.Null(mirrored.Transform.Watcher);
    }

    [Fact]
    public void ATowerRadiusPutBackWhileEveryEntityOfTheTowerMovedIsStillSeen()
    {
        using var tw = new TowerWorld(2f, 2f).With(new ConvertFromPolarToWorldSystem());
        var e = Placed(tw, 0f, 0.5f);
        // Two ticks without a change let the conversion settle before the radius is touched.
        tw.Tick(0.1f);
        tw.Tick(0.1f);
        Assert.Equal(2f, tw.World.Get<Position>(e)!.Value.Z);

        // A pass in which the tower's only entity moves, so nothing of the tower is passed over...
        tw.TowerRecord.Radius[1] = 3f;
        // Floors 0.5 and 0.75 both round up to 1, so the entity keeps using Radius[1] and Z
        // changes just because that entry did.
        tw.Coordinates(e).Floor = 0.75f;
        tw.Tick(0.1f);
        Assert.Equal(3f, tw.World.Get<Position>(e)!.Value.Z);

        // ...then the list as it was two passes ago: the entity still stands at the radius it took last pass.
        tw.TowerRecord.Radius[1] = 2f;
        // The entity has not moved this time. A conversion that compared the radii with a copy
        // older than the last pass would see no difference and leave Z at 3.
        tw.Tick(0.1f);
        Assert.Equal(2f, tw.World.Get<Position>(e)!.Value.Z);
    }

    /// <summary>
    /// The second value is the Z expected at the end: 3 when the new tower's radius grows, and 0
    /// when that tower is removed and no radius is left to use.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 0f)]
    public void AnEntityMovedOntoATowerOfTheSameRadiusFollowsThatTowerLater(bool removeTower, float radiusAfter)
    {
        using var tw = new TowerWorld(2f, 2f).With(new ConvertFromPolarToWorldSystem());
        var other = tw.World.NewEntity();
        // The radii equal those of the first tower, so the switch itself leaves the position at 2
        // and cannot give away which tower is being followed.
        tw.World.Add<Tower>(other).Radius.AddRange(new[] { 2f, 2f });
        var e = Placed(tw, 0f, 0.5f);
        tw.Tick(0.1f);
        tw.Tick(0.1f);

        // The switch converts the entity without moving it: its records tell of no change after this pass.
        tw.World.Get<TowerId>(e)!.value = other;
        tw.Tick(0.1f);
        tw.Tick(0.1f);
        Assert.Equal(2f, tw.World.Get<Position>(e)!.Value.Z);

        // Neither branch touches the entity, so the change can reach it just through the tower it
        // now belongs to.
        if (removeTower) tw.World.RemoveEntity(other);
        else tw.World.Get<Tower>(other)!.Radius[1] = 3f;
        tw.Tick(0.1f);
        Assert.Equal(radiusAfter, tw.World.Get<Position>(e)!.Value.Z);
    }
}
