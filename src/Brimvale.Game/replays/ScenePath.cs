using Brimvale.Engine;

namespace Brimvale;

/// <summary>Names a scene object by the names on its way from the root, with the place among same-named siblings.</summary>
public static class ScenePath
{
    /// <summary>Writes <see cref="Of"/>'s path into <paramref name="into"/> without making it; its length, or −1 when
    /// it does not fit.</summary>
    public static int Format(SceneObject o, Span<char> into)
    {
        int depth = 0;
        for (var t = o.Transform; t != null; t = t.Parent) depth++;
        int at = 0;
        // From the root down: the part of each level, found by climbing from the object (the trees are shallow).
        for (int level = 0; level < depth; level++)
        {
            var t = o.Transform;
            for (int up = depth - 1 - level; up > 0; up--) t = t.Parent!;
            if (level > 0)
            {
                if (at >= into.Length) return -1;
                into[at++] = '/';
            }
            var name = t.Name;
            if (!name.AsSpan().TryCopyTo(into[at..])) return -1;
            at += name.Length;
            int same = SameNamedBefore(t);
            if (same == 0) continue;
            if (at >= into.Length) return -1;
            into[at++] = '#';
            if (!same.TryFormat(into[at..], out int n, default, System.Globalization.CultureInfo.InvariantCulture)) return -1;
            at += n;
        }
        return at;
    }

    // Siblings before t with its name (the live roots for a root).
    private static int SameNamedBefore(Transform t)
    {
        int same = 0;
        if (t.Parent != null)
        {
            var siblings = t.Parent.Children;
            for (int i = 0; i < siblings.Count && siblings[i] != t; i++)
                if (siblings[i].Name == t.Name) same++;
            return same;
        }
        var roots = Runtime.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            var r = roots[i].Transform;
            if (r == t) break;
            if (r.Name == t.Name) same++;
        }
        return same;
    }

    public static string Of(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var siblings = t.Parent?.Children ?? (IReadOnlyList<Transform>)Roots();
            int same = 0;
            for (int i = 0; i < siblings.Count && siblings[i] != t; i++)
                if (siblings[i].Name == t.Name) same++;
            parts.Add(same == 0 ? t.Name : t.Name + "#" + same);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    public static SceneObject? Find(string path)
    {
        IReadOnlyList<Transform> level = Roots();
        Transform? found = null;
        foreach (var part in path.Split('/'))
        {
            string name = part;
            int nth = 0;
            int hash = part.LastIndexOf('#');
            if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), out int n)) { name = part[..hash]; nth = n; }
            found = null;
            for (int i = 0; i < level.Count; i++)
            {
                if (level[i].Name != name) continue;
                if (nth-- == 0) { found = level[i]; break; }
            }
            if (found == null) return null;
            level = found.Children;
        }
        return found?.SceneObject;
    }

    private static List<Transform> Roots()
    {
        var roots = Runtime.Current.Roots;
        var list = new List<Transform>(roots.Count);
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) list.Add(roots[i].Transform);
        return list;
    }
}
