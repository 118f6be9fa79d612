using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

internal enum PressStyle { Hold, Tap }

/// <summary>How a person plays: reaction delay with a seeded jitter, the shortest gap between two presses, and the style.</summary>
internal sealed record HumanProfile(float Reaction = 0.2f, float PressGap = 0.15f, PressStyle Style = PressStyle.Hold,
    float Jitter = 0.04f, float TapLength = 0.08f);

/// <summary>
/// A player limited like a person. Each frame it notes what the screen shows: the killers in view
/// (on the camera's side of the tower and inside the picture), where they are and how they moved
/// since the last frame, the movement strips that bound them, and whether a push obstacle is out,
/// blinking or resting. It never reads a timer. It decides on what it saw one reaction time ago
/// (plus a seeded jitter), extrapolates from there, and climbs the fewest floors that stay clear.
/// A holder keeps the press for several jumps and lets go with a jittered timing; a tapper taps once
/// per floor; neither presses again sooner than the press gap.
/// </summary>
internal sealed class HumanPlayer
{
    private const float Dt = HeadlessGame.Dt;
    private const float SmoothTime = 0.3f;
    private const float After = 0.35f;
    private const float Slack = 0.3f;
    private const int MaxFloors = 4;
    // The body meets a block when its floor lies in (centre − 1.17, centre + 0.27) and within about
    // 0.8 units around the tower; a person keeps a little more room.
    private const float Below = 1.25f, Above = 0.35f, Side = 0.8f;
    // A push obstacle whose blink has been seen is taken to strike within its warning time, less this.
    private const float PushMargin = 0.15f;

    private enum Pose : byte { None, Resting, Blinking, Out }

    private struct Seen
    {
        public EcsEntity Entity;
        public float Angle, Floor, AngleSpeed, FloorSpeed;
        public float MinFloor, MaxFloor, MinAngle, MaxAngle;
        public float HalfWidth, Segments;
        public Pose Pose;
        /// <summary>Seconds the blink had been going when seen (Blinking), the warning length (Resting, Blinking).</summary>
        public float BlinkAge, Warning;
    }

    private readonly HumanProfile _profile;
    private readonly Random _rng;
    // Enough frames of what was seen to look back one reaction time and its spread.
    private readonly int _memory;
    private readonly List<Seen>[] _frames;
    private readonly Dictionary<EcsEntity, (float angle, float floor, int frame)> _last = new();
    private readonly Dictionary<EcsEntity, float> _outAt = new();
    private readonly Dictionary<EcsEntity, float> _blinkSince = new();
    private readonly Dictionary<EcsEntity, float> _shownSince = new();
    private int _frame;
    private float _now;
    // Press in progress: frames until each scheduled press and release.
    private readonly List<(float at, bool down)> _plan = new();
    private float _lastPressAt = -10f;
    private float _planStart;

    public HumanPlayer(HumanProfile profile, int seed)
    {
        _profile = profile;
        _rng = new Random(seed);
        _memory = (int)MathF.Ceiling((profile.Reaction + 3 * profile.Jitter) / Dt) + 4;
        _frames = new List<Seen>[_memory];
        for (int i = 0; i < _memory; i++) _frames[i] = new List<Seen>();
    }

    /// <summary>Looks at the screen; call once every frame, before <see cref="Step"/> or <see cref="StartIsSafe"/>.</summary>
    public void Observe(EcsWorld world, EcsStartup startup)
    {
        _now = _frame * Dt;
        var list = _frames[_frame % _memory];
        list.Clear();
        var camera = startup.CameraOptions.Camera;
        var towerId = world.Get<TowerId>(startup.GameState.Character!.Entity)?.value;
        if (camera != null && towerId is { } tower) See(world, tower, camera, list);
        _frame++;
    }

    private void See(EcsWorld world, EcsEntity tower, Camera camera, List<Seen> list)
    {
        var pushes = world.GetFilter<EcsFilter<PassedTime, PushObstacle, EntityRef>>();
        var killers = world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        var eye = camera.Transform.Position;
        var screen = new Vector2(540, 960);
        for (int i = 0; i < killers.GetEntitiesCount(); i++)
        {
            var e = killers.GetEntity(i);
            var o = killers.Get2(i);
            float r = TowerUtility.GetRadius(world, tower, o.Floor, true);
            var at = TowerUtility.GetPosition(o.Angle, o.Floor, r);
            var outward = new Vector3(MathF.Sin(o.Angle), 0, MathF.Cos(o.Angle));
            bool facing = Vector3.Dot(outward, eye - at) > 0;
            bool inPicture = WorldLabelOverlay.Project(camera, at, screen, out var pixel)
                && pixel.X > -40 && pixel.X < screen.X + 40 && pixel.Y > -40 && pixel.Y < screen.Y + 40;
            if (!facing || !inPicture) continue;
            // Motion is judged from the last frame in which it was in view too.
            float angleSpeed = 0, floorSpeed = 0;
            if (_last.TryGetValue(e, out var last) && last.frame == _frame - 1)
            {
                angleSpeed = MathF.IEEERemainder(o.Angle - last.angle, MathF.Tau) / Dt;
                floorSpeed = (o.Floor - last.floor) / Dt;
            }
            _last[e] = (o.Angle, o.Floor, _frame);

            var seen = new Seen
            {
                Entity = e, Angle = o.Angle, Floor = o.Floor, AngleSpeed = angleSpeed, FloorSpeed = floorSpeed,
                MinFloor = float.NaN, MaxFloor = float.NaN, MinAngle = float.NaN, MaxAngle = float.NaN,
                Segments = world.Get<FloorRef>(e)?.Segments ?? 20,
            };
            // The movement strips show how far a slider or lift goes.
            if (world.Get<FloorMovementBounds>(e) is { } fb && fb.Max > fb.Min) (seen.MinFloor, seen.MaxFloor) = (fb.Min, fb.Max);
            if (world.Get<AngleMovementBounds>(e) is { } ab && ab.Max > ab.Min) (seen.MinAngle, seen.MaxAngle) = (ab.Min, ab.Max);
            float cell = MathF.Tau / Math.Max(1, seen.Segments);
            int width = world.Get<Obstacle>(e)?.Description?.SegmentSize ?? 1;
            seen.HalfWidth = (width - 1) * cell * 0.5f;
            seen.Angle += seen.HalfWidth;
            PoseOf(world, pushes, e, ref seen);
            list.Add(seen);
        }
    }

    /// <summary>Out, blinking or resting, as the picture shows it: the pose and whether the block blinked lately.</summary>
    private void PoseOf(EcsWorld world, EcsFilter<PassedTime, PushObstacle, EntityRef> pushes, EcsEntity obstacle, ref Seen seen)
    {
        for (int i = 0; i < pushes.GetEntitiesCount(); i++)
        {
            if (!pushes.Get3(i).value.Equals(obstacle)) continue;
            var push = pushes.Get2(i);
            seen.Warning = push.FlashPeriod;
            if (world.Has<Active>(pushes.GetEntity(i)))
            {
                seen.Pose = Pose.Out;
                _outAt[obstacle] = _now;
                _blinkSince.Remove(obstacle);
                return;
            }
            // Going back takes a moment; until it is seen home it still counts as out.
            if (_outAt.TryGetValue(obstacle, out var outAt) && _now - outAt < 0.3f)
            {
                seen.Pose = Pose.Out;
                return;
            }
            var view = world.Get<ObstacleViewRef>(obstacle)?.view;
            bool shown = view?.MeshRenderer?.Enabled ?? true;
            if (shown) _shownSince.TryAdd(obstacle, _now);
            else _shownSince.Remove(obstacle);
            if (!shown) _blinkSince.TryAdd(obstacle, _now);
            // Shown without a break for longer than a blink: the warning is over or has not begun.
            if (shown && _shownSince.TryGetValue(obstacle, out var since) && _now - since > 0.45f) _blinkSince.Remove(obstacle);
            if (_blinkSince.TryGetValue(obstacle, out var onset))
            {
                seen.Pose = Pose.Blinking;
                seen.BlinkAge = _now - onset;
            }
            else seen.Pose = Pose.Resting;
            return;
        }
    }

    /// <summary>Whether the start press (the first jump) would land clear, judged on what was seen a reaction ago.</summary>
    public bool StartIsSafe(EcsWorld world, EcsEntity character, Prefabs prefabs, CharacterView view)
    {
        if (_now < _lastPressAt + _profile.PressGap) return false;
        var plan = Plan(prefabs, 1);
        bool safe = Clear(world, character, prefabs, view.FollowSpeed, plan, Delay(), out _) >= plan.horizon;
        if (safe) _lastPressAt = _now;
        return safe;
    }

    /// <summary>Presses for this frame through the virtual pointer.</summary>
    public void Step(EcsWorld world, EcsEntity character, Prefabs prefabs, CharacterView view)
    {
        if (_plan.Count > 0)
        {
            float t = _now - _planStart;
            while (_plan.Count > 0 && _plan[0].at <= t + 1e-4f)
            {
                VirtualPointer.Held = _plan[0].down;
                if (_plan[0].down) _lastPressAt = _now;
                _plan.RemoveAt(0);
            }
            return;
        }
        if (_now < _lastPressAt + _profile.PressGap) return;
        float delay = Delay();
        int floors = Choose(world, character, prefabs, view.FollowSpeed, delay);
        if (floors == 0) return;
        var chosen = Plan(prefabs, floors);
        _planStart = _now;
        _plan.Clear();
        // Timing slips: every later press or release lands a little off the intended moment.
        for (int i = 0; i < chosen.events.Count; i++)
        {
            var (at, down) = chosen.events[i];
            float slip = i == 0 ? 0 : Gauss() * _profile.Jitter;
            _plan.Add((MathF.Max(at + slip, i == 0 ? 0 : _plan[^1].at + Dt), down));
        }
        Step(world, character, prefabs, view);
    }

    /// <summary>Reaction time for this decision: the set delay with a seeded spread, never below a frame.</summary>
    private float Delay() => MathF.Max(Dt, _profile.Reaction + Gauss() * _profile.Jitter);

    private float Gauss()
    {
        double u = 1 - _rng.NextDouble(), v = _rng.NextDouble();
        return Math.Clamp((float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v)), -2.5f, 2.5f);
    }

    private int Choose(EcsWorld world, EcsEntity character, Prefabs prefabs, float followSpeed, float delay)
    {
        var stayPlan = Plan(prefabs, 0);
        float stay = Clear(world, character, prefabs, followSpeed, stayPlan, delay, out _);
        int best = 0;
        float bestTime = stay;
        for (int k = 1; k <= MaxFloors; k++)
        {
            var plan = Plan(prefabs, k);
            float t = Clear(world, character, prefabs, followSpeed, plan, delay, out _);
            if (t >= plan.horizon) return k;
            if (t > bestTime + 0.05f)
            {
                best = k;
                bestTime = t;
            }
        }
        return stay >= stayPlan.horizon ? 0 : best;
    }

    /// <summary>The presses and releases (seconds from now) that climb the given floors, and how long to look ahead.</summary>
    private (List<(float at, bool down)> events, float horizon) Plan(Prefabs prefabs, int floors)
    {
        var events = new List<(float, bool)>();
        if (floors == 0) return (events, After + Slack);
        if (_profile.Style == PressStyle.Tap)
        {
            for (int i = 0; i < floors; i++)
            {
                events.Add((i * _profile.PressGap, true));
                events.Add((i * _profile.PressGap + _profile.TapLength, false));
            }
            return (events, (floors - 1) * _profile.PressGap + After + Slack);
        }
        float hold = 0;
        for (int j = 0; j < floors - 1; j++) hold += prefabs.TimeBetweenJumpCurve.Evaluate(j);
        // Let go a third of the way into the interval after the last wanted jump.
        float release = hold + MathF.Max(_profile.TapLength, 0.33f * prefabs.TimeBetweenJumpCurve.Evaluate(floors - 1));
        events.Add((0, true));
        events.Add((release, false));
        return (events, hold + After + Slack);
    }

    /// <summary>
    /// Seconds the character stays clear following the plan, against the killers as seen
    /// <paramref name="delay"/> seconds ago and carried forward from there.
    /// </summary>
    private float Clear(EcsWorld world, EcsEntity character, Prefabs prefabs, float followSpeed,
        (List<(float at, bool down)> events, float horizon) plan, float delay, out float floorReached)
    {
        var c = world.Get<TowerCoordinates>(character)!;
        var towerId = world.Get<TowerId>(character)!.value;
        float speed = world.Get<AngularSpeed>(character)?.value ?? 0f;
        float floor = c.Floor, angle = c.Angle;
        float target = world.Get<TargetFloor>(character)?.Floor ?? floor;
        float accel = world.Get<FloorSpeed>(character)?.acceleration ?? 1f;
        int age = Math.Clamp((int)MathF.Round(delay / Dt), 1, Math.Min(_memory - 1, _frame));
        var seen = _frames[(_frame - age + _memory * 4) % _memory];
        float seenAgo = age * Dt;

        int next = 0, jumps = 0;
        bool held = false;
        float nextJump = float.MaxValue;
        floorReached = floor;
        for (float t = 0; t < plan.horizon; t += Dt)
        {
            while (next < plan.events.Count && plan.events[next].at <= t + 1e-4f)
            {
                if (plan.events[next].down)
                {
                    held = true;
                    jumps = 0;
                    target = MathUtil.RoundToInt(floor + 1);
                    accel = prefabs.AccelerationCurve.Evaluate(0);
                    nextJump = t + prefabs.TimeBetweenJumpCurve.Evaluate(0);
                }
                else
                {
                    held = false;
                    target = MathF.Ceiling(floor);
                }
                next++;
            }
            if (held && t >= nextJump)
            {
                jumps++;
                target = MathUtil.RoundToInt(floor + 1);
                accel = prefabs.AccelerationCurve.Evaluate(jumps);
                nextJump += prefabs.TimeBetweenJumpCurve.Evaluate(jumps);
            }
            float s = followSpeed * accel, v = s;
            floor = Math.Clamp(Damp.SmoothDamp(floor, target, ref v, SmoothTime, s, Dt), 0, Math.Max(target, 0));
            floorReached = floor;
            float r = TowerUtility.GetRadius(world, towerId, floor, true);
            angle += (r > 0.01f ? speed / r : speed) * Dt;
            float since = seenAgo + t;
            for (int i = 0; i < seen.Count; i++)
            {
                var o = seen[i];
                float of = o.Floor + o.FloorSpeed * since;
                if (!float.IsNaN(o.MinFloor)) of = Fold(of, o.MinFloor, o.MaxFloor);
                if (floor < of - Below || floor > of + Above) continue;
                if (!Deadly(o, since)) continue;
                float oa = o.Angle + o.AngleSpeed * since;
                if (!float.IsNaN(o.MinAngle)) oa = Fold(oa - o.HalfWidth, o.MinAngle, o.MaxAngle) + o.HalfWidth;
                float d = (MathF.Abs(MathF.IEEERemainder(angle - oa, MathF.Tau)) - o.HalfWidth) * r;
                if (d < Side) return t;
            }
        }
        return plan.horizon;
    }

    /// <summary>A push obstacle out stays deadly; a resting one is safe until a whole warning could have passed.</summary>
    private static bool Deadly(in Seen o, float since) => o.Pose switch
    {
        Pose.None => true,
        Pose.Out => true,
        Pose.Resting => since > o.Warning - PushMargin,
        _ => since > o.Warning - o.BlinkAge - PushMargin,
    };

    private static float Fold(float x, float min, float max)
    {
        float span = max - min, u = (x - min) % (2 * span);
        if (u < 0) u += 2 * span;
        return min + (u <= span ? u : 2 * span - u);
    }
}
