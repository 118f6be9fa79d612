/*
 * Checks EcsWorld itself: the life of entity handles, attaching and detaching components, and the
 * reuse of component records. A handle is an index plus a generation, so it stops being valid once
 * its entity is removed, even when the slot is used again. A detached record goes back to a pool,
 * and a later Add may hand out the same object. The tests compare records by reference to tell
 * reuse from a new object.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class WorldTests : IDisposable
{
    private readonly EcsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void RemovedEntityHandleGoesStaleAndItsSlotGetsANewGeneration()
    {
        var old = _world.NewEntity<Speed>(out _);
        _world.RemoveEntity(old);

        var reused = _world.NewEntity<Speed>(out _);

        // The slot is the same and only the generation tells the handles apart. On the stale one,
        // reads answer null or false, while Add throws.
        Assert.Equal(old.Index, reused.Index);
        Assert.NotEqual(old.Generation, reused.Generation);
        Assert.False(_world.IsAlive(old));
        Assert.True(_world.IsAlive(reused));
        Assert.Null(_world.Get<Speed>(old));
        Assert.False(_world.Has<Speed>(old));
        Assert.Throws<InvalidOperationException>(() => _world.Add<Marker>(old));
        Assert.Equal(1, _world.EntityCount);
    }

    [Fact]
    public void PoolLookupSeesTheSameRecordsAsGetAcrossGrowthAndRemoval()
    {
        // Taken before any entity exists and kept throughout, so a lookup that held on to the old
        // array would fail below.
        var pool = _world.GetPool<Speed>();
        var entities = new List<EcsEntity>();
        // Past the pools' first capacity, so the records array is replaced while the lookup is held.
        for (int i = 0; i < 300; i++)
            entities.Add(i % 3 == 0 ? _world.NewEntity<Speed>(out _) : _world.NewEntity<Marker>(out _));
        var fresh = new HashSet<Speed>();
        foreach (var e in entities)
        {
            Assert.Same(_world.Get<Speed>(e), pool.Get(e));
            // Entities without Speed give null on both sides of the check above and are skipped
            // here.
            if (pool.Get(e) is { } record) Assert.True(fresh.Add(record), "every entity has a record of its own");
        }
        _world.Remove<Speed>(entities[0]);
        _world.Add<Speed>(entities[1]);
        // Index 298 leaves remainder 1 when divided by 3, so this entity never had Speed.
        Assert.Null(pool.Get(entities[3 * 99 + 1]));
        Assert.Same(_world.Get<Speed>(entities[1]), pool.Get(entities[1]));
        Assert.Null(_world.GetPool<Hit>().Get(entities[1]));
    }

    [Fact]
    public void NullAndOutOfRangeHandlesAreNeverAlive()
    {
        _world.NewEntity<Speed>(out _);

        Assert.True(EcsEntity.Null.IsNull);
        Assert.False(_world.IsAlive(EcsEntity.Null), "slot 0 is in use, but the null handle has generation 0");
        // An index past the slots in use and a negative one must both answer false instead of
        // throwing.
        Assert.False(_world.IsAlive(new EcsEntity(500, 1)));
        Assert.False(_world.IsAlive(new EcsEntity(-1, 1)));
    }

    [Fact]
    public void RemovingTheLastComponentRemovesTheEntity()
    {
        var e = _world.NewEntity<Speed>(out _);
        _world.Add<Marker>(e);

        _world.Remove<Speed>(e);
        Assert.True(_world.IsAlive(e));
        _world.Remove<Marker>(e);

        Assert.False(_world.IsAlive(e));
        Assert.Equal(0, _world.EntityCount);
    }

    [Fact]
    public void AddOfAPresentComponentThrowsAndKeepsTheRecord()
    {
        var e = _world.NewEntity<Speed>(out var speed);
        speed.Value = 3f;

        Assert.Throws<InvalidOperationException>(() => _world.Add<Speed>(e));
        // The refused Add must neither swap the record nor reset it.
        Assert.Same(speed, _world.Get<Speed>(e));
        Assert.Equal(3f, speed.Value);
    }

    [Fact]
    public void RemoveOfAnAbsentComponentThrowsUnlessToldNotTo()
    {
        var e = _world.NewEntity<Speed>(out _);

        Assert.Throws<InvalidOperationException>(() => _world.Remove<Marker>(e));
        _world.Remove<Marker>(e, noError: true);
        _world.RemoveEntity(e);
        Assert.Throws<InvalidOperationException>(() => _world.Remove<Speed>(e));
        // The entity is gone by now, so noError covers a dead handle as well as an absent
        // component.
        _world.Remove<Speed>(e, noError: true);
        // Removing an entity a second time is quiet, unlike removing a component without noError.
        _world.RemoveEntity(e);
    }

    [Fact]
    public void EnsureReturnsTheExistingRecordOrAddsOne()
    {
        var e = _world.NewEntity<Speed>(out _);

        var first = _world.Ensure<Marker>(e, out bool firstIsNew);
        var second = _world.Ensure<Marker>(e, out bool secondIsNew);

        Assert.True(firstIsNew);
        Assert.False(secondIsNew);
        Assert.Same(first, second);
        // Ensure adds a missing component but does not make up for a missing entity.
        Assert.Throws<InvalidOperationException>(() => _world.Ensure<Marker>(EcsEntity.Null));
    }

    [Fact]
    public void NewEntityWithThreeComponentsAttachesThemAll()
    {
        var e = _world.NewEntity<Coordinates, Speed, Marker>(out var c, out var s, out var m);
        var filter = _world.GetFilter<EcsFilter<Coordinates, Speed, Marker>>();

        Assert.Same(c, _world.Get<Coordinates>(e));
        Assert.Same(s, _world.Get<Speed>(e));
        Assert.Same(m, _world.Get<Marker>(e));
        Assert.Equal(1, filter.GetEntitiesCount());
    }

    [Fact]
    public void DetachedRecordsAreReusedAndOnlyAutoResetTypesAreReset()
    {
        var first = _world.NewEntity<Throttle>(out var throttle);
        var speed = _world.Add<Speed>(first);
        throttle.Value = 5f;
        throttle.Acceleration = 3f;
        speed.Value = 7f;
        // Detaching calls Throttle's Reset, which clears Value, counts one reset and keeps
        // Acceleration. Speed has no Reset, so its 7 is still there for the next user, and code
        // that attaches a plain type must set its fields itself.
        _world.RemoveEntity(first);

        var second = _world.NewEntity<Speed>(out var reusedSpeed);
        var reusedThrottle = _world.Add<Throttle>(second);

        Assert.Same(throttle, reusedThrottle);
        Assert.Same(speed, reusedSpeed);
        Assert.Equal(0f, reusedThrottle.Value);
        Assert.Equal(3f, reusedThrottle.Acceleration); // Reset leaves it alone
        Assert.Equal(1, reusedThrottle.Resets);
        Assert.Equal(7f, reusedSpeed.Value);
    }

    [Fact]
    public void RemovingAComponentResetsItsRecordOnce()
    {
        // Speed keeps the entity alive when Coordinates is removed, so the same handle can take
        // Coordinates again at the end.
        var e = _world.NewEntity<Speed>(out _);
        var coordinates = _world.Add<Coordinates>(e);
        coordinates.Angle = 1.5f;
        coordinates.Floor = 4f;

        _world.Remove<Coordinates>(e);

        // Read through the old reference before anything is added again, which shows that the
        // reset happens on removal and not on the next Add.
        Assert.Equal(0f, coordinates.Angle);
        Assert.Equal(0f, coordinates.Floor);
        Assert.Same(coordinates, _world.Add<Coordinates>(e));
    }

    [Fact]
    public void DisposingTheWorldResetsRecordsAndRefusesNewWork()
    {
        var e = _world.NewEntity<Throttle>(out var throttle);
        throttle.Value = 2f;

        _world.Dispose();

        Assert.Equal(0f, throttle.Value);
        Assert.False(_world.IsAlive(e));
        Assert.Null(_world.Get<Throttle>(e));
        Assert.Throws<ObjectDisposedException>(() => _world.NewEntity());
        // Disposing twice is allowed, and the class's own Dispose relies on that by calling it
        // once more after this test.
        _world.Dispose();
    }

    /// <summary>
    /// Boost and Buffer are private and used by one test alone, so worlds in other tests can
    /// neither supply nor take their records.
    /// </summary>
    private sealed class Boost : IEcsAutoReset
    {
        public float Value;
        public float Scale = 1;
        public List<int> Steps = new();

        // Scale keeps its last value within a world.
        public void Reset()
        {
            Value = 0;
            Steps.Clear();
        }
    }

    // Only a new record has an array of its own.
    private sealed class Buffer
    {
        public int[] Items = new int[4];
    }

    [Fact]
    public void TheNextWorldTakesOverRecordsAsNewOnesAndMakesThoseOnlyANewOneCanBe()
    {
        var last = new EcsWorld();
        var e = last.NewEntity<Boost>(out var boost);
        (boost.Value, boost.Scale) = (3, 7);
        boost.Steps.Add(5);
        var buffer = last.Add<Buffer>(e);
        buffer.Items[0] = 9;
        // Disposal is what passes the records on, so this world is disposed by hand before the
        // next one is made.
        last.Dispose();

        using var next = new EcsWorld();
        var records = new List<(Boost, Buffer)>();
        // Many records are drawn because the test does not depend on when the old Boost comes out,
        // only that it does so exactly once.
        for (int i = 0; i < 64; i++)
        {
            var n = next.NewEntity<Boost>(out var b);
            records.Add((b, next.Add<Buffer>(n)));
        }
        var back = Assert.Single(records, r => ReferenceEquals(r.Item1, boost)).Item1;
        // Scale is 1 again, not 7: within one world Reset leaves it alone, but a record taken over
        // by another world must look newly constructed.
        Assert.Equal((0f, 1f, 0), (back.Value, back.Scale, back.Steps.Count));
        // The old Buffer, whose array holds a 9, must not come back, and each new one has four
        // zeros.
        Assert.DoesNotContain(records, r => ReferenceEquals(r.Item2, buffer));
        Assert.All(records, r => Assert.Equal(new int[4], r.Item2.Items));
    }
}
