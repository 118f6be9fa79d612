/*
 * Builds a ContentSet from JSON text in two passes over the files. CreateAssets first makes an
 * unfilled instance per listed asset and registers its name; FillObject then sets the fields by
 * reflection, so an asset can refer to one that stands later or in another file. CheckDefaults
 * closes each fill by testing what the author left out. Template binding and the added rules run
 * last, on the filled set. Rules, ranges and homes live on the loader and must be registered
 * before the load they should affect, while each load gets a new ContentSet.
 */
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
public sealed partial class ContentLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly TemplateRegistry _templates;
    /// <summary>
    /// Compared ordinally, so a kind must match the menu path exactly, case included, unlike field
    /// keys.
    /// </summary>
    private readonly Dictionary<string, Type> _kinds = new(StringComparer.Ordinal);
    private readonly List<Action<ContentSet>> _rules = new();
    /// <summary>
    /// Per type, the normalized key to its field. It is filled during loads without a lock, so one
    /// loader must not run two loads at once.
    /// </summary>
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _fieldCache = new();
    private readonly Dictionary<FieldInfo, ContentRange> _ranges = new();
    private readonly Dictionary<Type, string> _homes = new();
    private readonly NullabilityInfoContext _nullability = new();

    public ContentLoader(TemplateRegistry templates, params Assembly[] assemblies)
    {
        _templates = templates;
        // With no assembly given, the one that declares DataAsset is scanned.
        if (assemblies.Length == 0) assemblies = new[] { typeof(DataAsset).Assembly };
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
        {
            var menu = type.GetCustomAttribute<AssetMenuAttribute>(inherit: false);
            // The attribute is not inherited, so a subclass needs its own menu path to become a
            // kind. Abstract types are passed over because CreateAssets has to instantiate what it
            // finds here.
            if (menu == null || type.IsAbstract || !typeof(DataAsset).IsAssignableFrom(type)) continue;
            // Comparing the types lets the same assembly be passed twice; two different types on
            // one path fail at construction.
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

    /// <summary>Limits the values of a numeric field of <typeparamref name="T"/> (an asset or a record):
    /// a value read outside <paramref name="range"/> is an error at its place in the file.</summary>
    public ContentLoader Range<T>(string field, ContentRange range)
    {
        // The lookup is case-sensitive and sees public instance fields, so a misspelled name fails
        // at registration and not during a load.
        var info = typeof(T).GetField(field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{typeof(T).Name} has no field {field}", nameof(field));
        // A second range for the same field replaces the first.
        _ranges[info] = range;
        return this;
    }

    /// <summary>The file assets of <typeparamref name="T"/> belong in, named when the content has none.</summary>
    public ContentLoader Home<T>(string file) where T : DataAsset
    {
        _homes[typeof(T)] = file;
        return this;
    }

    public IReadOnlyDictionary<FieldInfo, ContentRange> Ranges => _ranges;

    public ContentSet LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new ContentException(directory, "$", "the content folder does not exist");
        var files = new List<(string, string)>();
        // GetFiles promises no order. Sorting ordinally keeps the fingerprint, the order of assets
        // and the choice of which duplicate name is reported the same on every machine. Subfolders
        // are not searched.
        foreach (var path in Directory.GetFiles(directory, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            // The bare file name goes into messages and the fingerprint, so moving the folder
            // changes neither.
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
        // Copied into the set so that ContentSet.Missing can name a file without the loader.
        foreach (var (type, file) in _homes) set.Homes[type] = file;
        var fingerprint = new Sha256();
        var pending = new List<(DataAsset Asset, JsonElement Element, string File, string Path)>();
        // A JsonElement reads from its JsonDocument, so the documents must stay undisposed until
        // the second pass has used the pending elements.
        var documents = new List<JsonDocument>();
        try
        {
            foreach (var (file, json) in files)
            {
                set.AddFile(file);
                JsonDocument doc;
                try { doc = JsonDocument.Parse(json, JsonOptions); }
                catch (JsonException e)
                {
                    throw new ContentException(file, e.Path ?? "$",
                        $"not valid JSON (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}): {FirstLine(e.Message)}");
                }
                documents.Add(doc);
                // The zero characters mark where name and text end, so file "ab" with text "c"
                // hashes differently from "a" with "bc". The raw text is hashed, so a changed
                // comment or space also changes the fingerprint.
                fingerprint.Append(System.Text.Encoding.UTF8.GetBytes(file + "\0" + json + "\0"));
                CreateAssets(set, file, doc.RootElement, pending);
            }
            // Starts only once every file has been through CreateAssets, when all top-level names
            // can be found.
            foreach (var (asset, element, file, path) in pending)
                FillObject(set, asset, element, file, path, isAsset: true);
        }
        finally
        {
            foreach (var doc in documents) doc.Dispose();
        }
        set.Fingerprint = fingerprint.Finish();
        _templates.Bind(set);
        // Rules run in the order they were added, after the fingerprint and templates are set; the
        // first to throw ends the load.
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
            // These keys are matched exactly, so "Assets" is rejected as unknown.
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
            // The second asset gets "$[1]" in a bare array and "$.assets[1]" in an object.
            var path = $"{listPath}[{i++}]";
            if (element.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, "expected an asset object");
            if (!element.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                throw new ContentException(file, path + ".name", "every asset needs a name");
            var name = n.GetString()!;
            // The set spans the whole load, so names must be unique across files too. Testing
            // first gives an error with both places, where AddNamed would throw a plain
            // ArgumentException.
            if (set.Contains(name))
                throw new ContentException(file, path + ".name", $"the name '{name}' is used by another asset ({set.PathOf(set.Find(name)!)})");
            var type = KindOf(element, fileKind, null, file, path);
            // Needs a public parameterless constructor. Values set by it or by field initializers
            // are the defaults CheckDefaults later examines.
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            // Must come before AddNamed, which uses asset.Name as its key.
            asset.Name = name;
            set.AddNamed(asset);
            // Tracked already in this pass so that a duplicate name found later can point to this
            // asset.
            set.Track(asset, file, path);
            pending.Add((asset, element, file, path));
        }
    }

    /// <summary>
    /// The element's own kind wins over the default kind, and a concrete field type serves when
    /// neither is given. CreateAssets passes no field type, so there a missing kind is an error.
    /// </summary>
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
        // For a field, the named kind must be the field's type or derive from it.
        if (fieldType != null && !fieldType.IsAssignableFrom(type))
            throw new ContentException(file, path + ".kind", $"a {type.Name} cannot stand where a {fieldType.Name} is expected");
        return type;
    }

    private void FillObject(ContentSet set, object target, JsonElement element, string file, string path, bool isAsset)
    {
        // Replaces any earlier origin of the target with a new one whose Keys start empty.
        var origin = set.Track(target, file, path);
        var fields = FieldsOf(target.GetType());
        var authored = new HashSet<FieldInfo>();
        foreach (var property in element.EnumerateObject())
        {
            // Skipped for assets because CreateAssets has used them; in a record both are ordinary
            // field keys. The match is exact.
            if (isAsset && property.Name is "name" or "kind") continue;
            var propertyPath = path + "." + property.Name;
            if (!fields.TryGetValue(Normalize(property.Name), out var field))
                throw new ContentException(file, propertyPath, $"{target.GetType().Name} has no field '{property.Name}'");
            if (field.IsDefined(typeof(NonSerializedContentAttribute)))
                throw new ContentException(file, propertyPath, $"{field.Name} is computed when the level is made and cannot be authored");
            var value = ReadValue(set, field.FieldType, property.Value, file, propertyPath, MayBeNull(field));
            // Checked before the value is stored, while the path still points to the author's own
            // key.
            if (_ranges.TryGetValue(field, out var range) && range.Check(value) is { } problem)
                throw new ContentException(file, propertyPath, problem);
            // For a struct this writes into the boxed copy, so the caller must go on using that
            // same box. A key given twice sets the field twice and the last value stays.
            field.SetValue(target, value);
            // Keeps the author's spelling, so that a later ContentSet.Error on this field shows
            // the key as it stands in the file.
            origin.Keys[field.Name] = property.Name;
            authored.Add(field);
        }
        CheckDefaults(target, fields.Values, authored, file, path);
    }

    /// <summary>
    /// What the file leaves out keeps the type's default. A default of null where only a value will do, or
    /// one outside its range (a record left at zeros, say), is an error here rather than a crash or a stall
    /// when the level is made.
    /// </summary>
    private void CheckDefaults(object target, IEnumerable<FieldInfo> fields, HashSet<FieldInfo>? authored, string file, string path)
    {
        foreach (var field in fields)
        {
            // Nested records are passed with null for authored, since none of their fields were
            // written, and all are then tested.
            if ((authored != null && authored.Contains(field)) || field.IsDefined(typeof(NonSerializedContentAttribute))) continue;
            var fieldPath = path + "." + ContentSet.SnakeCase(field.Name);
            var value = field.GetValue(target);
            if (value == null)
            {
                // A null read from a value-type field is an empty Nullable, which is allowed.
                if (field.FieldType.IsValueType || MayBeNull(field)) continue;
                throw new ContentException(file, fieldPath, $"missing: {target.GetType().Name} needs {Expected(field.FieldType)} here");
            }
            // For example, FloorAsset.Height has the range 1 to 20, so a default of 0 would be
            // reported here if the author left the height out.
            if (_ranges.TryGetValue(field, out var range) && range.Check(value) is { } problem)
                throw new ContentException(file, fieldPath, $"missing, and its default does not do: {problem}");
            var type = field.FieldType;
            // Descends into plain records alone. A referenced asset is not followed, as its fields
            // are checked when it is itself filled.
            if (!type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(DataAsset).IsAssignableFrom(type)
                && !IsTemplateType(type) && !IsValueReader(type) && IsPlainRecord(type))
                CheckDefaults(value, FieldsOf(type).Values, null, file, fieldPath);
        }
    }

    private Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        if (_fieldCache.TryGetValue(type, out var fields)) return fields;
        fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Fields left out here are reported as unknown when authored. Those marked
            // NonSerializedContent stay in, so that FillObject can give its more exact message.
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (f.DeclaringType == typeof(DataAsset) && f.Name == nameof(DataAsset.Name)) continue;
            // If two names normalize to the same key, the first one reflection returns is kept.
            fields.TryAdd(Normalize(f.Name), f);
        }
        _fieldCache[type] = fields;
        // Callers share this cached dictionary and must not change it.
        return fields;
    }
}
