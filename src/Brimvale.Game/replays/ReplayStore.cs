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

    /// <summary>The folder; null for the one in the current data directory.</summary>
    public string? Directory { get; init; }

    /// <summary>Clock for the file names; tests set their own.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;

    public string Folder => Directory ?? Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>Writes the replay (whole or not at all) and removes what falls out of the kept set; returns its path.</summary>
    public string Save(Replay replay)
    {
        var folder = Folder;
        System.IO.Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName(replay));
        var bytes = replay.ToBytes();
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        Prune(folder);
        return path;
    }

    public string FileName(Replay replay)
    {
        var stamp = UtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string what = replay.DailyDate != 0
            ? "daily" + replay.DailyDate.ToString(CultureInfo.InvariantCulture)
            : "level" + (replay.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        string kind = replay.Outcome.Kind switch
        {
            RunOutcomeKind.Win => "win",
            RunOutcomeKind.Death => "death" + replay.Outcome.Percent.ToString(CultureInfo.InvariantCulture),
            _ => "left" + replay.Outcome.Percent.ToString(CultureInfo.InvariantCulture),
        };
        // Two runs in one millisecond (tests) still get two files.
        int n = Interlocked.Increment(ref _counter) % 1000;
        return $"{stamp}-{n:000}-{what}-{kind}{Replay.Extension}";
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

    private void Prune(string folder)
    {
        var files = List();
        for (int i = KeepRecent; i < files.Count; i++)
        {
            var name = Path.GetFileNameWithoutExtension(files[i]);
            if (name.EndsWith(WinMark, StringComparison.Ordinal)) continue;
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("An old replay could not be removed: " + e.Message);
            }
        }
    }
}
