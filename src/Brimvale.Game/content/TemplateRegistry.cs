using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Objects the content refers to by name but that are built in code: view templates,
/// materials, meshes. scene/ fills it before the content is loaded.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);
    private readonly List<Action<ContentSet>> _bindings = new();

    public IReadOnlyDictionary<string, object> Items => _items;

    public void Register(string name, object item)
    {
        if (!_items.TryAdd(name, item))
            throw new InvalidOperationException($"Template '{name}' is registered twice");
    }

    /// <summary>Runs after the content's assets are resolved, to give templates what lives in
    /// content (painter keys, for example); throw a <see cref="ContentException"/> when it is missing.</summary>
    public void OnLoaded(Action<ContentSet> binding) => _bindings.Add(binding);

    internal void Bind(ContentSet set)
    {
        foreach (var binding in _bindings) binding(set);
    }

    /// <summary>Finds a registered object usable as <paramref name="type"/>: a scene object stands for
    /// its behaviour of that type and a behaviour for its scene object.</summary>
    public bool TryResolve(string name, Type type, out object? value)
    {
        value = null;
        if (!_items.TryGetValue(name, out var item)) return false;
        if (type.IsInstanceOfType(item)) value = item;
        else if (item is SceneObject so && typeof(Behaviour).IsAssignableFrom(type)) value = FindBehaviour(so, type);
        else if (item is Behaviour b && type == typeof(SceneObject)) value = b.SceneObject;
        else if (item is Behaviour other && typeof(Behaviour).IsAssignableFrom(type)) value = FindBehaviour(other.SceneObject, type);
        return true;
    }

    public T Get<T>(string name) where T : class
    {
        if (TryResolve(name, typeof(T), out var v) && v is T t) return t;
        throw new KeyNotFoundException($"No template '{name}' of type {typeof(T).Name}");
    }

    private static object? FindBehaviour(SceneObject so, Type type)
    {
        for (int i = 0; i < so.Behaviours.Count; i++)
            if (type.IsInstanceOfType(so.Behaviours[i])) return so.Behaviours[i];
        return null;
    }
}
