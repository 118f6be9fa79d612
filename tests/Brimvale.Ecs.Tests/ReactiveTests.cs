/*
 * Checks when and with what a reactive system is called. A Recorder<Hit> gathers the handles of
 * entities that gain Hit, and its RunReactive copies the list it is given, so the tests can
 * compare whole deliveries afterwards. Listening starts in Initialize and ends when the schedule
 * is disposed. Entries made outside a pass wait for the recorder's next turn, and a turn with
 * nothing waiting makes no call.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class ReactiveTests : IDisposable
{
    private readonly EcsWorld _world = new();
    private readonly EcsSystems _systems;

    public ReactiveTests() => _systems = new EcsSystems(_world);

    public void Dispose()
    {
        _systems.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void EachEntryIntoTheWatchedFilterIsDeliveredEvenTwice()
    {
        var recorder = new Recorder<Hit>();
        var e = _world.NewEntity<Marker>(out _);
        var other = _world.NewEntity<Marker>(out _);
        // The add, the remove and the second add are separate systems, so e enters the filter
        // twice before the recorder's turn. Both entries arrive in one call, in order of entry: e,
        // e, other.
        _systems
            .Add(new ActionSystem(() => _world.Add<Hit>(e)))
            .Add(new ActionSystem(() => _world.Remove<Hit>(e)))
            .Add(new ActionSystem(() =>
            {
                _world.Add<Hit>(e);
                _world.Add<Hit>(other);
            }))
            .Add(recorder);
        _systems.Initialize();

        _systems.Run();

        Assert.Single(recorder.Calls);
        Assert.Equal(new[] { e, e, other }, recorder.Calls[0]);
    }

    [Fact]
    public void ListIsClearedAfterEachCallAndEmptyTurnsAreSkipped()
    {
        var recorder = new Recorder<Hit>();
        var e = _world.NewEntity<Marker>(out _);
        // Captured by the system below and advanced by the for loop, so passes 0 and 2 attach Hit
        // while 1 and 3 detach it. Leaving the filter is no entry, hence two calls from four
        // passes.
        int pass = 0;
        _systems
            .Add(new ActionSystem(() =>
            {
                if (pass == 0 || pass == 2)
                    _world.Ensure<Hit>(e);
                else
                    _world.Remove<Hit>(e, noError: true);
            }))
            .Add(recorder);
        _systems.Initialize();

        for (pass = 0; pass < 4; pass++)
            _systems.Run();

        Assert.Equal(2, recorder.Calls.Count);
        Assert.All(recorder.Calls, call => Assert.Equal(new[] { e }, call));
    }

    [Fact]
    public void AnEntryMadeAfterTheReactiveTurnArrivesInTheNextPass()
    {
        var recorder = new Recorder<Hit>();
        var e = _world.NewEntity<Marker>(out _);
        bool added = false;
        _systems
            .Add(recorder)
            .Add(new ActionSystem(() =>
            {
                // The second pass must not add again, since Add throws when the component is
                // already present.
                if (added)
                    return;
                _world.Add<Hit>(e);
                added = true;
            }));
        _systems.Initialize();

        _systems.Run();
        Assert.Empty(recorder.Calls);
        _systems.Run();

        Assert.Equal(new[] { e }, Assert.Single(recorder.Calls));
    }

    [Fact]
    public void EntriesMadeByTheReactiveStepItselfAreKeptForItsNextTurn()
    {
        var recorder = new Recorder<Hit>();
        var first = _world.NewEntity<Marker>(out _);
        var second = _world.NewEntity<Marker>(out _);
        recorder.OnRun = reacted =>
        {
            // The first turn delivers first and adds Hit to second; the next delivers second.
            // Without this condition the next turn would add Hit to second again and throw.
            if (reacted[0] == first)
                _world.Add<Hit>(second);
        };
        _systems.Add(recorder);
        _systems.Initialize();
        _world.Add<Hit>(first);

        _systems.Run();
        _systems.Run();

        Assert.Equal(2, recorder.Calls.Count);
        Assert.Equal(new[] { second }, recorder.Calls[1]);
    }

    [Fact]
    public void EventPostedBetweenPassesIsSeenByEveryWatcherThenStripped()
    {
        var early = new Recorder<Hit>();
        var late = new Recorder<Hit>();
        _systems.Add(early).Add(new ActionSystem(() => { })).Add(late).OneFrame<Hit>();
        _systems.Initialize();
        var target = _world.NewEntity<Marker>(out _);

        // As a trigger callback would, between two frames.
        var evt = _world.NewEntity<Hit>(out var hit);
        hit.With = target;
        _systems.Run();
        // Both recorders have had their turn by now. The second Run then shows that stripping
        // causes no further delivery, as each recorder still has a single call.
        _world.StripOneFrames();
        _systems.Run();

        Assert.Equal(new[] { evt }, Assert.Single(early.Calls));
        Assert.Equal(new[] { evt }, Assert.Single(late.Calls));
        Assert.False(_world.IsAlive(evt), "the event entity held only the one-frame component");
    }

    [Fact]
    public void AHandleRemovedBeforeTheTurnIsDeliveredStale()
    {
        var recorder = new Recorder<Hit>();
        var e = _world.NewEntity<Marker>(out _);
        // Starts as true so that the final check can pass only if the callback really ran and
        // found the entity dead.
        bool aliveWhenDelivered = true;
        recorder.OnRun = reacted => aliveWhenDelivered = _world.IsAlive(reacted[0]);
        _systems
            .Add(new ActionSystem(() => _world.Add<Hit>(e)))
            .Add(new ActionSystem(() => _world.RemoveEntity(e)))
            .Add(recorder);
        _systems.Initialize();

        _systems.Run();

        // Removing the entity does not take its handle off the waiting list, so a reactive system
        // must check IsAlive before it uses a handle.
        Assert.Equal(new[] { e }, Assert.Single(recorder.Calls));
        Assert.False(aliveWhenDelivered);
    }

    [Fact]
    public void DisposedScheduleStopsListening()
    {
        var recorder = new Recorder<Hit>();
        _systems.Add(recorder);
        _systems.Initialize();
        _systems.Dispose();

        _world.NewEntity<Hit>(out _);

        // A listener still attached to the world would have counted the entity created above,
        // giving 1.
        Assert.Equal(0, ((IEcsReactiveStep)recorder).PendingCount);
    }
}
