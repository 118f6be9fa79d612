namespace Brimvale.Ecs;

/// <summary>
/// The entities and their component records. Structural changes (adding or removing a component,
/// removing an entity) made while a system step runs, or while a filter is being iterated, are
/// queued and reach the filters when the step ends; records are attached and detached at once, so
/// <see cref="Get{T}"/> and <see cref="Has{T}"/> always tell the truth. Outside a step every change
/// reaches the filters immediately.
/// </summary>
public sealed class EcsWorld : IDisposable
{
    private enum OpKind : byte
    {
        Added,
        Removed,
        FreeSlot,
    }

    private struct PendingOp
    {
        public int Entity;
        public int TypeId;
        public OpKind Kind;

        // The detached record of a removal, reset and pooled when the op is applied.
        public object? Record;
    }

    private struct EntitySlot
    {
        public int Generation;
        public bool Alive;
        public int[] Types;
        public int TypeCount;
    }

    private EntitySlot[] _slots = new EntitySlot[64];

    // Per slot: bumped whenever a tracked record of the entity there is attached, detached or changed.
    private int[] _changeVersions = new int[64];
    private int _slotCount;
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int _aliveCount;

    private ComponentPool?[] _pools = new ComponentPool?[32];
    private readonly List<ComponentPool> _oneFramePools = new();

    private readonly Dictionary<Type, EcsFilter> _filters = new();
    private readonly List<EcsFilter> _filterList = new();

    private PendingOp[] _ops = new PendingOp[64];
    private int _opCount;
    private int _deferDepth;
    private bool _applying;

    // Entities made empty by NewEntity(); removed at the end of the step if still empty.
    private EcsEntity[] _created = new EcsEntity[16];
    private int _createdCount;

    private bool _disposed;

    /// <summary>
    /// The grown storage of the last world disposed on this thread, emptied, for the next world made on it:
    /// the game makes a world per scene load, and each would otherwise grow its arrays from nothing again.
    /// </summary>
    private sealed class Storage
    {
        public EntitySlot[] Slots = null!;
        public int[] FreeSlots = null!;
        public PendingOp[] Ops = null!;
        public EcsEntity[] Created = null!;
        public int[] ChangeVersions = null!;
        public ulong[] ChangedSlots = null!;
    }

    [ThreadStatic]
    private static Storage? _spare;

    public EcsWorld()
    {
        var spare = _spare;
        if (spare == null) return;
        _spare = null;
        _slots = spare.Slots;
        _freeSlots = spare.FreeSlots;
        _ops = spare.Ops;
        _created = spare.Created;
        _changeVersions = spare.ChangeVersions;
        _changedSlots = spare.ChangedSlots;
    }

    /// <summary>
    /// The change version of every entity slot (index by <see cref="EcsEntity.Index"/>): it grows each time a
    /// record of an <see cref="EcsTracked"/> type on that slot is attached, detached or changed, and never
    /// otherwise. A system that remembers the version it last saw can pass over an entity whose version is the
    /// same, knowing none of its tracked records changed. The storage is replaced only when the world makes new
    /// slots, so the span can be taken once per pass by code that makes no entities.
    /// </summary>
    public ReadOnlySpan<int> ChangeVersions => _changeVersions;

    /// <summary>Entity slots made so far; pools and filters keep room for as many.</summary>
    internal int SlotCapacity => _slots.Length;

    internal void MarkChanged(int entity)
    {
        _changeVersions[entity]++;
        if (_changeSetCount != 0) _changedSlots[entity >> 6] |= 1UL << entity;
    }

    // Readers of the slots changed since their last take. The slots changed since any of them last took are
    // marked once, here, and handed to every reader at the next take: a change costs one bit whatever the readers.
    private EcsChangeSet[] _changeSets = Array.Empty<EcsChangeSet>();
    private int _changeSetCount;
    private ulong[] _changedSlots = new ulong[1];

    /// <summary>
    /// A set of the entity slots whose change version moves from now on, kept until it is disposed: a system
    /// visits the slots it names instead of testing its whole filter for unchanged entities.
    /// </summary>
    public EcsChangeSet TrackChanges()
    {
        ThrowIfDisposed();
        HandOutChanges();
        var set = new EcsChangeSet(this, _slots.Length);
        if (_changeSetCount == _changeSets.Length) Array.Resize(ref _changeSets, Math.Max(2, _changeSetCount * 2));
        _changeSets[_changeSetCount++] = set;
        return set;
    }

    /// <summary>Adds the slots changed since the last take to every reader's own bits, and starts again.</summary>
    internal void HandOutChanges()
    {
        var changed = _changedSlots;
        for (int i = 0; i < _changeSetCount; i++)
        {
            var into = _changeSets[i].Live;
            int words = Math.Min(into.Length, changed.Length);
            for (int w = 0; w < words; w++) into[w] |= changed[w];
        }
        Array.Clear(changed);
    }

    internal void StopTracking(EcsChangeSet set)
    {
        for (int i = 0; i < _changeSetCount; i++)
        {
            if (!ReferenceEquals(_changeSets[i], set)) continue;
            _changeSets[i] = _changeSets[--_changeSetCount];
            _changeSets[_changeSetCount] = null!;
            return;
        }
    }

    /// <summary>Number of live entities.</summary>
    public int EntityCount => _aliveCount;

    public EcsEntity NewEntity()
    {
        var entity = CreateEntity();
        if (_createdCount == _created.Length)
            Array.Resize(ref _created, _createdCount * 2);
        _created[_createdCount++] = entity;
        return entity;
    }

    public EcsEntity NewEntity<T>(out T c) where T : class, new()
    {
        var entity = CreateEntity();
        _deferDepth++;
        try
        {
            c = Add<T>(entity);
        }
        finally
        {
            EndDefer(false);
        }
        return entity;
    }

    public EcsEntity NewEntity<T1, T2, T3>(out T1 a, out T2 b, out T3 c)
        where T1 : class, new()
        where T2 : class, new()
        where T3 : class, new()
    {
        var entity = CreateEntity();
        _deferDepth++;
        try
        {
            a = Add<T1>(entity);
            b = Add<T2>(entity);
            c = Add<T3>(entity);
        }
        finally
        {
            EndDefer(false);
        }
        return entity;
    }

    /// <summary>Attaches a new (pooled) record of <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">The entity is not alive or already has the component.</exception>
    public T Add<T>(in EcsEntity e) where T : class, new()
    {
        ThrowIfDisposed();
        if (!IsAlive(e))
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to {e}: the entity is not alive.");
        var pool = Pool<T>();
        if (pool.Has(e.Index))
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to {e}: it already has one.");
        var record = pool.Attach(e.Index);
        AddType(ref _slots[e.Index], pool.TypeId);
        Push(e.Index, pool.TypeId, OpKind.Added, null);
        return record;
    }

    /// <summary>
    /// Makes ready now for <paramref name="count"/> more entities with <typeparamref name="T"/>: records waiting to be
    /// attached, and room in every filter that includes the type. Entities that come and go in play (bullets) then
    /// take what the scene build made.
    /// </summary>
    public void ReserveRecords<T>(int count) where T : class, new()
    {
        ThrowIfDisposed();
        var pool = Pool<T>();
        pool.ReserveFree(count);
        for (int i = 0; i < pool.FilterCount; i++)
            if (pool.Filters[i].Includes(pool)) pool.Filters[i].ReserveRoom(count);
    }

    /// <summary>
    /// Makes room now for <paramref name="count"/> entities on slots never used yet, so making them in play grows no
    /// slot storage and no type list whatever the free slots are used for meanwhile.
    /// </summary>
    public void ReserveEntities(int count)
    {
        ThrowIfDisposed();
        if (count <= 0) return;
        if (_slotCount + count > _slots.Length) GrowSlots(_slotCount + count);
        for (int i = _slotCount; i < _slotCount + count; i++) _slots[i].Types ??= new int[16];
        // All of them may be made within one step.
        if (_createdCount + count > _created.Length) Array.Resize(ref _created, Math.Max(_createdCount + count, _created.Length * 2));
    }

    /// <summary>Makes room for <paramref name="count"/> structural changes queued within one system step.</summary>
    public void ReserveChanges(int count)
    {
        ThrowIfDisposed();
        if (_opCount + count > _ops.Length) Array.Resize(ref _ops, Math.Max(_opCount + count, _ops.Length * 2));
    }

    /// <summary>Returns the entity's record of <typeparamref name="T"/>, adding one when absent.</summary>
    public T Ensure<T>(in EcsEntity e) where T : class, new() => Ensure<T>(e, out _);

    public T Ensure<T>(in EcsEntity e, out bool isNew) where T : class, new()
    {
        var existing = Get<T>(e);
        if (existing != null)
        {
            isNew = false;
            return existing;
        }
        isNew = true;
        return Add<T>(e);
    }

    /// <summary>The entity's record of <typeparamref name="T"/>; null when absent or the entity is dead.</summary>
    public T? Get<T>(in EcsEntity e) where T : class, new()
    {
        if (!IsAlive(e))
            return null;
        int id = ComponentType<T>.Id;
        if (id >= _pools.Length || _pools[id] is not ComponentPool<T> pool)
            return null;
        return pool.Get(e.Index);
    }

    public bool Has<T>(in EcsEntity e) where T : class, new() => Get<T>(e) != null;

    /// <summary>The records of <typeparamref name="T"/> by entity slot, for loops over a filter's entities.</summary>
    public EcsPool<T> GetPool<T>() where T : class, new()
    {
        ThrowIfDisposed();
        return new EcsPool<T>(Pool<T>());
    }

    /// <summary>
    /// Detaches the entity's record of <typeparamref name="T"/>. An entity left without components
    /// is removed (at the end of the step when a step is running).
    /// </summary>
    /// <exception cref="InvalidOperationException">The component is absent (or the entity dead) and <paramref name="noError"/> is false.</exception>
    public void Remove<T>(in EcsEntity e, bool noError = false) where T : class, new()
    {
        ThrowIfDisposed();
        if (IsAlive(e))
        {
            int id = ComponentType<T>.Id;
            var pool = id < _pools.Length ? _pools[id] : null;
            var record = pool?.Detach(e.Index);
            if (record != null)
            {
                RemoveType(ref _slots[e.Index], id);
                Push(e.Index, id, OpKind.Removed, record);
                return;
            }
        }
        if (!noError)
            throw new InvalidOperationException($"Cannot remove {typeof(T).Name} from {e}: it has none.");
    }

    /// <summary>
    /// Removes the entity with all its components; its handles go stale at once. A dead or stale
    /// handle is ignored.
    /// </summary>
    public void RemoveEntity(in EcsEntity e)
    {
        if (_disposed || !IsAlive(e))
            return;
        int index = e.Index;
        ref var slot = ref _slots[index];
        for (int i = slot.TypeCount - 1; i >= 0; i--)
        {
            int typeId = slot.Types[i];
            var record = _pools[typeId]!.Detach(index);
            Append(index, typeId, OpKind.Removed, record);
        }
        slot.TypeCount = 0;
        Kill(ref slot);
        // The slot is reused only once the filters have let go of it.
        Push(index, 0, OpKind.FreeSlot, null);
    }

    /// <summary>True while the handle's slot is in use by the generation the handle was taken from.</summary>
    public bool IsAlive(in EcsEntity e)
    {
        if ((uint)e.Index >= (uint)_slotCount)
            return false;
        ref var slot = ref _slots[e.Index];
        return slot.Alive && slot.Generation == e.Generation;
    }

    public void RegisterOneFrame<T>() where T : class, new()
    {
        ThrowIfDisposed();
        var pool = Pool<T>();
        if (pool.OneFrame)
            return;
        pool.OneFrame = true;
        _oneFramePools.Add(pool);
    }

    /// <summary>Removes every record of the one-frame types, then applies the pending changes.</summary>
    public void StripOneFrames()
    {
        ThrowIfDisposed();
        _deferDepth++;
        try
        {
            for (int p = 0; p < _oneFramePools.Count; p++)
            {
                var pool = _oneFramePools[p];
                for (int index = 0; index < _slotCount && pool.Count > 0; index++)
                {
                    var record = pool.Detach(index);
                    if (record == null)
                        continue;
                    RemoveType(ref _slots[index], pool.TypeId);
                    Append(index, pool.TypeId, OpKind.Removed, record);
                }
            }
        }
        finally
        {
            EndDefer(true);
        }
    }

    /// <summary>The world's filter of the given type, created and filled on first use.</summary>
    public TFilter GetFilter<TFilter>() where TFilter : EcsFilter => (TFilter)GetFilter(typeof(TFilter));

    internal EcsFilter GetFilter(Type filterType)
    {
        ThrowIfDisposed();
        if (_filters.TryGetValue(filterType, out var existing))
            return existing;
        if (!typeof(EcsFilter).IsAssignableFrom(filterType) || filterType.IsAbstract || filterType.ContainsGenericParameters)
            throw new ArgumentException($"{filterType} is not a closed filter type.", nameof(filterType));
        var filter = (EcsFilter)Activator.CreateInstance(filterType, nonPublic: true)!;
        filter.Attach(this);
        _filters.Add(filterType, filter);
        _filterList.Add(filter);
        for (int index = 0; index < _slotCount; index++)
        {
            if (_slots[index].Alive)
                filter.Refresh(index);
        }
        return filter;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for every record of every live entity, entities in slot order and an
    /// entity's records in the order they were added. For tools and checksums, not for frame code.
    /// </summary>
    public void VisitRecords(Action<EcsEntity, object> visit)
    {
        for (int index = 0; index < _slotCount; index++)
        {
            ref var slot = ref _slots[index];
            if (!slot.Alive)
                continue;
            var entity = new EcsEntity(index, slot.Generation);
            for (int i = 0; i < slot.TypeCount; i++)
            {
                var record = _pools[slot.Types[i]]!.GetRecord(index);
                if (record != null)
                    visit(entity, record);
            }
        }
    }

    /// <summary>How many record types this world has made pools for; it grows when a new type is first used.</summary>
    public int RecordTypeCount { get; private set; }

    /// <summary>Adds to <paramref name="into"/> the record type of every pool this world has made.</summary>
    public void CollectRecordTypes(List<Type> into)
    {
        foreach (var pool in _pools)
            if (pool != null)
                into.Add(pool.Type);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Detach everything so auto-reset records let go of what they point at.
        for (int index = 0; index < _slotCount; index++)
        {
            ref var slot = ref _slots[index];
            if (!slot.Alive)
                continue;
            for (int i = 0; i < slot.TypeCount; i++)
            {
                var pool = _pools[slot.Types[i]]!;
                var record = pool.Detach(index);
                if (record != null)
                    pool.Recycle(record);
            }
            slot.TypeCount = 0;
            Kill(ref slot);
        }
        for (int i = 0; i < _opCount; i++)
        {
            if (_ops[i].Record is { } record)
                _pools[_ops[i].TypeId]!.Recycle(record);
        }
        _opCount = 0;
        Array.Clear(_ops);
        for (int i = 0; i < _filterList.Count; i++)
            _filterList[i].Clear();
        for (int i = 0; i < _pools.Length; i++)
            _pools[i]?.Clear();
        _filters.Clear();
        _filterList.Clear();
        _oneFramePools.Clear();
        for (int i = 0; i < _changeSetCount; i++) _changeSets[i].Detach();
        Array.Clear(_changeSets);
        _changeSetCount = 0;
        _createdCount = 0;
        _disposed = true;
        HandOverStorage();
    }

    /// <summary>Empties the arrays to the state of a new world's and leaves them for the next world on this thread.</summary>
    private void HandOverStorage()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            // The type lists stay: a new slot would make one anyway.
            ref var slot = ref _slots[i];
            slot.Generation = 0;
            slot.Alive = false;
            slot.TypeCount = 0;
        }
        Array.Clear(_created);
        Array.Clear(_changeVersions);
        Array.Clear(_changedSlots);
        _spare = new Storage
        {
            Slots = _slots, FreeSlots = _freeSlots, Ops = _ops, Created = _created, ChangeVersions = _changeVersions,
            ChangedSlots = _changedSlots,
        };
        _slots = Array.Empty<EntitySlot>();
        _freeSlots = Array.Empty<int>();
        _ops = Array.Empty<PendingOp>();
        _created = Array.Empty<EcsEntity>();
        _changeVersions = Array.Empty<int>();
        _changedSlots = Array.Empty<ulong>();
        _slotCount = 0;
        _freeCount = 0;
    }

    internal ComponentPool<T> Pool<T>() where T : class, new()
    {
        int id = ComponentType<T>.Id;
        if (id < _pools.Length && _pools[id] is ComponentPool<T> pool)
            return pool;
        if (id >= _pools.Length)
            Array.Resize(ref _pools, Math.Max(id + 1, _pools.Length * 2));
        pool = new ComponentPool<T>();
        pool.World = this;
        pool.Reserve(_slots.Length);
        _pools[id] = pool;
        RecordTypeCount++;
        return pool;
    }

    internal EcsEntity HandleOf(int index) => new(index, _slots[index].Generation);

    internal void BeginDefer() => _deferDepth++;

    /// <summary>
    /// Ends a deferred section; the outermost end applies the queued changes. A scheduled end
    /// (after a system step or the strip) also removes entities created empty during it.
    /// </summary>
    internal void EndDefer(bool scheduled)
    {
        if (--_deferDepth > 0 || _disposed)
            return;
        ApplyPending(scheduled);
    }

    private EcsEntity CreateEntity()
    {
        ThrowIfDisposed();
        int index;
        if (_freeCount > 0)
        {
            index = _freeSlots[--_freeCount];
        }
        else
        {
            if (_slotCount == _slots.Length) GrowSlots(_slotCount + 1);
            index = _slotCount++;
        }
        ref var slot = ref _slots[index];
        if (slot.Generation == 0)
            slot.Generation = 1;
        slot.Alive = true;
        slot.TypeCount = 0;
        // Slots are shared by every kind of entity; room for the largest kinds keeps reuse allocation-free.
        slot.Types ??= new int[16];
        _aliveCount++;
        return new EcsEntity(index, slot.Generation);
    }

    private void GrowSlots(int needed)
    {
        int length = Math.Max(needed, _slots.Length * 2);
        Array.Resize(ref _slots, length);
        // Every slot can be free at once; sized here so removals never allocate.
        Array.Resize(ref _freeSlots, length);
        Array.Resize(ref _changeVersions, length);
        // The pools grow with the slots (while a tower is made), not when a record first lands on a
        // high slot in play (a gem's Destroy).
        for (int p = 0; p < _pools.Length; p++) _pools[p]?.Reserve(length);
        for (int f = 0; f < _filterList.Count; f++) _filterList[f].Reserve(length);
        for (int c = 0; c < _changeSetCount; c++) _changeSets[c].Grow(length);
        Array.Resize(ref _changedSlots, EcsChangeSet.Words(length));
    }

    private void Kill(ref EntitySlot slot)
    {
        slot.Alive = false;
        slot.Generation = slot.Generation == int.MaxValue ? 1 : slot.Generation + 1;
        _aliveCount--;
    }

    private void FreeSlot(int index)
    {
        if (_freeCount == _freeSlots.Length)
            Array.Resize(ref _freeSlots, _freeCount * 2);
        _freeSlots[_freeCount++] = index;
    }

    private static void AddType(ref EntitySlot slot, int typeId)
    {
        if (slot.TypeCount == slot.Types.Length)
            Array.Resize(ref slot.Types, slot.TypeCount * 2);
        slot.Types[slot.TypeCount++] = typeId;
    }

    private static void RemoveType(ref EntitySlot slot, int typeId)
    {
        for (int i = 0; i < slot.TypeCount; i++)
        {
            if (slot.Types[i] != typeId)
                continue;
            slot.Types[i] = slot.Types[--slot.TypeCount];
            return;
        }
    }

    private void Append(int entity, int typeId, OpKind kind, object? record)
    {
        if (_opCount == _ops.Length)
            Array.Resize(ref _ops, _opCount * 2);
        ref var op = ref _ops[_opCount++];
        op.Entity = entity;
        op.TypeId = typeId;
        op.Kind = kind;
        op.Record = record;
    }

    private void Push(int entity, int typeId, OpKind kind, object? record)
    {
        Append(entity, typeId, kind, record);
        if (_deferDepth == 0)
            ApplyPending(false);
    }

    private void ApplyPending(bool scheduled)
    {
        // Reset() or a listener may touch the world; its ops join the running batch.
        if (_applying)
            return;
        _applying = true;
        try
        {
            for (int i = 0; i < _opCount; i++)
            {
                var op = _ops[i];
                switch (op.Kind)
                {
                    case OpKind.Added:
                        Refilter(op.Entity, _pools[op.TypeId]!);
                        break;
                    case OpKind.Removed:
                        var pool = _pools[op.TypeId]!;
                        Refilter(op.Entity, pool);
                        pool.Recycle(op.Record!);
                        ref var slot = ref _slots[op.Entity];
                        if (slot.Alive && slot.TypeCount == 0)
                        {
                            Kill(ref slot);
                            FreeSlot(op.Entity);
                        }
                        break;
                    case OpKind.FreeSlot:
                        FreeSlot(op.Entity);
                        break;
                }
            }
            Array.Clear(_ops, 0, _opCount);
            _opCount = 0;

            if (scheduled)
            {
                for (int i = 0; i < _createdCount; i++)
                {
                    var entity = _created[i];
                    if (!IsAlive(entity))
                        continue;
                    ref var slot = ref _slots[entity.Index];
                    if (slot.TypeCount != 0)
                        continue;
                    Kill(ref slot);
                    FreeSlot(entity.Index);
                }
                _createdCount = 0;
            }
        }
        finally
        {
            _applying = false;
        }
    }

    private static void Refilter(int entity, ComponentPool pool)
    {
        var filters = pool.Filters;
        for (int i = 0; i < pool.FilterCount; i++)
            filters[i].Refresh(entity);
    }

    private void ThrowIfDisposed()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(EcsWorld));
    }
}

/// <summary>
/// One component type's records of a world, looked up by the entity's slot without the liveness check of
/// <see cref="EcsWorld.Get{T}"/>: meant for the live entities a system is iterating, which a filter hands out.
/// </summary>
public readonly struct EcsPool<T> where T : class, new()
{
    private readonly ComponentPool<T> _pool;

    internal EcsPool(ComponentPool<T> pool) => _pool = pool;

    /// <summary>The record on the (live) entity, or null when it has none.</summary>
    public T? Get(in EcsEntity e)
    {
        var records = _pool.Records;
        return (uint)e.Index < (uint)records.Length ? records[e.Index] : null;
    }
}
