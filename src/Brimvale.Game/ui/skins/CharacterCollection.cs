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

    /// <summary>The data directory joined with "/skins" (the file has no extension).</summary>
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
    /// Replaces the progress in memory with the file. A missing file gives a fresh progress with the
    /// default skin bought (nothing is written). A file that cannot be read or parsed is moved aside as
    /// "skins.corrupt", logged, and treated as missing, so the player keeps playing with the default skin.
    /// </summary>
    public void LoadStatus()
    {
        var path = SkinProgressDataFileName;
        if (File.Exists(path))
        {
            if (!AtomicFile.TryReadAllText(path, out var text, out var error))
            {
                Log.Warn($"Skins: {error}");
                MoveAside(path);
            }
            else
            {
                try
                {
                    SkinProgressData = SkinProgressData.FromJson(text);
                    return;
                }
                catch (FormatException e)
                {
                    Log.Warn($"Skins: '{path}' is corrupt ({e.Message})");
                    MoveAside(path);
                }
            }
        }
        SkinProgressData = new SkinProgressData();
        if (DefaultSkin != null) SkinProgressData.Buy(DefaultSkin);
    }

    /// <summary>Writes the progress with an atomic replace. A failed write is logged and the progress
    /// stays in memory; false then.</summary>
    public bool SaveStatus()
    {
        if (SkinProgressData == null) return false;
        var path = SkinProgressDataFileName;
        try
        {
            AtomicFile.WriteAllText(path, SkinProgressData.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Skins: could not write '{path}': {e.Message}");
            return false;
        }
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
        status.Amount -= 1;
        if (status.Amount > 0)
        {
            status.Bought = false;
            SaveStatus();
            return false;
        }
        Buy(skin);
        return true;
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
