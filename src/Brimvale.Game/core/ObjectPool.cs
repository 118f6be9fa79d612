using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Spare clones of templates, so objects that come and go every few seconds (bullets) are reused
/// instead of cloned. Systems that end such an object's life call <see cref="Release"/>, which hides a
/// pooled object where it is and destroys any other. A spare stays under the parent it last had
/// (moving it would churn child lists), and dies with it: a spare destroyed meanwhile is skipped.
/// </summary>
public sealed class ObjectPool : IDisposable
{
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

    /// <summary>An inactive clone of <paramref name="template"/>: a spare one when there is one, otherwise a new one at the scene root.</summary>
    public SceneObject Take(SceneObject template)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_spares.TryGetValue(template, out var spares))
        {
            spares = new Spares();
            _spares[template] = spares;
        }
        var free = spares.Free;
        while (free.Count > 0)
        {
            var spare = free.Pop();
            spare.InPool = false;
            if (SceneObject.Exists(spare.SceneObject)) return spare.SceneObject;
            spares.Made--;
        }
        var clone = SceneObject.Instantiate(template);
        clone.SetActive(false);
        var member = clone.AddBehaviour<PooledObject>();
        member.Pool = this;
        member.Template = template;
        // Room for all of them at once, so giving one back never allocates.
        free.EnsureCapacity(++spares.Made);
        return clone;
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
        member.SceneObject.SetActive(false);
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
    }
}

/// <summary>Marks a clone made by an <see cref="ObjectPool"/>.</summary>
public sealed class PooledObject : Behaviour
{
    internal ObjectPool? Pool;
    internal SceneObject? Template;
    internal bool InPool;
}
