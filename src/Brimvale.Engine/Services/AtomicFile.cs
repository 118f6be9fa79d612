using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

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

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    /// <summary>
    /// As <see cref="WriteAllBytes(string, byte[])"/>. After the first write of a path it allocates nothing on
    /// Linux (the system calls are made directly on kept paths) and only the OS handle elsewhere.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Target.Of(path);
        // Two writes of one file at once (not something the game does) each get their own temp name.
        bool own = target.TryClaim();
        var temp = own ? target.Temp : target.OneOffTemp();
        try
        {
            if (own && target.TempZ != null)
            {
                Posix.WriteSynced(target.TempZ, temp, target.Directory, bytes);
                FaultHook?.Invoke("temp-synced");
                Posix.Rename(target.TempZ, target.FullZ!, temp);
            }
            else
            {
                WriteSynced(temp, target.Directory, bytes);
                FaultHook?.Invoke("temp-synced");
                File.Move(temp, target.Full, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            // A temp file that could not be removed must not block the next write.
            if (own) target.NewTemp();
            throw;
        }
        finally
        {
            if (own) target.Release();
        }
        FaultHook?.Invoke("renamed");
        if (target.DirectoryZ != null) Posix.SyncDirectory(target.DirectoryZ);
        else SyncDirectory(target.Directory);
        FaultHook?.Invoke("folder-synced");
    }

    private static void WriteSynced(string temp, string directory, ReadOnlySpan<byte> bytes)
    {
        SafeFileHandle handle;
        try { handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(directory);
            handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        using (handle)
        {
            RandomAccess.Write(handle, bytes, 0);
            FaultHook?.Invoke("temp-written");
            RandomAccess.FlushToDisk(handle);
        }
    }

    /// <summary>
    /// Reads the whole file into <paramref name="buffer"/>, growing it when it is too small; false with a
    /// reason when the file is missing or unreadable.
    /// </summary>
    public static bool TryReadInto(string path, ref byte[] buffer, out int length, out string? error)
    {
        var target = Target.Of(path);
        if (target.FullZ != null) return Posix.TryReadInto(target.FullZ, path, ref buffer, out length, out error);
        length = 0;
        error = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength) throw new IOException("the file is too large");
            if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2L)];
            while (true)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                if (n == 0) break;
                length += n;
            }
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"'{path}' does not exist";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Adds the bytes at the end of <paramref name="path"/>, making the file when it is missing; not synced (logs,
    /// event files). After the first append to a path it allocates nothing on Linux, only the OS handle elsewhere.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Target.Of(path);
        if (target.FullZ != null)
        {
            Posix.Append(target.FullZ, path, bytes);
            return;
        }
        using var file = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        RandomAccess.Write(file, bytes, RandomAccess.GetLength(file));
    }

    // The full path, folder and temp name of a written file, kept so that later writes make no strings.
    // Each write renames its temp file away, so one name per file serves every write of this process.
    private sealed class Target
    {
        private const int MaxKept = 32;
        private static readonly Dictionary<string, Target> Kept = new(StringComparer.Ordinal);

        public readonly string Full;
        public readonly string Directory;
        private readonly string _tempPrefix;
        public string Temp { get; private set; }
        // The paths as the system calls take them (Linux only; null elsewhere).
        public readonly byte[]? FullZ, DirectoryZ;
        public byte[]? TempZ { get; private set; }

        private Target(string path)
        {
            Full = Path.GetFullPath(path);
            Directory = Path.GetDirectoryName(Full)!;
            _tempPrefix = Path.Combine(Directory, TempPrefix(Path.GetFileName(Full)));
            Temp = "";
            if (Posix.Supported)
            {
                FullZ = Posix.Path(Full);
                DirectoryZ = Posix.Path(Directory);
            }
            NewTemp();
        }

        private int _claimed;

        public void NewTemp()
        {
            Temp = OneOffTemp();
            if (Posix.Supported) TempZ = Posix.Path(Temp);
        }
        public string OneOffTemp() => _tempPrefix + Guid.NewGuid().ToString("N") + ".tmp";
        public bool TryClaim() => Interlocked.Exchange(ref _claimed, 1) == 0;
        public void Release() => Volatile.Write(ref _claimed, 0);

        public static Target Of(string path)
        {
            lock (Kept)
            {
                if (Kept.TryGetValue(path, out var t)) return t;
                if (Kept.Count >= MaxKept) Kept.Clear();
                t = new Target(path);
                Kept[path] = t;
                return t;
            }
        }
    }

    /// <summary>A file's bytes handed over a piece at a time, each valid until the next is asked for; an empty piece ends them.</summary>
    public interface IPieces
    {
        ReadOnlySpan<byte> Next();
    }

    /// <summary>
    /// A folder of files each written whole under a name of its own (a replay a run): the bytes go to a temp file
    /// kept for the folder, which is renamed into place. Not flushed to disk: a cut power may lose the newest
    /// files, never leave a half-written one under its name. After the first write it makes no strings or
    /// handles on Linux; elsewhere each write and removal makes its path and handle.
    /// </summary>
    public sealed class Folder
    {
        private readonly byte[]? _directoryZ;
        private byte[]? _tempZ;
        // The folder, a separator, a name and the end, for the system calls (Linux only).
        private byte[] _pathZ = Array.Empty<byte>();
        private string _temp = "";

        public Folder(string directory, string tempExtension)
        {
            Directory = Path.GetFullPath(directory);
            TempExtension = tempExtension;
            if (Posix.Supported)
            {
                _directoryZ = Posix.Path(Directory);
                // Room for the folder and a name from the start, so the first write of a session makes none.
                _pathZ = new byte[_directoryZ.Length + PathRoom];
                _directoryZ.AsSpan(0, _directoryZ.Length - 1).CopyTo(_pathZ);
            }
            NewTemp();
        }

        private const int PathRoom = 256;

        public string Directory { get; }
        private string TempExtension { get; }

        /// <summary>Writes <paramref name="bytes"/> as the file <paramref name="name"/> of the folder, whole or not at all.</summary>
        public void Write(ReadOnlySpan<char> name, ReadOnlySpan<byte> bytes)
        {
            CheckName(name);
            try
            {
                if (_tempZ != null)
                {
                    Posix.WriteSynced(_tempZ, _temp, Directory, bytes, sync: false);
                    Posix.Rename(_tempZ, PathZ(name), _temp);
                    return;
                }
                try { File.WriteAllBytes(_temp, bytes); }
                catch (DirectoryNotFoundException)
                {
                    System.IO.Directory.CreateDirectory(Directory);
                    File.WriteAllBytes(_temp, bytes);
                }
                File.Move(_temp, Path.Join(Directory, name), overwrite: true);
            }
            catch
            {
                TryDelete(_temp);
                // A temp file that could not be removed must not block the next write.
                NewTemp();
                throw;
            }
        }

        /// <summary>As <see cref="Write(ReadOnlySpan{char}, ReadOnlySpan{byte})"/>, the bytes coming a piece at a time.</summary>
        public void Write<TPieces>(ReadOnlySpan<char> name, ref TPieces pieces) where TPieces : struct, IPieces
        {
            CheckName(name);
            try
            {
                if (_tempZ != null)
                {
                    int fd = Posix.Create(_tempZ, _temp, Directory);
                    try
                    {
                        for (var piece = pieces.Next(); !piece.IsEmpty; piece = pieces.Next()) Posix.WriteAll(fd, _temp, piece);
                    }
                    finally { Posix.Close(fd); }
                    Posix.Rename(_tempZ, PathZ(name), _temp);
                    return;
                }
                System.IO.Directory.CreateDirectory(Directory);
                using (var file = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    for (var piece = pieces.Next(); !piece.IsEmpty; piece = pieces.Next()) file.Write(piece);
                File.Move(_temp, Path.Join(Directory, name), overwrite: true);
            }
            catch
            {
                TryDelete(_temp);
                NewTemp();
                throw;
            }
        }

        /// <summary>Removes the file <paramref name="name"/> of the folder; false when there was none.</summary>
        public bool Delete(ReadOnlySpan<char> name)
        {
            CheckName(name);
            if (_directoryZ != null) return Posix.Unlink(PathZ(name), Directory, name);
            var path = Path.Join(Directory, name);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }

        private void NewTemp()
        {
            _temp = Path.Join(Directory, "." + Guid.NewGuid().ToString("N") + TempExtension);
            if (_directoryZ != null) _tempZ = Posix.Path(_temp);
        }

        private static void CheckName(ReadOnlySpan<char> name)
        {
            if (name.IsEmpty || name.IndexOfAny('/', '\\', '\0') >= 0 || name is "." or "..")
                throw new ArgumentException($"'{name}' is not a file name", nameof(name));
        }

        private byte[] PathZ(ReadOnlySpan<char> name)
        {
            int folder = _directoryZ!.Length - 1;
            int length = folder + 1 + Encoding.UTF8.GetByteCount(name) + 1;
            if (_pathZ.Length < length)
            {
                _pathZ = new byte[Math.Max(length, folder + PathRoom)];
                _directoryZ.AsSpan(0, folder).CopyTo(_pathZ);
            }
            _pathZ[folder] = (byte)'/';
            int at = folder + 1 + Encoding.UTF8.GetBytes(name, _pathZ.AsSpan(folder + 1));
            _pathZ[at] = 0;
            return _pathZ;
        }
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

    // Direct system calls on paths encoded once: a save makes no handle objects or path strings.
    private static class Posix
    {
        private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
        private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EINVAL = 22, EROFS = 30, ENOTSUP = 95;
        private const int NewFileMode = 0x1B6; // 0666, less the umask

        public static readonly bool Supported = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        // The first call of each of these binds it to libc and readies its stub, which allocates: done here, with
        // the first file the process keeps, rather than in the frame of a later first call (the first replay
        // removed, say). Each is called once on an empty path or no descriptor, which names nothing and fails.
        static Posix()
        {
            if (!Supported) return;
            Marshal.PrelinkAll(typeof(Posix));
            byte none = 0;
            unlink(ref none);
            rename(ref none, ref none);
            close(open(ref none, O_RDONLY | O_CLOEXEC, 0));
            read(-1, ref none, 0);
            write(-1, ref none, 0);
            fsync(-1);
            Marshal.GetLastPInvokeError();
        }

        public static byte[] Path(string path)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
            Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }

        /// <summary>Creates <paramref name="pathZ"/> (it must not exist), writes the bytes and flushes them to disk unless told not to.</summary>
        public static void WriteSynced(byte[] pathZ, string path, string directory, ReadOnlySpan<byte> bytes, bool sync = true)
        {
            int fd = Create(pathZ, path, directory);
            try
            {
                WriteAll(fd, path, bytes);
                if (!sync) return;
                FaultHook?.Invoke("temp-written");
                // As the runtime's own flush: file systems that cannot sync are not an error.
                if (fsync(fd) < 0 && Marshal.GetLastPInvokeError() is int e and not (EROFS or EINVAL or ENOTSUP)) throw Error(e, path);
            }
            finally { close(fd); }
        }

        /// <summary>Creates <paramref name="pathZ"/> for writing (it must not exist; its folder is made when missing).</summary>
        public static int Create(byte[] pathZ, string path, string directory)
        {
            int fd = open(ref pathZ[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
            if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT)
            {
                System.IO.Directory.CreateDirectory(directory);
                fd = open(ref pathZ[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
            }
            if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
            return fd;
        }

        public static void Close(int fd) => close(fd);

        /// <summary>Opens <paramref name="pathZ"/> for appending (made when missing) and writes the bytes at its end.</summary>
        public static void Append(byte[] pathZ, string path, ReadOnlySpan<byte> bytes)
        {
            int fd = open(ref pathZ[0], O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, NewFileMode);
            if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
            try { WriteAll(fd, path, bytes); }
            finally { close(fd); }
        }

        public static void WriteAll(int fd, string path, ReadOnlySpan<byte> bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(bytes[done..]), bytes.Length - done);
                if (n < 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    if (err == EINTR) continue;
                    throw Error(err, path);
                }
                done += (int)n;
            }
        }

        public static void Rename(byte[] fromZ, byte[] toZ, string from)
        {
            if (rename(ref fromZ[0], ref toZ[0]) < 0) throw Error(Marshal.GetLastPInvokeError(), from);
        }

        /// <summary>Removes <paramref name="pathZ"/>; false when it was not there.</summary>
        public static bool Unlink(byte[] pathZ, string directory, ReadOnlySpan<char> name)
        {
            if (unlink(ref pathZ[0]) == 0) return true;
            int err = Marshal.GetLastPInvokeError();
            if (err == ENOENT) return false;
            throw Error(err, System.IO.Path.Join(directory, name));
        }

        public static bool TryReadInto(byte[] pathZ, string path, ref byte[] buffer, out int length, out string? error)
        {
            length = 0;
            error = null;
            int fd = open(ref pathZ[0], O_RDONLY | O_CLOEXEC, 0);
            if (fd < 0)
            {
                int err = Marshal.GetLastPInvokeError();
                error = err == ENOENT ? $"'{path}' does not exist" : $"'{path}' could not be read: {Marshal.GetPInvokeErrorMessage(err)}";
                return false;
            }
            try
            {
                while (true)
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    nint n = read(fd, ref buffer[length], buffer.Length - length);
                    if (n < 0)
                    {
                        int err = Marshal.GetLastPInvokeError();
                        if (err == EINTR) continue;
                        error = $"'{path}' could not be read: {Marshal.GetPInvokeErrorMessage(err)}";
                        length = 0;
                        return false;
                    }
                    if (n == 0) return true;
                    length += (int)n;
                }
            }
            finally { close(fd); }
        }

        public static void SyncDirectory(byte[] directoryZ)
        {
            int fd = open(ref directoryZ[0], O_RDONLY | O_CLOEXEC, 0);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }

        private static Exception Error(int errno, string path)
        {
            var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
            return errno is EACCES or EPERM ? new UnauthorizedAccessException(message) : new IOException(message, errno);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open(ref byte path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        private static extern nint read(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int unlink(ref byte path);

        [DllImport("libc", SetLastError = true)]
        private static extern int rename(ref byte from, ref byte to);

        [DllImport("libc")]
        private static extern int close(int fd);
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
