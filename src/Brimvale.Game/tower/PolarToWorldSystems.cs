using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Turns tower coordinates into a position relative to the tower and a rotation about the up axis.
/// The radius is the tower surface above the entity plus its offset, smoothed through Radius when present.
/// </summary>
public sealed class ConvertFromPolarToWorldSystem : IEcsRunSystem
{
    private const float RadiusSmoothTime = 0.05f;
    private EcsWorld _world = null!;
    private EcsFilter<TowerCoordinates, Position, Rotation, TowerId> _filter = null!;

    // What an entity's last conversion read, by entity slot. While the entity's change version is the one seen
    // after that conversion, none of its records changed; the only input left is the tower's radius list: the
    // same as last pass (below), or looked up again. A smoothed radius must have reached its target to be passed
    // over: from there the smoothing gives the target again, whatever the frame time. Only what the test for
    // an unchanged entity reads is kept here, 16 bytes a slot; the rest is in Last.
    private struct Seen
    {
        // The version after the last conversion, or one less while the smoothed radius has not settled: versions
        // only grow, so that never matches again.
        public int Version;
        public int Generation;
        public EcsEntity Tower;
    }

    // The last conversion itself: the same angle, floor and radius give the same position and rotation. Also
    // the floor and the tower radius it read, for the lookup when the tower's radius list changed.
    private struct Last
    {
        public int Angle, Floor, Radius;
        public Vector3 Position;
        public Quaternion Rotation;
        public float SeenFloor;
        public int TowerRadius;
    }

    private Seen[] _seen = new Seen[64];
    private Last[] _last = new Last[64];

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

    public void Run()
    {
        var offsets = _world.GetPool<RadiusOffset>();
        var smoothedRadii = _world.GetPool<Radius>();
        var radii = new TowerUtility.RadiusLookup(_world);
        ReadOnlySpan<int> versions = _world.ChangeVersions;
        if (_seen.Length < versions.Length)
        {
            Array.Resize(ref _seen, versions.Length);
            Array.Resize(ref _last, versions.Length);
        }
        var seenBySlot = _seen;
        for (int t = 0; t < _towerCount; t++) _towers[t].Met = false;
        // The tower of the last unchanged entity, and whether its list is as copied: kept in locals, since
        // unchanged entities come in long runs on one tower and Same does not change after the first meeting.
        EcsEntity lastTower = default;
        bool metTower = false, lastSame = false;
        foreach (var i in _filter)
        {
            ref readonly var entity = ref _filter.GetEntity(i);
            int slot = entity.Index;
            ref var seen = ref seenBySlot[slot];
            if (seen.Version == versions[slot] && seen.Generation == entity.Generation)
            {
                if (!metTower || !lastTower.Equals(seen.Tower))
                {
                    lastSame = _towers[Meet(seen.Tower)].Same;
                    lastTower = seen.Tower;
                    metTower = true;
                }
                if (lastSame) continue;
                ref readonly var before = ref _last[slot];
                if (BitConverter.SingleToInt32Bits(radii.Get(seen.Tower, before.SeenFloor, false)) == before.TowerRadius)
                    continue;
            }

            var coordinates = _filter.Get1(i);
            float a = coordinates.Angle;
            float f = coordinates.Floor;

            var tower = _filter.Get4(i).value;
            float towerRadius = radii.Get(tower, f, false);
            var offset = offsets.Get(entity);
            float r = (offset?.Value ?? 0f) + towerRadius;
            bool settled = true;
            var smoothed = smoothedRadii.Get(entity);
            if (smoothed != null)
            {
                float velocity = 0f;
                smoothed.value = Damp.SmoothDamp(smoothed.value, r, ref velocity, RadiusSmoothTime);
                settled = BitConverter.SingleToInt32Bits(smoothed.value) == BitConverter.SingleToInt32Bits(r);
                r = smoothed.value;
            }

            ref var last = ref _last[slot];
            int aBits = BitConverter.SingleToInt32Bits(a), fBits = BitConverter.SingleToInt32Bits(f), rBits = BitConverter.SingleToInt32Bits(r);
            if (seen.Generation != entity.Generation || last.Angle != aBits || last.Floor != fBits || last.Radius != rBits)
            {
                last.Angle = aBits;
                last.Floor = fBits;
                last.Radius = rBits;
                last.Position = TowerUtility.GetPosition(a, f, 1f, r);
                last.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Rad2Deg * MathUtil.Deg2Rad);
            }
            _filter.Get2(i).Value = last.Position;
            _filter.Get3(i).Value = last.Rotation;

            seen.Generation = entity.Generation;
            seen.Tower = tower;
            last.SeenFloor = f;
            last.TowerRadius = BitConverter.SingleToInt32Bits(towerRadius);
            // Taken after the writes above, so this conversion's own changes do not count next time.
            seen.Version = settled ? versions[slot] : versions[slot] - 1;
        }
        KeepTowerRadii();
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

    private Mirror[] _mirrors = new Mirror[64];
    private readonly TransformWatch _watch = new();

    public void Run()
    {
        ReadOnlySpan<int> versions = _world.ChangeVersions;
        if (_mirrors.Length < versions.Length) Array.Resize(ref _mirrors, versions.Length);
        _watch.EnsureCapacity(versions.Length);
        var mirrors = _mirrors;
        var watch = _watch;
        foreach (var i in _filter)
        {
            ref readonly var entity = ref _filter.GetEntity(i);
            int slot = entity.Index;
            ref var mirror = ref mirrors[slot];
            if (mirror.Version == versions[slot] && mirror.Generation == entity.Generation && !watch.Stale(slot))
                continue;

            var transform = _filter.Get1(i).value;
            if (transform == null || transform.IsDestroyed)
            {
                _world.Remove<TransformRef>(entity);
                continue;
            }
            if (mirror.Generation != entity.Generation)
            {
                mirror.Generation = entity.Generation;
                watch.ClearLost(slot);
            }
            if (!watch.Lost(slot) && (!ReferenceEquals(transform.Watcher, watch) || transform.WatchTag != slot))
                transform.Watch(watch, slot);
            transform.SetLocalPositionAndRotation(_filter.Get2(i).Value, _filter.Get3(i).Value);
            // This write flagged the transform as changed; that is no change to catch up with.
            watch.ClearChanged(slot);
            mirror.Version = versions[slot];
        }
    }

    public void Initialize()
    {
    }

    /// <summary>Stops watching, so objects that outlive the scene (pooled views) do not keep this system alive.</summary>
    public void Destroy()
    {
        foreach (var i in _filter)
        {
            var transform = _filter.Get1(i).value;
            if (transform != null && ReferenceEquals(transform.Watcher, _watch)) transform.Watch(null, 0);
        }
    }
}
