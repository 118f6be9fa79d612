/*
 * Checks ChangeVersions, which holds an int per entity slot that moves when a tracked record of
 * the entity in that slot changes. Heading is the tracked kind here and Speed the untracked one.
 * The tests note a version after their setup and compare it after the step they look at.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class ChangeVersionTests : IDisposable
{
    private readonly EcsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private int Version(EcsEntity e) => _world.ChangeVersions[e.Index];

    /// <summary>
    /// ChangeSetTests runs the same cases, so a new name needs a branch in both switches; without
    /// one nothing is changed and the test fails.
    /// </summary>
    public static TheoryData<string> Changes => new() { "set", "attach", "detach", "remove entity", "strip one-frame" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeOfATrackedRecordMovesItsEntitysVersion(string change)
    {
        // Without this, StripOneFrames would have no Heading to take away.
        _world.RegisterOneFrame<Heading>();
        var e = _world.NewEntity<Speed>(out _);
        var heading = _world.Add<Heading>(e);
        if (change == "attach") _world.Remove<Heading>(e);
        int before = Version(e);

        switch (change)
        {
            case "set": heading.Value = 1.5f; break;
            case "attach": _world.Add<Heading>(e); break;
            case "detach": _world.Remove<Heading>(e); break;
            case "remove entity": _world.RemoveEntity(e); break;
            case "strip one-frame": _world.StripOneFrames(); break;
        }

        Assert.NotEqual(before, _world.ChangeVersions[e.Index]);
    }

    [Fact]
    public void WritesThatChangeNothingAndUntrackedRecordsLeaveTheVersionAlone()
    {
        var e = _world.NewEntity<Heading>(out var heading);
        heading.Value = 2f;
        var other = _world.NewEntity<Heading>(out _);
        int before = Version(e), otherBefore = Version(other);

        heading.Value = 2f;
        _world.Add<Speed>(e).Value = 3f;
        _world.Remove<Speed>(e);
        // Changes the other entity's record, which must not move the version of the first.
        _world.Get<Heading>(other)!.Value = 1f;

        Assert.Equal(before, Version(e));
        Assert.NotEqual(otherBefore, Version(other));
    }

    [Fact]
    public void ADetachedRecordNoLongerCountsAgainstItsOldSlot()
    {
        var e = _world.NewEntity<Speed>(out _);
        var kept = _world.Add<Heading>(e);
        _world.Remove<Heading>(e);
        // Read after the removal, since the detach moves the version itself.
        int before = Version(e);

        // Code that kept the record after the removal writes to a pooled record, not to this entity.
        kept.Value = 9f;
        Assert.Equal(before, Version(e));

        // Handed out again, the record counts for its new holder only.
        var holder = _world.NewEntity<Speed>(out _);
        // The pool has to hand back the same record, or the write below would prove nothing about
        // reuse.
        Assert.Same(kept, _world.Add<Heading>(holder));
        int holderBefore = Version(holder);
        kept.Value = 1f;
        Assert.Equal(before, Version(e));
        Assert.NotEqual(holderBefore, Version(holder));
    }

    [Fact]
    public void VersionsKeepUpWithSlotGrowthAndStartFromNothingInTheNextWorld()
    {
        var entities = new List<EcsEntity>();
        for (int i = 0; i < 500; i++) entities.Add(_world.NewEntity<Heading>(out _));
        Assert.True(_world.ChangeVersions.Length >= 500);
        var last = entities[^1];
        int before = Version(last);
        _world.Get<Heading>(last)!.Value = 4f;
        // One changing write is one step, not merely a different number.
        Assert.Equal(before + 1, Version(last));

        // The test class disposes this world again at the end, so a second Dispose has to be
        // harmless.
        _world.Dispose();
        using var next = new EcsWorld();
        // The grown arrays are handed on, emptied: no version of the old world is left in them.
        Assert.All(next.ChangeVersions.ToArray(), v => Assert.Equal(0, v));
    }
}
