using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Plays on its own (the --autoplay option) for as long as the game runs: starts the run, climbs the
/// fewest floors (one to three) whose climb stays clear of every killer, takes the continue offer, and
/// collects on the result screens, which lead to the next attempt or level. When no climb has looked
/// clear for a while it takes the best one there is, so a run never stalls on a crowded floor.
/// It presses through <see cref="VirtualPointer"/> and the screens' own controls, like a player, and
/// uses no randomness and no wall-clock time, so a seeded run at a fixed frame time plays the same way.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Seconds the landing must stay clear after the last jump of a climb.</summary>
    public float Horizon = 0.7f;
    /// <summary>Arc length (units) between the character's centre and a killer's edge that must stay free.</summary>
    public float Clearance = 0.75f;
    /// <summary>Seconds the bot waits on a screen before it presses, so runs are easy to follow.</summary>
    public float ScreenDelay = 0.6f;
    /// <summary>Seconds on one floor without a clear climb before the bot takes the best one it sees.</summary>
    public float Patience = 4f;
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
    private const float Step = 1f / 30f;
    private const int MaxFloors = 3;
    private int _holdFrames;
    private float _screenTime;
    private float _stuckTime;
    private float _stuckFloor = float.NaN;
    private object? _screen;
    private bool _pressed, _watched;
    private EcsFilter<Kill, TowerCoordinates>? _killers;
    private EcsFilter<PassedTime, PushObstacle, EntityRef>? _pushes;

    protected override void OnDestroy() => VirtualPointer.Held = false;

    protected override void Update()
    {
        if (_holdFrames > 0 && --_holdFrames == 0) VirtualPointer.Held = false;
        // The filters are asked for while the load is covered, not at the first look at the tower.
        if (Startup.World is { } world && _killers == null)
        {
            _killers = world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
            _pushes = world.GetFilter<EcsFilter<PassedTime, PushObstacle, EntityRef>>();
        }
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
            case TapToStartScreen title when _screenTime > ScreenDelay && (ClearFor(1) >= Needed(1) || _screenTime > ScreenDelay + Patience):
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

    private void Play()
    {
        var world = Startup.World;
        if (world == null || _holdFrames > 0) return;
        var entity = Startup.GameState.Character!.Entity;
        var c = world.Get<TowerCoordinates>(entity);
        if (c == null || !world.Has<TowerId>(entity) || world.Has<Locked>(entity)) return;
        // One climb at a time: wait until the last one has landed.
        if (world.Get<TargetFloor>(entity) is { } target && MathF.Abs(target.Floor - c.Floor) > 0.08f) return;

        float share = UI.GameHUD.ProgressSlider.NormalizedValue;
        if (share >= RecklessFrom && share < RecklessUntil)
        {
            VirtualPointer.Held = true;
            _holdFrames = 3;
            return;
        }

        if (c.Floor != _stuckFloor)
        {
            _stuckFloor = c.Floor;
            _stuckTime = 0;
        }
        _stuckTime += Time.DeltaTime;

        float stay = ClearFor(0);
        int best = 0;
        float bestTime = stay;
        for (int k = 1; k <= MaxFloors; k++)
        {
            float t = ClearFor(k);
            if (t >= Needed(k))
            {
                Climb(k);
                return;
            }
            if (t > bestTime + 0.05f)
            {
                best = k;
                bestTime = t;
            }
        }
        // Staying is worse than some climb, or the floor has been crowded for too long.
        bool danger = stay < Needed(0);
        if (best > 0 && (danger || _stuckTime > Patience)) Climb(best);
        else if (!danger && _stuckTime > 2 * Patience) Climb(1);
    }

    private void Climb(int floors)
    {
        var prefabs = Startup.Prefabs;
        float hold = 0;
        for (int j = 0; j < floors - 1; j++) hold += prefabs.TimeBetweenJumpCurve.Evaluate(j);
        // Let go a third of the way into the interval after the last wanted jump.
        hold += 0.33f * prefabs.TimeBetweenJumpCurve.Evaluate(floors - 1);
        float dt = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
        _holdFrames = Math.Max(2, (int)MathF.Ceiling(hold / dt));
        VirtualPointer.Held = true;
        _stuckTime = 0;
    }

    /// <summary>Seconds a climb of <paramref name="floors"/> floors (0 = none) must stay clear.</summary>
    private float Needed(int floors)
    {
        float h = Horizon;
        for (int j = 0; j < floors - 1; j++) h += Startup.Prefabs.TimeBetweenJumpCurve.Evaluate(j);
        return h;
    }

    /// <summary>Seconds the character stays clear climbing <paramref name="floors"/> floors from now; <see cref="Needed"/> when it does.</summary>
    private float ClearFor(int floors)
    {
        var world = Startup.World;
        if (world == null) return 0;
        var view = Startup.GameState.Character!;
        var entity = view.Entity;
        var c = world.Get<TowerCoordinates>(entity);
        var towerId = world.Get<TowerId>(entity);
        if (c == null || towerId == null) return 0;
        var tower = towerId.value;
        var prefabs = Startup.Prefabs;
        _killers ??= world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        _pushes ??= world.GetFilter<EcsFilter<PassedTime, PushObstacle, EntityRef>>();

        float speed = world.Get<AngularSpeed>(entity)?.value ?? 0f;
        float floor = c.Floor, angle = c.Angle;
        float target = world.Get<TargetFloor>(entity)?.Floor ?? floor;
        float accel = world.Get<FloorSpeed>(entity)?.acceleration ?? 1f;
        float nextJump = float.MaxValue;
        int made = 0;
        if (floors > 0)
        {
            target = MathUtil.RoundToInt(floor + 1);
            accel = prefabs.AccelerationCurve.Evaluate(0);
            nextJump = floors > 1 ? prefabs.TimeBetweenJumpCurve.Evaluate(0) : float.MaxValue;
        }
        float horizon = Needed(floors);
        for (float t = 0; t < horizon; t += Step)
        {
            if (t >= nextJump)
            {
                made++;
                target = MathUtil.RoundToInt(floor + 1);
                accel = prefabs.AccelerationCurve.Evaluate(made);
                nextJump = made + 1 < floors ? nextJump + prefabs.TimeBetweenJumpCurve.Evaluate(made) : float.MaxValue;
            }
            float s = view.FollowSpeed * accel, v = s;
            floor = Math.Clamp(Damp.SmoothDamp(floor, target, ref v, SmoothTime, s, Step), 0, Math.Max(target, 0));
            float r = TowerUtility.GetRadius(world, tower, floor, true);
            angle += (r > 0.01f ? speed / r : speed) * Step;
            if (Hits(world, tower, floor, angle, r, t)) return t;
        }
        return horizon;
    }

    private bool Hits(EcsWorld world, EcsEntity tower, float floor, float angle, float r, float t)
    {
        var killers = _killers!;
        for (int i = 0; i < killers.GetEntitiesCount(); i++)
        {
            var e = killers.GetEntity(i);
            var o = killers.Get2(i);
            float of = o.Floor + (world.Get<VerticalSpeed>(e)?.value ?? 0f) * t;
            if (world.Get<FloorMovementBounds>(e) is { } fb && fb.Max > fb.Min) of = Fold(of, fb.Min, fb.Max);
            // Obstacles stand at their cell's centre; the character's body spans about 0.1..0.8 above its floor.
            var description = world.Get<Obstacle>(e)?.Description;
            float bottom = of - 0.5f, top = bottom + (description?.FloorSize ?? 1);
            if (floor + 0.8f < bottom || floor + 0.1f > top) continue;
            if (!Deadly(e, t)) continue;
            float cell = MathF.Tau / Math.Max(1, world.Get<FloorRef>(e)?.Segments ?? 10);
            float half = (description?.SegmentSize ?? 1) * cell * 0.5f;
            float oa = o.Angle + AngularVelocity(world, e, TowerUtility.GetRadius(world, tower, o.Floor, true)) * t;
            if (world.Get<AngleMovementBounds>(e) is { } ab && ab.Max > ab.Min) oa = Fold(oa, ab.Min, ab.Max);
            float centre = oa - 0.5f * cell + half;
            float d = (MathF.Abs(Wrap(angle - centre)) - half) * r;
            if (d < Clearance) return true;
        }
        return false;
    }

    /// <summary>A push obstacle only hurts in its active pose (with a little slack around it); the rest always.</summary>
    private bool Deadly(EcsEntity obstacle, float t)
    {
        var pushes = _pushes!;
        for (int i = 0; i < pushes.GetEntitiesCount(); i++)
        {
            if (!pushes.Get3(i).value.Equals(obstacle)) continue;
            var push = pushes.Get2(i);
            bool active = Startup.World!.Has<Active>(pushes.GetEntity(i));
            float left = (active ? push.ActivePeriod : push.DisablePeriod) - pushes.Get1(i).value;
            float at = t;
            while (at > left && left > 0)
            {
                at -= left;
                active = !active;
                left = active ? push.ActivePeriod : push.DisablePeriod;
            }
            return active || at < 0.2f || left - at < 0.2f;
        }
        return true;
    }

    private static float Fold(float x, float min, float max)
    {
        float span = max - min, u = (x - min) % (2 * span);
        if (u < 0) u += 2 * span;
        return min + (u <= span ? u : 2 * span - u);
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
