using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The game's answers to what happens in play: the hit-stop, shake, flash, break-up, thud and rumble of a
/// death, the blink of the continue grace, the whoosh and trail of a near miss, the squash and dust of a
/// landing and the confetti of a win. Systems call it; it only touches views, time scale and sound.
/// </summary>
public sealed class GameFeel : Behaviour
{
    /// <summary>Real seconds of the near-standstill after a death, and the time scale during it.</summary>
    public float HitStopSeconds = 0.1f;
    public float HitStopTimeScale = 0.02f;
    /// <summary>Units of the strongest camera offset of a death, and real seconds until it has died away.</summary>
    public float ShakeAmplitude = 0.45f;
    public float ShakeSeconds = 0.4f;
    /// <summary>Share of the shake left with reduced flashing (which also drops the white flash).</summary>
    public float ReducedShakeFactor = 0.35f;
    public float FlashAlpha = 0.55f;
    public float FlashSeconds = 0.18f;
    /// <summary>Gamepad rumble strength 0..1 and seconds, for a death and a win.</summary>
    public float DeathRumble = 0.8f, DeathRumbleSeconds = 0.3f;
    public float WinRumble = 0.45f, WinRumbleSeconds = 0.6f;
    /// <summary>Seconds of each hidden or shown step of the continue grace's blink (counted on the grace's own game-time clock).</summary>
    public float BlinkStep = 0.06f;
    /// <summary>Units between the character's trigger and a killer that still count as a near miss.</summary>
    public float NearMissMargin = 0.3f;
    public float TrailSeconds = 0.35f;
    /// <summary>Real seconds between two whooshes at least.</summary>
    public float MinWhooshGap = 0.2f;
    /// <summary>Trail particles per second while a near miss trails.</summary>
    public float TrailRate = 80f;
    public Vector3 LandSquash = new(1.25f, 0.75f, 1.25f);
    public float LandSquashSeconds = 0.05f;
    public float LandRecoverSeconds = 0.14f;

    public CharacterView Character = null!;
    public SoundManager Sound = null!;
    public CameraShake? Shake;
    public Image? Flash;
    public ParticleSystem? Dust;
    public ParticleSystem? Trail;
    public ParticleSystem[] Confetti = Array.Empty<ParticleSystem>();

    private float _hitStopLeft;
    private float _flashLeft;
    private float _trailLeft;
    private bool _blinking;
    // Scratch for a death's colours: room from the start, kept when the scene's feel is renewed.
    [KeptOnRenewal] private readonly List<MeshRenderer> _skinRenderers = new(16);

    public bool IsHitStopping => _hitStopLeft > 0f;
    public bool IsFlashing => _flashLeft > 0f;
    public int NearMisses { get; private set; }
    public int Landings { get; private set; }
    /// <summary>The skin is drawn (false while broken up, or on a hidden blink step).</summary>
    public bool SkinVisible { get; private set; } = true;

    /// <summary>The character was killed; <paramref name="burst"/> is the death effect just made at its place.</summary>
    public void Death(SceneObject? burst)
    {
        _hitStopLeft = HitStopSeconds;
        if (!PauseScreen.IsPaused) Time.TimeScale = HitStopTimeScale;
        bool reduced = GameSettings.ReduceFlashing;
        Shake?.Begin(ShakeAmplitude * (reduced ? ReducedShakeFactor : 1f), ShakeSeconds);
        if (!reduced && Flash != null)
        {
            _flashLeft = FlashSeconds;
            Flash.SceneObject.SetActive(true);
            ShowFlash();
        }
        Sound.Thud();
        Platform.Current.Rumble(DeathRumble, DeathRumbleSeconds);
        if (burst != null) PaintBurst(burst);
        SetSkinVisible(false);
    }

    /// <summary>A continue brought the character back: the skin returns and blinks while the grace lasts.</summary>
    public void Continued()
    {
        SetSkinVisible(true);
        _blinking = true;
    }

    public void NearMiss()
    {
        NearMisses++;
        // Two killers passed in one moment are one whoosh.
        if (_trailLeft < TrailSeconds - MinWhooshGap) Sound.Whoosh();
        _trailLeft = TrailSeconds;
        if (Trail != null) Trail.EmissionRate = TrailRate;
    }

    /// <summary>The character reached the floor it climbed to: a quick squash and a puff of dust at its feet.</summary>
    public void Landed()
    {
        Landings++;
        var skin = Character.SkinRoot;
        if (skin != null)
        {
            Tweens.Kill(skin, complete: true);
            Tweens.LocalScale(skin, LandSquash, LandSquashSeconds);
            Tweens.LocalScale(skin, Vector3.One, LandRecoverSeconds).SetDelay(LandSquashSeconds);
        }
        if (Dust != null)
        {
            Dust.Transform.Position = Character.Transform.Position;
            Dust.Play();
        }
    }

    /// <summary>The finishing flight has reached the top of the dome.</summary>
    public void Celebrate(Vector3 domeTop)
    {
        for (int i = 0; i < Confetti.Length; i++)
        {
            Confetti[i].Transform.Position = domeTop;
            Confetti[i].Play();
        }
        Sound.NewLevel();
        Platform.Current.Rumble(WinRumble, WinRumbleSeconds);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_hitStopLeft > 0f)
        {
            _hitStopLeft -= dt;
            if (_hitStopLeft <= 0f) EndHitStop();
        }
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f) Flash!.SceneObject.SetActive(false);
            else ShowFlash();
        }
        if (_trailLeft > 0f)
        {
            _trailLeft -= dt;
            if (_trailLeft <= 0f && Trail != null) Trail.EmissionRate = 0f;
        }
        if (_blinking) Blink();
    }

    protected override void OnDestroy()
    {
        if (_hitStopLeft > 0f) EndHitStop();
    }

    private void EndHitStop()
    {
        _hitStopLeft = 0f;
        if (!PauseScreen.IsPaused) Time.TimeScale = 1f;
    }

    private void ShowFlash() => Flash!.Color = new Color(1f, 1f, 1f, FlashAlpha * _flashLeft / FlashSeconds);

    /// <summary>Hidden and shown in steps counted down from the grace left, slower with reduced flashing.</summary>
    private void Blink()
    {
        var world = Character.World;
        var grace = world != null && world.IsAlive(Character.Entity) ? world.Get<Invulnerable>(Character.Entity) : null;
        // Over, or the character was locked by the finish: the skin must be seen again.
        if (grace == null || world!.Has<Locked>(Character.Entity))
        {
            _blinking = false;
            SetSkinVisible(true);
            return;
        }
        float step = GameSettings.ReduceFlashing ? MathF.Max(BlinkStep, GameSettings.MinFlashStep) : BlinkStep;
        SetSkinVisible((int)(MathF.Max(0f, grace.Time) / step) % 2 == 0);
    }

    private void SetSkinVisible(bool visible)
    {
        if (SkinVisible == visible) return;
        SkinVisible = visible;
        var skin = Character.SkinRoot;
        if (skin == null) return;
        _skinRenderers.Clear();
        skin.SceneObject.GetBehavioursInChildren(_skinRenderers);
        for (int i = 0; i < _skinRenderers.Count; i++) _skinRenderers[i].Enabled = visible;
    }

    /// <summary>The pieces take the colours of the skin's first two materials.</summary>
    private void PaintBurst(SceneObject burst)
    {
        var skin = Character.SkinRoot;
        var pieces = burst.GetBehaviour<ParticleSystem>();
        if (skin == null || pieces == null) return;
        _skinRenderers.Clear();
        skin.SceneObject.GetBehavioursInChildren(_skinRenderers);
        Color? first = null, second = null;
        for (int i = 0; i < _skinRenderers.Count && second == null; i++)
        {
            if (_skinRenderers[i].SharedMaterial == null) continue;
            var c = _skinRenderers[i].GetColor(Material.MainColor);
            if (first == null) first = c;
            else if (!c.Equals(first.Value)) second = c;
        }
        _skinRenderers.Clear();
        if (first == null) return;
        pieces.StartColor = first.Value;
        pieces.StartColorMax = second ?? first.Value;
    }
}
