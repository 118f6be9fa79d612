namespace Brimvale;

/// <summary>The sounds the music is played with; each has its own envelope and tone.</summary>
public enum MusicInstrument : byte { Lead, Pluck, Bell, Bass, Arp, Kick, Hat, Snare }

/// <summary>One note of the song: when it starts and how long its key is held, in samples.</summary>
public struct MusicNote
{
    public int Start;
    public int Length;
    public float Frequency;
    public float Velocity;
    public MusicInstrument Instrument;
}

/// <summary>What a theme changes in the music: the key, the tempo and the melody's instrument.</summary>
public readonly record struct MusicStyle(int Root, float Tempo, MusicInstrument Lead, int Seed)
{
    // Keys as semitones above A2 (110 Hz): C, D, E♭, F, G, A.
    private static readonly int[] Roots = { 3, 5, 6, 8, 10, 0 };
    private static readonly MusicInstrument[] Leads = { MusicInstrument.Lead, MusicInstrument.Bell, MusicInstrument.Pluck };

    /// <summary>The style of the theme at a position of the theme list: neighbouring themes differ in key and sound.</summary>
    public static MusicStyle ForTheme(int theme)
    {
        int t = Math.Abs(theme);
        return new MusicStyle(Roots[t % Roots.Length], 100f + 4f * (t % 3), Leads[t % Leads.Length], 7919 * (t + 1));
    }
}

/// <summary>
/// Writes the song of a style: sixteen bars of 4/4 (about 37 s, so it does not come round again for over
/// half a minute) in four sections over three chord rounds; the melody is drawn anew for every bar from
/// the chord's tones and the major pentatonic, bass, arpeggio and a soft beat under it.
/// </summary>
public static class MusicComposer
{
    public const int Bars = 16;
    public const int StepsPerBar = 16;

    // Chord roots in scale degrees (0 = I) per bar; the last section turns back towards the first.
    private static readonly int[] Progression = { 0, 4, 5, 3, 5, 3, 0, 4, 0, 4, 5, 3, 3, 4, 1, 4 };
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Pentatonic = { 0, 2, 4, 7, 9 };
    // Melody rhythms: which sixteenth steps of a bar start a note (length runs to the next onset).
    private static readonly int[][] Rhythms =
    {
        new[] { 0, 4, 6, 8, 12 },
        new[] { 0, 3, 6, 8, 10, 12 },
        new[] { 0, 2, 4, 8, 11, 14 },
        new[] { 0, 6, 8, 10, 12, 14 },
        new[] { 2, 4, 6, 10, 12 },
        new[] { 0, 4, 8, 10 },
    };

    public static int StepSamples(MusicStyle style, int sampleRate) => (int)MathF.Round(sampleRate * 60f / style.Tempo / 4f);

    public static int LoopSamples(MusicStyle style, int sampleRate) => StepSamples(style, sampleRate) * StepsPerBar * Bars;

    /// <summary>Every note of the song, sorted by start.</summary>
    public static MusicNote[] Compose(MusicStyle style, int sampleRate)
    {
        var notes = new List<MusicNote>(1024);
        var rng = new Random(style.Seed);
        int step = StepSamples(style, sampleRate);
        int previous = 7;
        for (int bar = 0; bar < Bars; bar++)
        {
            int at = bar * StepsPerBar * step;
            int chord = Progression[bar];
            int chordRoot = Degree(chord);
            // Bass: root on 1, fifth on 3, a pickup on the last eighth.
            Add(notes, at, 6 * step, Bass(style, chordRoot), 0.9f, MusicInstrument.Bass);
            Add(notes, at + 8 * step, 5 * step, Bass(style, chordRoot + 7), 0.75f, MusicInstrument.Bass);
            Add(notes, at + 14 * step, 2 * step, Bass(style, chordRoot + 12), 0.55f, MusicInstrument.Bass);
            // Arpeggio in eighths over the chord, skipped in the first bar so the song eases in.
            if (bar > 0)
                for (int i = 0; i < 8; i++)
                {
                    int tone = Degree(chord + 2 * (i % 4 == 3 ? 1 : i % 4));
                    Add(notes, at + 2 * i * step, 2 * step, Note(style, tone, 3), i % 2 == 0 ? 0.5f : 0.35f, MusicInstrument.Arp);
                }
            // Beat: kick on 1 and 3, a soft snare on 2 and 4 from bar 2, hats on the off-beats.
            Add(notes, at, step, 0, 1f, MusicInstrument.Kick);
            Add(notes, at + 8 * step, step, 0, 0.85f, MusicInstrument.Kick);
            if (bar >= 2)
            {
                Add(notes, at + 4 * step, step, 0, 0.6f, MusicInstrument.Snare);
                Add(notes, at + 12 * step, step, 0, 0.6f, MusicInstrument.Snare);
            }
            for (int i = 0; i < 4; i++) Add(notes, at + (4 * i + 2) * step, step, 0, 0.4f + 0.1f * (bar % 2), MusicInstrument.Hat);
            // Melody from bar 2 on, resting in the last half of every fourth bar to breathe.
            if (bar < 2) continue;
            var rhythm = Rhythms[rng.Next(Rhythms.Length)];
            for (int i = 0; i < rhythm.Length; i++)
            {
                int onset = rhythm[i];
                if (bar % 4 == 3 && onset >= 8) break;
                int end = i + 1 < rhythm.Length ? rhythm[i + 1] : StepsPerBar;
                previous = NextMelodyTone(rng, previous, chord, onset == 0);
                Add(notes, at + onset * step, (end - onset) * step - step / 4, Note(style, previous, 4),
                    onset % 4 == 0 ? 0.8f : 0.62f, style.Lead);
            }
        }
        notes.Sort((a, b) => a.Start.CompareTo(b.Start));
        return notes.ToArray();
    }

    /// <summary>A step or a small leap from the last tone; on the bar's first beat a tone of the chord.</summary>
    private static int NextMelodyTone(Random rng, int previous, int chord, bool downbeat)
    {
        int best = previous, bestScore = int.MaxValue;
        for (int tries = 0; tries < 6; tries++)
        {
            int candidate;
            if (downbeat) candidate = Degree(chord + 2 * rng.Next(3)) + 12 * rng.Next(2);
            else candidate = 12 * rng.Next(2) + Pentatonic[rng.Next(Pentatonic.Length)];
            int score = Math.Abs(candidate - previous) + (candidate == previous ? 3 : 0);
            if (score < bestScore) { bestScore = score; best = candidate; }
        }
        return Math.Clamp(best, 0, 16);
    }

    /// <summary>Semitones above the key's root of a scale degree (degrees past 6 climb an octave).</summary>
    private static int Degree(int degree) => Major[degree % 7] + 12 * (degree / 7);

    private static float Note(MusicStyle style, int semitones, int octave) =>
        110f * MathF.Pow(2f, (style.Root + semitones) / 12f + (octave - 2));

    private static float Bass(MusicStyle style, int semitones) => Note(style, semitones % 12 + (semitones >= 12 ? 12 : 0), 1);

    private static void Add(List<MusicNote> notes, int start, int length, float frequency, float velocity, MusicInstrument instrument) =>
        notes.Add(new MusicNote { Start = start, Length = Math.Max(1, length), Frequency = frequency, Velocity = velocity, Instrument = instrument });
}
