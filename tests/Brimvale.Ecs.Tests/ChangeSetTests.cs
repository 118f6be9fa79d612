/*
 * Checks the change sets handed out by TrackChanges: a set gathers the slots of entities whose
 * Heading record was changed, attached or detached, and Take hands them over and empties it. A new
 * set first reports All, so tests read it once before the change they look at. Sets of one world
 * fill and empty independently of each other.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class ChangeSetTests : IDisposable
{
    private readonly EcsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Empties the set as a side effect, so a second call lists just what changed in between.
    /// </summary>
    private static List<int> Read(EcsChangeSet set, out bool all)
    {
        var slots = new List<int>();
        var taken = set.Take();
        all = taken.All;
        foreach (int slot in taken) slots.Add(slot);
        return slots;
    }

    private static List<int> Read(EcsChangeSet set) => Read(set, out _);

    [Theory]
    [MemberData(nameof(ChangeVersionTests.Changes), MemberType = typeof(ChangeVersionTests))]
    public void EveryChangeThatMovesAVersionNamesTheSlotInEverySet(string change)
    {
        _world.RegisterOneFrame<Heading>();
        var bystander = _world.NewEntity<Heading>(out _);
        // Speed keeps the entity alive when its Heading is detached.
        var e = _world.NewEntity<Speed>(out _);
        var heading = _world.Add<Heading>(e);
        // The later Add must be a real attach in this case, so the record goes before the sets
        // exist.
        if (change == "attach") _world.Remove<Heading>(e);
        using var first = _world.TrackChanges();
        using var second = _world.TrackChanges();
        Read(first);
        Read(second);

        switch (change)
        {
            case "set": heading.Value = 1.5f; break;
            case "attach": _world.Add<Heading>(e); break;
            case "detach": _world.Remove<Heading>(e); break;
            case "remove entity": _world.RemoveEntity(e); break;
            case "strip one-frame": _world.StripOneFrames(); break;
        }

        // The strip detaches the bystander's one-frame record too.
        var expected = change == "strip one-frame" ? new List<int> { bystander.Index, e.Index } : new List<int> { e.Index };
        Assert.Equal(expected, Read(first, out bool all));
        Assert.False(all);
        // Reading the first set must not have drained the second.
        Assert.Equal(expected, Read(second));
    }

    [Fact]
    public void ATakeNamesTheSlotsChangedSinceTheLastInSlotOrderAndEmptiesTheSet()
    {
        using var set = _world.TrackChanges();
        var entities = new List<EcsEntity>();
        // Made after the set, so it grows with the world's slots; the slots cross several words.
        for (int i = 0; i < 300; i++) entities.Add(_world.NewEntity<Heading>(out _));
        Read(set, out bool firstAll);
        Assert.True(firstAll);

        // Out of order and with 64 twice: the take must sort the slots and list each once, giving
        // 0, 63, 64, 130, 299.
        foreach (int i in new[] { 299, 64, 0, 63, 130, 64 })
            _world.Get<Heading>(entities[i])!.Value += 1f;
        _world.Get<Heading>(entities[5])!.Value = 0f; // the value it had: no change
        var taken = Read(set, out bool all);
        Assert.False(all);
        Assert.Equal(new[] { 0, 63, 64, 130, 299 }.Select(i => entities[i].Index), taken);

        Assert.Empty(Read(set));
        // A slot can also be added by hand, with no change in the world.
        set.Add(entities[7].Index);
        Assert.Equal(new[] { entities[7].Index }, Read(set));
    }

    [Fact]
    public void ReadersTakingInTurnEachSeeEveryChangeSinceTheirOwnLastTake()
    {
        var e = new EcsEntity[3];
        var h = new Heading[3];
        for (int i = 0; i < 3; i++) e[i] = _world.NewEntity<Heading>(out h[i]);
        using var a = _world.TrackChanges();
        using var b = _world.TrackChanges();
        Read(a);
        Read(b);

        h[0].Value = 1f;
        Assert.Equal(new[] { e[0].Index }, Read(a));
        h[1].Value = 1f;
        // The second reader hasn't taken since the first write, so it gets both slots, while the
        // first reader gets just the new one.
        Assert.Equal(new[] { e[0].Index, e[1].Index }, Read(b));
        Assert.Equal(new[] { e[1].Index }, Read(a));

        // A reader made later starts from everything and takes nothing away from the others.
        h[2].Value = 1f;
        using var late = _world.TrackChanges();
        Read(late, out bool all);
        Assert.True(all);
        Assert.Equal(new[] { e[2].Index }, Read(a));
        Assert.Equal(new[] { e[2].Index }, Read(b));
    }

    [Fact]
    public void DroppedAndDisposedSetsNameNothingMore()
    {
        var e = _world.NewEntity<Heading>(out var heading);
        var dropped = _world.TrackChanges();
        var disposed = _world.TrackChanges();
        Read(dropped);
        heading.Value = 2f;
        Read(disposed);

        // The write of 2 is still pending in this set; the take is let go unread, and the write of
        // 3 is what its next read names.
        dropped.Take().Drop();
        disposed.Dispose();
        heading.Value = 3f;

        Assert.Equal(new[] { e.Index }, Read(dropped));
        Assert.Empty(Read(disposed));
        // Puts the set back in the state of a new one.
        dropped.MarkAll();
        Read(dropped, out bool all);
        Assert.True(all);
    }
}
