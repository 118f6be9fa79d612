/*
 * Compares WorldChecksum.Compute with Reference, a slow version that reads each field boxed
 * through reflection and mixes it with a 64-bit FNV-1a hash. Reference keeps one running sum over
 * the whole world and one part for each record type, with GameState as a part of its own, and both
 * sums and parts must match. The nested types supply one field for each case in MixValue,
 * including those it replaces with a fixed marker. The tests also bound what Compute allocates,
 * once on kinds already summed and once on kinds only prepared. A change to the checksum's rules
 * has to be made in Reference too.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Replays;

/// <summary>The checksum reads fields by code made per kind of record; it must give the sums reading them one by one gives.</summary>
public sealed class WorldChecksumTests
{
    /// <summary>
    /// The enums have different underlying types, so their values must be widened correctly: 200
    /// does not fit a signed byte, 1UL &lt;&lt; 40 needs more than 32 bits, and -5 must keep its
    /// sign.
    /// </summary>
    public enum Small : byte { A = 1, B = 200 }
    public enum Wide : ulong { A = 1, B = 1UL << 40 }
    public enum Signed : short { Low = -5, High = 7 }

    public sealed class Numbers
    {
        public int I = -3;
        public long L = long.MinValue;
        /// <summary>
        /// Negative zero equals 0f in a comparison but has other bits, and the sum is taken over
        /// bits.
        /// </summary>
        public float F = -0f;
        public double D = double.Epsilon;
        public bool T = true, N;
        public byte B = 9;
        public uint U = 4_000_000_000;
        public char C = 'x';
        public Small S = Small.B;
        public Wide W = Wide.B;
        public Signed G = Signed.Low;
        public int? Maybe = 4;
        public float? Nothing;
    }

    public sealed class Shapes
    {
        public Vector2 V2 = new(1, -2);
        public Vector3 V3 = new(0.5f, 0, 3);
        public Quaternion Q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        public EcsEntity E;
        /// <summary>
        /// A DateTime, like the matrix below, has no case in MixValue and adds only the marker
        /// 0x7777, so its value does not affect the sum.
        /// </summary>
        public DateTime When = new(2026, 12, 24);
        private readonly Matrix4x4 _hidden = Matrix4x4.Identity;
        public Matrix4x4 Hidden => _hidden;
    }

    public class Lists
    {
        public string? Name = "gem ✓";
        public string? None;
        public List<float> Floats = new() { 1, 2.5f };
        public List<EcsEntity>? Handles = new();
        public List<EcsEntity>? NoHandles;
        public int[] Ints = { 3, 1, 2 };
        public string[] Names = { "a", "" };
        public Small[] Enums = { Small.A, Small.B };
        /// <summary>
        /// Arrays of Quaternion and lists of object are not value lists for IsValueList, so they
        /// add the marker and not their elements.
        /// </summary>
        public Quaternion[] Turns = { Quaternion.Identity };
        public List<object> Objects = new() { 1 };
        public IList AsInterface = new List<int> { 7, 8 };
        public object Boxed = 5;
        public object BoxedVector = new Vector3(1, 2, 3);
        /// <summary>
        /// MyFloats is not itself a generic type, so IsValueList finds no element type and the
        /// marker is mixed, although its base is a List&lt;float&gt;.
        /// </summary>
        public MyFloats Derived = new() { 4 };
    }

    /// <summary>
    /// Sums the fields inherited from Lists as well as its own private one. The sort key begins
    /// with the declaring type's name, so the fields of Lists come first.
    /// </summary>
    public sealed class MoreLists : Lists
    {
        private int _own = 11;
        public int Own => _own;
    }

    public sealed class MyFloats : List<float> { }

    public sealed class Empty { }

    // Kinds no other test sums, so their readers are made here for the first time in the process.
    public enum Tone { Low, High }
    public enum Grade : byte { C = 3, A = 1 }

    public sealed class Toned
    {
        public Tone One = Tone.High;
        public List<Tone> Many = new() { Tone.Low, Tone.High };
        public Grade[] Marks = { Grade.A, Grade.C };
    }

    // The sums as they were made before: every field boxed through reflection, then the same cases.
    private static ulong Reference(EcsWorld world, GameState state, out List<ChecksumPart> parts)
    {
        // h covers the whole world in the order the records are visited, while byType holds a sum
        // for each type name, started at Offset the first time the name is met.
        ulong h = Offset;
        var byType = new Dictionary<string, ulong>(StringComparer.Ordinal);
        world.VisitRecords((entity, record) =>
        {
            var name = record.GetType().Name;
            ulong part = byType.TryGetValue(name, out var p) ? p : Offset;
            Mix(ref h, entity.Index);
            Mix(ref part, entity.Index);
            MixText(ref h, name);
            var fields = new List<FieldInfo>();
            // Climbs the base types one at a time because reflection does not return a base
            // class's private fields when asked for those of the derived type.
            for (var type = record.GetType(); type != null && type != typeof(object); type = type.BaseType)
                fields.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Reflection promises no order of fields, so they are sorted by ordinal name to make
            // the sum repeatable.
            fields.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.Name + "." + a.Name, b.DeclaringType!.Name + "." + b.Name));
            foreach (var f in fields)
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
        // The state's finished sum enters the total as one number, so a change in the state moves
        // both the total and the GameState part.
        Mix(ref h, (long)s);
        parts = byType.Select(kv => new ChecksumPart(kv.Key, kv.Value)).OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
        return h;
    }

    private const ulong Offset = 14695981039346656037UL;

    private static void MixValue(ref ulong h, object? v)
    {
        // Null and unsupported values get different markers, so a field that turns from null into
        // an unsupported object still changes the sum.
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
            // Missing components count as zero, so a Vector2 of (1, -2) adds the same as a Vector3
            // of (1, -2, 0).
            case Vector2 v2: MixFloats(ref h, v2.X, v2.Y, 0, 0); break;
            case Vector3 v3: MixFloats(ref h, v3.X, v3.Y, v3.Z, 0); break;
            case Quaternion q: MixFloats(ref h, q.X, q.Y, q.Z, q.W); break;
            case EcsEntity e: Mix(ref h, e.Index); Mix(ref h, e.Generation); break;
            case IList list when IsValueList(list):
                // The count goes in first, so an empty list still adds something and differs from
                // a null one.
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
        // With the length first, "ab" followed by "" does not sum like "a" followed by "b".
        Mix(ref h, s.Length);
        foreach (var c in s) Mix(ref h, c);
    }

    /// <summary>
    /// Mixes all eight bytes, lowest first, each by an exclusive or and then a multiplication that
    /// wraps. Narrower values arrive sign-extended: -3 adds the byte 0xFD and then seven of 0xFF.
    /// </summary>
    private static void Mix(ref ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= 1099511628211UL;
        }
    }

    [Fact]
    public void EveryKindOfFieldSumsAsReadingItBoxedDoes_AndAgainWithoutAllocating()
    {
        using var world = new EcsWorld();
        var state = new GameState { Points = 7, MultiplyBarLevel = 2, MultiplyBarPoints = 0.75f };
        var a = world.NewEntity();
        world.Add<Numbers>(a);
        world.Add<Shapes>(a).E = a;
        var b = world.NewEntity();
        world.Add<Lists>(b).Handles!.Add(a);
        var more = world.Add<MoreLists>(b);
        // Gives the derived record a null list and a NaN, while the plain Lists record on the same
        // entity keeps a filled one.
        more.Handles = null;
        more.Floats.Add(float.NaN);
        world.Add<Empty>(world.NewEntity());
        var changed = world.Add<Numbers>(world.NewEntity());
        changed.I = 8;
        changed.Nothing = 2.5f;
        changed.W = Wide.A;

        ulong expected = Reference(world, state, out var expectedParts);
        var parts = new List<ChecksumPart>();
        Assert.Equal(expected, WorldChecksum.Compute(world, state, parts));
        Assert.Equal(expectedParts, parts);

        // A changed field moves the sum and its part only.
        changed.G = Signed.High;
        ulong moved = WorldChecksum.Compute(world, state, parts);
        Assert.NotEqual(expected, moved);
        Assert.Equal(Reference(world, state, out _), moved);
        Assert.Equal(["Numbers"], WorldChecksum.Differences(expectedParts, parts));

        // Compute has already run on these types, so making their readers is not counted. The 14
        // boxes are seven values, each boxed for the total and again for its part, 336 bytes in
        // all.
        long bytes = AllocationMeter.Measure(() => WorldChecksum.Compute(world, state, parts));
        // Only what no declared type settles is boxed, once for each sum: the three nullable fields that hold a
        // value and the two entries of each record's IList, 14 boxes of 24 bytes.
        Assert.True(bytes <= 14 * 24, $"a checksum allocated {bytes} bytes");
    }

    [Fact]
    public void AWorldsFirstChecksumOfKindsPreparedWithItAllocatesNothing()
    {
        using var world = new EcsWorld();
        world.Add<Toned>(world.NewEntity());
        world.Add<Toned>(world.NewEntity()).Many.Add(Tone.High);
        var state = new GameState { Points = 3 };
        // As a scene's build does; the end of the run sums afterwards.
        WorldChecksum.Prepare(world);
        // Room for eight parts, of which Toned and GameState take two, so the list does not grow
        // while measured.
        var parts = new List<ChecksumPart>(8);
        ulong sum = 0;
        long bytes = AllocationMeter.Measure(() => sum = WorldChecksum.Compute(world, state, parts));
        Assert.True(bytes == 0, $"the first checksum allocated {bytes} bytes");
        Assert.Equal(Reference(world, state, out var expectedParts), sum);
        Assert.Equal(expectedParts, parts);
    }
}
