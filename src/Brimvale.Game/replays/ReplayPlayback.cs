using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Setting up the playback of a replay file: reading it, checking it was made with this content, and a
/// throwaway data directory holding the stored settings the run started from, so the player's own saves
/// are never touched.
/// </summary>
public static class ReplayPlayback
{
    /// <summary>Exit status for a file that is not a replay of this game's content.</summary>
    public const int BadFile = 2;

    /// <summary>Reads the file and checks it against the content; false with the reason to show.</summary>
    public static bool TryOpen(string path, GameContent content, out Replay replay, out string error)
    {
        replay = null!;
        error = "";
        try { replay = Replay.Load(path); }
        catch (ReplayFormatException e)
        {
            error = $"{path} cannot be played: {e.Message}";
            return false;
        }
        if (!replay.ContentFingerprint.AsSpan().SequenceEqual(content.Set.Fingerprint))
        {
            error = $"{path} was recorded with other content (recording {Replay.FingerprintText(replay.ContentFingerprint)}, " +
                    $"this game {Replay.FingerprintText(content.Set.Fingerprint)}); re-record it with this build";
            return false;
        }
        return true;
    }

    /// <summary>A fresh, empty data directory; the player puts the recorded settings in the store when the scene is built.</summary>
    public static string PrepareDataDirectory(Replay replay)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brimvale-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Application.SetDataDirectory(dir);
        return dir;
    }

    /// <summary>The game options of the playback.</summary>
    public static GameOptions Options(Replay replay, ReplayPlayer player, string dataDir, bool headless) => new()
    {
        DataDir = dataDir,
        Level = replay.DailyDate != 0 ? null : replay.LevelIndex,
        Daily = replay.DailyDate,
        Ads = replay.Ads is "ready" or "never" or "flaky" ? replay.Ads : "ready",
        Headless = headless,
        Replay = player,
        Record = false,
    };

    public static void DeleteDataDirectory(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
