using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimvale.Engine;

/// <summary>
/// The key-value store: ints, floats and strings in "prefs.json" in the data directory.
/// Loaded on first use; saved with an atomic replace at the end of a frame in which something
/// changed and on quit. A file that cannot be parsed is moved aside and the defaults are used.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry : IEquatable<Entry>
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; String = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; String = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; String = v; }

        public bool Equals(Entry o) => Kind == o.Kind && Int == o.Int && Float.Equals(o.Float) && String == o.String;
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string? _loadedPath;
    // Changed since the last end-of-frame save attempt.
    private static bool _dirty;
    // Memory differs from the file.
    private static bool _unsaved;

    static Prefs()
    {
        Runtime.ResetHooks += Forget;
        Application.DataDirectoryChanged += OnDataDirectoryChanged;
    }

    /// <summary>Full path of the file of the current data directory.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int def = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : def;
        }
    }

    /// <summary>The stored float; an int stored under the key is read as a float.</summary>
    public static float GetFloat(string key, float def = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (!Entries.TryGetValue(key, out var e)) return def;
            return e.Kind switch { Kind.Float => e.Float, Kind.Int => e.Int, _ => def };
        }
    }

    public static string GetString(string key, string def = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : def;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"'{key}': {value} cannot be stored", nameof(value));
        Set(key, new Entry(value));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(value ?? throw new ArgumentNullException(nameof(value))));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Remove(key)) _dirty = _unsaved = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Count == 0) return;
            Entries.Clear();
            _dirty = _unsaved = true;
        }
    }

    /// <summary>Writes every value now with an atomic replace.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            _dirty = false;
            AtomicFile.WriteAllText(_loadedPath!, Serialize());
            _unsaved = false;
        }
    }

    /// <summary>Drops what is in memory and re-reads the file of the current data directory.</summary>
    public static void Load()
    {
        lock (Gate)
        {
            var path = FilePath;
            Entries.Clear();
            _dirty = _unsaved = false;
            _loadedPath = path;
            if (!File.Exists(path)) return;
            if (!AtomicFile.TryReadAllText(path, out var text, out var error))
            {
                // Unreadable is not corrupt: leave the file where it is and run on defaults.
                Log.Error("Prefs: " + error);
                return;
            }
            if (!TryParse(text, Entries, out var reason))
            {
                Entries.Clear();
                string aside;
                try { aside = AtomicFile.MoveAside(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Prefs: '{path}' is corrupt ({reason}) and could not be moved aside: {e.Message}");
                    return;
                }
                Log.Warn($"Prefs: '{path}' is corrupt ({reason}); moved to '{aside}', using defaults");
            }
        }
    }

    /// <summary>End of frame: saves when something changed this frame; a failed write is logged, not thrown.</summary>
    internal static void SaveIfDirty()
    {
        if (!_dirty) return;
        TrySave();
    }

    internal static void SaveIfUnsaved()
    {
        if (!_unsaved) return;
        TrySave();
    }

    private static void TrySave()
    {
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stays unsaved: the next change or quit tries again.
            Log.Error($"Prefs: could not save '{_loadedPath}': {e.Message}");
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
            Entries[key] = entry;
            _dirty = _unsaved = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loadedPath == null) Load();
    }

    private static void Forget()
    {
        lock (Gate)
        {
            Entries.Clear();
            _loadedPath = null;
            _dirty = _unsaved = false;
        }
    }

    private static void OnDataDirectoryChanged()
    {
        lock (Gate)
        {
            if (_loadedPath == null) return;
            // Changes made for the old directory stay there.
            if (_unsaved)
            {
                try { AtomicFile.WriteAllText(_loadedPath, Serialize()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Prefs: could not save '{_loadedPath}': {e.Message}");
                }
            }
            Forget();
        }
    }

    // {"int":{"k":1},"float":{"k":0.5},"string":{"k":"v"}}: one section per type so 1.0f stays a float.
    private static string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "int", Kind.Int);
            WriteSection(w, "float", Kind.Float);
            WriteSection(w, "string", Kind.String);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in Entries)
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float: w.WriteNumber(key, e.Float); break;
                default: w.WriteString(key, e.String); break;
            }
        }
        w.WriteEndObject();
    }

    private static bool TryParse(string text, Dictionary<string, Entry> into, out string reason)
    {
        reason = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "the root is not an object"; return false; }
            foreach (var section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case "int": kind = Kind.Int; break;
                    case "float": kind = Kind.Float; break;
                    case "string": kind = Kind.String; break;
                    default: continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object) { reason = $"section '{section.Name}' is not an object"; return false; }
                foreach (var p in section.Value.EnumerateObject())
                {
                    var v = p.Value;
                    if (kind == Kind.Int && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) into[p.Name] = new Entry(i);
                    else if (kind == Kind.Float && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) into[p.Name] = new Entry(f);
                    else if (kind == Kind.String && v.ValueKind == JsonValueKind.String) into[p.Name] = new Entry(v.GetString()!);
                    else
                    {
                        reason = string.Format(CultureInfo.InvariantCulture, "'{0}' in '{1}' is not a valid {1}", p.Name, section.Name);
                        return false;
                    }
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
    }
}
