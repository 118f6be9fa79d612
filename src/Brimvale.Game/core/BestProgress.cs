using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The highest share of a level's tower (0..1) the player has reached, kept in the store per level number,
/// and how the current run compares with it. Shared by the best-progress system, the HUD and the result screen.
/// </summary>
public sealed class BestProgress
{
    /// <summary>How far past the stored best a run must get to count as a new best (a share of the tower).</summary>
    public const float BeatMargin = 0.001f;

    private string _key = "";

    /// <summary>Level number of the tower being played; −1 before the first tower.</summary>
    public int Level { get; private set; } = -1;
    /// <summary>The best as it was stored when the run began.</summary>
    public float Stored { get; private set; }
    /// <summary>The highest share this run has reached.</summary>
    public float Run { get; private set; }
    /// <summary>"New best!" has been shown in this run.</summary>
    public bool Announced { get; set; }

    /// <summary>The run got past a best there was to beat.</summary>
    public bool IsNewBest => Stored > 0f && Run > Stored + BeatMargin;

    /// <summary>The store's key for a level's best; made once per level and process.</summary>
    public static string Key(int level)
    {
        if (level < 0 || level >= MaxKeptKeys) return MakeKey(level);
        lock (Keys)
        {
            if (level >= Keys.Count) Keys.AddRange(new string?[level + 1 - Keys.Count]);
            return Keys[level] ??= MakeKey(level);
        }
    }

    private const int MaxKeptKeys = 4096;
    private static readonly List<string?> Keys = new();

    private static string MakeKey(int level) => StoredKeys.BestProgressPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best of a level; nothing, or anything that is not a share 0..1, reads as 0.</summary>
    public static float Load(int level) => Load(level, Key(level));

    /// <summary>The stored best under another key (the daily tower keeps its own).</summary>
    public static float Load(int level, string key)
    {
        float v = Prefs.GetFloat(key, 0f);
        return float.IsFinite(v) && v >= 0f && v <= 1f ? v : 0f;
    }

    /// <summary>A run of the level begins; <paramref name="key"/> stores its best elsewhere than the level's own.</summary>
    public void Begin(int level, string? key = null)
    {
        Level = level;
        _key = key ?? Key(level);
        Stored = Load(level, _key);
        Run = 0f;
        Announced = false;
    }

    public void Reach(float share)
    {
        if (float.IsFinite(share)) Run = Math.Max(Run, Math.Clamp(share, 0f, 1f));
    }

    /// <summary>Stores the run's best when it is higher than what is stored; true when it wrote.</summary>
    public bool Commit()
    {
        if (Level < 0 || !(Run > Load(Level, _key))) return false;
        Prefs.SetFloat(_key, Run);
        return true;
    }
}
