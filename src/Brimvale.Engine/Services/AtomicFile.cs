using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimvale.Engine;

/// <summary>Whole-file writes that never leave a half-written target behind.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Damaged copies kept per file; older ones are removed.</summary>
    public const int KeptDamagedCopies = 5;

    /// <summary>
    /// Called at each step of a write with the step's name ("temp-written", "temp-synced", "renamed",
    /// "folder-synced"). Fault tests throw or stall here to stand for a crash or a slow disk.
    /// </summary>
    public static Action<string>? FaultHook { get; set; }

    /// <summary>
    /// Writes to a temp file in the same directory, flushes it to disk, renames it over <paramref name="path"/>
    /// and flushes the directory, so the new name survives a power cut.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempPrefix(Path.GetFileName(full)) + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                FaultHook?.Invoke("temp-written");
                fs.Flush(flushToDisk: true);
            }
            FaultHook?.Invoke("temp-synced");
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FaultHook?.Invoke("renamed");
        SyncDirectory(dir);
        FaultHook?.Invoke("folder-synced");
    }

    /// <summary>Reads the whole file; false with a reason when it is missing or unreadable.</summary>
    public static bool TryReadAllText(string path, out string text, out string? error)
    {
        text = "";
        if (!TryReadAllBytes(path, out var bytes, out error)) return false;
        text = Utf8.GetString(bytes);
        return true;
    }

    public static bool TryReadAllBytes(string path, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                error = $"'{path}' does not exist";
                return false;
            }
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Renames <paramref name="path"/> to the next free "path.corrupt-N" (never over an earlier copy) and
    /// removes all but the newest <see cref="KeptDamagedCopies"/>; returns the new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = Path.GetFileName(full) + ".corrupt-";
        var numbers = DamagedCopyNumbers(dir, prefix);
        int next = numbers.Count == 0 ? 1 : numbers[^1] + 1;
        string target;
        while (true)
        {
            target = Path.Combine(dir, prefix + next.ToString(CultureInfo.InvariantCulture));
            try
            {
                File.Move(full, target, overwrite: false);
                break;
            }
            catch (IOException) when (File.Exists(target)) { next++; }
        }
        numbers.Add(next);
        for (int i = 0; i < numbers.Count - KeptDamagedCopies; i++)
            TryDelete(Path.Combine(dir, prefix + numbers[i].ToString(CultureInfo.InvariantCulture)));
        SyncDirectory(dir);
        return target;
    }

    /// <summary>The damaged copies of <paramref name="path"/> kept aside, oldest first.</summary>
    public static IReadOnlyList<string> DamagedCopies(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = Path.GetFileName(full) + ".corrupt-";
        var numbers = DamagedCopyNumbers(dir, prefix);
        var list = new List<string>(numbers.Count);
        foreach (var n in numbers) list.Add(Path.Combine(dir, prefix + n.ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>Temp files an interrupted write of <paramref name="path"/> left behind, oldest first.</summary>
    public static IReadOnlyList<string> StrayTempFiles(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var found = new List<string>();
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, TempPrefix(Path.GetFileName(full)) + "*.tmp")) found.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        found.Sort((a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)));
        return found;
    }

    /// <summary>Removes the temp files of interrupted writes of <paramref name="path"/>; returns how many went.</summary>
    public static int RemoveStrayTempFiles(string path)
    {
        int removed = 0;
        foreach (var f in StrayTempFiles(path))
            if (TryDelete(f)) removed++;
        return removed;
    }

    private static string TempPrefix(string fileName) => "." + fileName + ".";

    private static List<int> DamagedCopyNumbers(string dir, string prefix)
    {
        var numbers = new List<int>();
        if (!Directory.Exists(dir)) return numbers;
        foreach (var f in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            var tail = Path.GetFileName(f).AsSpan(prefix.Length);
            if (int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }

    /// <summary>Flushes a directory's entries to disk (POSIX only; elsewhere the rename is all there is).</summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
