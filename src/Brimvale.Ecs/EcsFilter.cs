namespace Brimvale.Ecs;

internal interface IEcsFilterListener
{
    void OnEntityAdded(in EcsEntity entity);
}

/// <summary>
/// The entities that have every included component type and none of the excluded ones, with
/// their records cached by position. Filters are made by the world (injection or
/// <see cref="EcsWorld.GetFilter{TFilter}"/>) and iterated by index:
/// <c>foreach (var i in filter) { ref readonly var e = ref filter.GetEntity(i); var a = filter.Get1(i); }</c>.
/// Removal moves the last entity into the freed position, so the order is not stable.
/// </summary>
public abstract class EcsFilter
{
    private protected EcsWorld World = null!;
    private ComponentPool[] _includes = Array.Empty<ComponentPool>();
    private ComponentPool[] _excludes = Array.Empty<ComponentPool>();

    // Entity index -> position + 1 (0 = not in the filter). Kept as long as the world has slots, so an entity
    // on a high slot joining in play (a gem's Destroy) finds room.
    private int[] _positions = new int[64];

    // The emptied filters of the last world disposed on this thread, by filter type: a new filter of that type takes
    // their grown arrays (position map, entities, records), since a world per scene load would grow each again.
    private EcsEntity[] _entities = new EcsEntity[32];
    private int _count;
    [ThreadStatic]
    private static Dictionary<Type, EcsFilter>? t_spares;

    private IEcsFilterListener[] _listeners = Array.Empty<IEcsFilterListener>();
    private int _listenerCount;

    private protected EcsFilter()
    {
    }

    public ref readonly EcsEntity GetEntity(int index) => ref _entities[index];

    public int GetEntitiesCount() => _count;

    /// <summary>Entities the filter holds before its storage grows.</summary>
    public int Capacity => _entities.Length;

    /// <summary>The position of the entity on <paramref name="slot"/> in this filter, or -1 when it is not in it.</summary>
    public int IndexOf(int slot) => (uint)slot < (uint)_positions.Length ? _positions[slot] - 1 : -1;

    public bool IsEmpty() => _count == 0;

    /// <summary>
    /// Iterates positions 0..count-1. While the enumeration lasts, structural changes are queued
    /// (as inside a system step), so the filter can be changed through its own entities.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    private protected abstract ComponentPool[] IncludePools(EcsWorld world);

    private protected virtual ComponentPool[] ExcludePools(EcsWorld world) => Array.Empty<ComponentPool>();

    private protected abstract void EnsureRecordCapacity(int capacity);

    private protected abstract void StoreRecords(int position, int entity);

    private protected abstract void MoveRecords(int from, int to);

    private protected abstract void ClearRecords(int position);

    /// <summary>Swaps record arrays with <paramref name="spare"/>, an emptied filter of this very type.</summary>
    private protected abstract void TakeRecords(EcsFilter spare);

    private void TakeStorage(EcsFilter spare)
    {
        (_positions, spare._positions) = (spare._positions, _positions);
        (_entities, spare._entities) = (spare._entities, _entities);
        TakeRecords(spare);
    }

    internal void Attach(EcsWorld world)
    {
        World = world;
        var includes = IncludePools(world);
        var excludes = ExcludePools(world);
        for (int i = 0; i < includes.Length; i++)
        {
            for (int j = 0; j < i; j++)
            {
                if (includes[j] == includes[i])
                    throw new ArgumentException($"{GetType()} includes {includes[i].Type.Name} twice.");
            }
            for (int j = 0; j < excludes.Length; j++)
            {
                if (excludes[j] == includes[i])
                    throw new ArgumentException($"{GetType()} both includes and excludes {includes[i].Type.Name}.");
            }
        }
        if (excludes.Length == 2 && excludes[0] == excludes[1])
            throw new ArgumentException($"{GetType()} excludes {excludes[0].Type.Name} twice.");
        _includes = includes;
        _excludes = excludes;
        if (t_spares != null && t_spares.Remove(GetType(), out var spare)) TakeStorage(spare);
        Reserve(world.SlotCapacity);
        for (int i = 0; i < includes.Length; i++)
            includes[i].AddFilter(this);
        for (int i = 0; i < excludes.Length; i++)
            excludes[i].AddFilter(this);
        EnsureRecordCapacity(_entities.Length);
    }

    internal void AddListener(IEcsFilterListener listener)
    {
        if (_listenerCount == _listeners.Length)
            Array.Resize(ref _listeners, Math.Max(4, _listenerCount * 2));
        _listeners[_listenerCount++] = listener;
    }

    internal void RemoveListener(IEcsFilterListener listener)
    {
        for (int i = 0; i < _listenerCount; i++)
        {
            if (_listeners[i] != listener)
                continue;
            _listenerCount--;
            Array.Copy(_listeners, i + 1, _listeners, i, _listenerCount - i);
            _listeners[_listenerCount] = null!;
            return;
        }
    }

    /// <summary>Brings the entity's membership and cached records in line with its components.</summary>
    internal void Refresh(int entity)
    {
        bool match = true;
        for (int i = 0; i < _includes.Length; i++)
        {
            if (!_includes[i].Has(entity))
            {
                match = false;
                break;
            }
        }
        if (match)
        {
            for (int i = 0; i < _excludes.Length; i++)
            {
                if (_excludes[i].Has(entity))
                {
                    match = false;
                    break;
                }
            }
        }

        int position = entity < _positions.Length ? _positions[entity] - 1 : -1;
        if (match)
        {
            if (position >= 0)
            {
                // Still in, but a record may have been replaced by a remove and re-add.
                StoreRecords(position, entity);
                return;
            }
            Insert(entity);
        }
        else if (position >= 0)
        {
            RemoveAt(position, entity);
        }
    }

    /// <summary>Makes room for the entities on slots below <paramref name="slots"/>.</summary>
    internal void Reserve(int slots)
    {
        if (slots > _positions.Length) Array.Resize(ref _positions, slots);
    }

    /// <summary>Makes room for <paramref name="more"/> entities beyond those in the filter now.</summary>
    internal void ReserveRoom(int more)
    {
        int needed = _count + more;
        if (needed <= _entities.Length) return;
        Array.Resize(ref _entities, Math.Max(needed, _entities.Length * 2));
        EnsureRecordCapacity(_entities.Length);
    }

    internal bool Includes(ComponentPool pool) => Array.IndexOf(_includes, pool) >= 0;

    internal void Clear()
    {
        for (int i = 0; i < _count; i++)
            ClearRecords(i);
        Array.Clear(_positions);
        Array.Clear(_entities);
        _count = 0;
        _listenerCount = 0;
        _listeners = Array.Empty<IEcsFilterListener>();
        (t_spares ??= new Dictionary<Type, EcsFilter>())[GetType()] = this;
    }

    private void Insert(int entity)
    {
        if (entity >= _positions.Length)
            Array.Resize(ref _positions, Math.Max(entity + 1, _positions.Length * 2));
        if (_count == _entities.Length)
        {
            Array.Resize(ref _entities, _count * 2);
            EnsureRecordCapacity(_entities.Length);
        }
        int position = _count++;
        _entities[position] = World.HandleOf(entity);
        _positions[entity] = position + 1;
        StoreRecords(position, entity);
        for (int i = 0; i < _listenerCount; i++)
            _listeners[i].OnEntityAdded(in _entities[position]);
    }

    private void RemoveAt(int position, int entity)
    {
        int last = --_count;
        if (position != last)
        {
            _entities[position] = _entities[last];
            _positions[_entities[position].Index] = position + 1;
            MoveRecords(last, position);
        }
        _entities[last] = default;
        ClearRecords(last);
        _positions[entity] = 0;
    }

    public struct Enumerator : IDisposable
    {
        private readonly EcsFilter _filter;
        private readonly int _count;
        private int _index;

        internal Enumerator(EcsFilter filter)
        {
            _filter = filter;
            _count = filter._count;
            _index = -1;
            filter.World.BeginDefer();
        }

        public readonly int Current => _index;

        public bool MoveNext() => ++_index < _count;

        public readonly void Dispose() => _filter.World.EndDefer(false);
    }
}
