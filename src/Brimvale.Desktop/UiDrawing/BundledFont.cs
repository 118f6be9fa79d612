using Brimvale.Engine;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// The UI font that ships with the game: Inter, regular and bold, read from the font package's assembly
/// next to the executable (its resources hold the font files). Nothing of that assembly is loaded or run.
/// </summary>
public static class BundledFont
{
    public const string FileName = "fonts/Avalonia.Fonts.Inter.dll";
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
        try
        {
            using var file = File.OpenRead(path);
            // Only the font files are read: the assembly is neither loaded nor mapped, and its other bytes never
            // reach memory.
            foreach (var (offset, length) in ManagedResources(file))
            {
                if (!TryReadIndex(file, offset, length, out var files)) continue;
                if (!files.TryGetValue(RegularName, out var regular)) throw new InvalidDataException("no " + RegularName);
                files.TryGetValue(BoldName, out var bold);
                return (regular, bold);
            }
            throw new InvalidDataException("no font resources");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException
                                      or ArgumentOutOfRangeException)
        {
            Log.Warn($"The bundled font '{path}' could not be read ({e.Message}); looking for a system font");
            return null;
        }
    }

    /// <summary>
    /// Where each managed resource of a .NET assembly lies in its file: the CLI header's resources directory holds
    /// them one after another, each after its length.
    /// </summary>
    internal static List<(long Offset, int Length)> ManagedResources(Stream file)
    {
        var reader = new BinaryReader(file);
        file.Position = 0x3C;
        uint pe = reader.ReadUInt32();
        file.Position = pe;
        if (reader.ReadUInt32() != 0x00004550) throw new InvalidDataException("not a PE file");
        file.Position = pe + 6;
        int sections = reader.ReadUInt16();
        file.Position = pe + 20;
        int optionalSize = reader.ReadUInt16();
        long optional = pe + 24;
        file.Position = optional;
        ushort magic = reader.ReadUInt16();
        long directories = optional + (magic == 0x20B ? 112 : magic == 0x10B ? 96 : throw new InvalidDataException("unknown PE header"));
        file.Position = directories + 14 * 8;
        uint cliRva = reader.ReadUInt32();
        long sectionTable = optional + optionalSize;

        long ToOffset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                file.Position = sectionTable + i * 40 + 8;
                uint virtualSize = reader.ReadUInt32(), virtualAddress = reader.ReadUInt32(), rawSize = reader.ReadUInt32(), rawPointer = reader.ReadUInt32();
                if (rva >= virtualAddress && rva < virtualAddress + Math.Max(virtualSize, rawSize)) return rawPointer + (rva - virtualAddress);
            }
            throw new InvalidDataException("an address outside every section");
        }

        if (cliRva == 0) throw new InvalidDataException("not a .NET assembly");
        file.Position = ToOffset(cliRva) + 24;
        uint resourcesRva = reader.ReadUInt32(), resourcesSize = reader.ReadUInt32();
        var found = new List<(long, int)>();
        if (resourcesRva == 0) return found;
        long start = ToOffset(resourcesRva), end = start + resourcesSize;
        for (long at = start; at + 4 <= end;)
        {
            file.Position = at;
            int length = reader.ReadInt32();
            if (length < 0 || at + 4 + length > end || at + 4 + length > file.Length) throw new InvalidDataException("a resource runs past its directory");
            found.Add((at + 4, length));
            at += 4 + length;
            // Resources are aligned to 8 bytes.
            at = (at + 7) & ~7L;
        }
        return found;
    }

    /// <summary>The font files of one resource, or false when it is not a resource index of font files.</summary>
    private static bool TryReadIndex(Stream file, long offset, int length, out Dictionary<string, byte[]> files)
    {
        files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var reader = new BinaryReader(file);
        file.Position = offset;
        if (length < 12) return false;
        int indexLength = reader.ReadInt32();
        if (indexLength <= 0 || 4L + indexLength > length) return false;
        var index = reader.ReadBytes(indexLength);
        if (index.Length != indexLength) throw new EndOfStreamException();
        Dictionary<string, (int Offset, int Size)> entries;
        try { entries = ReadEntries(index, length - 4L - indexLength); }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException) { return false; }
        long data = offset + 4 + indexLength;
        foreach (var (name, (at, size)) in entries)
        {
            if (!IsFontFile(name)) continue;
            file.Position = data + at;
            var bytes = reader.ReadBytes(size);
            if (bytes.Length != size) throw new EndOfStreamException();
            files[name] = bytes;
        }
        return files.Count > 0;
    }

    private static bool IsFontFile(string name) =>
        name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The index of a resource blob (a version, a count, and per file its name, offset and size), checked against the data's length.</summary>
    private static Dictionary<string, (int Offset, int Size)> ReadEntries(byte[] index, long dataLength)
    {
        using var reader = new BinaryReader(new MemoryStream(index));
        reader.ReadInt32(); // version
        int count = reader.ReadInt32();
        var entries = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (offset < 0 || size < 0 || (long)offset + size > dataLength) throw new InvalidDataException($"'{name}' lies outside the resources");
            entries[name] = (offset, size);
        }
        return entries;
    }

    /// <summary>
    /// The resource blob: an index length, then the index (a version, a count, and per file its name, offset and
    /// size), then the files' bytes one after another.
    /// </summary>
    internal static Dictionary<string, byte[]> ReadIndex(byte[] blob)
    {
        if (blob.Length < 4) throw new InvalidDataException("bad resource index");
        int indexLength = BitConverter.ToInt32(blob, 0);
        long dataStart = 4L + indexLength;
        if (indexLength <= 0 || dataStart > blob.Length) throw new InvalidDataException("bad resource index");
        var entries = ReadEntries(blob[4..(int)dataStart], blob.Length - dataStart);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, (offset, size)) in entries)
            if (IsFontFile(name)) files[name] = blob.AsSpan((int)(dataStart + offset), size).ToArray();
        return files;
    }
}
