/*
 * Checks how DestroySystem turns the Destroy mark into removal. A marked entity leaves its tower's
 * lists, loses its scene object and dies within one tick, while its children are only marked and
 * follow in the next. The tests build a TowerWorld with this system, add marks, tick and then ask
 * the world what is still alive. Handles that are stale or delivered twice must not harm other
 * entities.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class DestroySystemTests
{
    public DestroySystemTests() => Runtime.Reset();

    [Fact]
    public void DestroyUnlistsFromTheTowerAndTakesTheSceneObject()
    {
        using var tw = new TowerWorld(1f).With(new DestroySystem());
        var obstacle = tw.OnTower(0, 0.5f);
        var floor = tw.OnTower(0, 0);
        tw.World.Add<Floor>(floor);
        tw.TowerRecord.Children.Add(obstacle);
        tw.TowerRecord.Floors.Add(floor);
        var view = new SceneObject("view");
        tw.World.Add<TransformRef>(obstacle).value = view.Transform;

        tw.World.Add<Destroy>(obstacle);
        tw.World.Add<Destroy>(floor);
        tw.Tick(0.1f);
        // The tick covers only the ECS side; this step of zero length gives the scene its turn
        // before the view is looked for.
        GameLoop.Step(0f);

        Assert.Empty(tw.TowerRecord.Children);
        Assert.Empty(tw.TowerRecord.Floors);
        Assert.False(tw.World.IsAlive(obstacle));
        Assert.False(tw.World.IsAlive(floor));
        Assert.False(SceneObject.Exists(view));
    }

    [Fact]
    public void ChildrenGoInTheNextPassAndStaleHandlesAreSkipped()
    {
        using var tw = new TowerWorld(1f).With(new DestroySystem());
        var parent = tw.OnTower(0, 0);
        var child = tw.OnTower(0, 0);
        var gone = tw.OnTower(0, 0);
        tw.TowerRecord.Children.AddRange(new[] { parent, child });
        // The entity dies while its handle is still going into the parent's child list. If the
        // next entity takes over its slot, a system that went by the slot alone would mark the
        // wrong one.
        tw.World.RemoveEntity(gone);
        var reused = tw.OnTower(0, 0); // may take the stale handle's slot
        var children = tw.World.Add<Children>(parent).value;
        children.Add(child);
        children.Add(gone);

        tw.World.Add<Destroy>(parent);
        // The first tick removes the parent and only passes the mark on, so the child is still
        // alive and listed until the second tick.
        tw.Tick(0.1f);
        Assert.False(tw.World.IsAlive(parent));
        Assert.True(tw.World.IsAlive(child));
        Assert.True(tw.World.Has<Destroy>(child));

        tw.Tick(0.1f);
        Assert.False(tw.World.IsAlive(child));
        Assert.Empty(tw.TowerRecord.Children);
        Assert.True(tw.World.IsAlive(reused));
        Assert.False(tw.World.Has<Destroy>(reused));
    }

    [Fact]
    public void AHandleDeliveredTwiceIsDestroyedOnce()
    {
        using var tw = new TowerWorld(1f).With(new DestroySystem());
        var obstacle = tw.OnTower(0, 0);
        tw.TowerRecord.Children.Add(obstacle);
        tw.World.Add<Destroy>(obstacle);
        // Taking the mark off and adding it again can bring the same handle to the system twice in
        // one tick. The second must find nothing to do and leave the bystander alive.
        tw.World.Remove<Destroy>(obstacle);
        tw.World.Add<Destroy>(obstacle);
        var other = tw.OnTower(0, 0);

        tw.Tick(0.1f);

        Assert.False(tw.World.IsAlive(obstacle));
        Assert.True(tw.World.IsAlive(other));
    }
}
