namespace Brimvale.Engine;

/// <summary>
/// Live scene trees as they stand at one moment, kept as template copies, so that the same trees can later be
/// retired (see <see cref="SceneObject.Retire"/>) and renewed to exactly that state instead of being built again:
/// every field, flag and placement as it was, behaviours woken again in the order the runtime had them.
/// References from the trees to live objects outside them (a scene's services) are the snapshot's
/// <see cref="Externals"/>: a renewal is told what stands for each in the new scene. A snapshot of trees
/// holding delegates cannot be renewed (copies drop them), nor can trees whose shape has changed in a way
/// other than objects added at the ends of child lists (those are destroyed).
/// </summary>
public sealed class SceneSnapshot
{
    private readonly SceneObject[] _templates;
    // Live objects outside the trees that they refer to, as of the last renewal.
    private readonly object[] _externals;
    // For every behaviour of the trees in tree order, its place in the runtime's order when the snapshot was taken.
    private readonly int[] _ranks;
    // Sized for the trees when taken, so no renewal grows them.
    private readonly List<Behaviour> _order;
    private readonly List<(int Rank, Behaviour Behaviour)> _ranked;
    private readonly Dictionary<object, object> _outside = new(ReferenceEqualityComparer.Instance);

    private SceneSnapshot(SceneObject[] templates, object[] externals, int[] ranks, string? blocker)
    {
        _templates = templates;
        _externals = externals;
        _ranks = ranks;
        _order = new List<Behaviour>(ranks.Length);
        _ranked = new List<(int, Behaviour)>(ranks.Length);
        Blocker = blocker;
    }

    /// <summary>Live objects outside the trees that the trees refer to.</summary>
    public IReadOnlyList<object> Externals => _externals;

    /// <summary>Why the snapshot cannot be renewed (a field holding a delegate), or null.</summary>
    public string? Blocker { get; }

    /// <summary>Takes the state of <paramref name="roots"/> (live root objects) now.</summary>
    public static SceneSnapshot Take(params SceneObject[] roots)
    {
        var externals = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var templates = Cloner.CopyLive(roots, externals, out var blocker);
        var order = new List<Behaviour>();
        foreach (var r in roots) Collect(r, order);
        var runtime = roots.Length > 0 ? roots[0].Runtime : null;
        var ranks = new int[order.Count];
        for (int i = 0; i < ranks.Length; i++) ranks[i] = runtime?.BehaviourRank(order[i]) ?? i;
        return new SceneSnapshot(templates, externals.ToArray(), ranks, blocker);
    }

    private static void Collect(SceneObject o, List<Behaviour> into)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++) into.Add(bs[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    /// <summary>
    /// Brings retired <paramref name="roots"/> (the trees the snapshot was taken of) back to the snapshot's state and
    /// to life, as roots. <paramref name="standIn"/> gives the new scene's object for each external that no longer
    /// exists; externals that still exist stay. False, and nothing changed, when it cannot be done: the snapshot is
    /// blocked, a tree is not retired or has another shape, or an external has no stand-in.
    /// </summary>
    public bool Renew(IReadOnlyList<SceneObject> roots, Func<object, object?> standIn)
    {
        if (Blocker != null || roots.Count != _templates.Length) return false;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed || !r.IsRetired || r.Runtime == null || r.Transform.Parent != null || !Fits(_templates[i], r)) return false;
        }
        _outside.Clear();
        foreach (var e in _externals)
        {
            if (Exists(e)) continue;
            var s = standIn(e);
            if (s == null) { _outside.Clear(); return false; }
            _outside[e] = s;
        }

        var runtime = roots[0].Runtime!;
        for (int i = 0; i < roots.Count; i++) Trim(_templates[i], roots[i], runtime);
        runtime.PurgeNow();
        Cloner.Refresh(_templates, roots, _outside);
        // From now on the snapshot speaks of the new scene's objects, so it holds nothing of the old one.
        Cloner.ReplaceOutside(_templates, _outside);
        for (int i = 0; i < _externals.Length; i++)
            if (_outside.TryGetValue(_externals[i], out var s)) _externals[i] = s;
        _outside.Clear();

        _order.Clear();
        foreach (var r in roots) Collect(r, _order);
        if (_order.Count == _ranks.Length)
        {
            _ranked.Clear();
            for (int i = 0; i < _order.Count; i++) _ranked.Add((_ranks[i], _order[i]));
            _ranked.Sort(static (a, b) => a.Rank.CompareTo(b.Rank));
            for (int i = 0; i < _ranked.Count; i++) _order[i] = _ranked[i].Behaviour;
            _ranked.Clear();
        }
        runtime.TrackRenewed(_order);
        _order.Clear();
        foreach (var r in roots) runtime.ActivateRenewed(r);
        return true;
    }

    private static bool Exists(object o) => o switch
    {
        SceneObject s => !s.IsDestroyed,
        Transform t => !t.IsDestroyed,
        Behaviour b => b.Exists,
        _ => true,
    };

    // The template's shape, allowing objects added at the ends of child lists.
    private static bool Fits(SceneObject template, SceneObject o)
    {
        var tb = template.Behaviours;
        var ob = o.Behaviours;
        if (ob.Count != tb.Count) return false;
        for (int i = 0; i < tb.Count; i++)
            if (tb[i].GetType() != ob[i].GetType()) return false;
        var tc = template.Transform.Children;
        var oc = o.Transform.Children;
        if (oc.Count < tc.Count) return false;
        for (int i = 0; i < tc.Count; i++)
            if (!Fits(tc[i].SceneObject, oc[i].SceneObject)) return false;
        return true;
    }

    // Objects added since the snapshot go: a new build would not have them.
    private static void Trim(SceneObject template, SceneObject o, Runtime runtime)
    {
        var tc = template.Transform.Children;
        var oc = o.Transform.Children;
        for (int i = oc.Count - 1; i >= tc.Count; i--) runtime.DestroyNow(oc[i].SceneObject);
        for (int i = 0; i < tc.Count; i++) Trim(tc[i].SceneObject, oc[i].SceneObject, runtime);
    }
}
