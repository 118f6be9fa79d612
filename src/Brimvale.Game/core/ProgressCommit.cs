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
