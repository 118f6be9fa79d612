using Brimvale.Engine;

namespace Brimvale;

/// <summary>Player settings kept in the key-value store next to the sound switch.</summary>
public static class GameSettings
{
    /// <summary>With reduced flashing a warning blinks at most this often, in flashes per second.</summary>
    public const float MaxFlashesPerSecond = 3f;

    /// <summary>Shortest visible or hidden step of a blink with reduced flashing: one flash is two steps.</summary>
    public const float MinFlashStep = 0.5f / MaxFlashesPerSecond;

    /// <summary>Music volume of a fresh install (the music sits under the effects).</summary>
    public const float DefaultMusicVolume = 0.5f;
    /// <summary>Sound-effect volume of a fresh install.</summary>
    public const float DefaultSfxVolume = 0.8f;

    public static event Action<bool>? ReduceFlashingChanged;

    /// <summary>Raised after <see cref="MusicVolume"/> or <see cref="SfxVolume"/> was written.</summary>
    public static event Action? VolumeChanged;

    /// <summary>0..1, stored at once; a missing or bad stored value (not a number, outside 0..1) reads as the default.</summary>
    public static float MusicVolume
    {
        get => ReadVolume(StoredKeys.MusicVolume, DefaultMusicVolume);
        set => WriteVolume(StoredKeys.MusicVolume, value, DefaultMusicVolume);
    }

    /// <summary>0..1, stored at once; a missing or bad stored value reads as the default.</summary>
    public static float SfxVolume
    {
        get => ReadVolume(StoredKeys.SfxVolume, DefaultSfxVolume);
        set => WriteVolume(StoredKeys.SfxVolume, value, DefaultSfxVolume);
    }

    private static float ReadVolume(string key, float fallback)
    {
        float v = Prefs.GetFloat(key, fallback);
        return float.IsFinite(v) && v >= 0f && v <= 1f ? v : fallback;
    }

    /// <summary>Out-of-range values are clamped; NaN keeps the default.</summary>
    private static void WriteVolume(string key, float value, float fallback)
    {
        Prefs.SetFloat(key, float.IsNaN(value) ? fallback : Math.Clamp(value, 0f, 1f));
        VolumeChanged?.Invoke();
    }

    /// <summary>Stored at once; off on a fresh install.</summary>
    public static bool ReduceFlashing
    {
        get => Prefs.GetInt(StoredKeys.ReduceFlashing, 0) == 1;
        set
        {
            Prefs.SetInt(StoredKeys.ReduceFlashing, value ? 1 : 0);
            ReduceFlashingChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Seconds of one visible or hidden step of a warning blink of <paramref name="flashPeriod"/> seconds in
    /// <paramref name="flashNumber"/> steps. With reduced flashing a faster blink gets fewer, longer steps: an even
    /// number, so it still starts and ends visible, and none at all (infinite step) when the window is too short.
    /// </summary>
    public static float FlashStep(float flashPeriod, float flashNumber) => FlashStep(flashPeriod, flashNumber, ReduceFlashing);

    /// <summary><see cref="FlashStep(float, float)"/> with the setting read once by the caller (loops over many obstacles).</summary>
    public static float FlashStep(float flashPeriod, float flashNumber, bool reduceFlashing)
    {
        float step = flashPeriod / flashNumber;
        if (!reduceFlashing || step >= MinFlashStep) return step;
        int steps = 2 * (int)MathF.Floor(flashPeriod / (2 * MinFlashStep) + 1e-4f);
        return steps > 0 ? flashPeriod / steps : float.PositiveInfinity;
    }
}
