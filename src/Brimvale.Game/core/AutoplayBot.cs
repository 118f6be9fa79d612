using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Plays on its own (the --autoplay option): starts the run, jumps when the floor it would land on
/// is clear for the length of a jump, takes the continue offer, and collects on the result screens.
/// It presses through <see cref="VirtualPointer"/> and the screens' own controls, like a player.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Seconds looked ahead when judging a jump.</summary>
    public float Horizon = 0.9f;
    /// <summary>Arc length (units) between the character's centre and a killer's edge that must stay free.</summary>
    public float Clearance = 0.8f;
    /// <summary>Seconds the bot waits on a screen before it presses, so runs are easy to follow.</summary>
    public float ScreenDelay = 0.6f;
    /// <summary>
    /// Between these shares of the tower the bot jumps as soon as it has landed, whatever is in the way:
    /// a way to record deaths and continues. Off by default.
    /// </summary>
    public float RecklessFrom = 2f, RecklessUntil = 2f;
    /// <summary>Watches the death cam on the continue offer before taking it.</summary>
    public bool WatchDeaths;

    public EcsStartup Startup = null!;
    public UI UI = null!;

    private const float SmoothTime = 0.3f;
    private const float Step = 0.05f;
    private int _holdFrames;
    private float _screenTime;
    private object? _screen;
    private bool _pressed, _watched;
    private EcsFilter<Kill, TowerCoordinates>? _killers;

    protected override void OnDestroy() => VirtualPointer.Held = false;

    protected override void Update()
    {
        if (_holdFrames > 0 && --_holdFrames == 0) VirtualPointer.Held = false;
        if (PauseScreen.IsPaused || LoadingScreen.Instance is { IsCovering: true } || UI.DeathCam is { IsPlaying: true }) return;

        var screen = CurrentScreen();
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _screenTime = 0;
            _pressed = false;
            if (screen is GameHUD) _watched = false;
        }
        _screenTime += Time.UnscaledDeltaTime;

        switch (screen)
        {
            case TapToStartScreen title when _screenTime > ScreenDelay && JumpIsSafe():
                // The start press is the first jump, so it waits for a clear landing too.
                Press(title.StartButton);
                break;
            case GameHUD:
                Play();
                break;
            case ContinueScreen offer when WatchDeaths && !_watched && offer.WatchButton is { SceneObject.ActiveSelf: true } watch:
                _watched = true;
                UiSystem.QueueActivation(watch);
                break;
            case ContinueScreen offer when _screenTime > ScreenDelay && !offer.pause:
                Press(offer.ContinueButton);
                break;
            case RestartScreen result when _screenTime > ScreenDelay && !result.IsCollecting:
                Press(result.RegularButton);
                break;
        }
    }

    /// <summary>Presses a control once per screen, in the next frame's UI pass, where a player's click lands.</summary>
    private void Press(Button? control)
    {
        if (control == null || _pressed) return;
        _pressed = true;
        UiSystem.QueueActivation(control);
    }

    private object? CurrentScreen()
    {
        if (UI.TapToStartScreen.IsVisible) return UI.TapToStartScreen;
        if (UI.GameHUD.IsVisible) return UI.GameHUD;
        if (UI.WinScreen.IsVisible) return UI.WinScreen;
        var lose = UI.LoseScreen;
        if (!lose.IsVisible) return null;
        if (lose.ContinueScreen.IsVisible) return lose.ContinueScreen;
        if (lose.RestartScreen.IsVisible) return lose.RestartScreen;
        return null;
    }

    private bool JumpIsSafe()
    {
        var world = Startup.World;
        if (world == null) return false;
        var entity = Startup.GameState.Character!.Entity;
        var c = world.Get<TowerCoordinates>(entity);
        var towerId = world.Get<TowerId>(entity);
        if (c == null || towerId == null) return false;
        _killers ??= world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        return FirstHit(world, towerId.value, c, c.Floor, MathUtil.RoundToInt(c.Floor + 1)) >= Horizon;
    }

    private void Play()
    {
        var world = Startup.World;
        if (world == null || _holdFrames > 0) return;
        var entity = Startup.GameState.Character!.Entity;
        var c = world.Get<TowerCoordinates>(entity);
        var towerId = world.Get<TowerId>(entity);
        if (c == null || towerId == null || world.Has<Locked>(entity)) return;
        // One jump at a time: wait until the last one has landed.
        if (world.Get<TargetFloor>(entity) is { } target && MathF.Abs(target.Floor - c.Floor) > 0.08f) return;

        _killers ??= world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        float share = UI.GameHUD.ProgressSlider.NormalizedValue;
        if (share >= RecklessFrom && share < RecklessUntil)
        {
            VirtualPointer.Held = true;
            _holdFrames = 3;
            return;
        }
        float stay = FirstHit(world, towerId.value, c, c.Floor, c.Floor);
        float jump = FirstHit(world, towerId.value, c, c.Floor, MathUtil.RoundToInt(c.Floor + 1));
        // Jump when the landing is clear, or when staying is worse than jumping.
        if (jump >= Horizon || jump > stay)
        {
            VirtualPointer.Held = true;
            _holdFrames = 3;
        }
    }

    /// <summary>Seconds until a killer meets the character climbing from <paramref name="from"/> to <paramref name="to"/>; Horizon when none does.</summary>
    private float FirstHit(EcsWorld world, EcsEntity tower, TowerCoordinates c, float from, float to)
    {
        float r = TowerUtility.GetRadius(world, tower, c.Floor, true);
        float omega = AngularVelocity(world, Startup.GameState.Character!.Entity, r);
        var killers = _killers!;
        for (float t = 0; t < Horizon; t += Step)
        {
            float k = 2f / SmoothTime * t;
            float floor = to - (to - from) * (1 + k) * MathF.Exp(-k);
            float angle = c.Angle + omega * t;
            for (int i = 0; i < killers.GetEntitiesCount(); i++)
            {
                var e = killers.GetEntity(i);
                var o = killers.Get2(i);
                if (world.Get<TowerId>(e)?.value != tower) continue;
                float of = o.Floor + (world.Get<VerticalSpeed>(e)?.value ?? 0f) * t;
                // Obstacles stand at their cell's centre; the character's body spans about 0.1..0.8 above its floor.
                var description = world.Get<Obstacle>(e)?.Description;
                float bottom = of - 0.5f, top = bottom + (description?.FloorSize ?? 1);
                if (floor + 0.8f < bottom || floor + 0.1f > top) continue;
                float cell = MathF.Tau / Math.Max(1, world.Get<FloorRef>(e)?.Segments ?? 10);
                float half = (description?.SegmentSize ?? 1) * cell * 0.5f;
                float centre = o.Angle - 0.5f * cell + half + AngularVelocity(world, e, r) * t;
                float d = (MathF.Abs(Wrap(angle - centre)) - half) * r;
                if (d < Clearance) return t;
            }
        }
        return Horizon;
    }

    private static float AngularVelocity(EcsWorld world, EcsEntity e, float r)
    {
        var speed = world.Get<AngularSpeed>(e);
        if (speed == null) return 0f;
        return r > 0.01f ? speed.value / r : speed.value;
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
