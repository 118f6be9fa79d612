/*
 * Pins down when changes to entities and records take effect. While a system runs, Get on the
 * world shows a change at once, but filters keep their contents until the step ends; a filter loop
 * outside a system holds changes back in the same way, and outside both, filters follow at once.
 * Emptied entities are removed and removed records reset when the step ends. Tests of a step wrap
 * it in an ActionSystem, call Initialize and then Run, and compare values captured inside with the
 * state afterwards.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class DeferralTests : IDisposable
{
    private readonly EcsWorld _world = new();
    private readonly EcsSystems _systems;

    public DeferralTests() => _systems = new EcsSystems(_world);

    /// <summary>
    /// Systems go before the world they were built on.
    /// </summary>
    public void Dispose()
    {
        _systems.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void SystemCanRemoveComponentsFromTheEntitiesOfTheFilterItIterates()
    {
        var filter = _world.GetFilter<EcsFilter<Coordinates, Speed>>();
        var entities = new EcsEntity[5];
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = _world.NewEntity<Coordinates>(out var c);
            // Floors run from 1 to 5, so entities 1 and 3 have the even ones.
            c.Floor = i + 1;
            _world.Add<Speed>(entities[i]);
        }
        var visited = new List<float>();
        int countSeenAfterRemovals = -1;
        _systems.Add(new ActionSystem(() =>
        {
            foreach (var i in filter)
            {
                ref readonly var e = ref filter.GetEntity(i);
                // Even floors lose the whole entity, odd floors only their coordinates.
                if ((int)filter.Get1(i).Floor % 2 == 0)
                    _world.RemoveEntity(e);
                else
                    _world.Remove<Coordinates>(e);
                // The record stays intact for the rest of the step, and Get tells the truth at once.
                visited.Add(filter.Get1(i).Floor);
                // Null in both cases: for the removed entity and for the one that lost its
                // coordinates.
                Assert.Null(_world.Get<Coordinates>(e));
            }
            // Still inside the step, so the filter must report all five.
            countSeenAfterRemovals = filter.GetEntitiesCount();
        }));
        _systems.Initialize();

        _systems.Run();

        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, visited);
        Assert.Equal(5, countSeenAfterRemovals);
        Assert.True(filter.IsEmpty());
        // Odd floors (entities 0, 2, 4) kept Speed.
        Assert.Equal(3, _world.EntityCount);
        Assert.False(_world.IsAlive(entities[1]));
        Assert.True(_world.Has<Speed>(entities[0]));
    }

    [Fact]
    public void ChangesBecomeVisibleToFiltersWhenTheStepEnds()
    {
        var filter = _world.GetFilter<EcsFilter<Marker>>();
        int seenInsideStep = -1;
        int seenByNextSystem = -1;
        _systems
            .Add(new ActionSystem(() =>
            {
                var e = _world.NewEntity<Marker>(out var marker);
                Assert.Same(marker, _world.Get<Marker>(e));
                seenInsideStep = filter.GetEntitiesCount();
            }))
            .Add(new ActionSystem(() => seenByNextSystem = filter.GetEntitiesCount()));
        _systems.Initialize();

        _systems.Run();

        Assert.Equal(0, seenInsideStep);
        // The second system sees the entity in the same Run, so a step is one system and not the
        // whole pass.
        Assert.Equal(1, seenByNextSystem);
    }

    [Fact]
    public void EntityLeftEmptyAtTheEndOfAStepIsRemoved()
    {
        EcsEntity createdEmpty = default, filledLater = default;
        var existing = _world.NewEntity<Locked>(out _);
        var toEmpty = _world.NewEntity<Locked>(out _);
        _systems.Add(new ActionSystem(() =>
        {
            // Neither new entity has a component yet; what counts is whether one is there when the
            // step ends.
            createdEmpty = _world.NewEntity();
            filledLater = _world.NewEntity();
            _world.Add<Marker>(filledLater);

            // Swapping the only component in one step keeps the entity.
            _world.Remove<Locked>(existing);
            _world.Add<Marker>(existing);
            Assert.True(_world.IsAlive(existing), "removal of the last component waits for the end of the step");

            _world.Remove<Locked>(toEmpty);
        }));
        _systems.Initialize();

        _systems.Run();

        Assert.False(_world.IsAlive(createdEmpty));
        Assert.True(_world.IsAlive(filledLater));
        Assert.True(_world.IsAlive(existing));
        Assert.True(_world.Has<Marker>(existing));
        Assert.False(_world.IsAlive(toEmpty));
        // The two left are existing and filledLater.
        Assert.Equal(2, _world.EntityCount);
    }

    [Fact]
    public void RemovedRecordsAreNotReusedOrResetBeforeTheStepEnds()
    {
        var filter = _world.GetFilter<EcsFilter<Coordinates>>();
        var first = _world.NewEntity<Coordinates>(out var original);
        // A value other than the default, so that a reset shows.
        original.Floor = 9f;
        Coordinates? replacement = null;
        _systems.Add(new ActionSystem(() =>
        {
            _world.Remove<Coordinates>(first);
            _world.NewEntity<Coordinates>(out var c);
            replacement = c;
            // The filter still holds the removed record, with its value.
            Assert.Equal(9f, filter.Get1(0).Floor);
        }));
        _systems.Initialize();

        _systems.Run();

        // The removed record wasn't back in the pool when the new entity asked for one.
        Assert.NotSame(original, replacement);
        Assert.Equal(0f, original.Floor);
        Assert.Same(replacement, filter.Get1(0));
    }

    [Fact]
    public void RemovingAndAddingAgainInOneStepLeavesTheFilterOnTheNewRecord()
    {
        var filter = _world.GetFilter<EcsFilter<Coordinates, Marker>>();
        var e = _world.NewEntity<Coordinates>(out var original);
        _world.Add<Marker>(e);
        Coordinates? current = null;
        _systems.Add(new ActionSystem(() =>
        {
            _world.Remove<Coordinates>(e);
            // The entity matches the filter before and after the step, so the filter has to swap
            // the record it holds without the entity leaving.
            current = _world.Add<Coordinates>(e);
            current.Floor = 2f;
        }));
        _systems.Initialize();

        _systems.Run();
        // The old record is back in the pool; the next user must not share it with the filter.
        var other = _world.NewEntity<Coordinates>(out var reused);

        Assert.Same(original, reused);
        Assert.Equal(1, filter.GetEntitiesCount()); // "other" has no Marker
        Assert.Equal(e, filter.GetEntity(0));
        // Were the old record still here, the filter would read what the other entity writes.
        Assert.Same(current, filter.Get1(0));
        Assert.True(_world.IsAlive(other));
    }

    [Fact]
    public void ChangesOutsideAStepApplyAtOnce()
    {
        var filter = _world.GetFilter<EcsFilter<Marker>.Exclude<Locked>>();

        var e = _world.NewEntity<Marker>(out _);
        Assert.Equal(1, filter.GetEntitiesCount());
        // The filter excludes Locked, so this drops the entity from it with no system run.
        _world.Add<Locked>(e);
        Assert.True(filter.IsEmpty());
    }

    [Fact]
    public void IteratingAFilterOutsideAStepDefersChangesUntilTheLoopEnds()
    {
        var filter = _world.GetFilter<EcsFilter<Marker>>();
        for (int i = 0; i < 4; i++)
            _world.NewEntity<Marker>(out _);
        int visited = 0;

        foreach (var i in filter)
        {
            // Removing at once would shrink the filter under the loop, and the count of four below
            // could not be relied on.
            _world.RemoveEntity(filter.GetEntity(i));
            visited++;
        }

        Assert.Equal(4, visited);
        Assert.True(filter.IsEmpty());
        Assert.Equal(0, _world.EntityCount);
    }

    [Fact]
    public void AFailingSystemStillAppliesItsChangesAndLeavesTheWorldUsable()
    {
        var filter = _world.GetFilter<EcsFilter<Marker>>();
        _systems.Add(new ActionSystem(() =>
        {
            // Made before the throw, so it must reach the filter even though the step fails.
            _world.NewEntity<Marker>(out _);
            throw new InvalidOperationException("boom");
        }));
        _systems.Initialize();

        Assert.Throws<InvalidOperationException>(() => _systems.Run());

        Assert.Equal(1, filter.GetEntitiesCount());
        _world.NewEntity<Marker>(out _);
        // A change after the failure shows at once, so the world is no longer holding changes
        // back.
        Assert.Equal(2, filter.GetEntitiesCount());
    }
}
