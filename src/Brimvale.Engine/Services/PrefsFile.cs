using System.Buffers;
using System.Globalization;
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

    /// <summary>The file's bytes for <paramref name="entries"/>, in a new array.</summary>
    public static byte[] Serialize(Dictionary<string, Entry> entries) => new Writer().Write(entries).ToArray();

    /// <summary>
    /// Writes the file form into buffers it keeps, so a save after the first allocates nothing: the sorted
    /// keys are kept until the key set changes, the JSON writer is reset onto a reused buffer, and the hash
    /// is made on the stack. Not thread-safe; the store uses one under its lock.
    /// </summary>
    internal sealed class Writer
    {
        private const int HashHexLength = 64;

        private readonly ArrayBufferWriter<byte> _data = new(1024);
        private readonly Utf8JsonWriter _json;
        private readonly List<string> _keys = new();
        private byte[] _file = new byte[1024];

        public Writer()
        {
            _json = new Utf8JsonWriter(_data, WriterOptions);
            KeepNumberSymbols();
        }

        /// <summary>
        /// Numbers written as UTF-8 use the culture's point and signs as UTF-8 bytes, which the runtime makes the
        /// first time each is needed: made here, with the store, so that the first fraction a session saves (a
        /// level's first best) or an event file writes makes nothing in its frame.
        /// </summary>
        internal static void KeepNumberSymbols()
        {
            Span<byte> text = stackalloc byte[32];
            foreach (float v in (ReadOnlySpan<float>)[-0.5f, 1.5e15f]) v.TryFormat(text, out _, default, CultureInfo.InvariantCulture);
        }

        /// <summary>Makes room for files of up to <paramref name="bytes"/> bytes, so writing one grows no buffer.</summary>
        public void Reserve(int bytes)
        {
            if (_file.Length < bytes) _file = new byte[bytes];
            _data.ResetWrittenCount();
            _data.GetSpan(bytes);
            _data.ResetWrittenCount();
        }

        /// <summary>The file's bytes; valid until the next call.</summary>
        public ReadOnlySpan<byte> Write(Dictionary<string, Entry> entries)
        {
            SortKeys(entries);
            _data.ResetWrittenCount();
            _json.Reset(_data);
            _json.WriteStartObject();
            WriteSection("int"u8, PrefKind.Int, entries);
            WriteSection("float"u8, PrefKind.Float, entries);
            WriteSection("string"u8, PrefKind.String, entries);
            _json.WriteEndObject();
            _json.Flush();

            var data = _data.WrittenSpan;
            var head = "{\"format\":2,\"sha256\":\""u8;
            var dataKey = "\",\"data\":"u8;
            int length = head.Length + HashHexLength + dataKey.Length + data.Length + 1;
            if (_file.Length < length) _file = new byte[Math.Max(length, _file.Length * 2)];
            var file = _file.AsSpan(0, length);
            head.CopyTo(file);
            int at = head.Length;
            Span<byte> hash = stackalloc byte[Sha256.HashSizeInBytes];
            Sha256.HashData(data, hash);
            Convert.TryToHexStringLower(hash, file.Slice(at, HashHexLength), out _);
            at += HashHexLength;
            dataKey.CopyTo(file[at..]);
            at += dataKey.Length;
            data.CopyTo(file[at..]);
            file[^1] = (byte)'}';
            return file;
        }

        // Sorted once per key set: a save of changed values reuses the order.
        private void SortKeys(Dictionary<string, Entry> entries)
        {
            bool same = _keys.Count == entries.Count;
            for (int i = 0; i < _keys.Count && same; i++) same = entries.ContainsKey(_keys[i]);
            if (same) return;
            _keys.Clear();
            // Room for the keys play adds (a level's first best), so a save after a new key makes nothing.
            if (_keys.Capacity < entries.Count) _keys.Capacity = entries.Count + 64;
            foreach (var key in entries.Keys) _keys.Add(key);
            _keys.Sort(Ordinal);
        }

        // Sorting through a comparer makes a delegate each time; this one is made once.
        private static readonly Comparison<string> Ordinal = static (a, b) => string.CompareOrdinal(a, b);

        private void WriteSection(ReadOnlySpan<byte> name, PrefKind kind, Dictionary<string, Entry> entries)
        {
            _json.WriteStartObject(name);
            foreach (var key in _keys)
            {
                var e = entries[key];
                if (e.Kind != kind) continue;
                switch (kind)
                {
                    case PrefKind.Int: _json.WriteNumber(key, e.Int); break;
                    case PrefKind.Float: _json.WriteNumber(key, e.Float); break;
                    default: _json.WriteString(key, e.String); break;
                }
            }
            _json.WriteEndObject();
        }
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

    private static string Hash(byte[] data) => Convert.ToHexStringLower(Sha256.HashData(data));
}
