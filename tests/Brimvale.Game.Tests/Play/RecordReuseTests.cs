using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brimvale.Ecs;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// A world takes over the records of the last one disposed on its thread: each must come back as a new record
/// would be, whatever the last world left in it and whatever its own reset keeps.
/// </summary>
public sealed class RecordReuseTests
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Every record type of a played level (a build, a run, a death), and every type of the game that keeps state
    /// through the world (tracked) or resets itself: a new type is in the list once the game uses it.
    /// </summary>
    public static TheoryData<string> RecordTypes()
    {
        var types = new HashSet<Type>();
        using (var run = new GameRun(seed: 3, level: 37))
        {
            run.UntilTitle();
            run.StartRun();
            run.ClimbTo(3);
            run.DieHere();
            var used = new List<Type>();
            run.World.CollectRecordTypes(used);
            types.UnionWith(used);
        }
        foreach (var type in typeof(Tower).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) continue;
            if (typeof(EcsTracked).IsAssignableFrom(type) || typeof(IEcsAutoReset).IsAssignableFrom(type)) types.Add(type);
        }
        var data = new TheoryData<string>();
        foreach (var type in types.OrderBy(t => t.FullName)) data.Add(type.AssemblyQualifiedName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void AReusedRecordIsANewRecord(string typeName)
    {
        var type = Type.GetType(typeName, throwOnError: true)!;
        typeof(RecordReuseTests).GetMethod(nameof(Check), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, null);
    }

    private static void Check<T>() where T : class, new()
    {
        var last = new EcsWorld();
        // Held by a record of the test's own, so taking the one under test off leaves the entity alive.
        var entity = last.NewEntity<Anchor>(out _);
        var used = last.Add<T>(entity);
        Scramble(used);
        // Taken off and put on again, so the record has also been through its own reset.
        last.Remove<T>(entity);
        Assert.Same(used, last.Add<T>(entity));
        Scramble(used);
        last.Dispose();

        using var next = new EcsWorld();
        T? back = null;
        for (int i = 0; i < 100_000 && back == null; i++)
        {
            var record = next.Add<T>(next.NewEntity());
            if (ReferenceEquals(record, used)) back = record;
        }
        Assert.True(back != null, $"no {typeof(T).Name} of the last world came back: the next world made new ones");
        AssertSame(new T(), back!, typeof(T).Name);
    }

    private sealed class Anchor
    {
    }

    // Every field a value other than a new record's, collections given an item.
    private static void Scramble(object record)
    {
        for (var t = record.GetType(); t != null && t != typeof(object) && t != typeof(EcsTracked); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                var value = f.GetValue(record);
                if (value is IList list && !f.FieldType.IsArray)
                    list.Add(Something(f.FieldType.GetGenericArguments()[0], 1));
                else if (value is IDictionary map)
                {
                    var args = f.FieldType.GetGenericArguments();
                    map[Something(args[0], 7)!] = Something(args[1], 2);
                }
                else
                    f.SetValue(record, Something(f.FieldType, 3));
            }
        }
    }

    private static object? Something(Type type, int salt)
    {
        if (type == typeof(bool)) return true;
        if (type == typeof(float)) return 0.5f + salt;
        if (type == typeof(double)) return 0.5 + salt;
        if (type == typeof(string)) return "used";
        if (type.IsEnum) return Enum.ToObject(type, salt);
        if (type.IsPrimitive) return Convert.ChangeType(salt, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (type.IsValueType)
        {
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, Something(f.FieldType, salt + 1));
            return boxed;
        }
        if (type.IsAbstract || type.IsInterface) return null;
        if (type.GetConstructor(Type.EmptyTypes) is { } make && (type.IsGenericType || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true))
            return make.Invoke(null);
        var blank = RuntimeHelpers.GetUninitializedObject(type);
        // Never made, so never to be finalised.
        GC.SuppressFinalize(blank);
        return blank;
    }

    private static void AssertSame(object fresh, object back, string what)
    {
        // The tracked base is the record's binding to its world and entity, made by the world that holds it.
        for (var t = fresh.GetType(); t != null && t != typeof(object) && t != typeof(EcsTracked); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                object? want = f.GetValue(fresh), got = f.GetValue(back);
                string name = $"{what}.{f.Name}";
                if (want is ICollection wantItems && !f.FieldType.IsArray)
                {
                    Assert.True(got is ICollection, $"{name} is {got ?? "null"}, a new record has a collection");
                    Assert.True(wantItems.Count == ((ICollection)got!).Count, $"{name} holds {((ICollection)got!).Count} items, a new one {wantItems.Count}");
                    Assert.NotSame(want, got);
                }
                else if (f.FieldType.IsValueType || want is string)
                    Assert.True(Equals(want, got), $"{name} is {got}, a new record's is {want}");
                else
                    Assert.True(ReferenceEquals(want, got), $"{name} is {got ?? "null"}, a new record's is {want ?? "null"}");
            }
        }
    }
}
