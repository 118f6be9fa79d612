using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The "replays" folder of the data directory: one file per run, named by the time it ended, the
/// level and the outcome. The newest <see cref="KeepRecent"/> runs and every win are kept.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const int KeepRecent = 20;
    private const string WinMark = "-win";
    private static int _counter;

    // The folder's replays, newest first: read from the disk once per folder, then kept up to date by Save.
    private readonly List<string> _kept = new();
    private string? _keptFolder, _temp;
    private const int MaxNameLength = 96;
    private static readonly string Separator = Path.DirectorySeparatorChar.ToString();
    private string? _folderFor, _folder;

    /// <summary>The folder; null for the one in the current data directory.</summary>
    public string? Directory { get; init; }

    /// <summary>Clock for the file names; tests set their own.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;

    public string Folder
    {
        get
        {
            if (Directory != null) return Directory;
            var data = Application.PersistentDataPath;
            if (!ReferenceEquals(data, _folderFor))
            {
                _folder = Path.Combine(data, FolderName);
                _folderFor = data;
            }
            return _folder!;
        }
    }

    /// <summary>Writes the replay (whole or not at all) and removes what falls out of the kept set; returns its path.</summary>
    public string Save(Replay replay) => Save(replay, replay.ToBytes());

    /// <summary>Writes <paramref name="bytes"/>, the file of <paramref name="replay"/>, as <see cref="Save(Replay)"/> does.</summary>
    public string Save(Replay replay, ReadOnlySpan<byte> bytes)
    {
        var folder = Prepare();
        Span<char> name = stackalloc char[MaxNameLength];
        int length = FormatName(replay, name);
        bool separated = folder.Length > 0 && Path.EndsInDirectorySeparator(folder);
        var path = string.Concat(folder, separated ? "" : Separator, name[..length]);
        // One temp name per folder and process: each save renames it away.
        var temp = _temp!;
        try
        {
            try { File.WriteAllBytes(temp, bytes); }
            catch (DirectoryNotFoundException)
            {
                System.IO.Directory.CreateDirectory(folder);
                File.WriteAllBytes(temp, bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        Prune(path);
        return path;
    }

    /// <summary>
    /// Makes the folder and reads its list of replays if that was not done yet, so the end of a run need not;
    /// returns the folder.
    /// </summary>
    public string Prepare()
    {
        var folder = Folder;
        if (!string.Equals(folder, _keptFolder, StringComparison.Ordinal))
        {
            // A folder that cannot be made is reported by the save that needs it.
            try { System.IO.Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _kept.Clear();
            _kept.AddRange(List());
            _temp = Path.Join(folder, "." + Guid.NewGuid().ToString("N") + Replay.Extension + ".tmp");
            _keptFolder = folder;
        }
        return folder;
    }

    /// <summary>"20261224-031500-123-004-level7-death63.bvr": when it ended, a counter, the level and the outcome.</summary>
    public string FileName(Replay replay)
    {
        Span<char> name = stackalloc char[MaxNameLength];
        return new string(name[..FormatName(replay, name)]);
    }

    private int FormatName(Replay replay, Span<char> name)
    {
        // Two runs in one millisecond (tests) still get two files.
        int n = Interlocked.Increment(ref _counter) % 1000;
        var inv = CultureInfo.InvariantCulture;
        bool ok = name.TryWrite(inv, $"{UtcNow():yyyyMMdd-HHmmss-fff}-{n:000}-", out int at);
        int more;
        ok &= replay.DailyDate != 0
            ? name[at..].TryWrite(inv, $"daily{replay.DailyDate}-", out more)
            : name[at..].TryWrite(inv, $"level{replay.LevelIndex + 1}-", out more);
        at += more;
        ok &= replay.Outcome.Kind switch
        {
            RunOutcomeKind.Win => name[at..].TryWrite(inv, $"win{Replay.Extension}", out more),
            RunOutcomeKind.Death => name[at..].TryWrite(inv, $"death{replay.Outcome.Percent}{Replay.Extension}", out more),
            _ => name[at..].TryWrite(inv, $"left{replay.Outcome.Percent}{Replay.Extension}", out more),
        };
        if (!ok) throw new InvalidOperationException("a replay's file name does not fit");
        return at + more;
    }

    /// <summary>The replays in the folder, newest first.</summary>
    public List<string> List()
    {
        var folder = Folder;
        if (!System.IO.Directory.Exists(folder)) return new List<string>();
        var files = new List<string>(System.IO.Directory.GetFiles(folder, "*" + Replay.Extension));
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    private void Prune(string written)
    {
        // Names sort by the time they were written, so the new file normally goes first.
        var name = Path.GetFileName(written.AsSpan());
        int at = 0;
        while (at < _kept.Count && Path.GetFileName(_kept[at].AsSpan()).CompareTo(name, StringComparison.Ordinal) > 0) at++;
        if (at == _kept.Count || !string.Equals(_kept[at], written, StringComparison.Ordinal)) _kept.Insert(at, written);
        for (int i = KeepRecent; i < _kept.Count; i++)
        {
            var file = _kept[i];
            if (Path.GetFileNameWithoutExtension(file.AsSpan()).EndsWith(WinMark, StringComparison.Ordinal)) continue;
            try
            {
                File.Delete(file);
                _kept.RemoveAt(i--);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("An old replay could not be removed: " + e.Message);
            }
        }
    }
}
