using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Trigger contacts. Once per frame, after input and before Update, every pair of enabled colliders on
/// active objects that overlaps now but did not last frame raises OnTriggerEnter on each side's behaviours.
/// </summary>
public static class Physics
{
    private static readonly List<Collider> All = new();
    private static readonly List<Collider> Checkers = new();
    // Pairs in contact now and last frame; made with room, so the first contacts of a run grow nothing.
    private static HashSet<long> _touching = new(PairRoom);
    private static HashSet<long> _previous = new(PairRoom);
    private const int PairRoom = 64;
    private static readonly List<Collider> EnterA = new(PairRoom);
    private static readonly List<Collider> EnterB = new(PairRoom);
    // Bounding spheres (centre, radius) by slot in All, brought up to date for the dirty slots at each
    // step: a collider that has not moved is not looked at until something comes near it.
    private static Vector4[] _spheres = new Vector4[64];
    // The same spheres' heights and radii by slot: a pass over them passes over, a vector at a time, colliders
    // too far above or below to reach. Written wherever _spheres is.
    private static float[] _sphereY = new float[64];
    private static float[] _sphereR = new float[64];
    // Slots of colliders whose sphere is out of date. A collider moved to another slot while dirty is listed
    // again under the new one; entries whose collider is no longer dirty are passed over.
    private static int[] _dirtySlots = new int[64];
    private static int _dirtyCount;
    // The registered colliders with CheckContacts, in no order; sorted by slot into Checkers at each step.
    private static readonly List<Collider> CheckerSet = new();

    static Physics()
    {
        Runtime.ResetHooks += Reset;
        // The sets' first lookup would make the pair keys' comparer in a frame of play.
        _ = EqualityComparer<long>.Default;
    }

    /// <summary>Colliders taking part this frame (enabled, on active objects).</summary>
    public static int ColliderCount => All.Count;

    internal static void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = All.Count;
        All.Add(c);
        if (_spheres.Length < All.Count)
        {
            int size = Math.Max(All.Count, _spheres.Length * 2);
            Array.Resize(ref _spheres, size);
            Array.Resize(ref _sphereY, size);
            Array.Resize(ref _sphereR, size);
        }
        c.Placement = c.Transform;
        c.Placement.AddCollider(c);
        c.SphereDirty = true;
        AddDirty(c.Slot);
        if (c.CheckContacts) AddChecker(c);
    }

    internal static void CheckerChanged(Collider c)
    {
        if (c.CheckContacts) AddChecker(c);
        else CheckerSet.RemoveSame(c);
    }

    // The step sorts the checkers into a list of their number: it grows here, with them, and not in that step.
    private static void AddChecker(Collider c)
    {
        CheckerSet.Add(c);
        if (Checkers.Capacity < CheckerSet.Capacity) Checkers.Capacity = CheckerSet.Capacity;
    }

    internal static void MarkDirty(Collider c) => AddDirty(c.Slot);

    private static void AddDirty(int slot)
    {
        if (_dirtyCount == _dirtySlots.Length) Array.Resize(ref _dirtySlots, _dirtyCount * 2);
        _dirtySlots[_dirtyCount++] = slot;
    }

    internal static void Unregister(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0 || slot >= All.Count || All[slot] != c) return;
        int last = All.Count - 1;
        var moved = All[last];
        All[slot] = moved;
        moved.Slot = slot;
        SetSphere(slot, _spheres[last]);
        if (moved.SphereDirty && moved != c) AddDirty(slot);
        All.RemoveAt(last);
        c.Slot = -1;
        c.Transform.RemoveCollider(c);
        c.Placement = null;
        if (c.CheckContacts) CheckerSet.RemoveSame(c);
    }

    /// <summary>
    /// While set no contacts are judged and the last frame's contacts are kept, so objects posed for a
    /// look back (the death cam) and put back afterwards raise nothing.
    /// </summary>
    public static bool Paused { get; set; }

    internal static void Step(Runtime runtime)
    {
        if (Paused) return;
        (_previous, _touching) = (_touching, _previous);
        _touching.Clear();

        // The checkers in slot order, as a walk over All would meet them.
        Checkers.Clear();
        int count = All.Count;
        for (int i = 0; i < CheckerSet.Count; i++)
        {
            var c = CheckerSet[i];
            int at = Checkers.Count;
            Checkers.Add(c);
            while (at > 0 && Checkers[at - 1].Slot > c.Slot)
            {
                Checkers[at] = Checkers[at - 1];
                at--;
            }
            Checkers[at] = c;
        }
        RefreshSpheres();
        var spheres = _spheres;
        if (Checkers.Count == 0) return;

        for (int i = 0; i < Checkers.Count; i++)
        {
            var a = Checkers[i];
            var sa = spheres[a.Slot];
            var ca = new Vector3(sa.X, sa.Y, sa.Z);
            float ra = sa.W;
            var objectA = a.SceneObject;
            int slotA = a.Slot;
            // Runs of slots too far above or below are passed over; the rest are tested one by one.
            for (int j = SkipFar(0, count, ca.Y, ra); j < count; j = SkipFar(j, count, ca.Y, ra))
            for (int end = Math.Min(count, j + Vector<float>.Count); j < end; j++)
            {
                var sb = spheres[j];
                var cb = new Vector3(sb.X, sb.Y, sb.Z);
                float rb = sb.W;
                float r = ra + rb;
                // Far apart is the common case: decided from the sphere array alone.
                if (Vector3.DistanceSquared(ca, cb) > r * r || j == slotA) continue;
                var b = All[j];
                if (b.SceneObject == objectA) continue;
                long key = PairKey(a.Id, b.Id);
                // Two checkers meet twice; test the pair once.
                if (b.CheckContacts && _touching.Contains(key)) continue;
                if (!Overlap(a, b)) continue;
                _touching.Add(key);
                if (_previous.Contains(key)) continue;
                EnterA.Add(a);
                EnterB.Add(b);
            }
        }

        // Dispatch after detection: callbacks may disable or destroy colliders.
        for (int i = 0; i < EnterA.Count; i++)
        {
            var a = EnterA[i];
            var b = EnterB[i];
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Raise(a.SceneObject, b);
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) Raise(b.SceneObject, a);
        }
        EnterA.Clear();
        EnterB.Clear();
    }

    /// <summary>True when the two colliders overlap now (exact for sphere–sphere and sphere–box).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
            {
                sa.GetWorld(out var ca, out var ra);
                sb.GetWorld(out var cb, out var rb);
                float r = ra + rb;
                return Vector3.DistanceSquared(ca, cb) <= r * r;
            }
            case (SphereCollider s, BoxCollider box): return SphereBox(s, box);
            case (BoxCollider box, SphereCollider s): return SphereBox(s, box);
            case (BoxCollider ba, BoxCollider bb): return BoxBox(ba, bb);
            default:
            {
                a.GetBoundingSphere(out var ca, out var ra);
                b.GetBoundingSphere(out var cb, out var rb);
                float r = ra + rb;
                return Vector3.DistanceSquared(ca, cb) <= r * r;
            }
        }
    }

    /// <summary>A collider taking part this frame, for 0 ≤ index &lt; <see cref="ColliderCount"/>.</summary>
    public static Collider GetCollider(int index) => All[index];

    /// <summary>The bounding sphere kept for the collider at <paramref name="slot"/>, as of the last refresh.</summary>
    internal static Vector4 KeptSphere(int slot) => _spheres[slot];

    /// <summary>Brings the bounding spheres of what moved or changed since the last refresh up to date, each once.</summary>
    public static void RefreshSpheres()
    {
        var slots = _dirtySlots;
        int count = All.Count, dirty = _dirtyCount;
        for (int i = 0; i < dirty; i++)
        {
            // The colliders and transforms are far apart in memory: start fetching the ones a few entries on.
            if (i + 2 * FetchAhead < dirty && slots[i + 2 * FetchAhead] < count) CacheHint.Fetch(All[slots[i + 2 * FetchAhead]]);
            if (i + FetchAhead < dirty && slots[i + FetchAhead] < count) All[slots[i + FetchAhead]].Placement?.Fetch();
            int slot = slots[i];
            if (slot >= count) continue;
            var c = All[slot];
            if (!c.SphereDirty) continue;
            c.GetBoundingSphere(c.Placement!, out var centre, out var radius);
            SetSphere(slot, new Vector4(centre, radius));
            c.SphereDirty = false;
        }
        _dirtyCount = 0;
    }

    private const int FetchAhead = 4;

    /// <summary>The sphere collider's centre and radius in the world.</summary>
    public static void GetWorldSphere(SphereCollider sphere, out Vector3 centre, out float radius) => sphere.GetWorld(out centre, out radius);

    /// <summary>
    /// False when the collider at <paramref name="index"/> is surely out of reach of the sphere (centre, radius):
    /// decided from its bounding sphere as of the last <see cref="RefreshSpheres"/>, the same test
    /// <see cref="Overlap(SphereCollider, Collider, float)"/> starts with.
    /// </summary>
    public static bool MayReach(int index, Vector3 centre, float radius)
    {
        var s = _spheres[index];
        float reach = radius + s.W;
        return Vector3.DistanceSquared(centre, new Vector3(s.X, s.Y, s.Z)) <= reach * reach;
    }

    /// <summary>
    /// The first index from <paramref name="from"/> on (below <see cref="ColliderCount"/>) whose collider
    /// <see cref="MayReach"/> the sphere, or <see cref="ColliderCount"/> when none does: the same as testing each
    /// in turn, with most far ones passed over by their height alone.
    /// </summary>
    public static int NextMayReach(int from, Vector3 centre, float radius)
    {
        int count = All.Count;
        for (int i = SkipFar(from, count, centre.Y, radius); i < count; i = SkipFar(i, count, centre.Y, radius))
        {
            for (int end = Math.Min(count, i + Vector<float>.Count); i < end; i++)
                if (MayReach(i, centre, radius)) return i;
        }
        return count;
    }

    private static void SetSphere(int slot, Vector4 sphere)
    {
        _spheres[slot] = sphere;
        _sphereY[slot] = sphere.Y;
        _sphereR[slot] = sphere.W;
    }

    /// <summary>
    /// The start of the first run of <see cref="Vector{T}.Count"/> slots from <paramref name="from"/> with one that
    /// may come within <paramref name="radius"/> of height <paramref name="y"/> (or the tail shorter than a run).
    /// A slot is passed over only when (dy)² > (radius + its radius)², in the float arithmetic the sphere
    /// tests use: their squared distance is a rounded sum of squares, never less than the rounded (dy)², so
    /// they would find it too far as well. Comparisons with NaN are false, so NaN is never passed over.
    /// </summary>
    private static int SkipFar(int from, int count, float y, float radius)
    {
        if (!Vector.IsHardwareAccelerated) return from;
        var ys = _sphereY;
        var rs = _sphereR;
        var height = new Vector<float>(y);
        var reach = new Vector<float>(radius);
        int lanes = Vector<float>.Count;
        while (from + lanes <= count)
        {
            var dy = new Vector<float>(ys, from) - height;
            var r = reach + new Vector<float>(rs, from);
            if (!Vector.GreaterThanAll(dy * dy, r * r)) break;
            from += lanes;
        }
        return from;
    }

    /// <summary>True when the sphere, grown by <paramref name="margin"/> units, overlaps the other collider.</summary>
    public static bool Overlap(SphereCollider sphere, Collider other, float margin)
    {
        sphere.GetWorld(out var cs, out var rs);
        rs += margin;
        other.GetBoundingSphere(out var co, out var ro);
        float reach = rs + ro;
        if (Vector3.DistanceSquared(cs, co) > reach * reach) return false;
        switch (other)
        {
            case SphereCollider: return true;
            case BoxCollider box: return SphereBox(cs, rs, box);
            default: return true;
        }
    }

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        s.GetWorld(out var cs, out var r);
        return SphereBox(cs, r, box);
    }

    private static bool SphereBox(Vector3 cs, float r, BoxCollider box)
    {
        box.GetWorld(out var cb, out var rot, out var h);
        var local = Vector3.Transform(cs - cb, Quaternion.Conjugate(rot));
        var closest = Vector3.Clamp(local, -h, h);
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    // Separating-axis test of two oriented boxes: 3 + 3 face axes and 9 edge cross products.
    private static bool BoxBox(BoxCollider ba, BoxCollider bb)
    {
        ba.GetWorld(out var ca, out var qa, out var ha);
        bb.GetWorld(out var cb, out var qb, out var hb);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, qa); ax[1] = Vector3.Transform(Vector3.UnitY, qa); ax[2] = Vector3.Transform(Vector3.UnitZ, qa);
        bx[0] = Vector3.Transform(Vector3.UnitX, qb); bx[1] = Vector3.Transform(Vector3.UnitY, qb); bx[2] = Vector3.Transform(Vector3.UnitZ, qb);
        var d = cb - ca;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ax[i], d, ax, ha, bx, hb)) return false;
            if (Separated(bx[i], d, ax, ha, bx, hb)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], bx[j]);
                // Parallel edges: the face axes have already decided.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, d, ax, ha, bx, hb)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> ax, Vector3 ha, ReadOnlySpan<Vector3> bx, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    private static void Raise(SceneObject target, Collider other)
    {
        var bs = target.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b.IsActiveAndEnabled) b.OnTriggerEnter(other);
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void Reset()
    {
        for (int i = 0; i < All.Count; i++)
        {
            All[i].Transform.RemoveCollider(All[i]);
            All[i].Slot = -1;
            All[i].Placement = null;
        }
        _dirtyCount = 0;
        CheckerSet.Clear();
        All.Clear();
        Checkers.Clear();
        _touching.Clear();
        _previous.Clear();
        Paused = false;
        EnterA.Clear();
        EnterB.Clear();
    }
}
