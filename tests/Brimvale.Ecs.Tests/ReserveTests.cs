using Brimvale.Ecs.Tests.Fixtures;
using Brimvale.Testing;

namespace Brimvale.Ecs.Tests;

/// <summary>What a world makes ahead (entity slots, records, filter room, queued changes) is what a later burst of
/// entities takes: the burst allocates nothing, and its entities are whole.</summary>
public sealed class ReserveTests
{
    [Theory]
    [InlineData(0, 300)]
    // The slots in use fill the world's first storage exactly when the burst comes.
    [InlineData(64, 1000)]
    [InlineData(700, 5000)]
    public void ABurstOfEntitiesAfterAReservationAllocatesNothing(int before, int burst)
    {
        using var world = new EcsWorld();
        var moving = world.GetFilter<EcsFilter<Coordinates, Speed>>();
        var placed = world.GetFilter<EcsFilter<Coordinates>>();
        for (int i = 0; i < before; i++) world.Add<Coordinates>(world.NewEntity()).Floor = -1;
        world.ReserveEntities(burst);
        world.ReserveRecords<Coordinates>(burst);
        world.ReserveRecords<Speed>(burst);
        world.ReserveChanges(2 * burst);

        var systems = new EcsSystems(world).Add(new ActionSystem(() =>
        {
            for (int i = 0; i < burst; i++)
            {
                var e = world.NewEntity();
                world.Add<Coordinates>(e).Floor = i;
                world.Add<Speed>(e).Value = 1;
            }
        }));
        systems.Initialize();
        var meter = AllocationMeter.Start();
        systems.Run();
        long bytes = meter.Bytes(out bool paused);

        Assert.True(bytes == 0 || AllocationMeter.MaybeRuntime(bytes, paused), $"the burst of {burst} allocated {bytes} B");
        Assert.Equal(before + burst, world.EntityCount);
        Assert.Equal(burst, moving.GetEntitiesCount());
        Assert.Equal(before + burst, placed.GetEntitiesCount());
        var floors = new HashSet<float>();
        foreach (var i in moving)
        {
            Assert.Equal(1, moving.Get2(i).Value);
            floors.Add(moving.Get1(i).Floor);
        }
        Assert.Equal(burst, floors.Count);
        Assert.DoesNotContain(-1f, floors);
    }

    [Fact]
    public void RecordsReservedAheadComeOutAfterTheOnesAlreadyWaiting()
    {
        using var world = new EcsWorld();
        // A record given back waits on top; the reserved ones are handed out after it, each a record of its own.
        var first = world.NewEntity();
        var kept = world.Add<Speed>(first);
        world.RemoveEntity(first);
        world.ReserveRecords<Speed>(40);
        var records = new List<Speed>();
        for (int i = 0; i < 40; i++) records.Add(world.Add<Speed>(world.NewEntity()));
        Assert.Same(kept, records[0]);
        Assert.Equal(40, records.Distinct(ReferenceEqualityComparer.Instance).Count());
    }
}
