using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brimvale.Engine;

/// <summary>A stored value of the key-value store.</summary>
public enum PrefKind : byte { Int, Float, String }

/// <summary>Read access to a set of stored values, handed to the shape check before they are used.</summary>
public interface IPrefsView
{
    bool TryGetKind(string key, out PrefKind kind);
    int GetInt(string key, int def = 0);
    float GetFloat(string key, float def = 0);
    string GetString(string key, string def = "");
}

/// <summary>
/// The on-disk form of the key-value store. Written as one compact line,
/// <c>{"format":2,"sha256":"…","data":{"int":{…},"float":{…},"string":{…}}}</c>, where the hash covers the
/// exact bytes of <c>data</c>, so a cut, a changed byte or a renamed key is found on load. Files of the
/// first form (the sections at the top level, no hash) are still read.
/// </summary>
internal static class PrefsFile
{
    public const int Format = 2;

    // Quotes inside stored strings read as \" rather than \u0022.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal readonly struct Entry : IEquatable<Entry>
    {
        public readonly PrefKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Entry(int v) { Kind = PrefKind.Int; Int = v; Float = 0; String = null; }
        public Entry(float v) { Kind = PrefKind.Float; Int = 0; Float = v; String = null; }
        public Entry(string v) { Kind = PrefKind.String; Int = 0; Float = 0; String = v; }

        public bool Equals(Entry o) => Kind == o.Kind && Int == o.Int && Float.Equals(o.Float) && String == o.String;
        public override bool Equals(object? obj) => obj is Entry e && Equals(e);
        public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, String);
    }

    internal sealed class View : IPrefsView
    {
        private readonly Dictionary<string, Entry> _entries;
        public View(Dictionary<string, Entry> entries) => _entries = entries;

        public bool TryGetKind(string key, out PrefKind kind)
        {
            kind = default;
            if (!_entries.TryGetValue(key, out var e)) return false;
            kind = e.Kind;
            return true;
        }

        public int GetInt(string key, int def = 0) => _entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Int : def;
        public float GetFloat(string key, float def = 0) => _entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.Float : def;
        public string GetString(string key, string def = "") => _entries.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.String! : def;
    }

    public static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        byte[] data;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, WriterOptions))
            {
                w.WriteStartObject();
                WriteSection(w, "int", PrefKind.Int, keys, entries);
                WriteSection(w, "float", PrefKind.Float, keys, entries);
                WriteSection(w, "string", PrefKind.String, keys, entries);
                w.WriteEndObject();
            }
            data = ms.ToArray();
        }
        var head = Encoding.UTF8.GetBytes("{\"format\":2,\"sha256\":\"" + Hash(data) + "\",\"data\":");
        var file = new byte[head.Length + data.Length + 1];
        head.CopyTo(file, 0);
        data.CopyTo(file, head.Length);
        file[^1] = (byte)'}';
        return file;
    }

    /// <summary>
    /// Parses a file's bytes into <paramref name="into"/>; false with the reason when they are not a
    /// whole, well-formed store. <paramref name="legacy"/> is true for the first form.
    /// </summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out bool legacy, out string reason)
    {
        legacy = false;
        reason = "";
        into.Clear();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "the root is not an object"; return false; }
            if (!root.TryGetProperty("format", out var format))
            {
                legacy = true;
                return TryReadSections(root, into, out reason);
            }
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != Format)
            { reason = "unknown format " + format.GetRawText(); return false; }
            int seen = 0;
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("format" or "sha256" or "data")) { reason = $"unexpected key '{p.Name}'"; return false; }
                else seen++;
            if (seen != 3 || !root.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            { reason = "the header is incomplete"; return false; }
            var raw = Encoding.UTF8.GetBytes(data.GetRawText());
            if (!string.Equals(sha.GetString(), Hash(raw), StringComparison.Ordinal)) { reason = "the checksum does not match"; return false; }
            return TryReadSections(data, into, out reason);
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
        finally
        {
            if (reason.Length > 0) into.Clear();
        }
    }

    private static bool TryReadSections(JsonElement root, Dictionary<string, Entry> into, out string reason)
    {
        reason = "";
        foreach (var section in root.EnumerateObject())
        {
            PrefKind kind;
            switch (section.Name)
            {
                case "int": kind = PrefKind.Int; break;
                case "float": kind = PrefKind.Float; break;
                case "string": kind = PrefKind.String; break;
                default: reason = $"unknown section '{section.Name}'"; return false;
            }
            if (section.Value.ValueKind != JsonValueKind.Object) { reason = $"section '{section.Name}' is not an object"; return false; }
            foreach (var p in section.Value.EnumerateObject())
            {
                var v = p.Value;
                if (kind == PrefKind.Int && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) into[p.Name] = new Entry(i);
                else if (kind == PrefKind.Float && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var fl) && float.IsFinite(fl)) into[p.Name] = new Entry(fl);
                else if (kind == PrefKind.String && v.ValueKind == JsonValueKind.String) into[p.Name] = new Entry(v.GetString()!);
                else
                {
                    reason = string.Format(CultureInfo.InvariantCulture, "'{0}' in '{1}' is not a valid {1}", p.Name, section.Name);
                    return false;
                }
            }
        }
        return true;
    }

    private static void WriteSection(Utf8JsonWriter w, string name, PrefKind kind, List<string> keys, Dictionary<string, Entry> entries)
    {
        w.WriteStartObject(name);
        foreach (var key in keys)
        {
            var e = entries[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case PrefKind.Int: w.WriteNumber(key, e.Int); break;
                case PrefKind.Float: w.WriteNumber(key, e.Float); break;
                default: w.WriteString(key, e.String); break;
            }
        }
        w.WriteEndObject();
    }

    private static string Hash(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
