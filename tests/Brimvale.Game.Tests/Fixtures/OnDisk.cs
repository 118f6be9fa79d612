/*
 * Parses the preferences file anew on each call and looks the key up under "data" and then the
 * section for its type. A missing file or key gives null.
 */
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>Reads the store's file as the next start would find it, bypassing what is in memory.</summary>
internal static class OnDisk
{
    public static string? String(TempDataDir dir, string key) => Value(dir, "string", key)?.GetString();

    public static int? Int(TempDataDir dir, string key) => Value(dir, "int", key)?.GetInt32();

    public static float? Float(TempDataDir dir, string key) => Value(dir, "float", key)?.GetSingle();

    private static JsonElement? Value(TempDataDir dir, string section, string key)
    {
        var path = dir.File(Prefs.FileName);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var data = doc.RootElement.GetProperty("data");
        // Cloned because the document is disposed on return. A missing section throws instead of
        // giving null.
        return data.GetProperty(section).TryGetProperty(key, out var v) ? v.Clone() : null;
    }
}
