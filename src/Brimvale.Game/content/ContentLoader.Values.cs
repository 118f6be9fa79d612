/*
 * Turns one JSON value into an object of the .NET type a field asks for, refusing what does not
 * fit instead of guessing. ReadValue picks a reader by type; lists come back to it for their
 * elements, while records and assets written in place are created here and filled by FillObject.
 * The content set finds assets by name and receives the inline ones, and templates are resolved
 * through _templates. The file and JSON path travel down through the calls and grow at each step,
 * so a ContentException can name the exact spot that is wrong.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale;

// Reading one JSON value into a field of a given type.
public sealed partial class ContentLoader
{
    /// <summary>
    /// The order of the type tests matters. Vectors, enums and lists would also pass IsPlainRecord,
    /// and IsTemplateType accepts a wide range of classes, so types with a reader of their own must
    /// be tested before both. A new special type belongs above those two tests.
    /// </summary>
    private object? ReadValue(ContentSet set, Type type, JsonElement el, string file, string path, bool mayBeNull = false)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Only what is declared optional may be left empty (the rules say which references must be set);
            // a list, a curve, a record or a number read as null would fail far from here, in a level.
            if (mayBeNull) return null;
            throw new ContentException(file, path, $"expected {Expected(type)}, found null (leave the key out to keep the default)");
        }
        // From here an int? is read just like an int; the boxed result fits either field.
        if (nullable != null) type = nullable;

        if (type == typeof(bool))
        {
            if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return el.GetBoolean();
            throw Bad(file, path, type, el);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            // The kind is tested first because TryGetInt64 throws on anything but a number. It
            // returns false for 1.5 and for values beyond 64 bits.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out var l)) throw Bad(file, path, "a whole number", el);
            // ChangeType checks the range and boxes the exact type, which matters because a boxed
            // long cannot be stored in an int array. For a byte, 300 overflows and is reported as
            // out of range.
            try { return Convert.ChangeType(l, type); }
            catch (OverflowException) { throw new ContentException(file, path, $"{l} is out of range for {type.Name}"); }
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Bad(file, path, "a number", el);
            var d = el.GetDouble();
            // A float gets its own check, since a value can be finite as a double and still
            // overflow as a float.
            if (type == typeof(float)) return Finite(el, file, path);
            if (!double.IsFinite(d)) throw NotFinite(el, file, path);
            return d;
        }
        if (type == typeof(string))
        {
            if (el.ValueKind != JsonValueKind.String) throw Bad(file, path, "a string", el);
            return el.GetString();
        }
        if (type.IsEnum) return ReadEnum(type, el, file, path);
        if (type == typeof(Vector2)) { var v = ReadFloats(el, 2, file, path); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = ReadFloats(el, 3, file, path); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = ReadFloats(el, 4, file, path); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color)) return ReadColor(el, file, path);
        if (type == typeof(KeyedCurve)) return ReadCurve(el, file, path);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // The items are read first because the array needs its length up front. Creating it
            // from elementType gives a real T[], which an object[] could not replace in a typed
            // field.
            var items = ReadList(set, elementType, el, file, path);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            // The non-generic IList lets boxed items be added to a List<T> whose T is known only
            // at run time.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(set, elementType, el, file, path)) list.Add(item);
            return list;
        }
        if (typeof(DataAsset).IsAssignableFrom(type)) return ReadAsset(set, type, el, file, path);
        if (IsTemplateType(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Bad(file, path, $"the name of a {type.Name} template", el);
            var name = el.GetString()!;
            // There are two separate failures: the name is unknown, or it is known but yields
            // nothing of the requested type, which shows as a null template.
            if (!_templates.TryResolve(name, type, out var template))
                throw new ContentException(file, path, $"no template named '{name}'");
            if (template == null)
                throw new ContentException(file, path, $"the template '{name}' is not a {type.Name}");
            return template;
        }
        if (IsPlainRecord(type))
        {
            if (el.ValueKind != JsonValueKind.Object) throw Bad(file, path, $"an object ({type.Name})", el);
            // A struct is boxed here, and the same box is passed to FillObject and returned, so
            // values set on it are kept.
            var record = Activator.CreateInstance(type)!;
            FillObject(set, record, el, file, path, isAsset: false);
            return record;
        }
        // Reached by delegates, interfaces, abstract classes, primitives without a reader such as
        // uint or char, and classes lacking a public parameterless constructor.
        throw new ContentException(file, path, $"fields of type {type.Name} cannot be authored");
    }

    /// <summary>
    /// Reads the elements for both arrays and lists. Indexes in the path count from 0, so the
    /// second entry of "waves" is reported as "waves[1]". Null entries are refused whatever the
    /// element type, even when the list field itself may be null.
    /// </summary>
    private List<object?> ReadList(ContentSet set, Type elementType, JsonElement el, string file, string path)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Bad(file, path, "an array", el);
        var items = new List<object?>();
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var itemPath = $"{path}[{i++}]";
            if (item.ValueKind == JsonValueKind.Null)
                throw new ContentException(file, itemPath, $"an empty entry (null) where {Expected(elementType)} belongs");
            items.Add(ReadValue(set, elementType, item, file, itemPath));
        }
        return items;
    }

    /// <summary>
    /// A string refers to an asset the set can already find by name, while an object defines a new
    /// one on the spot. A found asset must also match the field's type, so a ColorState name in a
    /// PainterId field is an error.
    /// </summary>
    private object ReadAsset(ContentSet set, Type type, JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var name = el.GetString()!;
            var asset = set.Find(name) ?? throw new ContentException(file, path, $"no asset named '{name}'");
            if (!type.IsInstanceOfType(asset))
                throw new ContentException(file, path, $"'{name}' is a {asset.GetType().Name}, expected a {type.Name}");
            return asset;
        }
        if (el.ValueKind == JsonValueKind.Object)
        {
            // An asset written in place, owned by the field that holds it.
            var kind = KindOf(el, null, type, file, path);
            var inline = (DataAsset)Activator.CreateInstance(kind)!;
            // Without a string "name", the JSON path serves as the name, so the asset can still be
            // identified in messages.
            inline.Name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : path;
            // The set receives the asset before its fields are filled, so nothing at this point
            // may rely on their values.
            set.AddInline(inline);
            FillObject(set, inline, el, file, path, isAsset: true);
            return inline;
        }
        throw Bad(file, path, $"the name of a {type.Name} or an asset object", el);
    }

    private static object ReadEnum(Type type, JsonElement el, string file, string path)
    {
        // Enum.TryParse also accepts numeric text and comma-separated names, so "99" would parse
        // even when no member has that value. IsDefined turns such results away.
        if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), ignoreCase: true, out var value)
            && Enum.IsDefined(type, value!))
            return value!;
        // IsDefined expects the enum's own type or its underlying type, so the int is converted
        // first; a raw int would throw for an enum based on byte.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var n) && Enum.IsDefined(type, Enum.ToObject(type, n)))
            return Enum.ToObject(type, n);
        throw new ContentException(file, path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Show(el)}");
    }

    /// <summary>
    /// Reads count components from either an array of exactly that length or an object with axis
    /// names. Axes left out of an object stay 0, so {"y": 2} read with count 3 gives 0, 2, 0. An
    /// array of the wrong length falls through to the final error.
    /// </summary>
    private static float[] ReadFloats(JsonElement el, int count, string file, string path)
    {
        var result = new float[count];
        if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == count)
        {
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Bad(file, $"{path}[{i}]", "a number", item);
                result[i] = Finite(item, file, $"{path}[{i}]");
                i++;
            }
            return result;
        }
        if (el.ValueKind == JsonValueKind.Object)
        {
            string[] axes = { "x", "y", "z", "w" };
            foreach (var p in el.EnumerateObject())
            {
                int axis = Array.IndexOf(axes, p.Name.ToLowerInvariant());
                // The axis table covers four components, so the upper bound is what rejects "z"
                // for a Vector2: its index 2 is not below the count 2.
                if (axis < 0 || axis >= count) throw new ContentException(file, path + "." + p.Name, "unknown axis");
                if (p.Value.ValueKind != JsonValueKind.Number) throw Bad(file, path + "." + p.Name, "a number", p.Value);
                result[axis] = Finite(p.Value, file, path + "." + p.Name);
            }
            return result;
        }
        throw Bad(file, path, $"an array of {count} numbers", el);
    }

    private static Color ReadColor(JsonElement el, string file, string path)
    {
        // A string that does not parse and a value that is no string end in the same error.
        if (el.ValueKind == JsonValueKind.String && Color.TryParseHex(el.GetString(), out var c)) return c;
        throw Bad(file, path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", el);
    }

    private static KeyedCurve ReadCurve(JsonElement el, string file, string path)
    {
        // A bare number is shorthand for a curve with that value at all times.
        if (el.ValueKind == JsonValueKind.Number) return KeyedCurve.Constant(Finite(el, file, path));
        if (el.ValueKind != JsonValueKind.Array) throw Bad(file, path, "a list of curve keys or a number", el);
        // An empty curve reads as 0 everywhere: a speed, a size or an interval of nothing.
        if (el.GetArrayLength() == 0) throw new ContentException(file, path, "a curve needs at least one key (or write a number for a constant)");
        var keys = new List<Keyframe>();
        int i = 0;
        // Starting at negative infinity lets the first key have any finite time, including a
        // negative one.
        float lastTime = float.NegativeInfinity;
        foreach (var k in el.EnumerateArray())
        {
            var keyPath = $"{path}[{i++}]";
            if (k.ValueKind != JsonValueKind.Object) throw Bad(file, keyPath, "a key {\"t\":..,\"v\":..}", k);
            // NaN marks t and v as not given. Finite lets no NaN through, so the mark cannot be
            // confused with an authored value. The tangents are optional and default to 0.
            float t = float.NaN, v = float.NaN, tin = 0, tout = 0;
            foreach (var p in k.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number) throw Bad(file, keyPath + "." + p.Name, "a number", p.Value);
                var x = Finite(p.Value, file, keyPath + "." + p.Name);
                // Names are matched with exact case here, unlike vector axes. If a key repeats a
                // name or uses both spellings, such as "t" and "time", the last one wins.
                switch (p.Name)
                {
                    case "t": case "time": t = x; break;
                    case "v": case "value": v = x; break;
                    case "in": tin = x; break;
                    case "out": tout = x; break;
                    default: throw new ContentException(file, keyPath + "." + p.Name, "a curve key has t, v, in and out");
                }
            }
            // This must come before the order check, because comparing NaN with lastTime is false
            // and a key without a time would slip past it.
            if (float.IsNaN(t) || float.IsNaN(v)) throw new ContentException(file, keyPath, "a curve key needs \"t\" and \"v\"");
            // Equal times are refused too: with times 0, 1, 1 the third key fails at "[2].t".
            if (t <= lastTime) throw new ContentException(file, keyPath + ".t", "curve keys must have increasing times");
            lastTime = t;
            keys.Add(new Keyframe(t, v, tin, tout));
        }
        return new KeyedCurve(keys.ToArray());
    }

    /// <summary>A JSON number as a float; one that a float cannot hold (1e39, 1e400) is an error, not infinity.</summary>
    private static float Finite(JsonElement el, string file, string path)
    {
        var f = (float)el.GetDouble();
        if (!float.IsFinite(f)) throw NotFinite(el, file, path);
        return f;
    }

    /// <summary>
    /// Show quotes the raw JSON text, so the author sees the number as written and not "Infinity".
    /// </summary>
    private static ContentException NotFinite(JsonElement el, string file, string path) =>
        new(file, path, $"{Show(el)} is too large to be a number here (it reads as infinity)");

    /// <summary>Types read by a reader of their own rather than field by field.</summary>
    private static bool IsValueReader(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Color) || type == typeof(KeyedCurve)
        || type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>A field declared nullable (<c>T?</c>) may be empty; every other must hold a value.</summary>
    private bool MayBeNull(FieldInfo field)
    {
        // A nullable value type such as int? is recognised by its wrapper; any other value type
        // cannot hold null.
        if (Nullable.GetUnderlyingType(field.FieldType) != null) return true;
        if (field.FieldType.IsValueType) return false;
        // For reference types the compiler's nullability annotations decide, so PainterId? may be
        // empty and a plain string may not. Where the annotations give no answer, only asset and
        // template references may be left empty.
        return _nullability.Create(field).WriteState switch
        {
            NullabilityState.Nullable => true,
            NullabilityState.NotNull => false,
            _ => typeof(DataAsset).IsAssignableFrom(field.FieldType) || IsTemplateType(field.FieldType),
        };
    }

    /// <summary>
    /// Words a type for the null errors of ReadValue and ReadList. Element types appear under their
    /// .NET names, so float[] reads "an array (of Single)".
    /// </summary>
    private static string Expected(Type type)
    {
        if (type.IsArray) return $"an array (of {type.GetElementType()!.Name})";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"an array (of {type.GetGenericArguments()[0].Name})";
        if (type == typeof(KeyedCurve)) return "a curve (a list of keys or a number)";
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return "a vector";
        if (type == typeof(Color)) return "a colour";
        if (typeof(DataAsset).IsAssignableFrom(type)) return $"a {type.Name}";
        if (IsTemplateType(type)) return $"the name of a {type.Name} template";
        return $"an object ({type.Name})";
    }

    /// <summary>
    /// Behaviours match wherever they are defined, so a ColorCollection field is authored as a
    /// template name. The last test takes any class from the assembly that holds SceneObject, which
    /// is why ReadValue tries more specific types first.
    /// </summary>
    private static bool IsTemplateType(Type type) =>
        type == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(type)
        || (type.IsClass && type.Assembly == typeof(SceneObject).Assembly);

    /// <summary>
    /// The type must be one that Activator can create without arguments: a struct always qualifies,
    /// a class needs a public parameterless constructor.
    /// </summary>
    private static bool IsPlainRecord(Type type) =>
        !typeof(Delegate).IsAssignableFrom(type) && !type.IsInterface && !type.IsAbstract && !type.IsPrimitive
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// Makes keys comparable regardless of case and underscores: "Max_Speed" and "maxSpeed" both
    /// become "maxspeed". The invariant lowering keeps the result the same under every system
    /// language.
    /// </summary>
    private static string Normalize(string key) => key.Replace("_", "").ToLowerInvariant();

    private static ContentException Bad(string file, string path, Type type, string found) =>
        new(file, path, $"expected {type.Name}, found {found}");

    /// <summary>
    /// A bool is spelled out because its type name, Boolean, does not tell an author what to write.
    /// </summary>
    private static ContentException Bad(string file, string path, Type type, JsonElement found) =>
        new(file, path, $"expected {(type == typeof(bool) ? "true or false" : type.Name)}, found {Show(found)}");

    private static ContentException Bad(string file, string path, string expected, JsonElement found) =>
        new(file, path, $"expected {expected}, found {Show(found)}");

    /// <summary>
    /// Objects and arrays are only named, not printed. Other values keep their raw JSON text, so
    /// strings show their quotes, and text over 40 characters is cut there and given an ellipsis.
    /// </summary>
    private static string Show(JsonElement el)
    {
        var text = el.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => el.GetRawText(),
        };
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    // The parser's own sentence, without the 0-based position and path it appends (given above, 1-based).
    private static string FirstLine(string message)
    {
        foreach (var tail in new[] { " LineNumber:", " Path:" })
        {
            // Ordinal search finds the marker by exact characters in any culture. Requiring a cut
            // above 0 keeps a message that starts with the marker from being emptied.
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        message = message.TrimEnd();
        // Cutting can leave a full stop or a " |" separator behind: "'x' is invalid. LineNumber:
        // 0" ends up as "'x' is invalid", ready to be placed inside a longer sentence.
        return message.EndsWith('.') || message.EndsWith(" |") ? message.TrimEnd('.', '|', ' ') : message;
    }
}
