using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// A careful player for the level probe: each frame it looks at every killer, extrapolates its motion
/// from the last frame, and tries staying or a press held for one to four jumps. It takes the smallest
/// climb that stays clear for the whole look-ahead, else stays when staying is clear, else does what
/// keeps it alive longest. Contacts use the real collider sizes plus a small margin.
/// </summary>
internal sealed class Planner
{
    private const float Dt = HeadlessGame.Dt;
    private const float SmoothTime = 0.3f;
    private const float After = 0.35f;
    private const int MaxJumps = 4;
    // A killer's cell centre is half a floor above its row; the body meets a block when the character's
    // floor lies in (centre − 1.17, centre + 0.27); these add a little slack.
    private const float Below = 1.25f, Above = 0.35f, Side = 0.8f;

    private readonly Dictionary<EcsEntity, (float angle, float floor)> _last = new();
    private readonly Dictionary<EcsEntity, (float angle, float floor)> _velocity = new();
    private int _releaseIn;

    /// <summary>Presses for this frame (held pointer), given the running game.</summary>
    public void Step(EcsWorld world, EcsEntity character, Prefabs prefabs, CharacterView view)
    {
        Track(world);
        if (_releaseIn > 0)
        {
            VirtualPointer.Held = --_releaseIn > 0;
            return;
        }
        int jumps = Choose(world, character, prefabs, view.FollowSpeed);
        if (jumps == 0) return;
        float hold = 0;
        for (int j = 0; j < jumps - 1; j++) hold += prefabs.TimeBetweenJumpCurve.Evaluate(j);
        _releaseIn = Math.Max(2, (int)MathF.Ceiling(hold / Dt) + 2);
        VirtualPointer.Held = true;
    }

    /// <summary>Whether the first (start) jump lands clear.</summary>
    public bool StartIsSafe(EcsWorld world, EcsEntity character, Prefabs prefabs, CharacterView view)
    {
        Track(world);
        return Clear(world, character, prefabs, view.FollowSpeed, 1) >= Horizon(prefabs, 1);
    }

    private int Choose(EcsWorld world, EcsEntity character, Prefabs prefabs, float followSpeed)
    {
        float stay = Clear(world, character, prefabs, followSpeed, 0);
        int best = 0;
        float bestTime = stay;
        for (int k = 1; k <= MaxJumps; k++)
        {
            float t = Clear(world, character, prefabs, followSpeed, k);
            if (t >= Horizon(prefabs, k)) return k;
            if (t > bestTime + 0.05f)
            {
                best = k;
                bestTime = t;
            }
        }
        return stay >= Horizon(prefabs, 0) ? 0 : best;
    }

    private static float Horizon(Prefabs prefabs, int jumps)
    {
        float h = After;
        for (int j = 0; j < jumps - 1; j++) h += prefabs.TimeBetweenJumpCurve.Evaluate(j);
        return h + 0.3f;
    }

    /// <summary>Seconds the character stays clear after a press of <paramref name="jumps"/> jumps (0 = no press).</summary>
    private float Clear(EcsWorld world, EcsEntity character, Prefabs prefabs, float followSpeed, int jumps)
    {
        var c = world.Get<TowerCoordinates>(character)!;
        var towerId = world.Get<TowerId>(character)!.value;
        float speed = world.Get<AngularSpeed>(character)?.value ?? 0f;
        float horizon = Horizon(prefabs, jumps);
        float floor = c.Floor;
        float target = world.Get<TargetFloor>(character)?.Floor ?? floor;
        float accel = world.Get<FloorSpeed>(character)?.acceleration ?? 1f;
        float nextJump = float.MaxValue;
        int made = 0;
        if (jumps > 0)
        {
            target = MathUtil.RoundToInt(floor + 1);
            accel = prefabs.AccelerationCurve.Evaluate(0);
            nextJump = jumps > 1 ? prefabs.TimeBetweenJumpCurve.Evaluate(0) : float.MaxValue;
        }
        float angle = c.Angle;
        var killers = world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        for (float t = 0; t < horizon; t += Dt)
        {
            if (t >= nextJump)
            {
                made++;
                target = MathUtil.RoundToInt(floor + 1);
                accel = prefabs.AccelerationCurve.Evaluate(made);
                nextJump = made + 1 < jumps ? nextJump + prefabs.TimeBetweenJumpCurve.Evaluate(made) : float.MaxValue;
            }
            float s = followSpeed * accel, v = s;
            floor = Math.Clamp(Damp.SmoothDamp(floor, target, ref v, SmoothTime, s, Dt), 0, Math.Max(target, 0));
            float r = TowerUtility.GetRadius(world, towerId, floor, true);
            angle += (r > 0.01f ? speed / r : speed) * Dt;
            for (int i = 0; i < killers.GetEntitiesCount(); i++)
            {
                var e = killers.GetEntity(i);
                var o = killers.Get2(i);
                _velocity.TryGetValue(e, out var vel);
                float of = o.Floor + vel.floor * t;
                // Lifts bounce between their bounds; fold the straight line back into them.
                if (world.Get<FloorMovementBounds>(e) is { } fb && world.Get<VerticalSpeed>(e) is { } vs && fb.Max > fb.Min)
                    of = Fold(o.Floor + vs.value * t, fb.Min, fb.Max);
                if (floor < of - Below || floor > of + Above) continue;
                if (!Deadly(world, e, t)) continue;
                float oa = o.Angle + vel.angle * t;
                if (world.Get<AngleMovementBounds>(e) is { } ab && world.Get<AngularSpeed>(e) is { } asp && ab.Max > ab.Min)
                {
                    float orr = TowerUtility.GetRadius(world, towerId, o.Floor, true);
                    oa = Fold(o.Angle + (orr > 0.01f ? asp.value / orr : asp.value) * t, ab.Min, ab.Max);
                }
                float d = MathF.Abs(MathF.IEEERemainder(angle - oa, MathF.Tau)) * r;
                if (d < Side) return t;
            }
        }
        return horizon;
    }

    private static float Fold(float x, float min, float max)
    {
        float span = max - min, u = (x - min) % (2 * span);
        if (u < 0) u += 2 * span;
        return min + (u <= span ? u : 2 * span - u);
    }

    /// <summary>Push obstacles only hurt while pushed out; the rest always.</summary>
    private static bool Deadly(EcsWorld world, EcsEntity obstacle, float t)
    {
        var pushes = world.GetFilter<EcsFilter<PassedTime, PushObstacle, EntityRef>>();
        for (int i = 0; i < pushes.GetEntitiesCount(); i++)
        {
            if (!pushes.Get3(i).value.Equals(obstacle)) continue;
            var push = pushes.Get2(i);
            float time = pushes.Get1(i).value;
            bool active = world.Has<Active>(pushes.GetEntity(i));
            // Walk the cycle forward to time t, with 0.15 s of slack on both sides of the active pose.
            float left = active ? push.ActivePeriod - time : push.DisablePeriod - time;
            float at = t;
            while (at > left)
            {
                at -= left;
                active = !active;
                left = active ? push.ActivePeriod : push.DisablePeriod;
            }
            if (active) return true;
            return at < 0.15f || left - at < 0.15f;
        }
        return true;
    }

    private void Track(EcsWorld world)
    {
        var killers = world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        for (int i = 0; i < killers.GetEntitiesCount(); i++)
        {
            var e = killers.GetEntity(i);
            var o = killers.Get2(i);
            if (_last.TryGetValue(e, out var last))
                _velocity[e] = (MathF.IEEERemainder(o.Angle - last.angle, MathF.Tau) / Dt, (o.Floor - last.floor) / Dt);
            _last[e] = (o.Angle, o.Floor);
        }
    }
}
