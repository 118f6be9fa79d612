using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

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

    // A copy map and behaviour list for one clone or refresh, kept between calls.
    private static (Dictionary<object, object> map, List<(Behaviour src, Behaviour copy)> behaviours) RentScratch()
    {
        lock (Spare)
            return Spare.TryPop(out var spare)
                ? spare
                : (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<(Behaviour, Behaviour)>());
    }

    private static void ReturnScratch(Dictionary<object, object> map, List<(Behaviour, Behaviour)> behaviours)
    {
        map.Clear();
        behaviours.Clear();
        lock (Spare) Spare.Push((map, behaviours));
    }

    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool keepLocal, Vector3? position, Quaternion? rotation) =>
        Instantiate(template, parent, keepLocal, position, rotation, null, out _);

    /// <summary>Clones the hierarchy; <paramref name="wantedCopy"/> is the clone of <paramref name="wanted"/> (a behaviour in it).</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool keepLocal, Vector3? position, Quaternion? rotation,
        Behaviour? wanted, out Behaviour? wantedCopy)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed '{template.Name}'");
        var runtime = parent?.SceneObject.Runtime ?? Runtime.Current;
        var (map, behaviours) = RentScratch();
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
            ReturnScratch(map, behaviours);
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

    /// <summary>True when <paramref name="clone"/> has the template's tree: the same children, and the template's
    /// behaviour types first on every object (behaviours added to a clone come after those it was made with).</summary>
    public static bool SameShape(SceneObject template, SceneObject clone)
    {
        var tb = template.Behaviours;
        var cb = clone.Behaviours;
        if (cb.Count < tb.Count) return false;
        for (int i = 0; i < tb.Count; i++)
            if (tb[i].GetType() != cb[i].GetType()) return false;
        var tc = template.Transform.Children;
        var cc = clone.Transform.Children;
        if (tc.Count != cc.Count) return false;
        for (int i = 0; i < tc.Count; i++)
            if (!SameShape(tc[i].SceneObject, cc[i].SceneObject)) return false;
        return true;
    }

    /// <summary>
    /// Template copies of live trees (what <see cref="CopyTree"/> and the remapping make of them, one map for all, so
    /// references between the trees point between the copies). <paramref name="externals"/> gets the live objects
    /// outside the trees that they refer to; <paramref name="blocker"/> names a field whose value a copy cannot
    /// keep (a delegate), or is null.
    /// </summary>
    public static SceneObject[] CopyLive(IReadOnlyList<SceneObject> roots, HashSet<object> externals, out string? blocker)
    {
        // Renewing these trees needs a map as large as this one and a copier per type: both are made here, so the
        // first renewal makes neither (the map goes back to the spares grown).
        var (map, behaviours) = RentScratch();
        var copies = new SceneObject[roots.Count];
        blocker = null;
        for (int i = 0; i < roots.Count; i++) copies[i] = CopyTree(roots[i], map, behaviours);
        foreach (var (src, copy) in behaviours)
        {
            FieldCopier.For(src.GetType());
            foreach (var f in Fields(src.GetType()))
            {
                var value = f.GetValue(src);
                if (value is Delegate d)
                {
                    // Set while building (listeners, factories): kept as they are, so what they capture must be
                    // the trees' own objects, which a renewal keeps.
                    if (CapturesOutside(d, map)) blocker ??= src.GetType().Name + "." + f.Name;
                }
                else if (value is IEnumerable items and not string)
                {
                    foreach (var item in items)
                        if (IsLive(item) && !map.ContainsKey(item!)) externals.Add(item!);
                }
                else if (IsLive(value) && !map.ContainsKey(value!)) externals.Add(value!);
            }
            Remap(copy, map, keepDelegates: true);
        }
        ReturnScratch(map, behaviours);
        return copies;
    }

    /// <summary>Makes the field copiers of every behaviour type in the tree.</summary>
    public static void Prepare(SceneObject template)
    {
        var bs = template.Behaviours;
        for (int i = 0; i < bs.Count; i++) FieldCopier.For(bs[i].GetType());
        var children = template.Transform.Children;
        for (int i = 0; i < children.Count; i++) Prepare(children[i].SceneObject);
    }

    /// <summary>Points the templates' references to live objects outside them at their stand-ins.</summary>
    public static void ReplaceOutside(IReadOnlyList<SceneObject> templates, Dictionary<object, object> standIns)
    {
        if (standIns.Count == 0) return;
        foreach (var t in templates) ReplaceOutside(t, standIns);
    }

    private static void ReplaceOutside(SceneObject template, Dictionary<object, object> standIns)
    {
        foreach (var b in template.Behaviours)
        {
            foreach (var f in Fields(b.GetType()))
            {
                var value = f.GetValue(b);
                if (value == null || value is string or Delegate) continue;
                if (standIns.TryGetValue(value, out var s)) f.SetValue(b, s);
                // Lists of objects only: reading a list of values through IList would box every item (a label's characters).
                else if (value is IList items && value is IEnumerable<object>)
                {
                    for (int i = 0; i < items.Count; i++)
                        if (items[i] != null && standIns.TryGetValue(items[i]!, out var si)) items[i] = si;
                }
            }
        }
        var children = template.Transform.Children;
        for (int i = 0; i < children.Count; i++) ReplaceOutside(children[i].SceneObject, standIns);
    }

    private static bool CapturesOutside(Delegate d, Dictionary<object, object> map, int depth = 0)
    {
        foreach (var one in d.GetInvocationList())
        {
            var target = one.Target;
            if (target == null) continue;
            if (IsLive(target)) { if (!map.ContainsKey(target)) return true; continue; }
            if (!IsClosure(target) || CapturesOutside(target, map, depth)) return true;
        }
        return false;
    }

    // What a closure captures, outer scopes' closures included: the trees' own objects and plain values only.
    private static bool CapturesOutside(object closure, Dictionary<object, object> map, int depth)
    {
        if (depth > 4) return true;
        foreach (var f in closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = f.GetValue(closure);
            if (value == null || f.FieldType.IsValueType || value is string) continue;
            if (value is Delegate inner) { if (CapturesOutside(inner, map, depth + 1)) return true; }
            else if (IsLive(value)) { if (!map.ContainsKey(value)) return true; }
            else if (IsClosure(value)) { if (CapturesOutside(value, map, depth + 1)) return true; }
            else if (value is SceneObject or Transform or Behaviour) continue; // templates
            else if (value.GetType().Namespace?.StartsWith("System", StringComparison.Ordinal) == true && value is System.Collections.IEnumerable) return true;
        }
        return false;
    }

    private static bool IsClosure(object value) =>
        value.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    private static bool IsLive(object? value) => value switch
    {
        SceneObject o => o.Runtime != null,
        Transform t => t.SceneObject.Runtime != null,
        Behaviour b => b.SceneObject?.Runtime != null,
        _ => false,
    };

    /// <summary>
    /// <see cref="Refresh(SceneObject, SceneObject)"/> for several trees at once, with one map, so references between
    /// them land on the right parts; <paramref name="outside"/> maps live objects outside them to their stand-ins.
    /// </summary>
    public static void Refresh(IReadOnlyList<SceneObject> templates, IReadOnlyList<SceneObject> clones, Dictionary<object, object> outside)
    {
        var (map, behaviours) = RentScratch();
        try
        {
            foreach (var (from, to) in outside) map[from] = to;
            for (int i = 0; i < templates.Count; i++) RefreshTree(templates[i], clones[i], map, behaviours);
            for (int i = 0; i < behaviours.Count; i++) Remap(behaviours[i].copy, map, keepDelegates: true, renewing: true);
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].copy.OnCloned(behaviours[i].src);
        }
        finally
        {
            ReturnScratch(map, behaviours);
        }
    }

    /// <summary>
    /// Gives a clone of the same shape the state a new clone of <paramref name="template"/> starts with: what
    /// <see cref="CopyTree"/> copies, every field of every behaviour, the same remapping, then OnCloned.
    /// The clone's lifecycle starts over; it is neither parented nor woken here.
    /// </summary>
    public static void Refresh(SceneObject template, SceneObject clone)
    {
        var (map, behaviours) = RentScratch();
        try
        {
            RefreshTree(template, clone, map, behaviours);
            for (int i = 0; i < behaviours.Count; i++) Remap(behaviours[i].copy, map, renewing: true);
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].copy.OnCloned(behaviours[i].src);
        }
        finally
        {
            ReturnScratch(map, behaviours);
        }
    }

    private static void RefreshTree(SceneObject src, SceneObject copy, Dictionary<object, object> map, List<(Behaviour, Behaviour)> behaviours)
    {
        copy.ResetFrom(src);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        var sb = src.Behaviours;
        var cb = copy.Behaviours;
        for (int i = 0; i < cb.Count; i++)
        {
            if (i >= sb.Count)
            {
                // Added to the clone afterwards: kept as it is, woken again with the rest.
                cb[i].ResetLifecycle(null);
                continue;
            }
            FieldCopier.For(sb[i].GetType())(sb[i], cb[i]);
            cb[i].ResetLifecycle(sb[i]);
            map[sb[i]] = cb[i];
            behaviours.Add((sb[i], cb[i]));
        }
        var sc = src.Transform.Children;
        var cc = copy.Transform.Children;
        for (int i = 0; i < sc.Count; i++) RefreshTree(sc[i].SceneObject, cc[i].SceneObject, map, behaviours);
    }

    /// <summary>Copies every field a behaviour type declares below <see cref="Behaviour"/>, as a shallow clone does,
    /// into an existing instance, without boxing (one compiled method per type). Fields kept on renewal stay.</summary>
    private static class FieldCopier
    {
        private static readonly Dictionary<Type, Action<object, object>> Copiers = new();

        public static Action<object, object> For(Type type)
        {
            lock (Copiers)
            {
                if (Copiers.TryGetValue(type, out var copier)) return copier;
                var method = new DynamicMethod("Copy" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(Cloner).Module, skipVisibility: true);
                var il = method.GetILGenerator();
                for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (f.IsDefined(typeof(KeptOnRenewalAttribute), false)) continue;
                        il.Emit(OpCodes.Ldarg_1);
                        il.Emit(OpCodes.Castclass, type);
                        il.Emit(OpCodes.Ldarg_0);
                        il.Emit(OpCodes.Castclass, type);
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Stfld, f);
                    }
                }
                il.Emit(OpCodes.Ret);
                copier = method.CreateDelegate<Action<object, object>>();
                Copiers[type] = copier;
                return copier;
            }
        }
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

    private static void Remap(Behaviour copy, Dictionary<object, object> map, bool keepDelegates = false, bool renewing = false)
    {
        foreach (var f in renewing ? RenewedFields(copy.GetType()) : Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            if (value is Delegate)
            {
                if (!keepDelegates) f.SetValue(copy, null);
                continue;
            }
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

    private static readonly Dictionary<Type, FieldInfo[]> RenewedFieldCache = new();

    // The reference fields a renewal sets from the template: all but the behaviour's own storage.
    private static FieldInfo[] RenewedFields(Type type)
    {
        lock (RenewedFieldCache)
        {
            if (RenewedFieldCache.TryGetValue(type, out var fs)) return fs;
            fs = Array.FindAll(Fields(type), static f => !f.IsDefined(typeof(KeptOnRenewalAttribute), false));
            RenewedFieldCache[type] = fs;
            return fs;
        }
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

/// <summary>
/// Marks a behaviour's own storage (buffers, scratch lists, caches): renewing the behaviour from its template leaves
/// the field as it is, so what it has grown is reused. A new clone copies it as any other field. The behaviour's
/// OnCloned empties it either way.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnRenewalAttribute : Attribute { }
