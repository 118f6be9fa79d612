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

    /// <summary>Tests this collider against all others each frame (the character, bullets).</summary>
    public bool CheckContacts;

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
    internal abstract void GetBoundingSphere(out Vector3 centre, out float radius);

    // The last bounding sphere (centre, radius) and what it was worked out from.
    private Transform? _sphereTransform;
    private int _sphereRevision;
    private Vector4 _sphere;

    /// <summary>The bounding sphere as (centre, radius), worked out again only when the transform chain
    /// or the shape has changed since the last call.</summary>
    internal Vector4 CurrentBoundingSphere()
    {
        var t = Transform;
        if (!ReferenceEquals(_sphereTransform, t) || _sphereRevision != t.Revision || ShapeChanged())
        {
            GetBoundingSphere(out var c, out var r);
            _sphere = new Vector4(c, r);
            _sphereTransform = t;
            _sphereRevision = t.Revision;
        }
        return _sphere;
    }

    /// <summary>True when the shape's own fields differ from those the cached sphere was made with; remembers them.</summary>
    private protected abstract bool ShapeChanged();
}

/// <summary>A sphere around <see cref="Center"/> (local), radius scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal void GetWorld(out Vector3 centre, out float radius)
    {
        centre = Transform.TransformPoint(Center);
        var s = Vector3.Abs(Transform.LossyScale);
        radius = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override void GetBoundingSphere(out Vector3 centre, out float radius) => GetWorld(out centre, out radius);

    private Vector4 _shape;

    private protected override bool ShapeChanged()
    {
        var shape = new Vector4(Center, Radius);
        if (shape == _shape && !float.IsNaN(Radius)) return false;
        _shape = shape;
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local), oriented by the object's world rotation.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal void GetWorld(out Vector3 centre, out Quaternion rotation, out Vector3 halfExtents)
    {
        centre = Transform.TransformPoint(Center);
        rotation = Transform.Rotation;
        halfExtents = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
    }

    internal override void GetBoundingSphere(out Vector3 centre, out float radius)
    {
        // The same centre and half extents as GetWorld, without the world rotation it does not need.
        centre = Transform.TransformPoint(Center);
        radius = (Vector3.Abs(Size * Transform.LossyScale) * 0.5f).Length();
    }

    private Vector3 _centre, _size;

    private protected override bool ShapeChanged()
    {
        if (Center == _centre && Size == _size) return false;
        _centre = Center;
        _size = Size;
        return true;
    }
}
