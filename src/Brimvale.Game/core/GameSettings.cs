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

    /// <summary>The blink step to use for an authored step (seconds), slowed down when flashing is reduced.</summary>
    public static float FlashStep(float authoredStep) => ReduceFlashing ? Math.Max(authoredStep, MinFlashStep) : authoredStep;
}
