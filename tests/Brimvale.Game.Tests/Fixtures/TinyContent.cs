/*
 * Reads the JSON files of a small content set into a dictionary by file name, which a test can
 * edit before Load turns it into a ContentSet.
 */
namespace Brimvale.Game.Tests.Fixtures;

/// <summary>A small valid content set (five levels, two themes, two floors, one area) to build on or break.</summary>
internal static class TinyContent
{
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "Fixtures", "TinyContent");

    public static Dictionary<string, string> Files()
    {
        var files = new Dictionary<string, string>();
        // Written in full because Directory alone means this class's own property.
        foreach (var path in System.IO.Directory.GetFiles(Directory, "*.json"))
            files[Path.GetFileName(path)] = File.ReadAllText(path);
        return files;
    }

    public static ContentSet Load(Dictionary<string, string> files)
    {
        var templates = new TemplateRegistry();
        LevelTemplates.Register(templates);
        var loader = GameContent.CreateLoader(templates);
        var list = new List<(string, string)>();
        // Sorted ordinally, so the loader gets the files in the same order whatever order they
        // were added in.
        foreach (var kv in files.OrderBy(kv => kv.Key, StringComparer.Ordinal)) list.Add((kv.Key, kv.Value));
        return loader.Load(list);
    }
}
