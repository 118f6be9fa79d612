using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Spare clones of templates, so objects that come and go every few seconds (bullets) are reused
/// instead of cloned. Systems that end such an object's life call <see cref="Release"/>, which hides a
/// pooled object where it is and destroys any other. A spare stays under the parent it last had
/// (moving it would churn child lists), and dies with it: a spare destroyed meanwhile is skipped.
/// A renewing pool retires what is given back and renews it when taken (<see cref="SceneObject.Renew"/>),
/// so what <see cref="TakeUnder"/> gives is the same as a new clone, and it can carry its clones into the
/// next scene (<see cref="KeepForNextScene{T}"/>).
/// </summary>
public sealed class ObjectPool : IDisposable
{
    private readonly List<PooledObject> _made = new();

    public ObjectPool(bool renewing = false) => Renewing = renewing;

    /// <summary>Spares are retired when given back and renewed when taken.</summary>
    public bool Renewing { get; }

    private sealed class Spares
    {
        public readonly Stack<PooledObject> Free = new();
        public int Made;
    }

    private readonly Dictionary<SceneObject, Spares> _spares = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    /// <summary>Objects waiting to be taken again (for checks).</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var spares in _spares.Values) n += spares.Free.Count;
            return n;
        }
    }

    private Spares SparesOf(SceneObject template)
    {
        if (!_spares.TryGetValue(template, out var spares))
        {
            spares = new Spares();
            _spares[template] = spares;
        }
        return spares;
    }

    /// <summary>An inactive clone of <paramref name="template"/>: a spare one when there is one, otherwise a new one at the scene root.</summary>
    public SceneObject Take(SceneObject template)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var spares = SparesOf(template);
        var free = spares.Free;
        while (free.Count > 0)
        {
            var spare = free.Pop();
            spare.InPool = false;
            if (SceneObject.Exists(spare.SceneObject))
            {
                // A bullet fired again is not the one the death cam kept from its last flight.
                spare.SceneObject.BeginNewLife();
                return spare.SceneObject;
            }
            spares.Made--;
        }
        return MakeSpare(template, spares).SceneObject;
    }

    /// <summary>
    /// Makes inactive spares of <paramref name="template"/> until the pool has made <paramref name="count"/> of it
    /// (out and waiting), so that many taken at once clone nothing (a scene build is the time).
    /// </summary>
    public void Reserve(SceneObject template, int count)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Renewing) throw new InvalidOperationException("A renewing pool makes its clones as they are taken");
        var spares = SparesOf(template);
        while (spares.Made < count)
        {
            var member = MakeSpare(template, spares);
            member.InPool = true;
            spares.Free.Push(member);
        }
    }

    private PooledObject MakeSpare(SceneObject template, Spares spares)
    {
        var clone = SceneObject.Instantiate(template);
        clone.SetActive(false);
        var member = clone.AddBehaviour<PooledObject>();
        member.Pool = this;
        member.Template = template;
        // Room for all of them at once, so giving one back never allocates.
        spares.Free.EnsureCapacity(++spares.Made);
        return member;
    }

    /// <summary>
    /// A live clone of <paramref name="template"/> under <paramref name="parent"/>, as
    /// <c>SceneObject.Instantiate(template, parent)</c> makes it: a renewed spare when there is one (renewing pools only).
    /// </summary>
    public SceneObject TakeUnder(SceneObject template, Transform parent)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Renewing) throw new InvalidOperationException("Only a renewing pool gives clones as new");
        var spares = SparesOf(template);
        var free = spares.Free;
        while (free.Count > 0)
        {
            var spare = free.Pop();
            spare.InPool = false;
            if (SceneObject.Exists(spare.SceneObject) && SceneObject.Renew(spare.SceneObject, template, parent)) return spare.SceneObject;
            // Gone, or changed shape since: a new clone takes its place.
            spares.Made--;
            _made.Remove(spare);
            SceneObject.Destroy(spare.SceneObject);
        }
        // Its renewals are bound to come: what they need is made with the first clone, not in the next load.
        if (spares.Made == 0) SceneObject.PrepareRenewal(template);
        var clone = SceneObject.Instantiate(template, parent);
        var member = clone.AddBehaviour<PooledObject>();
        member.Pool = this;
        member.Template = template;
        free.EnsureCapacity(++spares.Made);
        _made.Add(member);
        return clone;
    }

    /// <summary>
    /// Gives back every clone of this pool still in the scene and moves them all to the carry's shelf, so the
    /// scene's destruction passes them by; the next scene takes the pool with <c>carry.Take&lt;T&gt;()</c>
    /// (<paramref name="holder"/> is what it is kept as), and if none does it is disposed.
    /// Call it while the old scene is going (renewing pools only).
    /// </summary>
    public void KeepForNextScene<T>(SceneCarry carry, T holder, Func<T, ObjectPool> poolOf) where T : class
    {
        if (_disposed || !Renewing) return;
        var shelf = carry.Shelf;
        for (int i = _made.Count - 1; i >= 0; i--)
        {
            var member = _made[i];
            if (!SceneObject.Exists(member.SceneObject))
            {
                _made.RemoveAt(i);
                if (member.Template != null && _spares.TryGetValue(member.Template, out var spares)) spares.Made--;
                continue;
            }
            if (!member.InPool) Return(member);
            member.Transform.SetParent(shelf, false);
        }
        // Spares destroyed meanwhile are skipped when taken; drop them now so the stacks hold live ones only.
        foreach (var spares in _spares.Values)
            if (spares.Free.Count > 0 && !AllLive(spares.Free)) Prune(spares.Free);
        carry.Keep(holder, h => poolOf(h).Dispose());
    }

    private static bool AllLive(Stack<PooledObject> free)
    {
        foreach (var m in free)
            if (!SceneObject.Exists(m.SceneObject)) return false;
        return true;
    }

    private static void Prune(Stack<PooledObject> free)
    {
        var live = free.Where(m => SceneObject.Exists(m.SceneObject)).Reverse().ToArray();
        free.Clear();
        foreach (var m in live) free.Push(m);
    }

    /// <summary>Takes a clone of the object of <paramref name="template"/> and returns the clone's matching behaviour.</summary>
    public T Take<T>(T template) where T : Behaviour
    {
        var o = Take(template.SceneObject);
        return o.GetBehaviour<T>() ?? throw new InvalidOperationException($"'{o.Name}' has no {typeof(T).Name}");
    }

    /// <summary>Ends the life of a scene object: back to its pool when it came from a live one, destroyed otherwise.</summary>
    public static void Release(SceneObject? o)
    {
        if (!SceneObject.Exists(o)) return;
        var member = o!.GetBehaviour<PooledObject>();
        if (member?.Pool is { } pool && pool.Return(member)) return;
        SceneObject.Destroy(o);
    }

    private bool Return(PooledObject member)
    {
        if (_disposed || member.Template == null || !_spares.TryGetValue(member.Template, out var spares)) return false;
        if (member.InPool) return true;
        // Its colliders and views let go where they are.
        if (Renewing) SceneObject.Retire(member.SceneObject);
        else member.SceneObject.SetActive(false);
        member.InPool = true;
        spares.Free.Push(member);
        return true;
    }

    /// <summary>Destroys the spare objects; objects still out are destroyed when they are released.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var spares in _spares.Values)
            while (spares.Free.Count > 0) SceneObject.Destroy(spares.Free.Pop().SceneObject);
        _spares.Clear();
        _made.Clear();
    }
}

/// <summary>Marks a clone made by an <see cref="ObjectPool"/>.</summary>
public sealed class PooledObject : Behaviour
{
    internal ObjectPool? Pool;
    internal SceneObject? Template;
    internal bool InPool;
}
