using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// A 64-bit FNV-1a hash of the world at one moment: every live entity's records with their value fields
/// (numbers, flags, vectors, handles, texts, lists of handles), the world positions of the scene objects
/// they point at, and the run's points. Used once at the end of a run; it allocates.
/// </summary>
/// <summary>The checksum of one kind of record.</summary>
public readonly record struct ChecksumPart(string Name, ulong Hash);

public static class WorldChecksum
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static ulong Compute(EcsWorld world, GameState state) => Compute(world, state, out _);

    /// <summary>The checksum, and one per kind of record (and "GameState") so a mismatch can name what differs.</summary>
    public static ulong Compute(EcsWorld world, GameState state, out ChecksumPart[] parts)
    {
        ulong h = Offset;
        var byType = new Dictionary<string, ulong>(StringComparer.Ordinal);
        world.VisitRecords((entity, record) =>
        {
            var name = record.GetType().Name;
            ulong part = byType.TryGetValue(name, out var p) ? p : Offset;
            Mix(ref h, entity.Index);
            Mix(ref part, entity.Index);
            MixText(ref h, name);
            foreach (var f in FieldsOf(record.GetType()))
            {
                var value = f.GetValue(record);
                MixValue(ref h, value);
                MixValue(ref part, value);
            }
            byType[name] = part;
        });
        ulong s = Offset;
        Mix(ref s, state.Points);
        Mix(ref s, state.MultiplyBarLevel);
        Mix(ref s, BitConverter.SingleToInt32Bits(state.MultiplyBarPoints));
        byType["GameState"] = s;
        Mix(ref h, (long)s);
        var list = new List<ChecksumPart>(byType.Count);
        foreach (var (name, value) in byType) list.Add(new ChecksumPart(name, value));
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        parts = list.ToArray();
        return h;
    }

    /// <summary>Names the parts that differ between two lists (missing on one side counts).</summary>
    public static List<string> Differences(ChecksumPart[] recorded, ChecksumPart[] played)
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

    private static void MixValue(ref ulong h, object? v)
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

    private static bool IsValueList(IList list)
    {
        var t = list.GetType();
        var element = t.IsArray ? t.GetElementType() : t.IsGenericType ? t.GetGenericArguments()[0] : null;
        return element != null && (element.IsPrimitive || element.IsEnum || element == typeof(EcsEntity) || element == typeof(Vector3)
            || element == typeof(Vector2) || element == typeof(string));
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

    private static void Mix(ref ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= Prime;
        }
    }
}
