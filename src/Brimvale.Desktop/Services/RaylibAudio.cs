using System.Runtime.InteropServices;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>
/// Plays engine clips through raylib's audio device. Each clip becomes a raylib sound once (cached) with a
/// few aliases, so the same clip can overlap itself; when all are busy the one started longest ago restarts.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Set to "none" to run without opening an audio device.</summary>
    public const string EnvironmentVariable = "BRIMVALE_AUDIO";
    public const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public Sound[] Sounds = Array.Empty<Sound>();
        public int Next;
    }

    /// <summary>Frames of each of the music stream's two buffers (about 93 ms at 44.1 kHz): enough to ride out a slow frame.</summary>
    public const int MusicBufferFrames = 4096;

    private readonly Dictionary<AudioClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);
    private bool _open;
    private IMusicSource? _music;
    private AudioStream _stream;
    private bool _streamOpen;
    private int _streamRate;
    private float[] _musicBuffer = Array.Empty<float>();

    // The device is opened on a thread of its own (it can take a third of a second); until it is ready the
    // game has no backend and its sounds are simply not heard.
    private Task<bool>? _opening;

    private RaylibAudio(bool open) => _open = open;

    /// <summary>The device is open and this is <see cref="Audio.Backend"/>.</summary>
    public bool IsAvailable => _open;
    /// <summary>The device is still being looked for.</summary>
    public bool IsOpening => _opening != null;
    public int CachedClips => _clips.Count;

    /// <summary>
    /// Starts opening the device off the main thread and returns at once; <see cref="Update"/> makes this
    /// <see cref="Audio.Backend"/> once it is open, or logs once and stays silent when there is none.
    /// </summary>
    public static RaylibAudio Open()
    {
        if (string.Equals(Environment.GetEnvironmentVariable(EnvironmentVariable), "none", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("Audio is off (" + EnvironmentVariable + "=none); running silently");
            return new RaylibAudio(false);
        }
        var audio = new RaylibAudio(false);
        audio._opening = Task.Factory.StartNew(OpenDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return audio;
    }

    private static bool OpenDevice()
    {
        try
        {
            NativeSoundLog.Install();
            // The device search's own warnings would go to the console; the one line logged on the main thread says it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    // On the main thread, once the opening thread has finished.
    private void FinishOpening()
    {
        var opening = _opening;
        if (opening == null || !opening.IsCompleted) return;
        _opening = null;
        if (!opening.Result)
        {
            Log.Warn("No audio device could be opened; running silently");
            return;
        }
        _open = true;
        // Picks up the music the game asked for meanwhile.
        Audio.Backend = this;
    }

    public void Prepare(AudioClip clip)
    {
        if (!_open || clip.Samples.Length == 0 || _clips.ContainsKey(clip)) return;
        _clips.Add(clip, Load(clip));
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!_open || clip.Samples.Length == 0 || volume <= 0f) return;
        if (!_clips.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _clips.Add(clip, voices);
        }
        var sounds = voices.Sounds;
        if (sounds.Length == 0) return;
        int pick = -1;
        for (int i = 0; i < sounds.Length; i++)
            if (!Raylib.IsSoundPlaying(sounds[i])) { pick = i; break; }
        if (pick < 0)
        {
            pick = voices.Next;
            Raylib.StopSound(sounds[pick]);
        }
        voices.Next = (pick + 1) % sounds.Length;
        Raylib.SetSoundVolume(sounds[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sounds[pick]);
    }

    public void SetMusic(IMusicSource? music)
    {
        _music = music;
        if (!_open) return;
        if (music == null)
        {
            CloseStream();
            return;
        }
        if (_streamOpen && _streamRate == music.SampleRate) return;
        CloseStream();
        Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        _stream = Raylib.LoadAudioStream((uint)music.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warn("The music stream could not be opened; playing without music");
            return;
        }
        _streamOpen = true;
        _streamRate = music.SampleRate;
        if (_musicBuffer.Length != MusicBufferFrames) _musicBuffer = new float[MusicBufferFrames];
        Fill();
        Fill();
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Once a frame on the main thread: takes up the device once it is open, refills the music buffers the device has played.</summary>
    public void Update()
    {
        if (_opening != null) FinishOpening();
        if (!_streamOpen) return;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++) Fill();
    }

    private void Fill()
    {
        var buffer = _musicBuffer;
        _music?.Read(buffer);
        fixed (float* p = buffer) Raylib.UpdateAudioStream(_stream, p, buffer.Length);
    }

    private void CloseStream()
    {
        if (!_streamOpen) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _streamOpen = false;
    }

    /// <summary>Converts the float samples (clamped to −1..1) into a 16-bit wave and makes the sound and its aliases.</summary>
    private static Voices Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float s = samples[i];
                if (float.IsNaN(s)) s = 0f;
                pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            }
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            // raylib copies the samples into the sound's own buffer, so ours can go right after.
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warn($"Clip '{clip.Name}' could not be made into a sound");
                return new Voices();
            }
            var list = new Sound[VoicesPerClip];
            list[0] = sound;
            for (int i = 1; i < list.Length; i++) list[i] = Raylib.LoadSoundAlias(sound);
            return new Voices { Sounds = list };
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    public void Dispose()
    {
        // A device still being opened is waited for, so it is closed again; one that hangs is left to the process's end.
        if (_opening is { } opening && opening.Wait(TimeSpan.FromSeconds(3)))
        {
            _opening = null;
            if (opening.Result) _open = true;
        }
        if (!_open) return;
        foreach (var kv in _clips)
        {
            var sounds = kv.Value.Sounds;
            for (int i = sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(sounds[i]);
            if (sounds.Length > 0) Raylib.UnloadSound(sounds[0]);
        }
        _clips.Clear();
        CloseStream();
        if (ReferenceEquals(Audio.Backend, this)) Audio.Backend = null;
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
