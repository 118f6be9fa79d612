using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A node of the scene: name, layer, active flag, a transform and behaviours.
/// Objects made with <see cref="CreateTemplate"/> are templates: they never live in the scene,
/// get no lifecycle calls and are only used through <see cref="Instantiate(SceneObject, Transform?, bool)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;

    /// <summary>Creates a live object at the root of the current scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Engine.Runtime.Current) { }

    private SceneObject(string name, Runtime? runtime)
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = runtime;
        runtime?.RegisterRoot(this);
    }

    /// <summary>Creates a template object; it is never part of the scene.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The runtime this object lives in; null for templates.</summary>
    public Runtime? Runtime { get; private set; }
    public bool IsTemplate => Runtime == null;
    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the object is destroyed (after its behaviours' OnDestroy).</summary>
    public event Action<SceneObject>? Destroyed;

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Transform.IsDestroyed = true;
        var handlers = Destroyed;
        Destroyed = null;
        if (handlers == null) return;
        // One failing handler must not keep the others from running.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<SceneObject>)h)(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
    internal bool DestroyPending;

    /// <summary>Retired and waiting to be renewed (see <see cref="Retire"/>).</summary>
    public bool IsRetired { get; internal set; }

    /// <summary>
    /// Which life the object is in: 0 as made, one more at each renewal (see <see cref="Renew"/>) or reuse (see
    /// <see cref="BeginNewLife"/>). What keeps an object across frames can tell by it whether the object is still the
    /// one it saw or a renewal of it.
    /// </summary>
    public int Life { get; private set; }

    /// <summary>The object is reused as it is (a pooled one handed out again): what kept it before saw another object.</summary>
    public void BeginNewLife() => Life++;

    // A renewed clone starts as a new one: no handlers, the template's flags.
    internal void ResetFrom(SceneObject template)
    {
        Life++;
        Name = template.Name;
        Layer = template.Layer;
        Tag = template.Tag;
        _activeSelf = template._activeSelf;
        Destroyed = null;
        DestroyPending = false;
        IsRetired = false;
    }

    /// <summary>The next load retires this root instead of destroying it, when the destruction gets to it
    /// (only meaningful on root objects; see <see cref="Retire"/>).</summary>
    public bool RetireOnLoad { get; set; }

    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool DontDestroyOnLoad { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>True for a live object that has not been destroyed (templates count as existing).</summary>
    public static bool Exists(SceneObject? o) => o is { IsDestroyed: false };

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Runtime?.OnActiveChanged(this, was);
    }

    public T AddBehaviour<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    public Behaviour AddBehaviour(Behaviour b)
    {
        Attach(b);
        return b;
    }

    private void Attach(Behaviour b)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        b.SceneObject = this;
        _behaviours.Add(b);
        Runtime?.OnBehaviourAdded(b);
    }

    internal void RemoveBehaviourInternal(Behaviour b) => _behaviours.Remove(b);

    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour != null;
    }

    /// <summary>The behaviour on this object or its nearest ancestor.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>First behaviour of the type on this object or a descendant (depth first, inactive included).</summary>
    public T? GetBehaviourInChildren<T>() where T : class
    {
        var b = GetBehaviour<T>();
        if (b != null) return b;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            b = Transform.GetChild(i).SceneObject.GetBehaviourInChildren<T>();
            if (b != null) return b;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> result) where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t) result.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetBehavioursInChildren(result);
    }

    internal void OnParentChanged(bool wasActiveInHierarchy)
    {
        var parentRuntime = Transform.Parent?.SceneObject.Runtime;
        if (Runtime == null && parentRuntime != null)
            throw new InvalidOperationException($"Template '{Name}' cannot be put into the scene; instantiate it instead");
        Runtime?.OnParentChanged(this, wasActiveInHierarchy);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        if (o.Runtime == null)
        {
            o.MarkDestroyed();
            return;
        }
        o.Runtime.QueueDestroy(o);
    }

    /// <summary>Removes one behaviour at the end of the frame.</summary>
    public static void Destroy(Behaviour? b)
    {
        if (b?.SceneObject == null) return;
        if (b.SceneObject.Runtime == null) b.SceneObject.RemoveBehaviourInternal(b);
        else b.SceneObject.Runtime.QueueDestroy(b);
    }

    /// <summary>
    /// Ends the life of a clone without destroying it, so it can be <see cref="Renew"/>ed instead of cloned again:
    /// it is switched off, its behaviours get OnDisable and OnDestroy as in a destroy (children first) and leave the
    /// runtime, and the object stays where it is, inactive. Only <see cref="Renew"/> brings it back.
    /// </summary>
    public static void Retire(SceneObject o)
    {
        if (o.Runtime == null || o.IsDestroyed || o.IsRetired) return;
        o.Runtime.Retire(o);
    }

    /// <summary>
    /// Makes a retired clone of <paramref name="template"/> into what <c>Instantiate(template, parent)</c> would
    /// make: every object, transform and behaviour of its tree takes the template's state again (references into
    /// the tree pointing at its own parts, lists copied, events cleared, as in a clone), then it comes to life
    /// under <paramref name="parent"/> with Awake, OnEnable and Start. Behaviours added to the clone after it was
    /// made are kept and woken again. False, and nothing changed, when its tree no longer has the template's shape.
    /// </summary>
    public static bool Renew(SceneObject retired, SceneObject template, Transform? parent)
    {
        if (retired.Runtime == null || retired.IsDestroyed || !retired.IsRetired || template.IsDestroyed) return false;
        return retired.Runtime.Renew(retired, template, parent);
    }

    /// <summary>
    /// Makes ready now what renewing clones of <paramref name="template"/> needs (the field copier of every behaviour
    /// type in its tree), so the first <see cref="Renew"/> costs no more than later ones. Call it while building.
    /// </summary>
    public static void PrepareRenewal(SceneObject template) => Cloner.Prepare(template);

    /// <summary>Destroys at once (tools and tests).</summary>
    public static void DestroyImmediate(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.Runtime == null) { o.MarkDestroyed(); return; }
        o.Runtime.DestroyNow(o);
    }

    /// <summary>Clones <paramref name="template"/> with its children and behaviours under <paramref name="parent"/>.
    /// With <paramref name="keepLocal"/> the template's local placement is used relative to the parent,
    /// otherwise its placement is taken as world placement.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepLocal = true) =>
        Cloner.Instantiate(template, parent, keepLocal, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(template, parent, false, position, rotation);

    /// <summary>Instantiates the template object of a behaviour and returns the clone's matching behaviour.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool keepLocal = true) where T : Behaviour
    {
        Cloner.Instantiate(template.SceneObject, parent, keepLocal, null, null, template, out var copy);
        return (T)copy!;
    }

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Behaviour
    {
        Cloner.Instantiate(template.SceneObject, parent, false, position, rotation, template, out var copy);
        return (T)copy!;
    }

    internal void SetRuntime(Runtime? r) => Runtime = r;

    public override string ToString() => $"SceneObject '{Name}'";
}
