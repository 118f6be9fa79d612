using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Brimvale.Ecs;

/// <summary>
/// Brings a used record of <typeparamref name="T"/> back to the state of a newly made one, so the next world can
/// take over the last world's records: every field is set as the constructor leaves it (whatever an
/// <see cref="IEcsAutoReset"/> keeps), and the lists, sets and dictionaries a new record makes for itself are
/// emptied in place. <see cref="Restore"/> is null when a new record holds anything else its constructor makes (an
/// array, an object of its own): only a new record has that.
/// </summary>
internal static class FreshRecord<T> where T : class, new()
{
    private static readonly Type[] Collections =
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
    };

    // After the list above: static fields are set in order.
    public static readonly Action<T>? Restore = Build();

    private static Action<T>? Build()
    {
        var type = typeof(T);
        // Markers hold nothing to bring back.
        bool any = false;
        for (var t = type; t != null && t != typeof(object) && !any; t = t.BaseType)
            any = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0;
        if (!any) return static _ => { };
        var template = new T();
        var method = new DynamicMethod("Restore" + type.Name, null, new[] { typeof(T), typeof(T) }, typeof(FreshRecord<>).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(template);
                if (Copied(f.FieldType, value))
                {
                    // record.f = template.f
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                }
                else if (EmptyCollection(f.FieldType, value))
                {
                    // record.f is emptied, or made when something set it to null.
                    var make = il.DefineLabel();
                    var next = il.DefineLabel();
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Brfalse, make);
                    il.Emit(OpCodes.Callvirt, f.FieldType.GetMethod("Clear", Type.EmptyTypes)!);
                    il.Emit(OpCodes.Br, next);
                    il.MarkLabel(make);
                    il.Emit(OpCodes.Pop);
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Newobj, f.FieldType.GetConstructor(Type.EmptyTypes)!);
                    il.Emit(OpCodes.Stfld, f);
                    il.MarkLabel(next);
                }
                else
                {
                    return null;
                }
            }
        }
        il.Emit(OpCodes.Ret);
        return (Action<T>)method.CreateDelegate(typeof(Action<T>), template);
    }

    // A value the template's field can share with every record: plain values, nulls and strings.
    private static bool Copied(Type fieldType, object? value)
    {
        if (fieldType.IsValueType)
            return !HoldsReferences(fieldType) || Equals(value, RuntimeHelpers.GetUninitializedObject(fieldType));
        return value == null || value is string;
    }

    private static bool HoldsReferences(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || (f.FieldType != valueType && HoldsReferences(f.FieldType)))
                return true;
        return false;
    }

    private static bool EmptyCollection(Type fieldType, object? value) =>
        value != null && value.GetType() == fieldType && fieldType.IsGenericType
        && Array.IndexOf(Collections, fieldType.GetGenericTypeDefinition()) >= 0
        && (int)fieldType.GetProperty("Count")!.GetValue(value)! == 0;
}
