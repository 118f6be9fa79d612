/*
 * Checks one-frame components, which are registered by type and then detached from all entities by
 * StripOneFrames. An entity left with no component goes too, and stripped records return to the
 * pool for reuse.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class OneFrameTests : IDisposable
{
    private readonly EcsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void StripRemovesOneFrameRecordsAndEntitiesLeftEmpty()
    {
        _world.RegisterOneFrame<Hit>();
        _world.RegisterOneFrame<Points>();
        var hitFilter = _world.GetFilter<EcsFilter<Hit>>();
        // Holds nothing but one-frame components, so it must die, while the carrier survives
        // through its Marker; with the untouched entity that leaves a count of 2.
        var eventOnly = _world.NewEntity<Hit>(out _);
        _world.Add<Points>(eventOnly);
        var carrier = _world.NewEntity<Marker>(out _);
        _world.Add<Hit>(carrier);
        var untouched = _world.NewEntity<Speed>(out _);

        _world.StripOneFrames();

        Assert.False(_world.IsAlive(eventOnly));
        Assert.True(_world.IsAlive(carrier));
        Assert.False(_world.Has<Hit>(carrier));
        Assert.True(_world.Has<Marker>(carrier));
        Assert.True(_world.IsAlive(untouched));
        Assert.True(hitFilter.IsEmpty());
        Assert.Equal(2, _world.EntityCount);
    }

    [Fact]
    public void StripIsIdempotentAndRegistrationIsToo()
    {
        _world.RegisterOneFrame<Hit>();
        _world.RegisterOneFrame<Hit>();
        var e = _world.NewEntity<Marker>(out _);
        var hit = _world.Add<Hit>(e);

        _world.StripOneFrames();
        _world.StripOneFrames();

        Assert.Same(hit, _world.Add<Hit>(e)); // back in the pool exactly once
        // Had the record been returned twice, this second entity would receive the same object as
        // the first.
        Assert.NotSame(hit, _world.Add<Hit>(_world.NewEntity<Marker>(out _)));
    }
}
