namespace Brimvale.Engine;

/// <summary>Mono PCM samples in −1..1.</summary>
public sealed class AudioClip
{
    public string Name;
    public float[] Samples;
    public int SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public float Length => (float)Samples.Length / SampleRate;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

/// <summary>Plays clips; the desktop host provides one, tests use a recorder.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);
}

public static class Audio
{
    static Audio() => Runtime.ResetHooks += () => PlayedCount = 0;

    /// <summary>Where sounds go; null plays nothing (no device).</summary>
    public static IAudioBackend? Backend { get; set; }

    /// <summary>Clips that passed the source's enabled check since the last reset, with or without a backend.</summary>
    public static int PlayedCount { get; private set; }

    internal static void Play(AudioClip clip, float volume)
    {
        PlayedCount++;
        var backend = Backend;
        if (backend == null) return;
        try { backend.Play(clip, volume); }
        catch (Exception e) { Log.Exception(e); } // a failing device must not stop the game
    }
}

public sealed class AudioSource : Behaviour
{
    /// <summary>Multiplies every one-shot's volume.</summary>
    public float Volume = 1;

    /// <summary>Plays the clip once, overlapping other sounds; dropped while the source is disabled or inactive.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Audio.Play(clip, Math.Clamp(volume * Volume, 0, 1));
    }
}
