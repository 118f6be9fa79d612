namespace Brimvale.Engine;

/// <summary>
/// What one scene hands to the next, so a reload reuses what the last scene built instead of making it again.
/// A load runs the callbacks given to <see cref="BeforeUnload"/> while the old scene is still whole (they may
/// <see cref="Keep{T}"/> things and put objects on the <see cref="Shelf"/>), destroys the old scene, builds the
/// new one, whose builders <see cref="Take{T}"/> what they can use, then drops whatever was not taken.
/// Everything is keyed by its type: one item of a type at a time. A fresh runtime starts empty.
/// </summary>
public sealed class SceneCarry
{
    private readonly Dictionary<Type, (object Item, Action<object>? Drop)> _kept = new();
    private readonly List<Action> _beforeUnload = new();
    private readonly List<Action> _running = new();
    private readonly List<Type> _untaken = new();
    private SceneObject? _shelf;

    /// <summary>
    /// An inactive root that outlives loads, for scene objects kept for the next scene: under it they are
    /// switched off and out of the old scene's tree, so its destruction passes them by.
    /// </summary>
    public Transform Shelf
    {
        get
        {
            if (_shelf == null || _shelf.IsDestroyed)
            {
                _shelf = new SceneObject("Kept For The Next Scene") { DontDestroyOnLoad = true };
                _shelf.SetActive(false);
            }
            return _shelf.Transform;
        }
    }

    /// <summary>Runs <paramref name="action"/> once, at the next load, before anything of the old scene is destroyed.</summary>
    public void BeforeUnload(Action action) => _beforeUnload.Add(action);

    /// <summary>
    /// Keeps <paramref name="item"/> for the next scene. If nothing takes it by the end of the next build,
    /// <paramref name="drop"/> runs (destroy or release it there). An item of the same type kept earlier is dropped.
    /// </summary>
    public void Keep<T>(T item, Action<T>? drop = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_kept.Remove(typeof(T), out var earlier) && !ReferenceEquals(earlier.Item, item)) earlier.Drop?.Invoke(earlier.Item);
        _kept[typeof(T)] = (item, drop == null ? null : o => drop((T)o));
    }

    /// <summary>The kept item of type <typeparamref name="T"/>, now the caller's; null when there is none.</summary>
    public T? Take<T>() where T : class => _kept.Remove(typeof(T), out var kept) ? (T)kept.Item : null;

    /// <summary>True while an item of type <typeparamref name="T"/> waits to be taken.</summary>
    public bool Holds<T>() where T : class => _kept.ContainsKey(typeof(T));

    internal void RunBeforeUnload()
    {
        // Callbacks may ask for the next load's callbacks; those wait for it.
        _running.AddRange(_beforeUnload);
        _beforeUnload.Clear();
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                try { _running[i](); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _running.Clear(); }
    }

    internal void DropUntaken()
    {
        if (_kept.Count == 0) return;
        _untaken.AddRange(_kept.Keys);
        for (int i = 0; i < _untaken.Count; i++)
        {
            if (!_kept.Remove(_untaken[i], out var kept)) continue;
            try { kept.Drop?.Invoke(kept.Item); }
            catch (Exception e) { Log.Exception(e); }
        }
        _untaken.Clear();
    }
}
