namespace Brimvale.Engine;

/// <summary>
/// The live scene: root objects, the behaviours that receive lifecycle calls, the end-of-frame
/// destroy queue and scene loading. <see cref="Current"/> is the one the game runs in; tests
/// call <see cref="Reset"/> for a fresh one.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    // Subsequences of _behaviours, in its order: not started yet, and those whose type has an
    // Update or LateUpdate of its own (the others would be empty calls).
    private readonly List<Behaviour> _unstarted = new();
    private readonly List<Behaviour> _updating = new();
    private readonly List<Behaviour> _lateUpdating = new();
    private readonly List<Behaviour> _startIteration = new();
    private readonly List<Behaviour> _iteration = new();
    // Set when an unstarted behaviour is added, enabled or reached by an activation: only then can
    // the Start pass find something to start.
    private bool _startPending;
    // With room for many destroys in one frame (a clearing around the player), so the first of them grows nothing.
    private const int DestroyRoom = 128;
    private readonly List<SceneObject> _destroyQueue = new(DestroyRoom);
    private readonly List<SceneObject> _destroyBatch = new(DestroyRoom);
    private readonly List<Behaviour> _behaviourDestroyQueue = new(DestroyRoom);
    private bool _behavioursDirty;

    public static Runtime Current => _current ??= new Runtime();

    /// <summary>Drops every live object without callbacks and starts a fresh runtime and clock.</summary>
    public static Runtime Reset()
    {
        _current = new Runtime();
        Time.Reset();
        ResetHooks?.Invoke();
        return _current;
    }

    /// <summary>Engine services that keep static state (tweens, routines, scheduler) clear themselves here.</summary>
    public static event Action? ResetHooks;

    public IReadOnlyList<SceneObject> Roots => _roots;
    public SceneManager Scenes { get; } = new();
    public int FrameCount { get; internal set; }

    /// <summary>Live behaviours (for systems that walk them, such as physics and rendering).</summary>
    public IReadOnlyList<Behaviour> AllBehaviours => _behaviours;

    internal void RegisterRoot(SceneObject o) => _roots.Add(o);

    internal void Adopt(SceneObject root)
    {
        SetRuntimeRecursive(root);
        if (root.Transform.Parent == null) _roots.Add(root);
        ActivateTree(root, initial: true);
    }

    private void SetRuntimeRecursive(SceneObject o)
    {
        o.SetRuntime(this);
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++) Track(bs[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetRuntimeRecursive(children[i].SceneObject);
    }

    private void Track(Behaviour b)
    {
        _behaviours.Add(b);
        _unstarted.Add(b);
        // The next frame's Start pass copies the list; it grows here, with the build, and not in that frame.
        if (_startIteration.Capacity < _unstarted.Capacity) _startIteration.Capacity = _unstarted.Capacity;
        var hooks = BehaviourHooks.Of(b.GetType());
        if ((hooks & BehaviourHooks.Kind.Update) != 0) _updating.Add(b);
        if ((hooks & BehaviourHooks.Kind.LateUpdate) != 0) _lateUpdating.Add(b);
        _behavioursDirty = true;
        if (!b.Started) _startPending = true;
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        // Joins a retired object's sleep; a renewal wakes it with the rest.
        if (b.SceneObject.IsRetired) { b.Retired = true; return; }
        Track(b);
        if (!b.SceneObject.ActiveInHierarchy) return;
        b.Awoken = true;
        b.Awake();
        if (b.Enabled && !b.SceneObject.IsDestroyed && b.SceneObject.ActiveInHierarchy && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            b.OnEnable();
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Retired) return;
        if (b.Enabled && !b.Started) _startPending = true;
        if (!b.Awoken || !b.SceneObject.ActiveInHierarchy || b.SceneObject.IsDestroyed) return;
        if (b.Enabled && !b.EnabledCalled) { b.EnabledCalled = true; b.OnEnable(); }
        else if (!b.Enabled && b.EnabledCalled) { b.EnabledCalled = false; b.OnDisable(); }
    }

    internal void OnActiveChanged(SceneObject o, bool wasActiveInHierarchy)
    {
        bool now = o.ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) ActivateTree(o, initial: false);
        else DeactivateTree(o);
    }

    internal void OnParentChanged(SceneObject o, bool wasActiveInHierarchy)
    {
        if (o.Transform.Parent == null) { if (_roots.IndexOfSame(o) < 0) _roots.Add(o); }
        else _roots.RemoveSame(o);
        OnActiveChanged(o, wasActiveInHierarchy);
    }

    private void ActivateTree(SceneObject o, bool initial)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.IsRetired) return;
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (!b.Started && b.Enabled) _startPending = true;
            if (!b.Awoken) { b.Awoken = true; b.Awake(); }
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            if (b.Enabled && !b.EnabledCalled) { b.EnabledCalled = true; b.OnEnable(); }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].SceneObject, initial);
    }

    private static void DeactivateTree(SceneObject o)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b.EnabledCalled) { b.EnabledCalled = false; b.OnDisable(); }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].SceneObject);
    }

    internal void QueueDestroy(SceneObject o)
    {
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Behaviour b) => _behaviourDestroyQueue.Add(b);

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        DeactivateTree(o);
        DestroyTree(o);
        o.Transform.Parent?.DetachChildForDestroy(o.Transform);
        _roots.RemoveSame(o);
        _behavioursDirty = true;
    }

    private void DestroyTree(SceneObject o)
    {
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].SceneObject);
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i].Awoken) bs[i].OnDestroy();
        o.MarkDestroyed();
        _behavioursDirty = true;
    }

    internal void Retire(SceneObject o)
    {
        o.SetActive(false);
        RetireTree(o);
        _behavioursDirty = true;
    }

    private static void RetireTree(SceneObject o)
    {
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) RetireTree(children[i].SceneObject);
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b.Awoken) b.OnDestroy();
            // Ended: a later destroy has nothing left to end.
            b.Awoken = false;
            b.Retired = true;
            // What would stop with a destroyed object stops now: it may be renewed before they look again.
            Routines.StopAll(b);
            Tweens.Kill(b);
        }
        Tweens.Kill(o);
        Tweens.Kill(o.Transform);
        UiSystem.Forget(o);
        UiFocus.Forget(o);
        o.IsRetired = true;
    }

    internal bool Renew(SceneObject o, SceneObject template, Transform? parent)
    {
        if (!Cloner.SameShape(template, o)) return false;
        // The retired behaviours leave the lists before they join them again.
        Purge();
        Cloner.Refresh(template, o);
        bool wasRoot = o.Transform.Parent == null;
        o.Transform.SetParentUnchecked(parent);
        if (parent == null) { if (!wasRoot) _roots.Add(o); }
        else if (wasRoot) _roots.RemoveSame(o);
        SetRuntimeRecursive(o);
        ActivateTree(o, initial: true);
        return true;
    }

    // Renewing a snapshot's trees: out of the lists first, then in again in the order they had.
    internal void PurgeNow() => Purge();

    internal void TrackRenewed(List<Behaviour> ordered)
    {
        for (int i = 0; i < ordered.Count; i++) Track(ordered[i]);
    }

    internal void ActivateRenewed(SceneObject root) => ActivateTree(root, initial: true);

    internal int BehaviourRank(Behaviour b) => _behaviours.IndexOf(b);

    /// <summary>Runs the Start of behaviours that have not started, then every Update.</summary>
    internal void RunUpdate()
    {
        Purge();
        // Both lists are taken before any Start runs: behaviours added from now on wait for the next frame.
        var updating = Snapshot(_updating);
        if (_startPending)
        {
            // Cleared first: what the Start calls make startable is looked at again next frame.
            _startPending = false;
            var starting = _startIteration;
            starting.Clear();
            starting.AddRange(_unstarted);
            bool started = false;
            for (int i = 0; i < starting.Count; i++)
            {
                var b = starting[i];
                if (!b.Started && b.IsActiveAndEnabled) { b.Started = true; started = true; b.Start(); }
            }
            starting.Clear();
            if (started) _unstarted.RemoveAll(static b => b.Started);
        }
        for (int i = 0; i < updating.Count; i++)
        {
            var b = updating[i];
            if (b.Started && b.IsActiveAndEnabled) b.Update();
        }
    }

    internal void RunLateUpdate()
    {
        Purge();
        var list = Snapshot(_lateUpdating);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Started && b.IsActiveAndEnabled) b.LateUpdate();
        }
    }

    private void Purge()
    {
        if (!_behavioursDirty) return;
        _behaviours.RemoveAll(IsGone);
        _unstarted.RemoveAll(IsGone);
        _updating.RemoveAll(IsGone);
        _lateUpdating.RemoveAll(IsGone);
        _behavioursDirty = false;
    }

    private static readonly Predicate<Behaviour> IsGone =
        static b => b.Retired || b.SceneObject == null || b.SceneObject.IsDestroyed || !b.SceneObject.Behaviours.Contains(b);

    private List<Behaviour> Snapshot(List<Behaviour> source)
    {
        _iteration.Clear();
        _iteration.AddRange(source);
        return _iteration;
    }

    /// <summary>End of frame: queued destroys, then a pending scene load.</summary>
    internal void EndOfFrame()
    {
        for (int guard = 0; guard < 8 && (_destroyQueue.Count > 0 || _behaviourDestroyQueue.Count > 0); guard++)
        {
            for (int i = 0; i < _behaviourDestroyQueue.Count; i++)
            {
                var b = _behaviourDestroyQueue[i];
                if (b.SceneObject == null || b.SceneObject.IsDestroyed) continue;
                if (b.EnabledCalled) { b.EnabledCalled = false; b.OnDisable(); }
                if (b.Awoken) b.OnDestroy();
                b.SceneObject.RemoveBehaviourInternal(b);
                _behavioursDirty = true;
            }
            _behaviourDestroyQueue.Clear();
            // Destroys may queue more; those wait for the next round.
            var batch = _destroyBatch;
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
            batch.Clear();
        }
        Scenes.ApplyPendingLoad(this);
    }

    /// <summary>Destroys every root not marked to survive loads (scene change).</summary>
    internal void DestroyNonPersistentRoots()
    {
        var roots = _roots.ToArray();
        foreach (var r in roots)
        {
            if (r.DontDestroyOnLoad) continue;
            if (r.RetireOnLoad)
            {
                // Kept for the next scene: it ends here, where its destruction would have come.
                r.RetireOnLoad = false;
                Retire(r);
            }
            else DestroyNow(r);
        }
    }
}

/// <summary>Which frame calls a behaviour type implements itself, found once per type.</summary>
internal static class BehaviourHooks
{
    [Flags]
    public enum Kind
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
    }

    private static readonly Dictionary<Type, Kind> Known = new();

    public static Kind Of(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out var kind)) return kind;
            kind = Kind.None;
            if (Overrides(type, "Update")) kind |= Kind.Update;
            if (Overrides(type, "LateUpdate")) kind |= Kind.LateUpdate;
            Known.Add(type, kind);
            return kind;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(declared))
            {
                if (m.Name == name && m.IsVirtual && m.GetParameters().Length == 0 &&
                    m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
            }
        }
        return false;
    }
}
