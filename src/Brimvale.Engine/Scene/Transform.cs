using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Flags by tag, set by the transforms that watch through it (see <see cref="Transform.Watch"/>): one table per
/// watching system, each transform under the tag its owner gave it. Setting a flag is a plain array write.
/// </summary>
public sealed class TransformWatch
{
    private const byte ChangedFlag = 1, LostFlag = 2;
    private byte[] _flags = new byte[64];

    // One bit a tag, set while either flag is: a reader visits these instead of testing every tag.
    private ulong[] _stale = new ulong[1];

    /// <summary>Room for tags 0..count-1.</summary>
    public void EnsureCapacity(int count)
    {
        if (_flags.Length < count) Array.Resize(ref _flags, Math.Max(count, _flags.Length * 2));
        int words = (_flags.Length + 63) >> 6;
        if (_stale.Length < words) Array.Resize(ref _stale, words);
    }

    /// <summary>The transform under this tag took a new local position or rotation, or was destroyed.</summary>
    public bool Changed(int tag) => (uint)tag < (uint)_flags.Length && (_flags[tag] & ChangedFlag) != 0;

    /// <summary>Another table (or another tag) took the transform under this tag over; it tells this one nothing more.</summary>
    public bool Lost(int tag) => (uint)tag < (uint)_flags.Length && (_flags[tag] & LostFlag) != 0;

    /// <summary>True when either flag is set: the tag's transform cannot be taken to be as last seen.</summary>
    public bool Stale(int tag) => (uint)tag < (uint)_flags.Length && _flags[tag] != 0;

    /// <summary>The stale tags as bits (tag t is bit t % 64 of word t / 64); valid until the next flag or clear.</summary>
    public ReadOnlySpan<ulong> StaleTags => _stale;

    public void ClearChanged(int tag)
    {
        if ((uint)tag >= (uint)_flags.Length) return;
        _flags[tag] &= unchecked((byte)~ChangedFlag);
        if (_flags[tag] == 0) _stale[tag >> 6] &= ~(1UL << tag);
    }

    public void ClearLost(int tag)
    {
        if ((uint)tag >= (uint)_flags.Length) return;
        _flags[tag] &= unchecked((byte)~LostFlag);
        if (_flags[tag] == 0) _stale[tag >> 6] &= ~(1UL << tag);
    }

    internal void MarkChanged(int tag)
    {
        if ((uint)tag >= (uint)_flags.Length) return;
        _flags[tag] |= ChangedFlag;
        _stale[tag >> 6] |= 1UL << tag;
    }

    internal void MarkLost(int tag)
    {
        if ((uint)tag >= (uint)_flags.Length) return;
        _flags[tag] |= LostFlag;
        _stale[tag >> 6] |= 1UL << tag;
    }
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// computed from the parent chain and cached until something in the chain changes.
/// </summary>
public sealed class Transform
{
    // Made on the first child: most objects are leaves.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _dirty = true;
    private bool _rotationDirty = true;
    private bool _scaleDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>The object has been destroyed (the same as its <see cref="SceneObject.IsDestroyed"/>, without the hop).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (_isDestroyed == value) return;
            _isDestroyed = value;
            _watch?.MarkChanged(_watchTag);
        }
    }

    private bool _isDestroyed;

    // One watch, flagged when the local position or rotation takes a new value or the object is destroyed.
    private TransformWatch? _watch;
    private int _watchTag;

    public TransformWatch? Watcher => _watch;

    public int WatchTag => _watchTag;

    /// <summary>
    /// Makes <paramref name="watch"/> the table flagged (under <paramref name="tag"/>) when the local position or
    /// rotation changes or the object is destroyed; null stops watching. A table that is replaced gets the lost
    /// flag under its tag.
    /// </summary>
    public void Watch(TransformWatch? watch, int tag)
    {
        var old = _watch;
        int oldTag = _watchTag;
        _watch = watch;
        _watchTag = watch != null ? tag : 0;
        if (old != null && (!ReferenceEquals(old, watch) || oldTag != tag)) old.MarkLost(oldTag);
    }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? Array.Empty<Transform>();
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];
    public string Name => SceneObject.Name;

    /// <summary>Bumped on every change of this transform or an ancestor; lets views skip unchanged work.</summary>
    public int Revision { get; private set; }

    // Writing back the value already there (bit for bit) changes nothing, so it marks nothing dirty.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            MarkPlacementDirty();
            _watch?.MarkChanged(_watchTag);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (Same(_localRotation, value)) return;
            _localRotation = value;
            MarkPlacementDirty();
            _watch?.MarkChanged(_watchTag);
        }
    }

    /// <summary>
    /// Both local values in one write: the same result as setting <see cref="LocalPosition"/> then
    /// <see cref="LocalRotation"/>, with the hierarchy marked (and the watcher told) once.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        bool samePosition = Same(_localPosition, position), sameRotation = Same(_localRotation, rotation);
        if (samePosition && sameRotation) return;
        _localPosition = position;
        _localRotation = rotation;
        MarkPlacementDirty();
        _watch?.MarkChanged(_watchTag);
    }

    /// <summary>
    /// The same write, made by the holder of <paramref name="writer"/>'s <paramref name="tag"/>: when that is this
    /// object's watch, it is not flagged, since the writer knows of its own change. Any other watch is.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation, TransformWatch writer, int tag)
    {
        bool samePosition = Same(_localPosition, position), sameRotation = Same(_localRotation, rotation);
        if (samePosition && sameRotation) return;
        _localPosition = position;
        _localRotation = rotation;
        MarkPlacementDirty();
        if (_watch != null && (!ReferenceEquals(_watch, writer) || _watchTag != tag)) _watch.MarkChanged(_watchTag);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Scale, then rotation, then translation: the product CreateScale · CreateFromQuaternion · CreateTranslation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Each entry of that product is one scaled rotation entry (or the translation) plus products with
            // zero, which come to a +0 added. Adding +0 gives the same bits, as long as every value is finite
            // (otherwise 0 · ∞ is NaN there): built directly then, and multiplied out when it is not.
            var r = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            var x = new Vector4(r.M11, r.M12, r.M13, r.M14) * s.X + Vector4.Zero;
            var y = new Vector4(r.M21, r.M22, r.M23, r.M24) * s.Y + Vector4.Zero;
            var z = new Vector4(r.M31, r.M32, r.M33, r.M34) * s.Z + Vector4.Zero;
            var w = new Vector4(_localPosition, 1f) + Vector4.Zero;
            var nan = (x - x) + (y - y) + (z - z) + (w - w);
            if (nan != Vector4.Zero)
                return Matrix4x4.CreateScale(s) * r * Matrix4x4.CreateTranslation(_localPosition);
            // From the rows: the sixteen-float constructor is a call with most of its arguments on the stack.
            return Matrix4x4.Create(x, y, z, w);
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _localToWorld = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_rotationDirty)
            {
                _rotation = Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _rotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 LossyScale
    {
        get
        {
            if (_scaleDirty)
            {
                _lossyScale = Parent == null ? _localScale : _localScale * Parent.LossyScale;
                _scaleDirty = false;
            }
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("A transform cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its descendant");
        if (parent == Parent) return;

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        Parent?._children?.RemoveSame(this);
        Parent = parent;
        parent?.AddChild(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.OnParentChanged(wasActive);
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var siblings = Parent._children!;
        siblings.RemoveSame(this);
        siblings.Add(this);
        Parent.Revision++;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var siblings = Parent._children!;
        siblings.RemoveSame(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.Revision++;
    }

    public int GetSiblingIndex() => Parent?._children?.IndexOfSame(this) ?? 0;

    public Transform? Find(string name)
    {
        if (_children == null) return null;
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    internal void DetachChildForDestroy(Transform child) => _children?.RemoveSame(child);

    private void AddChild(Transform child) => (_children ??= new List<Transform>()).Add(child);

    /// <summary>Makes room for <paramref name="count"/> more children, so parenting them later grows no list.</summary>
    public void ReserveChildren(int count)
    {
        if (count <= 0) return;
        (_children ??= new List<Transform>()).EnsureCapacity(_children.Count + count);
    }

    /// <summary>Re-parents without lifecycle calls or placement fix-up (cloning, templates).</summary>
    internal void SetParentUnchecked(Transform? parent)
    {
        Parent?._children?.RemoveSame(this);
        Parent = parent;
        parent?.AddChild(this);
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // Colliders on this object, told when the placement changes (they keep a world-space sphere).
    // The first one is held directly, so marking the usual single collider is one hop.
    private Collider? _collider;
    private List<Collider>? _colliders;

    internal void AddCollider(Collider c)
    {
        if (_collider == null) _collider = c;
        else (_colliders ??= new List<Collider>(1)).Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_collider != c)
        {
            _colliders?.Remove(c);
            return;
        }
        _collider = null;
        if (_colliders is not { Count: > 0 }) return;
        _collider = _colliders[0];
        _colliders.RemoveAt(0);
    }

    private void MarkColliders()
    {
        if (_collider == null) return;
        _collider.MarkSphereDirty();
        var more = _colliders;
        if (more != null)
            for (int i = 0; i < more.Count; i++) more[i].MarkSphereDirty();
    }

    /// <summary>Starts fetching what working out the world matrix reads (a cache hint).</summary>
    internal void Fetch()
    {
        CacheHint.Fetch(ref _dirty);
        CacheHint.Fetch(ref _localRotation);
        CacheHint.Fetch(ref _localToWorld);
    }

    private void MarkDirty()
    {
        _dirty = _rotationDirty = _scaleDirty = true;
        Revision++;
        MarkColliders();
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // A new local position or rotation moves this object and its children but scales nothing: the lossy scale
    // comes from the local scales alone, so it stays as cached.
    private void MarkPlacementDirty()
    {
        _dirty = _rotationDirty = true;
        Revision++;
        MarkColliders();
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkPlacementDirty();
    }
}
