using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The skin catalogue and the player's progress with it. The progress lives in the file "skins" in the
/// data directory (rewritten on every purchase and every counted video); the worn skin's id lives in the
/// key-value store.
/// </summary>
[AssetMenu("Brimvale/Character Collection")]
public sealed class CharacterCollection : DataAsset
{
    public const string currentskinkey = StoredKeys.CurrentSkinKey;
    public const string FileName = "skins";

    /// <summary>Worn when nothing else is chosen; bought on a fresh install.</summary>
    public SkinDescription? DefaultSkin;
    public SkinDescription[] Skins = Array.Empty<SkinDescription>();
    /// <summary>Price of one random skin, currency.</summary>
    public int LootBoxPrice = 30;
    /// <summary>Currency for one rewarded video watched from the skin screen.</summary>
    public int RewardForAd = 100;
    [NonSerialized] public SkinProgressData SkinProgressData = new();

    public string CurrentSkinId
    {
        get
        {
            var id = Prefs.GetString(currentskinkey, "");
            return id.Length == 0 ? DefaultSkin?.Name ?? "" : id;
        }
        set => Prefs.SetString(currentskinkey, value);
    }

    /// <summary>The data directory joined with "/skins": where older versions kept the progress.</summary>
    public string SkinProgressDataFileName => Application.PersistentDataPath + "/" + FileName;

    /// <summary>Every money skin is owned; level and ads skins do not count.</summary>
    public bool AllBought
    {
        get
        {
            for (int i = 0; i < Skins.Length; i++)
                if (Skins[i].Price.PriceType == PriceType.Money && !SkinProgressData.IsBought(Skins[i].Name)) return false;
            return true;
        }
    }

    public SkinDescription? GetCurrentSkin()
    {
        var id = CurrentSkinId;
        for (int i = 0; i < Skins.Length; i++)
            if (Skins[i].Name == id) return Skins[i];
        return DefaultSkin;
    }

    /// <summary>
    /// Replaces the progress in memory with the stored one. With none stored, the "skins" file of older
    /// versions is taken over once (stored, then removed); with neither, a fresh progress with the default
    /// skin bought. A damaged older file is kept aside, logged and the player told.
    /// </summary>
    public void LoadStatus()
    {
        var legacy = SkinProgressDataFileName;
        if (Prefs.HasKey(StoredKeys.SkinProgress))
        {
            if (TryParse(Prefs.GetString(StoredKeys.SkinProgress), out var stored, out var reason))
            {
                SkinProgressData = stored;
                RemoveTakenOver(legacy);
                return;
            }
            // Only without the store's shape check (tools, tests): the check would have refused the file.
            Log.Warn($"Skins: the stored progress is unusable ({reason}); starting with the default skin");
            SkinProgressData = Fresh();
            SaveStatus();
            return;
        }
        if (File.Exists(legacy)) TakeOver(legacy);
        else SkinProgressData = Fresh();
        SaveStatus();
    }

    private void TakeOver(string path)
    {
        string? reason;
        if (!AtomicFile.TryReadAllText(path, out var text, out reason)) Log.Warn($"Skins: {reason}");
        else if (TryParse(text, out var data, out reason))
        {
            SkinProgressData = data;
            SaveStatus();
            // The file goes only once its content is safely in the store.
            if (Prefs.Commit()) RemoveTakenOver(path);
            return;
        }
        else Log.Warn($"Skins: '{path}' is corrupt ({reason})");
        MoveAside(path);
        SkinProgressData = Fresh();
        SaveNotices.Post("Your skins save was damaged; your skins were reset.");
    }

    private bool TryParse(string text, out SkinProgressData data, out string reason)
    {
        reason = "";
        data = null!;
        try { data = SkinProgressData.FromJson(text); }
        catch (FormatException e) { reason = e.Message; return false; }
        var unknown = SaveShape.FirstUnknown(data, this);
        if (unknown == null) return true;
        reason = $"unknown skin '{unknown}'";
        return false;
    }

    /// <summary>Back to a fresh progress (the default skin bought and worn), put in the store's memory.</summary>
    public void ResetStatus()
    {
        SkinProgressData = Fresh();
        SaveStatus();
    }

    private SkinProgressData Fresh()
    {
        var data = new SkinProgressData();
        if (DefaultSkin != null) data.Buy(DefaultSkin);
        return data;
    }

    private static void RemoveTakenOver(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            File.Delete(path);
            Log.Info($"Skins: the progress of '{path}' now lives in the store; removed the old file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Skins: could not remove '{path}': {e.Message}");
        }
    }

    /// <summary>Puts the progress in the store's memory; it reaches the disk with the store's next write.</summary>
    public bool SaveStatus()
    {
        if (SkinProgressData == null) return false;
        Prefs.SetString(StoredKeys.SkinProgress, SkinProgressData.ToJson());
        return true;
    }

    public void Buy(SkinDescription skin)
    {
        SkinProgressData.Buy(skin);
        SaveStatus();
    }

    /// <summary>
    /// Counts one watched video for an ads skin: the last one buys it. Every count is written at once,
    /// so videos watched before a restart are not lost. Returns whether the skin is now bought.
    /// </summary>
    public bool CountAdVideo(SkinDescription skin)
    {
        var status = SkinProgressData.GetStatus(skin);
        status.Amount = Math.Max(0, status.Amount - 1);
        bool bought = status.Amount <= 0;
        if (bought) SkinProgressData.Buy(skin);
        else status.Bought = false;
        SaveStatus();
        ProgressCommit.WriteNow();
        return bought;
    }

    /// <summary>Level skins are owned from their level on (level is zero-based); others by the progress.</summary>
    public bool IsSkinBought(int level, SkinDescription skin) =>
        skin.Price.PriceType == PriceType.Level ? skin.Price.Amount <= level + 1 : SkinProgressData.IsBought(skin.Name);

    /// <summary>A random unowned money skin, every candidate equally likely; null when there is none.
    /// Marks nothing bought.</summary>
    public SkinDescription? GiveRandomSkin()
    {
        var candidates = new List<SkinDescription>(Skins);
        while (candidates.Count > 0)
        {
            int i = Rng.Range(0, candidates.Count);
            var skin = candidates[i];
            candidates.RemoveAt(i);
            if (!SkinProgressData.IsBought(skin.Name) && skin.Price.PriceType == PriceType.Money) return skin;
        }
        return null;
    }

    private static void MoveAside(string path)
    {
        try
        {
            var moved = AtomicFile.MoveAside(path);
            Log.Warn($"Skins: moved the unusable progress file to '{moved}'; starting with the default skin");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Skins: could not move '{path}' aside: {e.Message}");
        }
    }
}
