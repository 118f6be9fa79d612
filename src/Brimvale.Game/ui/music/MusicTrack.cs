using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The music as an endless stream: plays the composed notes through a small pool of voices and starts
/// over at the end of the song. Volume and ducking glide so changes never click; a paused track writes
/// silence and keeps its place. Reading allocates nothing.
/// </summary>
public sealed class MusicTrack : IMusicSource
{
    public const int Rate = 44100;
    private const int MaxVoices = 24;
    /// <summary>Seconds for the gain to go most of the way to a new volume or duck.</summary>
    private const float GainGlide = 0.08f;
    /// <summary>Overall level, so that a full chord with the beat stays inside −1..1.</summary>
    private const float Master = 0.32f;

    private struct Voice
    {
        public bool Active;
        public MusicInstrument Instrument;
        public float Frequency, Velocity;
        public double Phase;
        public int Age, Length;
        public float Low;
        public uint Noise;
    }

    private readonly MusicNote[] _notes;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float _glide;
    private int _position;
    private int _next;
    private float _gain;

    public MusicTrack(MusicStyle style)
    {
        Style = style;
        _notes = MusicComposer.Compose(style, Rate);
        LoopLength = MusicComposer.LoopSamples(style, Rate);
        _glide = 1f - MathF.Exp(-1f / (GainGlide * Rate));
    }

    public MusicStyle Style { get; }
    public int SampleRate => Rate;
    /// <summary>Samples of one pass through the song.</summary>
    public int LoopLength { get; }
    public float LoopSeconds => LoopLength / (float)Rate;
    /// <summary>Where in the song the next sample comes from.</summary>
    public int Position => _position;
    /// <summary>Times the song has started over.</summary>
    public int Loops { get; private set; }
    public IReadOnlyList<MusicNote> Notes => _notes;

    /// <summary>0..1, the player's music volume (0 while the sound is off).</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>0..1 on top of the volume: lowered under the result and ad screens.</summary>
    public float Duck { get; set; } = 1f;
    public bool Paused { get; set; }

    public void Read(Span<float> buffer)
    {
        if (Paused)
        {
            buffer.Clear();
            return;
        }
        float target = Math.Clamp(Volume, 0f, 1f) * Math.Clamp(Duck, 0f, 1f);
        for (int i = 0; i < buffer.Length; i++)
        {
            while (_next < _notes.Length && _notes[_next].Start <= _position) Start(_notes[_next++]);
            float mix = 0f;
            for (int v = 0; v < MaxVoices; v++)
                if (_voices[v].Active) mix += Sample(ref _voices[v]);
            _gain += (target - _gain) * _glide;
            buffer[i] = Math.Clamp(mix * Master * _gain, -1f, 1f);
            if (++_position >= LoopLength)
            {
                _position = 0;
                _next = 0;
                Loops++;
            }
        }
    }

    private void Start(in MusicNote note)
    {
        int slot = 0, oldest = -1;
        for (int v = 0; v < MaxVoices; v++)
        {
            if (!_voices[v].Active) { slot = v; oldest = int.MaxValue; break; }
            if (_voices[v].Age > oldest) { oldest = _voices[v].Age; slot = v; }
        }
        _voices[slot] = new Voice
        {
            Active = true,
            Instrument = note.Instrument,
            Frequency = note.Frequency,
            Velocity = note.Velocity,
            Length = note.Length,
            Noise = (uint)(note.Start * 2654435761u) | 1u,
        };
    }

    private static float Sample(ref Voice v)
    {
        float t = v.Age / (float)Rate;
        float held = v.Length / (float)Rate;
        float s;
        switch (v.Instrument)
        {
            case MusicInstrument.Lead:
                s = Tri(v.Phase) * 0.8f + Square(v.Phase) * 0.12f;
                s *= Adsr(t, held, 0.012f, 0.25f, 0.55f, 0.12f) * 0.8f;
                s = LowPass(ref v, s, 0.35f);
                break;
            case MusicInstrument.Pluck:
                s = Saw(v.Phase) * MathF.Exp(-t * 5f) * 1.2f * Gate(t, held, 0.06f);
                s = LowPass(ref v, s, 0.12f + 0.3f * MathF.Exp(-t * 12f));
                break;
            case MusicInstrument.Bell:
            {
                double mod = Math.Sin(2 * Math.PI * v.Phase * 2) * 1.2 * Math.Exp(-t * 5);
                s = (float)Math.Sin(2 * Math.PI * v.Phase + mod) * MathF.Exp(-t * 3.2f) * 0.65f * Gate(t, held, 0.15f);
                break;
            }
            case MusicInstrument.Bass:
                s = ((float)Math.Sin(2 * Math.PI * v.Phase) * 0.8f + Tri(v.Phase) * 0.3f) * Adsr(t, held, 0.006f, 0.18f, 0.6f, 0.06f) * 0.55f;
                break;
            case MusicInstrument.Arp:
                s = Square(v.Phase) * Adsr(t, held, 0.004f, 0.12f, 0.25f, 0.05f) * 0.2f;
                s = LowPass(ref v, s, 0.12f);
                break;
            case MusicInstrument.Kick:
            {
                // A pitch drop from 120 Hz to 45 Hz: a soft, round thump.
                float f = 45f + 75f * MathF.Exp(-t * 30f);
                v.Phase += f / Rate;
                v.Age++;
                if (t > 0.3f) v.Active = false;
                return (float)Math.Sin(2 * Math.PI * v.Phase) * MathF.Exp(-t * 14f) * 0.85f * v.Velocity;
            }
            case MusicInstrument.Hat:
                s = Noise(ref v);
                s -= LowPass(ref v, s, 0.3f);
                s *= MathF.Exp(-t * 60f) * 0.6f;
                if (t > 0.08f) v.Active = false;
                break;
            default:
                s = LowPass(ref v, Noise(ref v), 0.25f) * MathF.Exp(-t * 22f) * 1.0f;
                if (t > 0.25f) v.Active = false;
                break;
        }
        v.Phase += v.Frequency / Rate;
        if (v.Phase > 1e6) v.Phase -= Math.Floor(v.Phase);
        v.Age++;
        if (t > held + 0.6f) v.Active = false;
        return s * v.Velocity;
    }

    private static float Adsr(float t, float held, float attack, float decay, float sustain, float release)
    {
        float level = t < attack ? t / attack : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / decay);
        return t <= held ? level : level * MathF.Max(0f, 1f - (t - held) / release);
    }

    /// <summary>Full until the key is let go, then a short fade.</summary>
    private static float Gate(float t, float held, float release) => t <= held ? 1f : MathF.Max(0f, 1f - (t - held) / release);

    private static float LowPass(ref Voice v, float x, float k)
    {
        v.Low += (x - v.Low) * k;
        return v.Low;
    }

    private static float Noise(ref Voice v)
    {
        v.Noise ^= v.Noise << 13;
        v.Noise ^= v.Noise >> 17;
        v.Noise ^= v.Noise << 5;
        return (v.Noise >> 8) * (2f / 16777216f) - 1f;
    }

    private static float Tri(double phase)
    {
        double x = phase - Math.Floor(phase);
        return (float)(4 * Math.Abs(x - 0.5) - 1);
    }

    private static float Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 1f : -1f;

    private static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase)) - 1);
}
