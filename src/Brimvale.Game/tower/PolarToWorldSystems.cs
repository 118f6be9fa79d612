using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Turns tower coordinates into a position relative to the tower and a rotation about the up axis.
/// The radius is the tower surface above the entity plus its offset, smoothed through Radius when present.
/// </summary>
public sealed class ConvertFromPolarToWorldSystem : IEcsRunSystem, IEcsInitSystem
{
    private const float RadiusSmoothTime = 0.05f;
    private EcsWorld _world = null!;
    private EcsFilter<TowerCoordinates, Position, Rotation, TowerId> _filter = null!;

    // What an entity's last conversion read, by entity slot. While the entity's change version is the one seen
    // after that conversion, none of its records changed; the only input left is the tower's radius list: the
    // same as last pass (below), or looked up again at the floor read then. A smoothed radius must have reached
    // its target to be passed over: from there the smoothing gives the target again, whatever the frame time.
    // Only entities that changed are visited, and those that did mostly move, so a conversion is worked out
    // again rather than kept: one slot record of 24 bytes is all a visit reads.
    private struct Seen
    {
        // The version after the last conversion, or one less while the smoothed radius has not settled: versions
        // only grow, so that never matches again.
        public int Version;
        public int Generation;
        public EcsEntity Tower;
        public float Floor;
        public int TowerRadius;
    }

    // The arrays of the last system of this kind destroyed on this thread (one a scene), emptied, for the next.
    [ThreadStatic] private static Seen[]? _spareSeen;
    [ThreadStatic] private static int[]? _spareAhead;

    private Seen[] _seen = Spare.Take(ref _spareSeen) ?? new Seen[64];

    // The radius lists of the towers met in the last pass, copied: a tower whose list is bit for bit the same
    // as then needs no lookup for its unchanged entities, whose radii were checked against that list.
    private struct TowerRadii
    {
        public EcsEntity Tower;
        public List<float>? List;
        public float[] Copy;
        public int Count;
        public bool Same;
        public bool Met;
        public bool Valid;
    }

    private TowerRadii[] _towers = new TowerRadii[4];
    private int _towerCount;

    // The slots changed since the last pass: with every tower's radius list as copied, only these can need a
    // conversion, so the others are not visited at all.
    private EcsChangeSet? _changes;
    private const int FetchAhead = 8;
    private int[] _ahead = Spare.Take(ref _spareAhead) ?? new int[64];

    public void Initialize()
    {
    }

    public void Destroy()
    {
        _changes?.Dispose();
        _changes = null;
        Spare.Give(ref _spareSeen, ref _seen);
        Spare.Give(ref _spareAhead, ref _ahead);
    }

    public void Run()
    {
        var changes = (_changes ??= _world.TrackChanges()).Take();
        var pass = new Pass(this);
        if (_seen.Length < pass.Versions.Length) Array.Resize(ref _seen, pass.Versions.Length);
        for (int t = 0; t < _towerCount; t++) _towers[t].Met = false;
        // Every known tower is met first: when one died or its list is not as copied, its unchanged entities
        // need the lookup, so the whole filter is walked.
        bool sparse = !changes.All;
        for (int t = 0; t < _towerCount; t++)
        {
            if (!_world.IsAlive(_towers[t].Tower) || !_towers[Meet(_towers[t].Tower)].Same) sparse = false;
        }
        if (sparse)
        {
            // Listed first, so the records of the entity a few visits on can be fetched while this one is converted.
            if (_ahead.Length < _filter.GetEntitiesCount()) _ahead = new int[_filter.Capacity];
            var ahead = _ahead;
            int n = 0;
            foreach (int slot in changes)
            {
                int i = _filter.IndexOf(slot);
                if (i >= 0) ahead[n++] = i;
            }
            for (int k = 0; k < n; k++)
            {
                if (k + FetchAhead < n)
                {
                    int j = ahead[k + FetchAhead];
                    CacheHint.Fetch(_filter.Get1(j));
                    CacheHint.Fetch(_filter.Get2(j));
                    CacheHint.Fetch(_filter.Get3(j));
                    CacheHint.Fetch(_filter.Get4(j));
                    CacheHint.Fetch(ref _seen[_filter.GetEntity(j).Index]);
                }
                Visit(ref pass, ahead[k]);
            }
        }
        else
        {
            changes.Drop();
            foreach (var i in _filter) Visit(ref pass, i);
        }
        KeepTowerRadii();
    }

    private ref struct Pass
    {
        public readonly EcsPool<RadiusOffset> Offsets;
        public readonly EcsPool<Radius> SmoothedRadii;
        public TowerUtility.RadiusLookup Radii;
        public readonly ReadOnlySpan<int> Versions;

        // The tower of the last entity met, and whether its list is as copied: kept here, since entities come in
        // long runs on one tower and Same does not change after the first meeting.
        public EcsEntity LastTower;
        public bool MetTower, LastSame;

        public Pass(ConvertFromPolarToWorldSystem system)
        {
            var world = system._world;
            Offsets = world.GetPool<RadiusOffset>();
            SmoothedRadii = world.GetPool<Radius>();
            Radii = new TowerUtility.RadiusLookup(world);
            Versions = world.ChangeVersions;
            LastTower = default;
            MetTower = LastSame = false;
        }
    }

    /// <summary>Whether the tower's list is as copied; the same tower as the last entity's is answered in line.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool SameTower(ref Pass pass, in EcsEntity tower) =>
        pass.MetTower && pass.LastTower.Equals(tower) ? pass.LastSame : MeetTower(ref pass, tower);

    private bool MeetTower(ref Pass pass, in EcsEntity tower)
    {
        pass.LastSame = _towers[Meet(tower)].Same;
        pass.LastTower = tower;
        pass.MetTower = true;
        return pass.LastSame;
    }

    private void Visit(ref Pass pass, int i)
    {
        ref readonly var entity = ref _filter.GetEntity(i);
        int slot = entity.Index;
        var versions = pass.Versions;
        ref var seen = ref _seen[slot];
        if (seen.Version == versions[slot] && seen.Generation == entity.Generation)
        {
            if (SameTower(ref pass, seen.Tower)) return;
            if (BitConverter.SingleToInt32Bits(pass.Radii.Get(seen.Tower, seen.Floor, false)) == seen.TowerRadius)
                return;
        }

        var coordinates = _filter.Get1(i);
        float a = coordinates.Angle;
        float f = coordinates.Floor;

        var tower = _filter.Get4(i).value;
        float towerRadius = pass.Radii.Get(tower, f, false);
        var offset = pass.Offsets.Get(entity);
        float r = (offset?.Value ?? 0f) + towerRadius;
        bool settled = true;
        var smoothed = pass.SmoothedRadii.Get(entity);
        // On its target the smoothing gives the target again, bit for bit, whatever the frame time: not worked out.
        if (smoothed != null && BitConverter.SingleToInt32Bits(smoothed.value) != BitConverter.SingleToInt32Bits(r))
        {
            float velocity = 0f;
            smoothed.value = Damp.SmoothDamp(smoothed.value, r, ref velocity, RadiusSmoothTime);
            settled = BitConverter.SingleToInt32Bits(smoothed.value) == BitConverter.SingleToInt32Bits(r);
            r = smoothed.value;
        }

        _filter.Get2(i).Value = TowerUtility.GetPosition(a, f, 1f, r);
        _filter.Get3(i).Value = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Rad2Deg * MathUtil.Deg2Rad);

        seen.Generation = entity.Generation;
        seen.Tower = tower;
        seen.Floor = f;
        seen.TowerRadius = BitConverter.SingleToInt32Bits(towerRadius);
        // Taken after the writes above, so this conversion's own changes do not count next time.
        seen.Version = settled ? versions[slot] : versions[slot] - 1;
        // Still smoothing: visited again next pass, though nothing may mark it.
        if (!settled) _changes!.Add(slot);
        // The tower is kept (and its list copied) so a later change to the list is seen.
        SameTower(ref pass, tower);
    }

    /// <summary>The tower's entry for this pass; on first meeting, whether its radius list is as copied after the last pass.</summary>
    private int Meet(EcsEntity tower)
    {
        int at = 0;
        while (at < _towerCount && !_towers[at].Tower.Equals(tower)) at++;
        if (at == _towerCount)
        {
            if (_towerCount == _towers.Length) Array.Resize(ref _towers, _towerCount * 2);
            _towers[_towerCount++] = new TowerRadii { Tower = tower, Copy = Array.Empty<float>() };
        }
        ref var known = ref _towers[at];
        if (known.Met) return at;
        known.Met = true;
        var list = _world.Get<Tower>(tower)?.Radius;
        known.Same = known.Valid && ReferenceEquals(list, known.List) && (list == null ||
            (list.Count == known.Count && MemoryMarshal.Cast<float, int>(CollectionsMarshal.AsSpan(list))
                .SequenceEqual(MemoryMarshal.Cast<float, int>(known.Copy.AsSpan(0, known.Count)))));
        return at;
    }

    /// <summary>
    /// Copies the lists of the towers met this pass: each of their unchanged entities now agrees with the copy. A
    /// tower not met is not known to agree, so its copy is not trusted until it is made again; dead towers go.
    /// </summary>
    private void KeepTowerRadii()
    {
        int kept = 0;
        for (int t = 0; t < _towerCount; t++)
        {
            var entry = _towers[t];
            if (!_world.IsAlive(entry.Tower)) continue;
            if (!entry.Met)
            {
                entry.Valid = false;
            }
            else if (!entry.Same)
            {
                var list = _world.Get<Tower>(entry.Tower)?.Radius;
                entry.List = list;
                entry.Count = list?.Count ?? 0;
                if (entry.Copy.Length < entry.Count) entry.Copy = new float[entry.Count];
                if (list != null) CollectionsMarshal.AsSpan(list).CopyTo(entry.Copy);
                entry.Valid = true;
            }
            _towers[kept++] = entry;
        }
        for (int t = kept; t < _towerCount; t++) _towers[t] = default;
        _towerCount = kept;
    }
}

/// <summary>Writes Position and Rotation to the mirrored scene object; forgets objects destroyed elsewhere.</summary>
/// <remarks>
/// An entity is passed over while its change version is the one seen after its last write and its transform,
/// watched through this system's table, has been neither written by anyone else nor destroyed since. An entity
/// whose transform another watcher took over (two entities mirrored onto one object) is written every pass.
/// </remarks>
public sealed class UpdateTowerCoordinates : IEcsRunSystem, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<TransformRef, Position, Rotation, TowerCoordinates> _filter = null!;

    private struct Mirror
    {
        public int Version;
        public int Generation;
    }

    // As above: the last destroyed system's arrays, emptied, for the next.
    [ThreadStatic] private static Mirror[]? _spareMirrors;
    [ThreadStatic] private static ulong[]? _spareOrder;
    [ThreadStatic] private static int[]? _spareAhead;

    private Mirror[] _mirrors = Spare.Take(ref _spareMirrors) ?? new Mirror[64];
    private readonly TransformWatch _watch = new();

    // The slots changed since the last pass and the watch's stale tags are all that can need a write; they are
    // gathered as filter positions and visited in filter order, the order in which writers of one shared
    // transform follow each other.
    private EcsChangeSet? _changes;
    private ulong[] _order = Spare.Take(ref _spareOrder) ?? new ulong[1];
    private bool _sparse;

    public void Run()
    {
        var changes = (_changes ??= _world.TrackChanges()).Take();
        ReadOnlySpan<int> versions = _world.ChangeVersions;
        if (_mirrors.Length < versions.Length) Array.Resize(ref _mirrors, versions.Length);
        _watch.EnsureCapacity(versions.Length);
        if (changes.All)
        {
            changes.Drop();
            _sparse = false;
            foreach (var i in _filter) Visit(versions, i);
            return;
        }
        _sparse = true;

        int words = (_filter.GetEntitiesCount() + 63) >> 6;
        // Sized to the filter's room, which grows as towers are built, not to entities joining in play.
        if (_order.Length < words) Array.Resize(ref _order, Math.Max((_filter.Capacity + 63) >> 6, _order.Length * 2));
        var order = _order;
        foreach (int slot in changes)
        {
            int i = _filter.IndexOf(slot);
            if (i >= 0) order[i >> 6] |= 1UL << i;
        }
        var stale = _watch.StaleTags;
        for (int w = 0; w < stale.Length; w++)
        {
            for (ulong bits = stale[w]; bits != 0; bits &= bits - 1)
            {
                int i = _filter.IndexOf((w << 6) + BitOperations.TrailingZeroCount(bits));
                if (i >= 0) order[i >> 6] |= 1UL << i;
            }
        }
        // The positions listed too, to fetch ahead along them: the chain from the filter to the transform is two
        // objects far apart, and waiting for each in turn is most of a visit's time.
        if (_ahead.Length < _filter.GetEntitiesCount()) _ahead = new int[_filter.Capacity];
        var ahead = _ahead;
        int n = 0;
        for (int w = 0; w < words; w++)
            for (ulong bits = order[w]; bits != 0; bits &= bits - 1)
                ahead[n++] = (w << 6) + BitOperations.TrailingZeroCount(bits);
        int k = 0;
        // Re-read after each visit: a visit may add a later position (below), which only puts the fetches a
        // step out of line.
        for (int w = 0; w < words; w++)
        {
            for (ulong bits; (bits = order[w]) != 0;)
            {
                order[w] = bits & (bits - 1);
                if (k + FetchAhead < n) CacheHint.Fetch(_filter.Get1(ahead[k + FetchAhead]));
                if (k + FetchAhead / 2 < n) CacheHint.Fetch(_filter.Get1(ahead[k + FetchAhead / 2]).value);
                k++;
                Visit(versions, (w << 6) + BitOperations.TrailingZeroCount(bits));
            }
        }
    }

    private const int FetchAhead = 8;
    private int[] _ahead = Spare.Take(ref _spareAhead) ?? new int[64];

    /// <summary>
    /// A write or a take-over flagged another tag of this watch, the entity that held the transform: walking
    /// the whole filter, it would be met later in this pass when it lies further on.
    /// </summary>
    private void Flagged(int tag, int current)
    {
        if (!_sparse) return;
        int i = _filter.IndexOf(tag);
        if (i > current) _order[i >> 6] |= 1UL << i;
    }

    private void Visit(ReadOnlySpan<int> versions, int i)
    {
        var watch = _watch;
        ref readonly var entity = ref _filter.GetEntity(i);
        int slot = entity.Index;
        ref var mirror = ref _mirrors[slot];
        bool stale = watch.Stale(slot);
        if (mirror.Version == versions[slot] && mirror.Generation == entity.Generation && !stale)
            return;

        var transform = _filter.Get1(i).value;
        if (transform == null || transform.IsDestroyed)
        {
            _world.Remove<TransformRef>(entity);
            return;
        }
        if (mirror.Generation != entity.Generation)
        {
            mirror.Generation = entity.Generation;
            watch.ClearLost(slot);
        }
        bool watched = ReferenceEquals(transform.Watcher, watch);
        // Another entity of this table holding the transform: it is flagged by what follows.
        int holder = watched && transform.WatchTag != slot ? transform.WatchTag : -1;
        if (!watch.Lost(slot) && (!watched || transform.WatchTag != slot))
            transform.Watch(watch, slot);
        // Written as this watch's own change, so it flags nothing here; an outside change before it is now undone.
        transform.SetLocalPositionAndRotation(_filter.Get2(i).Value, _filter.Get3(i).Value, watch, slot);
        if (stale) watch.ClearChanged(slot);
        mirror.Version = versions[slot];
        if (holder >= 0) Flagged(holder, i);
    }

    public void Initialize()
    {
    }

    /// <summary>Stops watching, so objects that outlive the scene (pooled views) do not keep this system alive.</summary>
    public void Destroy()
    {
        _changes?.Dispose();
        _changes = null;
        foreach (var i in _filter)
        {
            var transform = _filter.Get1(i).value;
            if (transform != null && ReferenceEquals(transform.Watcher, _watch)) transform.Watch(null, 0);
        }
        Spare.Give(ref _spareMirrors, ref _mirrors);
        Spare.Give(ref _spareOrder, ref _order);
        Spare.Give(ref _spareAhead, ref _ahead);
    }
}

/// <summary>Arrays a scene's system leaves, emptied, for the same system of the next scene.</summary>
internal static class Spare
{
    public static T[]? Take<T>(ref T[]? spare)
    {
        var array = spare;
        spare = null;
        return array;
    }

    /// <summary>Clears <paramref name="array"/> to a new one's state and leaves it; the system keeps an empty one.</summary>
    public static void Give<T>(ref T[]? spare, ref T[] array)
    {
        Array.Clear(array);
        spare = array;
        array = Array.Empty<T>();
    }
}
