/*
 * Checks which entities a filter holds and that its records stay paired with its handles. The
 * Membership rows feed one theory, which compares the live filter's count with Expected, a small
 * model that reads the filter type's generic arguments by reflection. The other tests cover
 * removal, the sharing of one filter per type and the refusal of malformed types. xUnit creates a
 * new instance of the class for each case, so every case starts from an empty world and ends in
 * Dispose.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class FilterTests : IDisposable
{
    private readonly EcsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The four flags are inputs only; the outcome is not part of the row but is worked out by
    /// Expected.
    /// </summary>
    public static TheoryData<Type, bool, bool, bool, bool> Membership => new()
    {
        // filter type, entity has: Coordinates, Speed, Locked, Hidden -> expected in filter
        { typeof(EcsFilter<Coordinates>), true, false, false, false },
        { typeof(EcsFilter<Coordinates, Speed>), true, false, false, false },
        { typeof(EcsFilter<Coordinates, Speed>), true, true, true, true },
        { typeof(EcsFilter<Coordinates>.Exclude<Locked>), true, true, true, false },
        { typeof(EcsFilter<Coordinates>.Exclude<Locked>), true, true, false, true },
        { typeof(EcsFilter<Coordinates, Speed>.Exclude<Locked, Hidden>), true, true, false, true },
        { typeof(EcsFilter<Coordinates, Speed>.Exclude<Locked, Hidden>), true, true, true, false },
        { typeof(EcsFilter<Coordinates, Speed>.Exclude<Locked, Hidden>), true, true, false, false },
        { typeof(EcsFilter<Coordinates, Speed, Marker, Hit>), true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Membership))]
    public void FilterHoldsExactlyTheEntitiesWithItsIncludesAndWithoutItsExcludes(
        Type filterType, bool coordinates, bool speed, bool locked, bool hidden)
    {
        // Marker and Hit are attached in every case, so the four-include row can match and
        // Expected may answer true for types it has no flag for.
        var e = _world.NewEntity<Marker>(out _);
        _world.Add<Hit>(e);
        if (coordinates) _world.Add<Coordinates>(e);
        if (speed) _world.Add<Speed>(e);
        if (locked) _world.Add<Locked>(e);
        if (hidden) _world.Add<Hidden>(e);
        // The filter is first requested here, after the entity is complete, so the first count
        // tests filling from existing entities and the second tests updates.
        var filter = _world.GetFilter(filterType);

        var expected = Expected(filterType, coordinates, speed, locked, hidden);
        Assert.Equal(expected ? 1 : 0, filter.GetEntitiesCount());

        // Membership follows later changes too: toggling the exclusions flips an exclude filter.
        if (locked) _world.Remove<Locked>(e); else _world.Add<Locked>(e);
        if (hidden) _world.Remove<Hidden>(e); else _world.Add<Hidden>(e);
        // For Exclude<Locked> with locked set, the count goes from 0 to 1; for Exclude<Locked,
        // Hidden> with neither set, it goes from 1 to 0.
        Assert.Equal(Expected(filterType, coordinates, speed, !locked, !hidden) ? 1 : 0, filter.GetEntitiesCount());
    }

    /// <summary>
    /// For EcsFilter&lt;Coordinates, Speed&gt;.Exclude&lt;Locked, Hidden&gt; there are four
    /// arguments and the declaring type has two, so indexes 0 and 1 must be present and 2 and 3
    /// absent. A filter that is not nested has no declaring type, so all its arguments count as
    /// includes.
    /// </summary>
    private static bool Expected(Type filterType, bool coordinates, bool speed, bool locked, bool hidden)
    {
        var args = filterType.GetGenericArguments();
        // A nested exclude type carries the outer include types first.
        int includeCount = filterType.DeclaringType?.GetGenericArguments().Length ?? args.Length;
        bool ok = true;
        for (int i = 0; i < args.Length; i++)
        {
            bool has = args[i] == typeof(Coordinates) ? coordinates
                : args[i] == typeof(Speed) ? speed
                : args[i] == typeof(Locked) ? locked
                : args[i] == typeof(Hidden) ? hidden
                : true;
            ok &= i < includeCount ? has : !has;
        }
        return ok;
    }

    [Fact]
    public void RecordsAndHandlesStayAlignedAfterRemovalsFromTheMiddle()
    {
        var filter = _world.GetFilter<EcsFilter<Coordinates, Speed>>();
        var entities = new EcsEntity[6];
        for (int i = 0; i < entities.Length; i++)
        {
            entities[i] = _world.NewEntity<Coordinates>(out var c);
            c.Floor = i;
            _world.Add<Speed>(entities[i]).Value = i * 10;
        }

        // Each removal takes a different route out of the filter, leaving entities 2, 4 and 5.
        // Entity 4 must still pair Floor 4 with Value 40, so a record moved without its handle
        // would show.
        _world.Remove<Speed>(entities[1]);
        _world.RemoveEntity(entities[3]);
        _world.Remove<Coordinates>(entities[0]);

        Assert.Equal(3, filter.GetEntitiesCount());
        foreach (var i in filter)
        {
            ref readonly var e = ref filter.GetEntity(i);
            Assert.Same(_world.Get<Coordinates>(e), filter.Get1(i));
            Assert.Same(_world.Get<Speed>(e), filter.Get2(i));
            Assert.Equal(filter.Get1(i).Floor * 10, filter.Get2(i).Value);
        }
    }

    [Fact]
    public void TheWorldHandsOutOneFilterPerTypeFilledWithExistingEntities()
    {
        var e = _world.NewEntity<Coordinates>(out _);

        var filter = _world.GetFilter<EcsFilter<Coordinates>>();

        Assert.Same(filter, _world.GetFilter<EcsFilter<Coordinates>>());
        Assert.False(filter.IsEmpty());
        Assert.Equal(e, filter.GetEntity(0));
    }

    [Theory]
    [InlineData(typeof(EcsFilter<Coordinates, Coordinates>))]
    [InlineData(typeof(EcsFilter<Coordinates>.Exclude<Coordinates>))]
    [InlineData(typeof(EcsFilter<Coordinates>.Exclude<Locked, Locked>))]
    [InlineData(typeof(EcsFilter))]
    [InlineData(typeof(Speed))]
    public void MalformedFilterTypesAreRejected(Type filterType)
    {
        Assert.Throws<ArgumentException>(() => _world.GetFilter(filterType));
    }
}
