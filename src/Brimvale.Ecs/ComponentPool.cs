namespace Brimvale.Ecs;

internal static class ComponentTypes
{
    private static int _next;

    public static int Next() => Interlocked.Increment(ref _next) - 1;
}

// Process-wide id per component type; every world indexes its pools by it.
internal static class ComponentType<T> where T : class, new()
{
    public static readonly int Id = ComponentTypes.Next();
}

/// <summary>
/// The records of one component type in one world: the record attached to each entity slot
/// (null when absent) and a stack of detached records waiting for reuse.
/// </summary>
internal abstract class ComponentPool
{
    public readonly int TypeId;
    public readonly Type Type;
    public bool OneFrame;

    // Filters that include or exclude this type; they are re-checked when it changes on an entity.
    public EcsFilter[] Filters = Array.Empty<EcsFilter>();
    public int FilterCount;

    // Number of entities holding a record right now.
    public int Count;

    protected ComponentPool(int typeId, Type type)
    {
        TypeId = typeId;
        Type = type;
    }

    public abstract object? GetRecord(int entity);

    public abstract bool Has(int entity);

    /// <summary>Clears the slot and returns the record that was there (null when absent).</summary>
    public abstract object? Detach(int entity);

    /// <summary>Resets an auto-reset record and puts it back for reuse.</summary>
    public abstract void Recycle(object record);

    public abstract void Clear();

    /// <summary>Makes room for records on entity slots below <paramref name="slots"/>.</summary>
    public abstract void Reserve(int slots);

    public void AddFilter(EcsFilter filter)
    {
        if (FilterCount == Filters.Length)
            Array.Resize(ref Filters, Math.Max(4, FilterCount * 2));
        Filters[FilterCount++] = filter;
    }
}

internal sealed class ComponentPool<T> : ComponentPool where T : class, new()
{
    public T?[] Records = new T?[64];
    private T[] _free;

    // Records of tracked types tell this world about their changes while attached.
    private static readonly bool Tracked = typeof(EcsTracked).IsAssignableFrom(typeof(T));
    internal EcsWorld? World;
    private int _freeCount;
    private int _made;
    // The most records this pool has had attached at once.
    private int _peak;

    // The emptied record array of the last pool of this type cleared on this thread (a world per scene load).
    [ThreadStatic]
    private static T?[]? _spareRecords;

    // The free list of the last pool of this type cleared on this thread, grown as that world needed, with new
    // records made as it was cleared: the next world's first records of a kind (a death's lock, a finish's
    // marker) are then made at the load, not in play.
    [ThreadStatic]
    private static T[]? _spareFree;
    [ThreadStatic]
    private static int _spareFreeCount;
    // The most records of this kind a world on this thread has held at once: a scene without a continue still
    // leaves records for the next one's.
    [ThreadStatic]
    private static int _mostHeld;

    /// <summary>The most records of a kind a world may have held at once for a cleared pool to leave new ones.</summary>
    internal const int HandedKinds = 64;

    public ComponentPool() : base(ComponentType<T>.Id, typeof(T))
    {
        // Made with the type's first pool, so the first world's disposal does not pay for it.
        _ = FreshRecord<T>.Restore;
        if (_spareRecords != null)
        {
            Records = _spareRecords;
            _spareRecords = null;
        }
        if (_spareFree != null)
        {
            _free = _spareFree;
            _freeCount = _made = _spareFreeCount;
            _spareFree = null;
            _spareFreeCount = 0;
        }
        else _free = new T[16];
        // A first batch now, as the world is made: the first record of a kind is often an event's (a death).
        if (_freeCount == 0) MakeBatch();
    }

    public T? Get(int entity) => (uint)entity < (uint)Records.Length ? Records[entity] : null;

    public override object? GetRecord(int entity) => Get(entity);

    public override bool Has(int entity) => (uint)entity < (uint)Records.Length && Records[entity] != null;

    public override void Reserve(int slots)
    {
        if (slots > Records.Length) Array.Resize(ref Records, slots);
    }

    public T Attach(int entity)
    {
        if (entity >= Records.Length)
            Array.Resize(ref Records, Math.Max(entity + 1, Records.Length * 2));
        if (_freeCount == 0)
            MakeBatch();
        var record = _free[--_freeCount];
        _free[_freeCount] = null!;
        Records[entity] = record;
        if (++Count > _peak) _peak = Count;
        if (Tracked && World != null)
        {
            ((EcsTracked)(object)record).Bind(World, entity);
            World.MarkChanged(entity);
        }
        return record;
    }

    /// <summary>
    /// Makes fresh records a batch at a time (growing with the pool), one after another in memory and handed
    /// out in that order, so the records of entities made together lie together and loops over them stream.
    /// </summary>
    private void MakeBatch()
    {
        int batch = Math.Clamp(_made, 4, 256);
        _made += batch;
        // Room for every record made so far, so giving them back never allocates.
        if (_made > _free.Length)
            Array.Resize(ref _free, Math.Max(_made, _free.Length * 2));
        for (int i = 0; i < batch; i++)
            _free[batch - 1 - i] = new T();
        _freeCount = batch;
    }

    /// <summary>Makes fresh records until at least <paramref name="count"/> wait to be attached.</summary>
    public void ReserveFree(int count)
    {
        if (_freeCount >= count) return;
        int extra = count - _freeCount;
        _made += extra;
        if (_made > _free.Length)
            Array.Resize(ref _free, Math.Max(_made, _free.Length * 2));
        // Below the waiting ones, in the order they are handed out.
        Array.Copy(_free, 0, _free, extra, _freeCount);
        for (int i = 0; i < extra; i++)
            _free[extra - 1 - i] = new T();
        _freeCount += extra;
    }

    public override object? Detach(int entity)
    {
        if ((uint)entity >= (uint)Records.Length)
            return null;
        var record = Records[entity];
        if (record == null)
            return null;
        Records[entity] = null;
        Count--;
        if (Tracked && World != null)
        {
            ((EcsTracked)(object)record).Bind(null, 0);
            World.MarkChanged(entity);
        }
        return record;
    }

    public override void Recycle(object record)
    {
        var typed = (T)record;
        if (typed is IEcsAutoReset reset)
            reset.Reset();
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, Math.Max(16, _freeCount * 2));
        _free[_freeCount++] = typed;
    }

    /// <summary>
    /// Brings every record this world made (all back in the free list once the world has detached them) to a new
    /// record's state for the next world, first made first out; none when the type cannot be brought back.
    /// </summary>
    private int KeepRecords()
    {
        var restore = FreshRecord<T>.Restore;
        if (restore == null) return 0;
        for (int i = 0; i < _freeCount; i++) restore(_free[i]);
        Array.Reverse(_free, 0, _freeCount);
        return _freeCount;
    }

    public override void Clear()
    {
        Array.Clear(Records);
        if (Records.Length > 0) _spareRecords = Records;
        Records = Array.Empty<T?>();
        // A kind of record that play holds a few of at once (locks, markers, events) gets twice as many new ones
        // as a world has held, since the next level may need more; a tower's kinds are made by its build anyway.
        _mostHeld = Math.Max(_mostHeld, _peak);
        int handed = _mostHeld <= HandedKinds ? 2 * _mostHeld : 0;
        int kept = KeepRecords();
        if (_free.Length < handed) Array.Resize(ref _free, handed);
        Array.Clear(_free, kept, _free.Length - kept);
        for (int i = kept; i < handed; i++) _free[i] = new T();
        _spareFree = _free;
        _spareFreeCount = Math.Max(kept, handed);
        _free = Array.Empty<T>();
        _freeCount = 0;
        _made = 0;
        _peak = 0;
        Count = 0;
        FilterCount = 0;
        World = null;
        Filters = Array.Empty<EcsFilter>();
    }
}
