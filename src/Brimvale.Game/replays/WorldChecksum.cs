using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The checksum of one kind of record.</summary>
public readonly record struct ChecksumPart(string Name, ulong Hash);

/// <summary>
/// A 64-bit FNV-1a hash of the world at one moment: every live entity's records with their value fields
/// (numbers, flags, vectors, handles, texts, lists of handles), the world positions of the scene objects
/// they point at, and the run's points. Used at the end of a run.
/// </summary>
public static class WorldChecksum
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static ulong Compute(EcsWorld world, GameState state) => Compute(world, state, out _);

    /// <summary>The checksum, and one per kind of record (and "GameState") so a mismatch can name what differs.</summary>
    public static ulong Compute(EcsWorld world, GameState state, out ChecksumPart[] parts)
    {
        var list = new List<ChecksumPart>();
        ulong h = Compute(world, state, list);
        parts = list.ToArray();
        return h;
    }

    /// <summary>
    /// As <see cref="Compute(EcsWorld, GameState, out ChecksumPart[])"/>, the parts put in <paramref name="parts"/> by
    /// name. Once each kind of record has been seen it allocates nothing: the records' fields are read by code
    /// made for each kind, without boxing.
    /// </summary>
    public static ulong Compute(EcsWorld world, GameState state, List<ChecksumPart> parts)
    {
        var hasher = t_hasher ??= new Hasher();
        return hasher.Run(world, state, parts);
    }

    [ThreadStatic] private static Hasher? t_hasher;
    [ThreadStatic] private static List<Type>? t_types;

    /// <summary>Makes the field-reading code of every kind of record the world can hold now, so the end of a run does not.</summary>
    public static void Prepare(EcsWorld world)
    {
        t_hasher ??= new Hasher();
        var types = t_types ??= new List<Type>(128);
        types.Clear();
        world.CollectRecordTypes(types);
        foreach (var t in types) RecordKind.Of(t);
    }

    private sealed class Hasher
    {
        private readonly Dictionary<string, ulong> _byName = new(128, StringComparer.Ordinal);
        private readonly Action<EcsEntity, object> _visit;
        private ulong _h;

        public Hasher() => _visit = Visit;

        public ulong Run(EcsWorld world, GameState state, List<ChecksumPart> parts)
        {
            _h = Offset;
            _byName.Clear();
            world.VisitRecords(_visit);
            ulong s = Offset;
            Mix(ref s, state.Points);
            Mix(ref s, state.MultiplyBarLevel);
            Mix(ref s, BitConverter.SingleToInt32Bits(state.MultiplyBarPoints));
            _byName["GameState"] = s;
            Mix(ref _h, (long)s);
            parts.Clear();
            foreach (var (name, value) in _byName) parts.Add(new ChecksumPart(name, value));
            SortByName(parts);
            return _h;
        }

        // By name, in place. List.Sort would make its sorting helper's statics at the first run end of a process.
        private static void SortByName(List<ChecksumPart> parts)
        {
            var items = CollectionsMarshal.AsSpan(parts);
            for (int i = 1; i < items.Length; i++)
            {
                var part = items[i];
                int j = i - 1;
                for (; j >= 0 && string.CompareOrdinal(items[j].Name, part.Name) > 0; j--) items[j + 1] = items[j];
                items[j + 1] = part;
            }
        }

        private void Visit(EcsEntity entity, object record)
        {
            var kind = RecordKind.Of(record.GetType());
            ulong part = _byName.TryGetValue(kind.Name, out var p) ? p : Offset;
            Mix(ref _h, entity.Index);
            Mix(ref part, entity.Index);
            MixText(ref _h, kind.Name);
            kind.Mix(record, ref _h, ref part);
            _byName[kind.Name] = part;
        }
    }

    /// <summary>Names the parts that differ between two lists (missing on one side counts).</summary>
    public static List<string> Differences(IReadOnlyList<ChecksumPart> recorded, IReadOnlyList<ChecksumPart> played)
    {
        var a = new Dictionary<string, ulong>(StringComparer.Ordinal);
        foreach (var p in recorded) a[p.Name] = p.Hash;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in played)
        {
            if (!a.TryGetValue(p.Name, out var h) || h != p.Hash) names.Add(p.Name);
            a.Remove(p.Name);
        }
        foreach (var name in a.Keys) names.Add(name);
        return new List<string>(names);
    }

    public static string Text(ulong checksum) => checksum.ToString("x16");

    private delegate void RecordMixer(object record, ref ulong h, ref ulong part);
    private delegate void ValueMixer<T>(ref ulong h, T value);

    // A kind of record: its name and the code that mixes its fields into the two sums.
    private sealed class RecordKind
    {
        private static readonly Dictionary<Type, RecordKind> Kinds = new();

        public readonly string Name;
        public readonly RecordMixer Mix;

        private RecordKind(Type t)
        {
            Name = t.Name;
            Mix = Build(t);
        }

        public static RecordKind Of(Type t)
        {
            lock (Kinds)
            {
                if (!Kinds.TryGetValue(t, out var kind)) Kinds[t] = kind = new RecordKind(t);
                return kind;
            }
        }

        // (record, ref h, ref part) => { var r = (T)record; mix(ref h, r.f1); mix(ref part, r.f1); ... }
        private static RecordMixer Build(Type t)
        {
            var fields = FieldsOf(t);
            try
            {
                var method = new DynamicMethod("Mix" + t.Name, null, new[] { typeof(object), typeof(ulong).MakeByRefType(), typeof(ulong).MakeByRefType() },
                    typeof(WorldChecksum).Module, skipVisibility: true);
                var il = method.GetILGenerator();
                var typed = il.DeclareLocal(t);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(t.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, t);
                il.Emit(OpCodes.Stloc, typed);
                foreach (var f in fields)
                {
                    var mix = MixerFor(f.FieldType);
                    foreach (var sum in new[] { OpCodes.Ldarg_1, OpCodes.Ldarg_2 })
                    {
                        il.Emit(sum);
                        il.Emit(t.IsValueType ? OpCodes.Ldloca : OpCodes.Ldloc, typed);
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Call, mix);
                    }
                }
                il.Emit(OpCodes.Ret);
                return method.CreateDelegate<RecordMixer>();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or MemberAccessException)
            {
                // Read through reflection instead: the same sums, with boxing.
                return (object r, ref ulong hh, ref ulong pp) =>
                {
                    foreach (var f in fields)
                    {
                        var v = f.GetValue(r);
                        MixValue(ref hh, v);
                        MixValue(ref pp, v);
                    }
                };
            }
        }
    }

    private static readonly MethodInfo MixValueMethod = typeof(WorldChecksum).GetMethod(nameof(MixValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static MethodInfo Typed(string name) => typeof(TypedMix).GetMethod(name)!;

    private static MethodInfo Typed(string name, Type t) => Typed(name).MakeGenericMethod(t);

    /// <summary>
    /// A static (ref ulong h, T value) that mixes a value of declared type <paramref name="t"/> as <see cref="MixValue"/>
    /// would, read at that type where it says what the value is, and through <see cref="MixValue"/> otherwise.
    /// </summary>
    private static MethodInfo MixerFor(Type t)
    {
        if (t == typeof(float)) return Typed(nameof(TypedMix.Single));
        if (t == typeof(double)) return Typed(nameof(TypedMix.Double));
        if (t == typeof(int)) return Typed(nameof(TypedMix.Int));
        if (t == typeof(long)) return Typed(nameof(TypedMix.Long));
        if (t == typeof(bool)) return Typed(nameof(TypedMix.Bool));
        if (t.IsEnum) return WithStatics(Typed(nameof(TypedMix.Enum), t), typeof(EnumCode<>), t);
        if (t == typeof(string)) return Typed(nameof(TypedMix.String));
        if (t == typeof(Vector2)) return Typed(nameof(TypedMix.Vector2));
        if (t == typeof(Vector3)) return Typed(nameof(TypedMix.Vector3));
        if (t == typeof(Quaternion)) return Typed(nameof(TypedMix.Quaternion));
        if (t == typeof(EcsEntity)) return Typed(nameof(TypedMix.Entity));
        if (t.IsValueType)
        {
            // Any other plain struct is one none of the cases takes; a nullable or a list struct is read boxed.
            bool plain = Nullable.GetUnderlyingType(t) == null && !typeof(IList).IsAssignableFrom(t);
            return Typed(plain ? nameof(TypedMix.Other) : nameof(TypedMix.Boxed), t);
        }
        if (t.IsSZArray && IsValueElement(t.GetElementType()!))
            return WithStatics(Typed(nameof(TypedMix.Array), t.GetElementType()!), typeof(Element<>), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsValueElement(t.GetGenericArguments()[0]))
            return WithStatics(Typed(nameof(TypedMix.List), t.GetGenericArguments()[0]), typeof(Element<>), t.GetGenericArguments()[0]);
        return MixValueMethod;
    }

    // A helper's statics for one type (its entry mixer, an enum's code) are made the first time they are read, which
    // would be the end of a run; they are made with the record's mixer instead.
    private static MethodInfo WithStatics(MethodInfo mixer, Type helper, Type of)
    {
        RuntimeHelpers.RunClassConstructor(helper.MakeGenericType(of).TypeHandle);
        return mixer;
    }

    private static bool IsValueElement(Type element) => element.IsPrimitive || element.IsEnum || element == typeof(EcsEntity)
        || element == typeof(Vector3) || element == typeof(Vector2) || element == typeof(string);

    /// <summary>The cases of <see cref="MixValue"/> for values of a known type.</summary>
    private static class TypedMix
    {
        public static void Single(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));
        public static void Double(ref ulong h, double v) => Mix(ref h, BitConverter.DoubleToInt64Bits(v));
        public static void Int(ref ulong h, int v) => Mix(ref h, v);
        public static void Long(ref ulong h, long v) => Mix(ref h, v);
        public static void Bool(ref ulong h, bool v) => Mix(ref h, v ? 1 : 2);
        public static void String(ref ulong h, string? s)
        {
            if (s == null) Mix(ref h, 0x5A5A);
            else MixText(ref h, s);
        }
        public static void Vector2(ref ulong h, Vector2 v) => MixFloats(ref h, v.X, v.Y, 0, 0);
        public static void Vector3(ref ulong h, Vector3 v) => MixFloats(ref h, v.X, v.Y, v.Z, 0);
        public static void Quaternion(ref ulong h, Quaternion q) => MixFloats(ref h, q.X, q.Y, q.Z, q.W);
        public static void Entity(ref ulong h, EcsEntity e)
        {
            Mix(ref h, e.Index);
            Mix(ref h, e.Generation);
        }
        public static void Other<T>(ref ulong h, T v) => Mix(ref h, 0x7777);
        public static void Boxed<T>(ref ulong h, T v) => MixValue(ref h, v);

        // As the value's underlying number, widened the way that number's type widens (a ulong above long's range throws).
        public static void Enum<T>(ref ulong h, T v) where T : struct, System.Enum => Mix(ref h, EnumCode<T>.Code switch
        {
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref v),
            TypeCode.Byte or TypeCode.Boolean => Unsafe.As<T, byte>(ref v),
            TypeCode.Int16 => Unsafe.As<T, short>(ref v),
            TypeCode.UInt16 or TypeCode.Char => Unsafe.As<T, ushort>(ref v),
            TypeCode.Int32 => Unsafe.As<T, int>(ref v),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref v),
            TypeCode.Int64 => Unsafe.As<T, long>(ref v),
            _ => checked((long)Unsafe.As<T, ulong>(ref v)),
        });

        public static void Array<T>(ref ulong h, T[]? array)
        {
            if (array == null) { Mix(ref h, 0x5A5A); return; }
            Mix(ref h, array.Length);
            var mix = Element<T>.Mix;
            foreach (var v in array) mix(ref h, v);
        }

        public static void List<T>(ref ulong h, List<T>? list)
        {
            if (list == null) { Mix(ref h, 0x5A5A); return; }
            // A type made from List<T> is judged as MixValue judges it.
            if (list.GetType() != typeof(List<T>)) { MixValue(ref h, list); return; }
            Mix(ref h, list.Count);
            var mix = Element<T>.Mix;
            for (int i = 0; i < list.Count; i++) mix(ref h, list[i]);
        }
    }

    private static class EnumCode<T> where T : struct, System.Enum
    {
        public static readonly TypeCode Code = Type.GetTypeCode(typeof(T));
    }

    // The mixer of a list's or an array's entries.
    private static class Element<T>
    {
        public static readonly ValueMixer<T> Mix = MixerFor(typeof(T)).CreateDelegate<ValueMixer<T>>();
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (Fields.TryGetValue(t, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // The change-tracking base holds no game state.
        for (var type = t; type != null && type != typeof(object) && type != typeof(EcsTracked); type = type.BaseType)
            list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        list.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.Name + "." + a.Name, b.DeclaringType!.Name + "." + b.Name));
        fields = list.ToArray();
        Fields[t] = fields;
        return fields;
    }

    internal static void MixValue(ref ulong h, object? v)
    {
        switch (v)
        {
            case null: Mix(ref h, 0x5A5A); break;
            case float f: Mix(ref h, BitConverter.SingleToInt32Bits(f)); break;
            case double d: Mix(ref h, BitConverter.DoubleToInt64Bits(d)); break;
            case int i: Mix(ref h, i); break;
            case long l: Mix(ref h, l); break;
            case bool b: Mix(ref h, b ? 1 : 2); break;
            case Enum e: Mix(ref h, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case string s: MixText(ref h, s); break;
            case Vector2 v2: MixFloats(ref h, v2.X, v2.Y, 0, 0); break;
            case Vector3 v3: MixFloats(ref h, v3.X, v3.Y, v3.Z, 0); break;
            case Quaternion q: MixFloats(ref h, q.X, q.Y, q.Z, q.W); break;
            case EcsEntity e: Mix(ref h, e.Index); Mix(ref h, e.Generation); break;
            case Transform t: MixFloats(ref h, t.Position.X, t.Position.Y, t.Position.Z, 1); break;
            case SceneObject { IsDestroyed: false } o: MixFloats(ref h, o.Transform.Position.X, o.Transform.Position.Y, o.Transform.Position.Z, 2); break;
            case Behaviour { Exists: true } b: MixFloats(ref h, b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z, 3); break;
            case DataAsset a: MixText(ref h, a.Name ?? ""); break;
            case IList list when IsValueList(list): 
                Mix(ref h, list.Count);
                for (int i = 0; i < list.Count; i++) MixValue(ref h, list[i]);
                break;
            default: Mix(ref h, 0x7777); break;
        }
    }

    private static readonly Dictionary<Type, bool> ValueLists = new();

    private static bool IsValueList(IList list)
    {
        var t = list.GetType();
        lock (ValueLists)
        {
            if (ValueLists.TryGetValue(t, out bool known)) return known;
            var element = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[0] : null;
            return ValueLists[t] = element != null && IsValueElement(element);
        }
    }

    private static void MixFloats(ref ulong h, float a, float b, float c, float d)
    {
        Mix(ref h, BitConverter.SingleToInt32Bits(a));
        Mix(ref h, BitConverter.SingleToInt32Bits(b));
        Mix(ref h, BitConverter.SingleToInt32Bits(c));
        Mix(ref h, BitConverter.SingleToInt32Bits(d));
    }

    private static void MixText(ref ulong h, string s)
    {
        Mix(ref h, s.Length);
        foreach (var c in s) Mix(ref h, c);
    }

    internal static void Mix(ref ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= Prime;
        }
    }
}
