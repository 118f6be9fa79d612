using Brimvale.Engine;

namespace Brimvale;

/// <summary>Names a scene object by the names on its way from the root, with the place among same-named siblings.</summary>
public static class ScenePath
{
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
