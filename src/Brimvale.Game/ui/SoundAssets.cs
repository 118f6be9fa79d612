using Brimvale.Engine;

namespace Brimvale;

/// <summary>One tone of a sound: a wave whose pitch sweeps from start to end (hertz) over its duration (seconds).</summary>
public sealed class SoundSegmentData
{
    public WaveKind Wave = WaveKind.Sine;
    public float StartFrequency = 440;
    public float EndFrequency = 440;
    public float Duration = 0.1f;
    /// <summary>0..1.</summary>
    public float Volume = 1;
    public float Attack;
    public float Release;
    /// <summary>Silence before the tone.</summary>
    public float Delay;
}

/// <summary>A sound effect as a recipe; the clip is synthesised on first use.</summary>
[AssetMenu("Brimvale/Sound")]
public sealed class SoundAsset : DataAsset
{
    public List<SoundSegmentData> Segments = new();

    private AudioClip? _clip;

    public SoundRecipe ToRecipe()
    {
        var segments = new List<SoundSegment>(Segments.Count);
        foreach (var s in Segments)
            segments.Add(new SoundSegment
            {
                Wave = s.Wave,
                StartFrequency = s.StartFrequency,
                EndFrequency = s.EndFrequency,
                Duration = s.Duration,
                Volume = s.Volume,
                Attack = s.Attack,
                Release = s.Release,
                Delay = s.Delay,
            });
        return new SoundRecipe { Name = Name, Segments = segments };
    }

    public AudioClip Clip => _clip ??= Synth.Render(ToRecipe());

    private AudioClip[]? _ladder;

    /// <summary>The clip and <paramref name="steps"/> − 1 copies, each a whole tone above the one before (made once).</summary>
    public AudioClip[] Ladder(int steps)
    {
        if (_ladder != null && _ladder.Length == steps) return _ladder;
        var ladder = new AudioClip[steps];
        var recipe = ToRecipe();
        for (int i = 0; i < steps; i++)
        {
            float k = MathF.Pow(2f, i / 6f);
            var segments = new List<SoundSegment>(recipe.Segments.Count);
            foreach (var s in recipe.Segments)
                segments.Add(s with
                {
                    StartFrequency = Math.Min(s.StartFrequency * k, Synth.SampleRate / 2f),
                    EndFrequency = Math.Min(s.EndFrequency * k, Synth.SampleRate / 2f),
                });
            ladder[i] = i == 0 ? Clip : Synth.Render(recipe with { Name = recipe.Name + " +" + i, Segments = segments });
        }
        return _ladder = ladder;
    }
}

/// <summary>The six clips of the sound manager, and the optional thud, whoosh and tick of the game feel.</summary>
[AssetMenu("Brimvale/Sound Set")]
public sealed class SoundSetAsset : DataAsset
{
    public SoundAsset? Death;
    public SoundAsset? Tap;
    public SoundAsset? RubinCollect;
    public SoundAsset? SkinInstall;
    public SoundAsset? Error;
    public SoundAsset? NewLevel;
    public SoundAsset? Thud;
    public SoundAsset? Whoosh;
    public SoundAsset? Tick;

    /// <summary>Steps of the rising gem sound.</summary>
    public const int RubinLadderSteps = 8;

    public void AssignTo(SoundManager sound)
    {
        sound.ThudSound = Thud?.Clip;
        sound.WhooshSound = Whoosh?.Clip;
        sound.TickSound = Tick?.Clip;
        sound.RubinLadder = RubinCollect?.Ladder(RubinLadderSteps) ?? Array.Empty<AudioClip>();
        sound.DeathSound = Death?.Clip;
        sound.TapSound = Tap?.Clip;
        sound.RubinCollectSound = RubinCollect?.Clip;
        sound.SkinInstallSound = SkinInstall?.Clip;
        sound.ErrorSound = Error?.Clip;
        sound.NewLevelSound = NewLevel?.Clip;
    }

    /// <summary>Every recipe of the content must synthesise, and the set must name all six clips.</summary>
    public static void Check(ContentSet set)
    {
        foreach (var sound in set.OfType<SoundAsset>())
        {
            if (sound.Segments.Count == 0) throw set.Error(sound, nameof(SoundAsset.Segments), "a sound needs at least one segment");
            try
            {
                Synth.SampleCount(sound.ToRecipe());
            }
            catch (ArgumentException e)
            {
                throw set.Error(sound, nameof(SoundAsset.Segments), e.Message);
            }
        }
        var sounds = set.Single<SoundSetAsset>();
        if (sounds.Death == null || sounds.Tap == null || sounds.RubinCollect == null || sounds.SkinInstall == null
            || sounds.Error == null || sounds.NewLevel == null)
            throw set.Error(sounds, null, "the sound set needs all six clips: death, tap, rubin_collect, skin_install, error, new_level");
    }
}
