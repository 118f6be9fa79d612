using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Deep copy of a scene object hierarchy. Fields that point into the copied hierarchy (objects,
/// transforms, behaviours, and lists or arrays of them) are remapped to the copies; other collections
/// are copied so clones never share mutable lists; delegates are cleared; everything else is shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    // The copy maps of finished clones, kept for the next one (a clone made from an Awake borrows another).
    private static readonly Stack<(Dictionary<object, object>, List<(Behaviour, Behaviour)>)> Spare = new();

    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool keepLocal, Vector3? position, Quaternion? rotation) =>
        Instantiate(template, parent, keepLocal, position, rotation, null, out _);

    /// <summary>Clones the hierarchy; <paramref name="wantedCopy"/> is the clone of <paramref name="wanted"/> (a behaviour in it).</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool keepLocal, Vector3? position, Quaternion? rotation,
        Behaviour? wanted, out Behaviour? wantedCopy)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed '{template.Name}'");
        var runtime = parent?.SceneObject.Runtime ?? Runtime.Current;
        Dictionary<object, object> map;
        List<(Behaviour src, Behaviour copy)> behaviours;
        lock (Spare)
        {
            if (!Spare.TryPop(out var spare))
                spare = (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<(Behaviour, Behaviour)>());
            (map, behaviours) = spare;
        }
        SceneObject root;
        try
        {
            root = CopyTree(template, map, behaviours);
            for (int i = 0; i < behaviours.Count; i++) Remap(behaviours[i].copy, map);
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].copy.OnCloned(behaviours[i].src);
            wantedCopy = wanted != null && map.TryGetValue(wanted, out var found) ? (Behaviour)found : null;
        }
        finally
        {
            map.Clear();
            behaviours.Clear();
            lock (Spare) Spare.Push((map, behaviours));
        }

        // Placement before going live so Awake sees final world values.
        var t = root.Transform;
        if (position.HasValue || rotation.HasValue)
        {
            if (parent != null) t.SetParentUnchecked(parent);
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
        }
        else if (parent != null)
        {
            if (keepLocal) t.SetParentUnchecked(parent);
            else
            {
                // Template placement is taken as world placement.
                var pos = template.Transform.LocalPosition;
                var rot = template.Transform.LocalRotation;
                t.SetParentUnchecked(parent);
                t.Position = pos;
                t.Rotation = rot;
            }
        }
        runtime.Adopt(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Behaviour, Behaviour)> behaviours)
    {
        var copy = SceneObject.CreateTemplate(src.Name);
        copy.Layer = src.Layer;
        copy.Tag = src.Tag;
        if (!src.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        var sourceBehaviours = src.Behaviours;
        for (int i = 0; i < sourceBehaviours.Count; i++)
        {
            var b = sourceBehaviours[i];
            var bc = b.CloneShallow();
            map[b] = bc;
            behaviours.Add((b, bc));
            copy.AddBehaviour(bc);
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var cc = CopyTree(children[i].SceneObject, map, behaviours);
            cc.Transform.SetParentUnchecked(copy.Transform);
        }
        return copy;
    }

    private static void Remap(Behaviour copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            if (value is Delegate) { f.SetValue(copy, null); continue; }
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case string: return value;
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = e.Value;
                return copy;
            }
        }
        return value;
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType) list.Add(f);
            fs = list.ToArray();
            FieldCache[type] = fs;
            return fs;
        }
    }
}
