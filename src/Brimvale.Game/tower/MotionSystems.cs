using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Turns entities around the tower; AngularSpeed is a speed along the surface, so it is divided by the radius.</summary>
public sealed class RotationSystem : IEcsRunSystem
{
    private const float TwoPi = 6.2831855f;
    private EcsWorld _world = null!;
    private EcsFilter<TowerCoordinates, AngularSpeed, TowerId> _filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        var radii = new TowerUtility.RadiusLookup(_world);
        var allBounds = _world.GetPool<AngleMovementBounds>();
        foreach (var i in _filter)
        {
            ref readonly var entity = ref _filter.GetEntity(i);
            var coordinates = _filter.Get1(i);
            var speed = _filter.Get2(i);
            float r = radii.Get(_filter.Get3(i).value, coordinates.Floor, true);
            float v = speed.value;
            float omega = r > 0.01f ? TwoPi / (TwoPi * r / v) : v;
            float a = coordinates.Angle + dt * omega;

            // Landing exactly on a bound does not reverse; only passing it does.
            var bounds = allBounds.Get(entity);
            if (bounds != null)
            {
                if (a > bounds.Max)
                {
                    a = bounds.Max - (a - bounds.Max);
                    speed.value = -v;
                }
                else if (a < bounds.Min)
                {
                    a = bounds.Min + (bounds.Min - a);
                    speed.value = -v;
                }
            }
            coordinates.Angle = a;
        }
    }
}

/// <summary>Moves entities up and down at VerticalSpeed floors per second, bouncing inside FloorMovementBounds.</summary>
public sealed class VerticalMoveSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<TowerCoordinates, VerticalSpeed> _filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        var allBounds = _world.GetPool<FloorMovementBounds>();
        foreach (var i in _filter)
        {
            ref readonly var entity = ref _filter.GetEntity(i);
            var coordinates = _filter.Get1(i);
            var speed = _filter.Get2(i);
            float v = speed.value;
            float f = coordinates.Floor + dt * v;

            // Unlike the rotation, reaching a bound exactly already reverses.
            var bounds = allBounds.Get(entity);
            if (bounds != null)
            {
                if (f >= bounds.Max)
                {
                    f = bounds.Max - (f - bounds.Max);
                    speed.value = -v;
                }
                else if (f <= bounds.Min)
                {
                    f = bounds.Min + (bounds.Min - f);
                    speed.value = -v;
                }
            }
            coordinates.Floor = f;
        }
    }
}

/// <summary>Walks a closed path of (angle, floor) points, each coordinate at its own constant rate.</summary>
public sealed class ComplexMovementSystem : IEcsRunSystem
{
    private const float TwoPi = 6.2831855f;
    private const float Arrived = 0.0001f;
    private EcsWorld _world = null!;
    private EcsFilter<ComplexMovement, TowerCoordinates, TowerId, Radius> _filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        var radii = new TowerUtility.RadiusLookup(_world);
        foreach (var i in _filter)
        {
            var movement = _filter.Get1(i);
            var points = movement.Points;
            int n = points.Count;
            // A path without points has nowhere to go.
            if (n == 0) continue;
            var coordinates = _filter.Get2(i);
            // The remainder only when the next index is not already in range (a division per entity otherwise).
            int next = movement.CurrentIndex + 1;
            if ((uint)next >= (uint)n) next %= n;
            Vector2 p = points[next];

            float f = Damp.Toward(coordinates.Floor, p.Y, dt * movement.Speed.Y);
            float r = radii.Get(_filter.Get3(i).value, f, true);
            float a = Damp.Toward(coordinates.Angle, p.X, dt * (TwoPi / (TwoPi * r / movement.Speed.X)));

            if (MathF.Abs(p.X - a) < Arrived && MathF.Abs(p.Y - f) < Arrived)
            {
                movement.CurrentIndex++;
                if (movement.CurrentIndex >= n) movement.CurrentIndex = 0;
            }
            coordinates.Angle = a;
            coordinates.Floor = f;
        }
    }
}

/// <summary>
/// Approaches TargetFloor with a damped climb on the smoothed frame time and removes it on arrival.
/// Runs before the conversion so the new floor shows this frame.
/// </summary>
public sealed class TargetFloorSystem : IEcsRunSystem
{
    private const float SmoothTime = 0.3f;
    private const float Arrived = 0.001f;
    private EcsWorld _world = null!;
    private EcsFilter<TowerCoordinates, TargetFloor, FloorSpeed> _filter = null!;

    public void Run()
    {
        float dt = Time.SmoothDeltaTime;
        foreach (var i in _filter)
        {
            var coordinates = _filter.Get1(i);
            float target = _filter.Get2(i).Floor;
            var floorSpeed = _filter.Get3(i);
            float s = floorSpeed.value * floorSpeed.acceleration;
            float velocity = s;
            float f = Damp.SmoothDamp(coordinates.Floor, target, ref velocity, SmoothTime, s, dt);

            // An entity above its target lands on it at once.
            if (f < 0f) f = 0f;
            else if (f > target) f = target;
            coordinates.Floor = f;

            if (MathF.Abs(f - target) < Arrived) _world.Remove<TargetFloor>(_filter.GetEntity(i));
        }
    }
}
