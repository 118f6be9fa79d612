using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class AllocationTests
{
    // Moves every entity, flags the ones that cross a floor and unflags the rest.
    private sealed class MoveSystem : IEcsRunSystem
    {
        private EcsWorld _world = null!;
        private EcsFilter<Coordinates, Speed>.Exclude<Locked> _moving = null!;

        public void Run()
        {
            foreach (var i in _moving)
            {
                ref readonly var e = ref _moving.GetEntity(i);
                var coordinates = _moving.Get1(i);
                coordinates.Floor += _moving.Get2(i).Value;
                if (((int)coordinates.Floor & 1) == 0)
                    _world.Ensure<Marker>(e);
                else
                    _world.Remove<Marker>(e, noError: true);
            }
        }
    }

    // Posts a one-frame event for every flagged entity.
    private sealed class PostSystem : EcsReactiveSystem<Marker>
    {
        private EcsWorld _world = null!;

        public override void RunReactive()
        {
            for (int i = 0; i < ReactedEntities.Count; i++)
            {
                var e = ReactedEntities[i];
                if (!_world.IsAlive(e))
                    continue;
                _world.NewEntity<Hit>(out var hit);
                hit.With = e;
            }
        }
    }

    private sealed class CountSystem : EcsReactiveSystem<Hit>
    {
        private EcsWorld _world = null!;
        public int Hits;

        public override void RunReactive()
        {
            for (int i = 0; i < ReactedEntities.Count; i++)
            {
                if (_world.Get<Hit>(ReactedEntities[i]) is { } hit && _world.IsAlive(hit.With))
                    Hits++;
            }
        }
    }

    [Fact]
    public void SteadyStatePassesAllocateNothing()
    {
        using var world = new EcsWorld();
        var counter = new CountSystem();
        using var systems = new EcsSystems(world)
            .Add(new MoveSystem())
            .Add(new PostSystem())
            .Add(counter)
            .OneFrame<Hit>();
        systems.Initialize();
        for (int i = 0; i < 64; i++)
        {
            var e = world.NewEntity<Coordinates>(out var c);
            c.Floor = i;
            world.Add<Speed>(e).Value = 1f;
            if (i % 8 == 0)
                world.Add<Locked>(e);
        }

        for (int pass = 0; pass < 50; pass++)
            Pass(systems, world);
        int hitsBefore = counter.Hits;
        long allocated = AllocationMeter.Measure(() =>
        {
            for (int pass = 0; pass < 300; pass++)
                Pass(systems, world);
        });

        Assert.True(counter.Hits - hitsBefore > 0, "the schedule did no work");
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void AComponentLandingOnAHighSlotInPlayAllocatesNothingInThisWorldOrTheNext()
    {
        // A tower's worth of entities, then an event on the last one (a destroyed gem), the filter made before
        // and after the entities.
        long FirstEventOnTheLastEntity()
        {
            // A reading a collection may have moved is taken again on a world of its own.
            long bytes = 0;
            for (int attempt = 0; attempt < 8; attempt++)
            {
                bytes = Once(out bool paused);
                if (!AllocationMeter.MaybeRuntime(bytes, paused)) break;
            }
            return bytes;
        }

        long Once(out bool paused)
        {
            using var world = new EcsWorld();
            var early = world.GetFilter<EcsFilter<Marker>>();
            var all = new List<EcsEntity>();
            for (int i = 0; i < 3000; i++)
                all.Add(world.NewEntity<Coordinates>(out _));
            var late = world.GetFilter<EcsFilter<Marker, Coordinates>>();
            // The first record of a type is made on its first use anywhere; that is the first entity's.
            world.Add<Marker>(all[0]);
            world.Remove<Marker>(all[0]);
            var meter = AllocationMeter.Start();
            world.Add<Marker>(all[^1]);
            long allocated = meter.Bytes(out paused);
            Assert.Equal(1, early.GetEntitiesCount());
            Assert.Equal(all[^1], late.GetEntity(0));
            return allocated;
        }

        Assert.Equal(0L, FirstEventOnTheLastEntity());
        Assert.Equal(0L, FirstEventOnTheLastEntity());
    }

    // A kind only this test uses: how many a world holds at once is remembered per kind.
    private sealed class Lock
    {
        public float Value;
    }

    [Fact]
    public void ANewWorldsFirstRecordsOfAKindComeAsNewOnesMadeAhead()
    {
        // A scene: a few entities get a plain record (the death's lock, with a value that stays on reuse).
        using (var world = new EcsWorld())
        {
            world.GetFilter<EcsFilter<Lock>>();
            for (int i = 0; i < 6; i++)
            {
                var e = world.NewEntity();
                world.Add<Lock>(e).Value = 40 + i;
            }
        }

        // The next scene's world: as many of them come without a byte, each as a new one (the last world's are
        // brought back to that state).
        void SixMore(string when)
        {
            using var next = new EcsWorld();
            next.GetFilter<EcsFilter<Lock>>();
            var entities = new EcsEntity[6];
            for (int i = 0; i < entities.Length; i++) entities[i] = next.NewEntity();
            var records = new Lock[entities.Length];
            var meter = AllocationMeter.Start();
            for (int i = 0; i < entities.Length; i++) records[i] = next.Add<Lock>(entities[i]);
            long bytes = meter.Bytes(out bool paused);
            Assert.True(bytes == 0 || AllocationMeter.MaybeRuntime(bytes, paused), $"{when}: the records cost {bytes} B");
            Assert.All(records, r => Assert.Equal(0f, r.Value));
            Assert.Equal(entities.Length, records.Distinct().Count());
            foreach (var r in records) r.Value = 7;
        }
        SixMore("the next world");
        // A scene that makes none of them, then one that does again.
        using (var quiet = new EcsWorld()) quiet.GetFilter<EcsFilter<Lock>>();
        SixMore("after a world without them");
    }

    [Fact]
    public void TheNextWorldOnTheThreadFillsItsFiltersWithoutGrowingThem()
    {
        const int Entities = 2000;
        // A tower's entities in a filter made before them, as systems make theirs; the world is left undisposed.
        static (EcsWorld World, EcsFilter<Coordinates, Speed> Filter, List<EcsEntity> Made) Fill()
        {
            var world = new EcsWorld();
            var filter = world.GetFilter<EcsFilter<Coordinates, Speed>>();
            var made = new List<EcsEntity>(Entities);
            for (int i = 0; i < Entities; i++)
            {
                var e = world.NewEntity<Coordinates>(out var c);
                c.Floor = i;
                world.Add<Speed>(e).Value = i;
                made.Add(e);
            }
            return (world, filter, made);
        }

        var (first, oldFilter, _) = Fill();
        first.Dispose();
        // What the records themselves cost: the rest of a fill is growth.
        long records = AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < Entities; i++) { _ = new Coordinates(); _ = new Speed(); }
        });
        var meter = AllocationMeter.Start();
        var (second, filter, made) = Fill();
        long bytes = meter.Bytes(out bool paused);
        // The made list is the test's own.
        long growth = bytes - records - (16 + 8L * Entities);
        try
        {
            // A new world's own small arrays and its records' last batch are about 9 KB; growing its filter's
            // arrays and the pools' free lists again is over 70 KB more.
            Assert.True(growth <= 16 * 1024 || AllocationMeter.MaybeRuntime(growth, paused),
                $"the second world's fill allocated {bytes} bytes, {growth} beyond its records");
            Assert.Equal(0, oldFilter.GetEntitiesCount());
            Assert.Equal(Entities, filter.GetEntitiesCount());
            for (int i = 0; i < Entities; i++)
            {
                Assert.Equal(made[i], filter.GetEntity(i));
                Assert.Equal((float)i, filter.Get1(i).Floor);
                Assert.Equal((float)i, filter.Get2(i).Value);
            }
        }
        finally
        {
            second.Dispose();
        }
    }

    private static void Pass(EcsSystems systems, EcsWorld world)
    {
        systems.Run();
        world.StripOneFrames();
    }
}
