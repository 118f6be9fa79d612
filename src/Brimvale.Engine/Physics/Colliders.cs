using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Base of trigger colliders. Only pairs where at least one side has <see cref="CheckContacts"/>
/// are tested, so static obstacles cost nothing until something that checks comes near.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;

    public bool IsTrigger = true;

    private bool _checkContacts;

    /// <summary>Tests this collider against all others each frame (the character, bullets).</summary>
    public bool CheckContacts
    {
        get => _checkContacts;
        set
        {
            if (_checkContacts == value) return;
            _checkContacts = value;
            if (Slot >= 0) Physics.CheckerChanged(this);
        }
    }

    internal int Id = Interlocked.Increment(ref _nextId);
    internal int Slot = -1;

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    protected internal override void OnDestroy() => Physics.Unregister(this);

    protected internal override void OnCloned(Behaviour source)
    {
        Id = Interlocked.Increment(ref _nextId);
        Slot = -1;
    }

    /// <summary>World-space sphere that contains the collider.</summary>
    internal void GetBoundingSphere(out Vector3 centre, out float radius) => GetBoundingSphere(Transform, out centre, out radius);

    /// <summary>The same, given the object's transform.</summary>
    internal abstract void GetBoundingSphere(Transform transform, out Vector3 centre, out float radius);

    // The object's transform while registered, so the sphere refresh reaches it without the scene object.
    internal Transform? Placement;

    // Set when the sphere kept by the physics step is out of date: the collider was registered, its shape
    // changed, or its transform or an ancestor's moved.
    internal bool SphereDirty;

    internal void MarkSphereDirty()
    {
        if (Slot < 0 || SphereDirty) return;
        SphereDirty = true;
        Physics.MarkDirty(this);
    }
}

/// <summary>A sphere around <see cref="Center"/> (local), radius scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkSphereDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkSphereDirty(); }
    }

    internal void GetWorld(out Vector3 centre, out float radius)
    {
        GetBoundingSphere(Transform, out centre, out radius);
    }

    internal override void GetBoundingSphere(Transform transform, out Vector3 centre, out float radius)
    {
        centre = transform.TransformPoint(_center);
        var s = Vector3.Abs(transform.LossyScale);
        radius = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local), oriented by the object's world rotation.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkSphereDirty(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkSphereDirty(); }
    }

    internal void GetWorld(out Vector3 centre, out Quaternion rotation, out Vector3 halfExtents)
    {
        centre = Transform.TransformPoint(Center);
        rotation = Transform.Rotation;
        halfExtents = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
    }

    internal override void GetBoundingSphere(Transform transform, out Vector3 centre, out float radius)
    {
        // The same centre and half extents as GetWorld, without the world rotation it does not need.
        centre = transform.TransformPoint(_center);
        radius = (Vector3.Abs(_size * transform.LossyScale) * 0.5f).Length();
    }
}
