using Brimvale.Engine;

namespace Brimvale;

/// <summary>Player settings kept in the key-value store next to the sound switch.</summary>
public static class GameSettings
{
    /// <summary>With reduced flashing a warning blinks at most this often, in flashes per second.</summary>
    public const float MaxFlashesPerSecond = 3f;

    /// <summary>Shortest visible or hidden step of a blink with reduced flashing: one flash is two steps.</summary>
    public const float MinFlashStep = 0.5f / MaxFlashesPerSecond;

    public static event Action<bool>? ReduceFlashingChanged;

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
    public static float FlashStep(float flashPeriod, float flashNumber)
    {
        float step = flashPeriod / flashNumber;
        if (!ReduceFlashing || step >= MinFlashStep) return step;
        int steps = 2 * (int)MathF.Floor(flashPeriod / (2 * MinFlashStep) + 1e-4f);
        return steps > 0 ? flashPeriod / steps : float.PositiveInfinity;
    }
}
