/*
 * Keeps, for filters of one to four component types, parallel arrays that hold the component
 * records of the entity at each filter position. The base class decides membership and position,
 * and calls these overrides to fetch the pools, grow the arrays, and store, move or clear a row.
 * Attach runs first: it obtains the pools and sizes the arrays, and the other overrides rely on
 * both. From then on Refresh stores or drops rows, while the getters only read an array. The
 * nested Exclude classes inherit this storage and add only the pools whose components disqualify
 * an entity.
 */
namespace Brimvale.Ecs;

/// <summary>Entities with <typeparamref name="T1"/>.</summary>
public class EcsFilter<T1> : EcsFilter
    where T1 : class, new()
{
    /// <summary>
    /// Null until Attach calls IncludePools; kept afterwards so that StoreRecords can read records
    /// by entity slot without asking the world again.
    /// </summary>
    private ComponentPool<T1> _pool1 = null!;
    /// <summary>
    /// Indexed by filter position, not by entity slot. Entries from the entity count upward are
    /// null, since a removal clears the freed last row.
    /// </summary>
    private T1[] _records1 = Array.Empty<T1>();

    internal EcsFilter()
    {
    }

    /// <summary>
    /// Takes a position, such as foreach yields. With 3 entities and room for 32, index 5 gives
    /// null rather than an exception; index 32 throws.
    /// </summary>
    public T1 Get1(int index) => _records1[index];

    /// <summary>
    /// Called once per Attach. The array returned becomes the list of pools that Refresh tests for
    /// each entity.
    /// </summary>
    private protected override ComponentPool[] IncludePools(EcsWorld world)
    {
        _pool1 = world.Pool<T1>();
        return new ComponentPool[] { _pool1 };
    }

    /// <summary>
    /// Receives the length of the entity array, so a row exists for each position Insert can use. A
    /// full filter of 32 grows to 64, and the resize keeps the first 32 records in place.
    /// </summary>
    private protected override void EnsureRecordCapacity(int capacity)
    {
        if (_records1.Length < capacity)
            Array.Resize(ref _records1, capacity);
    }

    /// <summary>
    /// Runs for an entity that joins, and again for one that stays in, because a remove and re-add
    /// can leave the cached reference pointing at a former record.
    /// </summary>
    private protected override void StoreRecords(int position, int entity)
    {
        // Refresh has found the component present in the pool before this runs, which is what the
        // null-forgiving mark relies on.
        _records1[position] = _pool1.Records[entity]!;
    }

    /// <summary>
    /// Fills the hole left by a removal. Removing position 1 of 5 calls this with from 4 and to 1;
    /// the source row stays set until the ClearRecords call that follows.
    /// </summary>
    private protected override void MoveRecords(int from, int to)
    {
        _records1[to] = _records1[from];
    }

    /// <summary>
    /// Drops the reference, so the filter does not keep a detached record reachable, nor a disposed
    /// world's records when its arrays are reused.
    /// </summary>
    private protected override void ClearRecords(int position)
    {
        _records1[position] = null!;
    }

    private protected override void TakeRecords(EcsFilter spare)
    {
        // The cast holds because spares are looked up by exact runtime type; an Exclude variant
        // therefore gets its arrays only from the same variant, and is still an instance of this
        // class.
        var s = (EcsFilter<T1>)spare;
        (_records1, s._records1) = (s._records1, _records1);
    }

    /// <summary>Entities of the outer filter without <typeparamref name="X1"/>.</summary>
    public sealed class Exclude<X1> : EcsFilter<T1>
        where X1 : class, new()
    {
        internal Exclude()
        {
        }

        /// <summary>
        /// Not stored in a field, as excluded components are only tested for presence and have no
        /// records to cache. Attach throws if this pool is also the included one.
        /// </summary>
        private protected override ComponentPool[] ExcludePools(EcsWorld world) => new ComponentPool[] { world.Pool<X1>() };
    }

    /// <summary>Entities of the outer filter with neither <typeparamref name="X1"/> nor <typeparamref name="X2"/>.</summary>
    public sealed class Exclude<X1, X2> : EcsFilter<T1>
        where X1 : class, new()
        where X2 : class, new()
    {
        internal Exclude()
        {
        }

        /// <summary>
        /// Having either component keeps an entity out. Attach compares the two pools and throws
        /// when they are the same.
        /// </summary>
        private protected override ComponentPool[] ExcludePools(EcsWorld world) =>
            new ComponentPool[] { world.Pool<X1>(), world.Pool<X2>() };
    }
}

/// <summary>Entities with <typeparamref name="T1"/>, <typeparamref name="T2"/>.</summary>
public class EcsFilter<T1, T2> : EcsFilter
    where T1 : class, new()
    where T2 : class, new()
{
    private ComponentPool<T1> _pool1 = null!;
    private ComponentPool<T2> _pool2 = null!;
    private T1[] _records1 = Array.Empty<T1>();
    private T2[] _records2 = Array.Empty<T2>();

    internal EcsFilter()
    {
    }

    /// <summary>
    /// Hands out the record reference itself, so changes made through it are seen by other holders
    /// of that record.
    /// </summary>
    public T1 Get1(int index) => _records1[index];

    public T2 Get2(int index) => _records2[index];

    /// <summary>
    /// The order here is the order Refresh tests in, stopping at the first missing component.
    /// </summary>
    private protected override ComponentPool[] IncludePools(EcsWorld world)
    {
        _pool1 = world.Pool<T1>();
        _pool2 = world.Pool<T2>();
        return new ComponentPool[] { _pool1, _pool2 };
    }

    /// <summary>
    /// Each array is tested on its own and never shrinks, so arrays taken from a larger spare are
    /// left as they are.
    /// </summary>
    private protected override void EnsureRecordCapacity(int capacity)
    {
        if (_records1.Length < capacity)
            Array.Resize(ref _records1, capacity);
        if (_records2.Length < capacity)
            Array.Resize(ref _records2, capacity);
    }

    /// <summary>
    /// Both arrays are written at the same position; that shared index is what ties Get1 and Get2
    /// to one entity.
    /// </summary>
    private protected override void StoreRecords(int position, int entity)
    {
        _records1[position] = _pool1.Records[entity]!;
        _records2[position] = _pool2.Records[entity]!;
    }

    private protected override void MoveRecords(int from, int to)
    {
        _records1[to] = _records1[from];
        _records2[to] = _records2[from];
    }

    private protected override void ClearRecords(int position)
    {
        _records1[position] = null!;
        _records2[position] = null!;
    }

    /// <summary>
    /// Attach swaps the entity array just before this, so all record arrays must change hands too,
    /// or their lengths could fall out of step with it.
    /// </summary>
    private protected override void TakeRecords(EcsFilter spare)
    {
        var s = (EcsFilter<T1, T2>)spare;
        (_records1, s._records1) = (s._records1, _records1);
        (_records2, s._records2) = (s._records2, _records2);
    }

    /// <summary>Entities of the outer filter without <typeparamref name="X1"/>.</summary>
    public sealed class Exclude<X1> : EcsFilter<T1, T2>
        where X1 : class, new()
    {
        internal Exclude()
        {
        }

        private protected override ComponentPool[] ExcludePools(EcsWorld world) => new ComponentPool[] { world.Pool<X1>() };
    }

    /// <summary>Entities of the outer filter with neither <typeparamref name="X1"/> nor <typeparamref name="X2"/>.</summary>
    public sealed class Exclude<X1, X2> : EcsFilter<T1, T2>
        where X1 : class, new()
        where X2 : class, new()
    {
        internal Exclude()
        {
        }

        private protected override ComponentPool[] ExcludePools(EcsWorld world) =>
            new ComponentPool[] { world.Pool<X1>(), world.Pool<X2>() };
    }
}

/// <summary>Entities with <typeparamref name="T1"/>, <typeparamref name="T2"/>, <typeparamref name="T3"/>.</summary>
public class EcsFilter<T1, T2, T3> : EcsFilter
    where T1 : class, new()
    where T2 : class, new()
    where T3 : class, new()
{
    private ComponentPool<T1> _pool1 = null!;
    private ComponentPool<T2> _pool2 = null!;
    private ComponentPool<T3> _pool3 = null!;
    private T1[] _records1 = Array.Empty<T1>();
    private T2[] _records2 = Array.Empty<T2>();
    private T3[] _records3 = Array.Empty<T3>();

    internal EcsFilter()
    {
    }

    public T1 Get1(int index) => _records1[index];

    public T2 Get2(int index) => _records2[index];

    public T3 Get3(int index) => _records3[index];

    /// <summary>
    /// Naming one type twice would put the same pool in two places, which Attach rejects by
    /// comparing each pool with those before it.
    /// </summary>
    private protected override ComponentPool[] IncludePools(EcsWorld world)
    {
        _pool1 = world.Pool<T1>();
        _pool2 = world.Pool<T2>();
        _pool3 = world.Pool<T3>();
        return new ComponentPool[] { _pool1, _pool2, _pool3 };
    }

    private protected override void EnsureRecordCapacity(int capacity)
    {
        if (_records1.Length < capacity)
            Array.Resize(ref _records1, capacity);
        if (_records2.Length < capacity)
            Array.Resize(ref _records2, capacity);
        if (_records3.Length < capacity)
            Array.Resize(ref _records3, capacity);
    }

    private protected override void StoreRecords(int position, int entity)
    {
        _records1[position] = _pool1.Records[entity]!;
        _records2[position] = _pool2.Records[entity]!;
        _records3[position] = _pool3.Records[entity]!;
    }

    /// <summary>
    /// An array left out here would leave the moved entity paired with the removed entity's record
    /// of that type.
    /// </summary>
    private protected override void MoveRecords(int from, int to)
    {
        _records1[to] = _records1[from];
        _records2[to] = _records2[from];
        _records3[to] = _records3[from];
    }

    private protected override void ClearRecords(int position)
    {
        _records1[position] = null!;
        _records2[position] = null!;
        _records3[position] = null!;
    }

    private protected override void TakeRecords(EcsFilter spare)
    {
        var s = (EcsFilter<T1, T2, T3>)spare;
        (_records1, s._records1) = (s._records1, _records1);
        (_records2, s._records2) = (s._records2, _records2);
        (_records3, s._records3) = (s._records3, _records3);
    }

    /// <summary>Entities of the outer filter without <typeparamref name="X1"/>.</summary>
    public sealed class Exclude<X1> : EcsFilter<T1, T2, T3>
        where X1 : class, new()
    {
        internal Exclude()
        {
        }

        /// <summary>
        /// Gaining the excluded component takes an entity out of the filter at its next Refresh,
        /// and losing it lets the entity back in, at the end and not at its old position.
        /// </summary>
        private protected override ComponentPool[] ExcludePools(EcsWorld world) => new ComponentPool[] { world.Pool<X1>() };
    }

    /// <summary>Entities of the outer filter with neither <typeparamref name="X1"/> nor <typeparamref name="X2"/>.</summary>
    public sealed class Exclude<X1, X2> : EcsFilter<T1, T2, T3>
        where X1 : class, new()
        where X2 : class, new()
    {
        internal Exclude()
        {
        }

        private protected override ComponentPool[] ExcludePools(EcsWorld world) =>
            new ComponentPool[] { world.Pool<X1>(), world.Pool<X2>() };
    }
}

/// <summary>Entities with <typeparamref name="T1"/>, <typeparamref name="T2"/>, <typeparamref name="T3"/>, <typeparamref name="T4"/>.</summary>
public class EcsFilter<T1, T2, T3, T4> : EcsFilter
    where T1 : class, new()
    where T2 : class, new()
    where T3 : class, new()
    where T4 : class, new()
{
    private ComponentPool<T1> _pool1 = null!;
    private ComponentPool<T2> _pool2 = null!;
    private ComponentPool<T3> _pool3 = null!;
    private ComponentPool<T4> _pool4 = null!;
    private T1[] _records1 = Array.Empty<T1>();
    private T2[] _records2 = Array.Empty<T2>();
    private T3[] _records3 = Array.Empty<T3>();
    private T4[] _records4 = Array.Empty<T4>();

    internal EcsFilter()
    {
    }

    public T1 Get1(int index) => _records1[index];

    public T2 Get2(int index) => _records2[index];

    public T3 Get3(int index) => _records3[index];

    public T4 Get4(int index) => _records4[index];

    /// <summary>
    /// Fields and returned array must name the same pools: membership is tested through the array,
    /// while records are read through the fields.
    /// </summary>
    private protected override ComponentPool[] IncludePools(EcsWorld world)
    {
        _pool1 = world.Pool<T1>();
        _pool2 = world.Pool<T2>();
        _pool3 = world.Pool<T3>();
        _pool4 = world.Pool<T4>();
        return new ComponentPool[] { _pool1, _pool2, _pool3, _pool4 };
    }

    private protected override void EnsureRecordCapacity(int capacity)
    {
        if (_records1.Length < capacity)
            Array.Resize(ref _records1, capacity);
        if (_records2.Length < capacity)
            Array.Resize(ref _records2, capacity);
        if (_records3.Length < capacity)
            Array.Resize(ref _records3, capacity);
        if (_records4.Length < capacity)
            Array.Resize(ref _records4, capacity);
    }

    private protected override void StoreRecords(int position, int entity)
    {
        _records1[position] = _pool1.Records[entity]!;
        _records2[position] = _pool2.Records[entity]!;
        _records3[position] = _pool3.Records[entity]!;
        _records4[position] = _pool4.Records[entity]!;
    }

    private protected override void MoveRecords(int from, int to)
    {
        _records1[to] = _records1[from];
        _records2[to] = _records2[from];
        _records3[to] = _records3[from];
        _records4[to] = _records4[from];
    }

    /// <summary>
    /// Called for the last row on removal and for each occupied row when the filter is emptied.
    /// </summary>
    private protected override void ClearRecords(int position)
    {
        _records1[position] = null!;
        _records2[position] = null!;
        _records3[position] = null!;
        _records4[position] = null!;
    }

    /// <summary>
    /// A swap, not a copy: the spare is left with this filter's arrays, which are still empty when
    /// Attach calls this for the first time.
    /// </summary>
    private protected override void TakeRecords(EcsFilter spare)
    {
        var s = (EcsFilter<T1, T2, T3, T4>)spare;
        (_records1, s._records1) = (s._records1, _records1);
        (_records2, s._records2) = (s._records2, _records2);
        (_records3, s._records3) = (s._records3, _records3);
        (_records4, s._records4) = (s._records4, _records4);
    }

    /// <summary>Entities of the outer filter without <typeparamref name="X1"/>.</summary>
    public sealed class Exclude<X1> : EcsFilter<T1, T2, T3, T4>
        where X1 : class, new()
    {
        internal Exclude()
        {
        }

        private protected override ComponentPool[] ExcludePools(EcsWorld world) => new ComponentPool[] { world.Pool<X1>() };
    }

    /// <summary>Entities of the outer filter with neither <typeparamref name="X1"/> nor <typeparamref name="X2"/>.</summary>
    public sealed class Exclude<X1, X2> : EcsFilter<T1, T2, T3, T4>
        where X1 : class, new()
        where X2 : class, new()
    {
        internal Exclude()
        {
        }

        /// <summary>
        /// A matching entity passes six presence tests, four that must succeed and then these two
        /// that must fail.
        /// </summary>
        private protected override ComponentPool[] ExcludePools(EcsWorld world) =>
            new ComponentPool[] { world.Pool<X1>(), world.Pool<X2>() };
    }
}
