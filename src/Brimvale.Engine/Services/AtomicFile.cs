using System.Text;

namespace Brimvale.Engine;

/// <summary>Whole-file writes that never leave a half-written target behind.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes to a temp file in the same directory, flushes it to disk and renames it over <paramref name="path"/>.</summary>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads the whole file; false with a reason when it is missing or unreadable.</summary>
    public static bool TryReadAllText(string path, out string text, out string? error)
    {
        text = "";
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                error = $"'{path}' does not exist";
                return false;
            }
            text = File.ReadAllText(path, Utf8);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return false;
        }
    }

    /// <summary>Renames <paramref name="path"/> to path + ".corrupt", replacing an older one; returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var target = path + ".corrupt";
        File.Move(path, target, overwrite: true);
        return target;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
