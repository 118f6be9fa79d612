using System.Runtime.Loader;
using Brimvale.Engine;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// The UI font that ships with the game: Inter, regular and bold, read from the font package's assembly
/// next to the executable (its resources hold the font files). Nothing of that assembly is run.
/// </summary>
public static class BundledFont
{
    public const string FileName = "fonts/Avalonia.Fonts.Inter.dll";
    private const string ResourceName = "!AvaloniaResources";
    public const string RegularName = "/Assets/Inter-Regular.ttf";
    public const string BoldName = "/Assets/Inter-Bold.ttf";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The regular and bold faces' bytes; null (with a log line) when the file is missing or not as expected.</summary>
    public static (byte[] Regular, byte[]? Bold)? Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
        {
            Log.Warn($"The bundled font '{path}' is missing; looking for a system font");
            return null;
        }
        var context = new AssemblyLoadContext("bundled-font", isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(Path.GetFullPath(path));
            using var stream = assembly.GetManifestResourceStream(ResourceName);
            if (stream == null) throw new InvalidDataException("no font resources");
            var blob = new byte[stream.Length];
            stream.ReadExactly(blob);
            var files = ReadIndex(blob);
            if (!files.TryGetValue(RegularName, out var regular)) throw new InvalidDataException("no " + RegularName);
            files.TryGetValue(BoldName, out var bold);
            return (regular, bold);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidDataException or EndOfStreamException
                                      or ArgumentOutOfRangeException)
        {
            Log.Warn($"The bundled font '{path}' could not be read ({e.Message}); looking for a system font");
            return null;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// The resource blob: an index length, then the index (a version, a count, and per file its name, offset and
    /// size), then the files' bytes one after another.
    /// </summary>
    internal static Dictionary<string, byte[]> ReadIndex(byte[] blob)
    {
        using var reader = new BinaryReader(new MemoryStream(blob));
        int indexLength = reader.ReadInt32();
        long dataStart = 4L + indexLength;
        if (indexLength <= 0 || dataStart > blob.Length) throw new InvalidDataException("bad resource index");
        reader.ReadInt32(); // version
        int count = reader.ReadInt32();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (offset < 0 || size < 0 || dataStart + offset + size > blob.Length) throw new InvalidDataException($"'{name}' lies outside the resources");
            if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                files[name] = blob.AsSpan((int)(dataStart + offset), size).ToArray();
        }
        return files;
    }
}
