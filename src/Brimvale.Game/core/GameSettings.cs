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
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        WarnOnce(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture), fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    private static readonly HashSet<string> Warned = new();

    static GameSettings() => Runtime.ResetHooks += () => { lock (Warned) Warned.Clear(); };

    /// <summary>One log line per key and session for a stored value that cannot be used.</summary>
    private static void WarnOnce(string key, string value, string fallback)
    {
        lock (Warned)
            if (!Warned.Add(key)) return;
        Log.Warn($"Settings: stored {key} = {value} is not usable; using {fallback}");
    }

    // ---- display (applied by the host) ----

    /// <summary>The frame caps the settings offer, in the order a press cycles them; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144 };

    /// <summary>Bumped by every write of a display setting; the host re-applies when it changes.</summary>
    public static int DisplayVersion { get; private set; }

    public static event Action? DisplayChanged;

    /// <summary>Fullscreen (borderless, on the window's monitor); off on a fresh install.</summary>
    public static bool Fullscreen
    {
        get => ReadSwitch(StoredKeys.Fullscreen, false);
        set => WriteDisplay(StoredKeys.Fullscreen, value ? 1 : 0);
    }

    /// <summary>Wait for the display's refresh; on for a fresh install.</summary>
    public static bool VSync
    {
        get => ReadSwitch(StoredKeys.VSync, true);
        set => WriteDisplay(StoredKeys.VSync, value ? 1 : 0);
    }

    /// <summary>Frames per second at most, one of <see cref="FrameCaps"/>; 0 (no cap) for a fresh install or a bad stored value.</summary>
    public static int FrameCap
    {
        get
        {
            int v = Prefs.GetInt(StoredKeys.FrameCap, 0);
            if (Array.IndexOf(FrameCaps, v) >= 0) return v;
            WarnOnce(StoredKeys.FrameCap, v.ToString(System.Globalization.CultureInfo.InvariantCulture), "no cap");
            return 0;
        }
        set => WriteDisplay(StoredKeys.FrameCap, Array.IndexOf(FrameCaps, value) >= 0 ? value : 0);
    }

    /// <summary>The cap after <paramref name="cap"/> in <see cref="FrameCaps"/>, wrapping round.</summary>
    public static int NextFrameCap(int cap)
    {
        int i = Array.IndexOf(FrameCaps, cap);
        return FrameCaps[(i + 1) % FrameCaps.Length];
    }

    private static readonly string[] FrameCapTexts = Array.ConvertAll(FrameCaps, c => c == 0 ? "Off" : c + " fps");

    /// <summary>"Off" or "60 fps"; the offered caps' texts are made once, as the panel asks every frame.</summary>
    public static string FrameCapText(int cap)
    {
        int i = Array.IndexOf(FrameCaps, cap);
        return i >= 0 ? FrameCapTexts[i] : cap == 0 ? "Off" : cap + " fps";
    }

    private static bool ReadSwitch(string key, bool fallback)
    {
        int v = Prefs.GetInt(key, fallback ? 1 : 0);
        if (v is 0 or 1) return v == 1;
        WarnOnce(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture), fallback ? "on" : "off");
        return fallback;
    }

    private static void WriteDisplay(string key, int value)
    {
        Prefs.SetInt(key, value);
        DisplayVersion++;
        DisplayChanged?.Invoke();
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
        get => ReadSwitch(StoredKeys.ReduceFlashing, false);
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
