namespace Brimvale.Engine;

/// <summary>
/// Something attached to a scene object. Lifecycle, in order: <see cref="Awake"/> (on creation),
/// <see cref="OnEnable"/>, <see cref="Start"/> (before its first update), <see cref="Update"/>,
/// <see cref="LateUpdate"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// Behaviours on templates get no lifecycle calls; their clones do.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    // Its object was retired (see SceneObject.Retire): out of the runtime's lists until renewed.
    internal bool Retired;

    /// <summary>True while the behaviour and its object are alive (not destroyed).</summary>
    public bool Exists => SceneObject is { IsDestroyed: false };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Runtime?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Raised by the physics step when another trigger starts overlapping one on this object.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    public T? GetBehaviour<T>() where T : class => SceneObject.GetBehaviour<T>();
    public T? GetBehaviourInParent<T>() where T : class => SceneObject.GetBehaviourInParent<T>();

    /// <summary>Shallow copy used by <see cref="SceneObject.Instantiate"/>; references are remapped afterwards.</summary>
    internal Behaviour CloneShallow()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.SceneObject = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledCalled = false;
        return copy;
    }

    /// <summary>Back to the state of a behaviour not yet live, enabled as <paramref name="template"/> is (renewing a clone).</summary>
    internal void ResetLifecycle(Behaviour? template)
    {
        if (template != null) _enabled = template._enabled;
        Awoken = false;
        Started = false;
        EnabledCalled = false;
        Retired = false;
    }

    /// <summary>Called on the clone after all references have been remapped, before Awake.</summary>
    protected internal virtual void OnCloned(Behaviour source) { }
}
