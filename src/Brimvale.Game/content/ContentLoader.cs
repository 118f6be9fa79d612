using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Reads the authored assets from JSON files. A file is an array of assets or an object
/// <c>{"kind": "...", "assets": [...]}</c> whose kind is the default of its assets. An asset is an
/// object with a unique <c>name</c>, a <c>kind</c> (the menu path of its type's <see cref="AssetMenuAttribute"/>)
/// and its public fields. Field keys match the field names ignoring case and underscores.
/// Assets refer to each other by name; view templates, materials and meshes come from a <see cref="TemplateRegistry"/>.
/// Any problem stops the load with one <see cref="ContentException"/>.
/// </summary>
public sealed class ContentLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly TemplateRegistry _templates;
    private readonly Dictionary<string, Type> _kinds = new(StringComparer.Ordinal);
    private readonly List<Action<ContentSet>> _rules = new();
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _fieldCache = new();

    public ContentLoader(TemplateRegistry templates, params Assembly[] assemblies)
    {
        _templates = templates;
        if (assemblies.Length == 0) assemblies = new[] { typeof(DataAsset).Assembly };
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
        {
            var menu = type.GetCustomAttribute<AssetMenuAttribute>(inherit: false);
            if (menu == null || type.IsAbstract || !typeof(DataAsset).IsAssignableFrom(type)) continue;
            if (_kinds.TryGetValue(menu.Path, out var other) && other != type)
                throw new InvalidOperationException($"Kinds {other.Name} and {type.Name} share the menu path '{menu.Path}'");
            _kinds[menu.Path] = type;
        }
    }

    /// <summary>The folder the shipped content is copied to, next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public IReadOnlyDictionary<string, Type> Kinds => _kinds;

    /// <summary>Adds a check run over the whole set after every reference is resolved; it throws
    /// an error made with <see cref="ContentSet.Error(object, string?, string)"/>.</summary>
    public ContentLoader AddRule(Action<ContentSet> rule)
    {
        _rules.Add(rule);
        return this;
    }

    public ContentSet LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new ContentException(directory, "$", "the content folder does not exist");
        var files = new List<(string, string)>();
        foreach (var path in Directory.GetFiles(directory, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            try { files.Add((name, File.ReadAllText(path))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(name, "$", "the file could not be read: " + e.Message);
            }
        }
        return Load(files);
    }

    public ContentSet Load(IEnumerable<(string File, string Json)> files)
    {
        var set = new ContentSet();
        using var fingerprint = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var pending = new List<(DataAsset Asset, JsonElement Element, string File, string Path)>();
        var documents = new List<JsonDocument>();
        try
        {
            foreach (var (file, json) in files)
            {
                JsonDocument doc;
                try { doc = JsonDocument.Parse(json, JsonOptions); }
                catch (JsonException e)
                {
                    throw new ContentException(file, e.Path ?? "$",
                        $"not valid JSON (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}): {FirstLine(e.Message)}");
                }
                documents.Add(doc);
                fingerprint.AppendData(System.Text.Encoding.UTF8.GetBytes(file + "\0" + json + "\0"));
                CreateAssets(set, file, doc.RootElement, pending);
            }
            foreach (var (asset, element, file, path) in pending)
                FillObject(set, asset, element, file, path, isAsset: true);
        }
        finally
        {
            foreach (var doc in documents) doc.Dispose();
        }
        set.Fingerprint = fingerprint.GetHashAndReset();
        _templates.Bind(set);
        foreach (var rule in _rules) rule(set);
        return set;
    }

    private void CreateAssets(ContentSet set, string file, JsonElement root, List<(DataAsset, JsonElement, string, string)> pending)
    {
        JsonElement list;
        string listPath;
        string? fileKind = null;
        if (root.ValueKind == JsonValueKind.Array)
        {
            list = root;
            listPath = "$";
        }
        else if (root.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in root.EnumerateObject())
                if (p.Name != "kind" && p.Name != "assets")
                    throw new ContentException(file, "$." + p.Name, "unknown key; a content file has \"kind\" and \"assets\"");
            if (root.TryGetProperty("kind", out var k))
            {
                if (k.ValueKind != JsonValueKind.String) throw new ContentException(file, "$.kind", "expected a menu path string");
                fileKind = k.GetString();
            }
            if (!root.TryGetProperty("assets", out list) || list.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, "$.assets", "expected an array of assets");
            listPath = "$.assets";
        }
        else throw new ContentException(file, "$", "expected an array of assets or an object with \"assets\"");

        int i = 0;
        foreach (var element in list.EnumerateArray())
        {
            var path = $"{listPath}[{i++}]";
            if (element.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, "expected an asset object");
            if (!element.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                throw new ContentException(file, path + ".name", "every asset needs a name");
            var name = n.GetString()!;
            if (set.Contains(name))
                throw new ContentException(file, path + ".name", $"the name '{name}' is used by another asset ({set.PathOf(set.Find(name)!)})");
            var type = KindOf(element, fileKind, null, file, path);
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            asset.Name = name;
            set.AddNamed(asset);
            set.Track(asset, file, path);
            pending.Add((asset, element, file, path));
        }
    }

    private Type KindOf(JsonElement element, string? defaultKind, Type? fieldType, string file, string path)
    {
        string? kind = defaultKind;
        if (element.TryGetProperty("kind", out var k))
        {
            if (k.ValueKind != JsonValueKind.String) throw new ContentException(file, path + ".kind", "expected a menu path string");
            kind = k.GetString();
        }
        if (kind == null)
        {
            if (fieldType != null && !fieldType.IsAbstract) return fieldType;
            throw new ContentException(file, path, "the asset has no \"kind\"");
        }
        if (!_kinds.TryGetValue(kind, out var type))
            throw new ContentException(file, path + ".kind", $"unknown kind '{kind}'");
        if (fieldType != null && !fieldType.IsAssignableFrom(type))
            throw new ContentException(file, path + ".kind", $"a {type.Name} cannot stand where a {fieldType.Name} is expected");
        return type;
    }

    private void FillObject(ContentSet set, object target, JsonElement element, string file, string path, bool isAsset)
    {
        var origin = set.Track(target, file, path);
        var fields = FieldsOf(target.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (isAsset && property.Name is "name" or "kind") continue;
            var propertyPath = path + "." + property.Name;
            if (!fields.TryGetValue(Normalize(property.Name), out var field))
                throw new ContentException(file, propertyPath, $"{target.GetType().Name} has no field '{property.Name}'");
            if (field.IsDefined(typeof(NonSerializedContentAttribute)))
                throw new ContentException(file, propertyPath, $"{field.Name} is computed when the level is made and cannot be authored");
            var value = ReadValue(set, field.FieldType, property.Value, file, propertyPath);
            field.SetValue(target, value);
            origin.Keys[field.Name] = property.Name;
        }
    }

    private object? ReadValue(ContentSet set, Type type, JsonElement el, string file, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || nullable != null) return null;
            throw Bad(file, path, type, "null");
        }
        if (nullable != null) type = nullable;

        if (type == typeof(bool))
        {
            if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return el.GetBoolean();
            throw Bad(file, path, type, el);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out var l)) throw Bad(file, path, "a whole number", el);
            try { return Convert.ChangeType(l, type); }
            catch (OverflowException) { throw new ContentException(file, path, $"{l} is out of range for {type.Name}"); }
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Bad(file, path, "a number", el);
            var d = el.GetDouble();
            if (type == typeof(float)) return (float)d;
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
            var items = ReadList(set, elementType, el, file, path);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(set, elementType, el, file, path)) list.Add(item);
            return list;
        }
        if (typeof(DataAsset).IsAssignableFrom(type)) return ReadAsset(set, type, el, file, path);
        if (IsTemplateType(type))
        {
            if (el.ValueKind != JsonValueKind.String) throw Bad(file, path, $"the name of a {type.Name} template", el);
            var name = el.GetString()!;
            if (!_templates.TryResolve(name, type, out var template))
                throw new ContentException(file, path, $"no template named '{name}'");
            if (template == null)
                throw new ContentException(file, path, $"the template '{name}' is not a {type.Name}");
            return template;
        }
        if (IsPlainRecord(type))
        {
            if (el.ValueKind != JsonValueKind.Object) throw Bad(file, path, $"an object ({type.Name})", el);
            var record = Activator.CreateInstance(type)!;
            FillObject(set, record, el, file, path, isAsset: false);
            return record;
        }
        throw new ContentException(file, path, $"fields of type {type.Name} cannot be authored");
    }

    private List<object?> ReadList(ContentSet set, Type elementType, JsonElement el, string file, string path)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Bad(file, path, "an array", el);
        var items = new List<object?>();
        int i = 0;
        foreach (var item in el.EnumerateArray())
            items.Add(ReadValue(set, elementType, item, file, $"{path}[{i++}]"));
        return items;
    }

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
            inline.Name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : path;
            set.AddInline(inline);
            FillObject(set, inline, el, file, path, isAsset: true);
            return inline;
        }
        throw Bad(file, path, $"the name of a {type.Name} or an asset object", el);
    }

    private static object ReadEnum(Type type, JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), ignoreCase: true, out var value)
            && Enum.IsDefined(type, value!))
            return value!;
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var n) && Enum.IsDefined(type, Enum.ToObject(type, n)))
            return Enum.ToObject(type, n);
        throw new ContentException(file, path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Show(el)}");
    }

    private static float[] ReadFloats(JsonElement el, int count, string file, string path)
    {
        var result = new float[count];
        if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == count)
        {
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Bad(file, $"{path}[{i}]", "a number", item);
                result[i++] = (float)item.GetDouble();
            }
            return result;
        }
        if (el.ValueKind == JsonValueKind.Object)
        {
            string[] axes = { "x", "y", "z", "w" };
            foreach (var p in el.EnumerateObject())
            {
                int axis = Array.IndexOf(axes, p.Name.ToLowerInvariant());
                if (axis < 0 || axis >= count) throw new ContentException(file, path + "." + p.Name, "unknown axis");
                if (p.Value.ValueKind != JsonValueKind.Number) throw Bad(file, path + "." + p.Name, "a number", p.Value);
                result[axis] = (float)p.Value.GetDouble();
            }
            return result;
        }
        throw Bad(file, path, $"an array of {count} numbers", el);
    }

    private static Color ReadColor(JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String && Color.TryParseHex(el.GetString(), out var c)) return c;
        throw Bad(file, path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", el);
    }

    private static KeyedCurve ReadCurve(JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.Number) return KeyedCurve.Constant((float)el.GetDouble());
        if (el.ValueKind != JsonValueKind.Array) throw Bad(file, path, "a list of curve keys or a number", el);
        var keys = new List<Keyframe>();
        int i = 0;
        float lastTime = float.NegativeInfinity;
        foreach (var k in el.EnumerateArray())
        {
            var keyPath = $"{path}[{i++}]";
            if (k.ValueKind != JsonValueKind.Object) throw Bad(file, keyPath, "a key {\"t\":..,\"v\":..}", k);
            float t = float.NaN, v = float.NaN, tin = 0, tout = 0;
            foreach (var p in k.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number) throw Bad(file, keyPath + "." + p.Name, "a number", p.Value);
                var x = (float)p.Value.GetDouble();
                switch (p.Name)
                {
                    case "t": case "time": t = x; break;
                    case "v": case "value": v = x; break;
                    case "in": tin = x; break;
                    case "out": tout = x; break;
                    default: throw new ContentException(file, keyPath + "." + p.Name, "a curve key has t, v, in and out");
                }
            }
            if (float.IsNaN(t) || float.IsNaN(v)) throw new ContentException(file, keyPath, "a curve key needs \"t\" and \"v\"");
            if (t <= lastTime) throw new ContentException(file, keyPath + ".t", "curve keys must have increasing times");
            lastTime = t;
            keys.Add(new Keyframe(t, v, tin, tout));
        }
        return new KeyedCurve(keys.ToArray());
    }

    private Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        if (_fieldCache.TryGetValue(type, out var fields)) return fields;
        fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (f.DeclaringType == typeof(DataAsset) && f.Name == nameof(DataAsset.Name)) continue;
            fields.TryAdd(Normalize(f.Name), f);
        }
        _fieldCache[type] = fields;
        return fields;
    }

    private static bool IsTemplateType(Type type) =>
        type == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(type)
        || (type.IsClass && type.Assembly == typeof(SceneObject).Assembly);

    private static bool IsPlainRecord(Type type) =>
        !typeof(Delegate).IsAssignableFrom(type) && !type.IsInterface && !type.IsAbstract && !type.IsPrimitive
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private static string Normalize(string key) => key.Replace("_", "").ToLowerInvariant();

    private static ContentException Bad(string file, string path, Type type, string found) =>
        new(file, path, $"expected {type.Name}, found {found}");

    private static ContentException Bad(string file, string path, Type type, JsonElement found) =>
        new(file, path, $"expected {(type == typeof(bool) ? "true or false" : type.Name)}, found {Show(found)}");

    private static ContentException Bad(string file, string path, string expected, JsonElement found) =>
        new(file, path, $"expected {expected}, found {Show(found)}");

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
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        message = message.TrimEnd();
        return message.EndsWith('.') || message.EndsWith(" |") ? message.TrimEnd('.', '|', ' ') : message;
    }
}
