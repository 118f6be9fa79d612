using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

// Alternative controls. They exist for experiments with other control modes and are not in the schedule.

/// <summary>Continuous climb while the pointer is held, speeding up the longer it is held.</summary>
public sealed class HoldControlSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private EcsFilter<Character, TowerId, TowerCoordinates, Started>.Exclude<Locked> _filter = null!;

    public void Run()
    {
        if (Input.PointerOverUI) return;
        HoldControl.Apply(_world, _gameState.Character!, _filter, Input.PointerDown, Input.PointerUp, Input.PointerHeld);
    }
}

/// <summary>The same continuous climb on the "Fire1" button.</summary>
public sealed class HoldGamepadControlSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private EcsFilter<Character, TowerId, TowerCoordinates>.Exclude<Locked> _filter = null!;

    public void Run()
    {
        // Inside tools the gamepad belongs to the tool.
        if (!Application.IsPlaying) return;
        HoldControl.Apply(_world, _gameState.Character!, _filter, Input.GetButtonDown("Fire1"), Input.GetButtonUp("Fire1"),
            Input.GetButton("Fire1"));
    }
}

internal static class HoldControl
{
    public static void Apply(EcsWorld world, CharacterView view, EcsFilter filter, bool down, bool up, bool held)
    {
        for (int i = 0; i < filter.GetEntitiesCount(); i++)
        {
            var entity = filter.GetEntity(i);
            if (down)
            {
                world.Ensure<VerticalSpeed>(entity).value = MathF.Abs(view.FollowSpeed);
            }
            else if (up)
            {
                world.Remove<VerticalSpeed>(entity, noError: true);
                float f = world.Get<TowerCoordinates>(entity)!.Floor;
                TowerUtility.SetTargetTowerFloor(world, ref entity, MathUtil.RoundToInt(f));
            }
            else if (held)
            {
                var speed = world.Get<VerticalSpeed>(entity);
                if (speed != null) speed.value += Time.DeltaTime * view.FollowSpeedAcceleration;
            }
        }
    }
}

/// <summary>Drag up or down past a threshold to climb or sink at the character's speed.</summary>
public sealed class JoystickControlSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private Prefabs _prefabs = null!;
    private Vector2 _startPosition;

    public void Run()
    {
        var view = _gameState.Character!;
        var entity = view.Entity;
        if (!_world.IsAlive(entity) || !_world.Has<TowerCoordinates>(entity)) return;
        if (Input.PointerDown)
        {
            _startPosition = Input.PointerPosition;
        }
        else if (Input.PointerHeld)
        {
            // Window pixels are y down; a drag upwards climbs.
            float d = _startPosition.Y - Input.PointerPosition.Y;
            if (MathF.Abs(d) > _prefabs.JoystickDistance)
            {
                Log.Info("Diff " + d);
                _world.Ensure<VerticalSpeed>(entity).value = d > 0 ? MathF.Abs(view.FollowSpeed) : -MathF.Abs(view.FollowSpeed);
            }
            else
            {
                _world.Remove<VerticalSpeed>(entity, noError: true);
            }
        }
        else if (Input.PointerUp)
        {
            _world.Remove<VerticalSpeed>(entity, noError: true);
        }
    }
}
