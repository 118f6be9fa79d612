using System.Text.Json.Serialization;

namespace Brimvale.Engine;

[JsonConverter(typeof(JsonStringEnumConverter<WaveKind>))]
public enum WaveKind { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One tone of a recipe. Frequencies in hertz (the pitch sweeps from start to end, evenly in octaves when both
/// are positive); times in seconds; <see cref="Volume"/> 0..1. For noise, the frequency is how often a new
/// random value is taken (0 = every sample), which gives the noise a pitch.
/// </summary>
public sealed record SoundSegment
{
    public WaveKind Wave { get; init; } = WaveKind.Sine;
    public float StartFrequency { get; init; } = 440f;
    public float EndFrequency { get; init; } = 440f;
    public float Duration { get; init; } = 0.1f;
    public float Volume { get; init; } = 1f;
    /// <summary>Linear fade-in at the start.</summary>
    public float Attack { get; init; }
    /// <summary>Linear fade-out at the end.</summary>
    public float Release { get; init; }
    /// <summary>Silence before this segment.</summary>
    public float Delay { get; init; }
}

/// <summary>A short sound as data: its segments play one after another (an arpeggio is several short segments).</summary>
public sealed record SoundRecipe
{
    public string Name { get; init; } = "";
    public List<SoundSegment> Segments { get; init; } = new();
}

/// <summary>Turns recipes into clips; the same recipe always gives the same samples.</summary>
public static class Synth
{
    public const int SampleRate = 44100;
    /// <summary>Longest recipe accepted, in seconds (bad content must not allocate minutes of audio).</summary>
    public const float MaxLength = 30f;
    /// <summary>Shortest fade at each end of a segment, so a hard start or stop does not click.</summary>
    private const float DeclickSeconds = 0.001f;

    /// <summary>Length in samples of what <see cref="Render"/> makes.</summary>
    public static int SampleCount(SoundRecipe recipe)
    {
        Validate(recipe);
        long total = 0;
        foreach (var s in recipe.Segments) total += Samples(s.Delay) + Samples(s.Duration);
        return (int)total;
    }

    public static AudioClip Render(SoundRecipe recipe)
    {
        var samples = new float[SampleCount(recipe)];
        uint noise = Seed(recipe.Name);
        int at = 0;
        foreach (var s in recipe.Segments)
        {
            at += Samples(s.Delay);
            int n = Samples(s.Duration);
            RenderSegment(s, samples.AsSpan(at, n), ref noise);
            at += n;
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(recipe.Name, samples, SampleRate);
    }

    private static void RenderSegment(SoundSegment s, Span<float> output, ref uint noise)
    {
        int n = output.Length;
        if (n == 0) return;
        float attack = s.Attack, release = s.Release;
        if (attack + release > s.Duration && attack + release > 0)
        {
            float k = s.Duration / (attack + release);
            attack *= k;
            release *= k;
        }
        int attackN = Math.Max(Samples(attack), Samples(DeclickSeconds));
        int releaseN = Math.Max(Samples(release), Samples(DeclickSeconds));
        bool octaves = s.StartFrequency > 0 && s.EndFrequency > 0;
        double ratio = octaves ? s.EndFrequency / (double)s.StartFrequency : 1;
        double phase = 0;
        float held = 0;
        double holdLeft = 0;
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? i / (double)(n - 1) : 0;
            double f = octaves ? s.StartFrequency * Math.Pow(ratio, t) : s.StartFrequency + (s.EndFrequency - s.StartFrequency) * t;
            float v;
            if (s.Wave == WaveKind.Noise)
            {
                holdLeft -= 1;
                if (holdLeft <= 0)
                {
                    held = NextNoise(ref noise);
                    holdLeft = f > 0 ? SampleRate / f : 1;
                }
                v = held;
            }
            else
            {
                double x = phase - Math.Floor(phase);
                v = s.Wave switch
                {
                    WaveKind.Square => x < 0.5 ? 1f : -1f,
                    WaveKind.Triangle => (float)(4 * Math.Abs(x - 0.5) - 1),
                    WaveKind.Saw => (float)(2 * x - 1),
                    _ => (float)Math.Sin(2 * Math.PI * x),
                };
                phase += f / SampleRate;
            }
            float env = 1f;
            if (i < attackN) env = Math.Min(env, (i + 1f) / attackN);
            int fromEnd = n - 1 - i;
            if (fromEnd < releaseN) env = Math.Min(env, fromEnd / (float)releaseN);
            output[i] += v * env * s.Volume;
        }
    }

    private static void Validate(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (recipe.Segments == null) throw new ArgumentException($"Sound '{recipe.Name}': segments are missing", nameof(recipe));
        double total = 0;
        for (int i = 0; i < recipe.Segments.Count; i++)
        {
            var s = recipe.Segments[i] ?? throw new ArgumentException($"Sound '{recipe.Name}': segment {i} is empty", nameof(recipe));
            Check(recipe, i, "duration", s.Duration, 0, MaxLength);
            Check(recipe, i, "delay", s.Delay, 0, MaxLength);
            Check(recipe, i, "attack", s.Attack, 0, MaxLength);
            Check(recipe, i, "release", s.Release, 0, MaxLength);
            Check(recipe, i, "volume", s.Volume, 0, 1);
            Check(recipe, i, "start frequency", s.StartFrequency, 0, SampleRate / 2f);
            Check(recipe, i, "end frequency", s.EndFrequency, 0, SampleRate / 2f);
            if (!Enum.IsDefined(s.Wave)) throw new ArgumentException($"Sound '{recipe.Name}' segment {i}: unknown wave {(int)s.Wave}", nameof(recipe));
            total += s.Delay + s.Duration;
        }
        if (total > MaxLength) throw new ArgumentException($"Sound '{recipe.Name}' lasts {total:0.##} s; at most {MaxLength} s is allowed", nameof(recipe));
    }

    private static void Check(SoundRecipe recipe, int index, string what, float value, float min, float max)
    {
        if (float.IsNaN(value) || value < min || value > max)
            throw new ArgumentException($"Sound '{recipe.Name}' segment {index}: {what} {value} is outside {min}..{max}", nameof(recipe));
    }

    private static int Samples(float seconds) => (int)Math.Round(seconds * (double)SampleRate);

    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name ?? "") h = (h ^ c) * 16777619;
        return h == 0 ? 0x9E3779B9u : h;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}
