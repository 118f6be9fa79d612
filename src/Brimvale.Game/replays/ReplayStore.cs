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

    private const int MaxNameLength = 96;
    // The newest KeepRecent names of the folder's replays, newest first, each in a buffer of its own: read from the
    // disk once per folder, then kept up to date by Save without making strings.
    private readonly char[][] _recent = new char[KeepRecent + 1][];
    private readonly int[] _recentLength = new int[KeepRecent + 1];
    private int _recentCount;
    // Older runs still to remove (found on the disk, or whose removal failed).
    private readonly List<string> _stale = new();
    private readonly char[] _lastName = new char[MaxNameLength];
    private int _lastNameLength;
    private string? _lastPath;
    private string? _keptFolder;
    private AtomicFile.Folder? _files;
    private string? _folderFor, _folder;

    public ReplayStore()
    {
        for (int i = 0; i < _recent.Length; i++) _recent[i] = new char[MaxNameLength];
    }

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
        Write(replay, bytes);
        return LastPath!;
    }

    /// <summary>As <see cref="Save(Replay, ReadOnlySpan{byte})"/>, without making the path: see <see cref="LastPath"/>.</summary>
    public void Write(Replay replay, ReadOnlySpan<byte> bytes)
    {
        Prepare();
        _lastNameLength = 0;
        _lastPath = null;
        Span<char> name = stackalloc char[MaxNameLength];
        name = name[..FormatName(replay, name)];
        _files!.Write(name, bytes);
        name.CopyTo(_lastName);
        _lastNameLength = name.Length;
        Prune(name);
    }

    /// <summary>As <see cref="Write(Replay, ReadOnlySpan{byte})"/>, the file coming a piece at a time.</summary>
    public void Write<TPieces>(Replay replay, ref TPieces pieces) where TPieces : struct, AtomicFile.IPieces
    {
        Prepare();
        _lastNameLength = 0;
        _lastPath = null;
        Span<char> name = stackalloc char[MaxNameLength];
        name = name[..FormatName(replay, name)];
        _files!.Write(name, ref pieces);
        name.CopyTo(_lastName);
        _lastNameLength = name.Length;
        Prune(name);
    }

    /// <summary>Where the last <see cref="Write(Replay, ReadOnlySpan{byte})"/> put its replay (made when first asked for); null when it failed.</summary>
    public string? LastPath => _lastPath ??= _lastNameLength == 0 ? null : Path.Join(_files!.Directory, _lastName.AsSpan(0, _lastNameLength));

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
            var files = List();
            _recentCount = 0;
            _stale.Clear();
            foreach (var file in files)
            {
                var name = Path.GetFileName(file.AsSpan());
                // A name longer than the store makes is not one of its runs: left alone.
                if (name.Length > MaxNameLength) continue;
                if (_recentCount < KeepRecent)
                {
                    name.CopyTo(_recent[_recentCount]);
                    _recentLength[_recentCount++] = name.Length;
                }
                else if (!IsWin(name)) _stale.Add(file);
            }
            _files = new AtomicFile.Folder(folder, Replay.Extension + ".tmp");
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
        // Each part formatted on its own: an interpolation may box its values until its code is optimised.
        var text = new SpanText(name);
        text.Add(UtcNow(), "yyyyMMdd-HHmmss-fff");
        text.Add("-");
        text.Add(n, "000");
        text.Add(replay.DailyDate != 0 ? "-daily" : "-level");
        text.Add(replay.DailyDate != 0 ? replay.DailyDate : replay.LevelIndex + 1);
        switch (replay.Outcome.Kind)
        {
            case RunOutcomeKind.Win:
                text.Add("-win");
                break;
            case RunOutcomeKind.Death:
                text.Add("-death");
                text.Add(replay.Outcome.Percent);
                break;
            default:
                text.Add("-left");
                text.Add(replay.Outcome.Percent);
                break;
        }
        text.Add(Replay.Extension);
        if (!text.Fits) throw new InvalidOperationException("a replay's file name does not fit");
        return text.Length;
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

    private static bool IsWin(ReadOnlySpan<char> name) =>
        name.EndsWith(Replay.Extension, StringComparison.Ordinal)
        && name[..^Replay.Extension.Length].EndsWith(WinMark, StringComparison.Ordinal);

    private void Prune(ReadOnlySpan<char> written)
    {
        // Names sort by the time they were written, so the new file normally goes first.
        int at = 0;
        while (at < _recentCount && _recent[at].AsSpan(0, _recentLength[at]).CompareTo(written, StringComparison.Ordinal) > 0) at++;
        if (at == _recentCount || !_recent[at].AsSpan(0, _recentLength[at]).SequenceEqual(written))
        {
            if (at < KeepRecent) Insert(at, written);
            // Older than every kept run (a clock set back): it falls out at once.
            else if (!IsWin(written)) Remove(written);
        }
        if (_recentCount > KeepRecent)
        {
            _recentCount--;
            var last = _recent[_recentCount].AsSpan(0, _recentLength[_recentCount]);
            if (!IsWin(last)) Remove(last);
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            try
            {
                File.Delete(_stale[i]);
                _stale.RemoveAt(i--);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("An old replay could not be removed: " + e.Message);
            }
        }
    }

    private void Insert(int at, ReadOnlySpan<char> name)
    {
        // The buffers move down a place; the one past the end takes the new name.
        var spare = _recent[_recentCount];
        for (int i = _recentCount; i > at; i--)
        {
            _recent[i] = _recent[i - 1];
            _recentLength[i] = _recentLength[i - 1];
        }
        name.CopyTo(spare);
        _recent[at] = spare;
        _recentLength[at] = name.Length;
        _recentCount++;
    }

    private void Remove(ReadOnlySpan<char> name)
    {
        try { _files!.Delete(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("An old replay could not be removed: " + e.Message);
            _stale.Add(Path.Join(_files!.Directory, name));
        }
    }
}
