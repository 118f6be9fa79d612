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

/// <summary>
/// An endless mono stream (the music) that a backend pulls from on the main thread. The source does its own
/// looping, volume and pausing: a paused source writes silence and does not move on.
/// </summary>
public interface IMusicSource
{
    int SampleRate { get; }
    /// <summary>Fills the whole buffer with the next samples, −1..1.</summary>
    void Read(Span<float> buffer);
}

/// <summary>Plays clips; the desktop host provides one, tests use a recorder.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);

    /// <summary>Starts streaming the source (null stops the music); a backend without streaming ignores it.</summary>
    void SetMusic(IMusicSource? music) { }

    /// <summary>Gets the clip ready to play (a backend that makes its sounds on first play makes it now).</summary>
    void Prepare(AudioClip clip) { }
}

public static class Audio
{
    static Audio() => Runtime.ResetHooks += () =>
    {
        PlayedCount = 0;
        Music = null;
        Prepared.Clear();
    };

    // Clips asked to be ready, for a backend that comes later (the device opens off the main thread).
    private static readonly HashSet<AudioClip> Prepared = new(ReferenceEqualityComparer.Instance);

    private static IAudioBackend? _backend;
    private static IMusicSource? _music;

    /// <summary>Where sounds go; null plays nothing (no device). A new backend picks up the music playing.</summary>
    public static IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            Forward(value, _music);
            if (value == null) return;
            foreach (var clip in Prepared) PrepareOn(value, clip);
        }
    }

    /// <summary>Gets the clip ready on the backend, and on any later one, so its first play makes nothing (a scene
    /// start is the time).</summary>
    public static void Prepare(AudioClip? clip)
    {
        if (clip == null || !Prepared.Add(clip)) return;
        if (_backend != null) PrepareOn(_backend, clip);
    }

    private static void PrepareOn(IAudioBackend backend, AudioClip clip)
    {
        try { backend.Prepare(clip); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The music the backend streams; one at a time, null for none.</summary>
    public static IMusicSource? Music
    {
        get => _music;
        set
        {
            if (ReferenceEquals(_music, value)) return;
            _music = value;
            Forward(_backend, value);
        }
    }

    private static void Forward(IAudioBackend? backend, IMusicSource? music)
    {
        if (backend == null) return;
        try { backend.SetMusic(music); }
        catch (Exception e) { Log.Exception(e); }
    }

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
