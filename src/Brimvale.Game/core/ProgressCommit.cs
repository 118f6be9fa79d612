using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Writes a change of the player's progress to disk at once, as one save. A purchase whose write fails
/// is undone in memory (nothing charged, nothing owned); earned currency stays in memory and is written
/// at the store's next chance. Either way the player is told.
/// </summary>
public static class ProgressCommit
{
    public const string PurchaseFailed = "Couldn't save, so nothing was bought. Please try again.";
    public const string WillRetry = "Couldn't save your progress yet; the game will keep trying.";

    /// <summary>Applies <paramref name="change"/>, stores the state and the skins and writes them; on a failed
    /// write puts everything back as it was and returns false.</summary>
    public static bool Purchase(GameState state, CharacterCollection skins, Action change)
    {
        var stored = Prefs.Capture();
        int currency = state.Currency;
        int level = state.CurrentLevel;
        var progress = skins.SkinProgressData.ToJson();

        change();
        state.Save();
        skins.SaveStatus();
        if (Prefs.Commit()) return true;

        Prefs.Restore(stored);
        skins.SkinProgressData = SkinProgressData.FromJson(progress);
        state.CurrentLevel = level;
        state.Currency = currency;
        Toast.Show(PurchaseFailed);
        return false;
    }

    public const string ResetFailed = "Couldn't save, so nothing was reset. Please try again.";

    /// <summary>Keys of the player's progress that a reset removes; settings (sound, display, window) stay.</summary>
    public static readonly string[] ProgressKeys =
    {
        StoredKeys.Currency, StoredKeys.CurrentLevel, StoredKeys.CurrentSkinKey, StoredKeys.SkinProgress, StoredKeys.Liked,
        TapToStartScreen.HintSeenKey,
    };

    /// <summary>Highest level index whose best mark a reset clears.</summary>
    public const int MaxBestProgressLevels = 1000;

    /// <summary>
    /// Clears the player's progress (level, currency, skins, best marks, the seen hint) in one write; the
    /// skins go back to the default one. On a failed write everything is put back and false returned.
    /// </summary>
    public static bool ResetProgress(GameState state, CharacterCollection? skins)
    {
        var stored = Prefs.Capture();
        int currency = state.Currency;
        int level = state.CurrentLevel;
        var progress = skins?.SkinProgressData.ToJson();

        for (int i = 0; i < ProgressKeys.Length; i++) Prefs.DeleteKey(ProgressKeys[i]);
        for (int i = 0; i < MaxBestProgressLevels; i++) Prefs.DeleteKey(StoredKeys.BestProgressPrefix + i);
        DailyProgress.Clear();
        skins?.ResetStatus();
        state.CurrentLevel = 0;
        state.Currency = 0;
        if (Prefs.Commit())
        {
            Log.Info("Progress reset by the player");
            return true;
        }

        Prefs.Restore(stored);
        if (skins != null && progress != null) skins.SkinProgressData = SkinProgressData.FromJson(progress);
        state.CurrentLevel = level;
        state.Currency = currency;
        Toast.Show(ResetFailed);
        return false;
    }

    /// <summary>Stores the state (and the skins) and writes them now; a failed write keeps them for the retry.</summary>
    public static bool Store(GameState state, CharacterCollection? skins = null)
    {
        state.Save();
        skins?.SaveStatus();
        return WriteNow();
    }

    /// <summary>Writes what the store holds now; false, with a message to the player, when the disk refused.</summary>
    public static bool WriteNow()
    {
        if (Prefs.Commit()) return true;
        Toast.Show(WillRetry);
        return false;
    }
}
