using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Spare clones of templates, kept inactive under one hidden root so objects that come and go every
/// few seconds (bullets) are reused instead of cloned. Systems that end such an object's life call
/// <see cref="Release"/>, which hands a pooled object back and destroys any other.
/// </summary>
public sealed class ObjectPool : IDisposable
{
    private readonly string _name;
    private readonly Dictionary<SceneObject, Stack<PooledObject>> _free = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _root;
    private bool _disposed;

    public ObjectPool(string name) => _name = name;

    /// <summary>Objects waiting to be taken again (for checks).</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>
    /// An inactive clone of <paramref name="template"/>: a spare one when there is one, otherwise a new
    /// one. A spare one has the template's local placement under the pool's root, which sits at the
    /// origin, so either kind starts where a fresh clone at the scene root would.
    /// </summary>
    public SceneObject Take(SceneObject template)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var spare = stack.Pop();
                spare.InPool = false;
                // Destroyed with something it was under before it came back, or by a test.
                if (SceneObject.Exists(spare.SceneObject)) return spare.SceneObject;
            }
        }
        var clone = SceneObject.Instantiate(template);
        clone.SetActive(false);
        var member = clone.AddBehaviour<PooledObject>();
        member.Pool = this;
        member.Template = template;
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
        if (_disposed || member.Template == null) return false;
        if (member.InPool) return true;
        var o = member.SceneObject;
        // Disabled in place first, so its colliders and views let go where they are.
        o.SetActive(false);
        if (!SceneObject.Exists(_root))
        {
            _root = new SceneObject(_name);
            _root.SetActive(false);
        }
        var t = o.Transform;
        var from = member.Template.Transform;
        t.SetParent(_root!.Transform, false);
        t.LocalPosition = from.LocalPosition;
        t.LocalRotation = from.LocalRotation;
        t.LocalScale = from.LocalScale;
        if (!_free.TryGetValue(member.Template, out var stack))
        {
            stack = new Stack<PooledObject>();
            _free[member.Template] = stack;
        }
        member.InPool = true;
        stack.Push(member);
        return true;
    }

    /// <summary>Destroys the spare objects; objects still out are destroyed when they are released.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SceneObject.Destroy(_root);
        _root = null;
        _free.Clear();
    }
}

/// <summary>Marks a clone made by an <see cref="ObjectPool"/>.</summary>
public sealed class PooledObject : Behaviour
{
    internal ObjectPool? Pool;
    internal SceneObject? Template;
    internal bool InPool;
}
