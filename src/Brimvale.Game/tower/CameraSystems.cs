/*
 * The camera is an entity on the tower like the character: InstallCameraSystem creates it with
 * coordinates, speed and bounds, and the follow systems then steer it. They copy the character's
 * angle outright but only hand over a target floor, which TargetFloorSystem approaches over later
 * frames. DebugSyncCameraSystem finds the entity through its components, so it can set the speed
 * only after the installation. CameraFlySystem instead works on the scene rig, through the target
 * group and the final virtual camera.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Creates the camera entity at the character's angle, half a follow window up.</summary>
public sealed class InstallCameraSystem : IEcsInitSystem
{
    private EcsWorld _world = null!;
    private CameraOptions _cameraOptions = null!;
    private GameState _gameState = null!;

    public void Initialize()
    {
        // GameState.Character must be set before this runs; a character without coordinates only
        // means a start at angle 0.
        var character = _world.Get<TowerCoordinates>(_gameState.Character!.Entity);
        var camera = _world.NewEntity();
        var coordinates = _world.Add<TowerCoordinates>(camera);
        coordinates.Angle = character?.Angle ?? 0;
        // The middle of the bounds set below: a SafeZoneSize of 5 gives floor 2.5 between 0 and 5.
        coordinates.Floor = _cameraOptions.SafeZoneSize * 0.5f;
        _world.Add<Position>(camera);
        _world.Add<Rotation>(camera);
        _world.Add<TransformRef>(camera).value = _cameraOptions.CameraRoot;
        var speed = _world.Add<FloorSpeed>(camera);
        speed.value = _cameraOptions.FollowSpeed;
        // TargetFloorSystem multiplies value by acceleration to get its speed limit, so 1 leaves
        // FollowSpeed unchanged.
        speed.acceleration = 1;
        var bounds = _world.Add<CameraBounds>(camera);
        bounds.Min = 0;
        bounds.Max = _cameraOptions.SafeZoneSize;
        _cameraOptions.Entity = camera;
    }

    public void Destroy() { }
}

/// <summary>Puts the camera at its authored place inside the root unless the final virtual camera is in charge.</summary>
public sealed class DebugSyncCameraSystem : IEcsInitSystem
{
    private CameraOptions _cameraOptions = null!;
    private EcsFilter<CameraBounds, FloorSpeed> _filter = null!;

    public void Initialize()
    {
        // Leaving here also skips the speed reset below, not just the placement.
        if (_cameraOptions.FinalVirtualCamera is { Enabled: true }) return;
        var camera = _cameraOptions.Camera;
        if (camera != null)
        {
            camera.Transform.LocalPosition = _cameraOptions.DefaultPosition;
            camera.Transform.LocalRotation = MathUtil.Euler(_cameraOptions.DefaultRotation);
        }
        foreach (var i in _filter)
        {
            _filter.Get2(i).value = _cameraOptions.FollowSpeed;
            break;
        }
    }

    public void Destroy() { }
}

/// <summary>Keeps the camera on the character's angle and sends it after the character's floor.</summary>
public sealed class CameraSimpleFollowSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    /// <summary>
    /// CameraLocked stops new targets and angle updates here, but TargetFloorSystem does not check
    /// it and still finishes a TargetFloor the camera already has.
    /// </summary>
    private EcsFilter<CameraBounds, TowerCoordinates>.Exclude<CameraLocked> _filter = null!;

    public void Run()
    {
        var character = _gameState.Character!.Entity;
        if (!_world.IsAlive(character)) return;
        var target = _world.Get<TowerCoordinates>(character);
        if (target == null) return;
        foreach (var i in _filter)
        {
            var camera = _filter.GetEntity(i);
            // Only the way up is smoothed: TargetFloorSystem puts an entity that is above its
            // target straight onto it, so a falling character pulls the camera down at once.
            TowerUtility.SetTargetTowerFloor(_world, ref camera, target.Floor);
            _filter.Get2(i).Angle = target.Angle;
        }
    }
}

/// <summary>Unscheduled: moves the camera by whole windows of SafeZoneSize floors instead of following.</summary>
public sealed class CameraFollowWithBoundsSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private CameraOptions _cameraOptions = null!;
    private EcsFilter<CameraBounds, TowerCoordinates>.Exclude<CameraLocked> _filter = null!;

    public void Run()
    {
        var character = _gameState.Character!.Entity;
        if (!_world.IsAlive(character)) return;
        var target = _world.Get<TowerCoordinates>(character);
        if (target == null) return;
        float window = _cameraOptions.SafeZoneSize;
        foreach (var i in _filter)
        {
            var camera = _filter.GetEntity(i);
            var bounds = _filter.Get1(i);
            float f = target.Floor;
            // The window moves only when the character leaves it; standing exactly on an edge
            // keeps it. With 0 to 5 and a window of 5, floor 5.2 gives 5 to 10 and a target of
            // 7.5; dropping to 4.9 brings back 0 to 5 and 2.5. One window is crossed per frame, so
            // a longer jump catches up over several frames.
            if (f < bounds.Min)
            {
                bounds.Max = bounds.Min;
                bounds.Min = MathF.Max(0, bounds.Min - window);
                TowerUtility.SetTargetTowerFloor(_world, ref camera, (bounds.Min + bounds.Max) * 0.5f);
            }
            else if (f > bounds.Max)
            {
                bounds.Min = bounds.Max;
                bounds.Max += window;
                TowerUtility.SetTargetTowerFloor(_world, ref camera, (bounds.Min + bounds.Max) * 0.5f);
            }
            _filter.Get2(i).Angle = target.Angle;
        }
    }
}

/// <summary>Unscheduled: once there are two towers, hands the camera to the rig to frame them and the character.</summary>
public sealed class CameraFlySystem : EcsReactiveSystem<Tower>
{
    private CameraOptions _cameraOptions = null!;
    private EcsFilter<Tower> _towers = null!;
    private GameState _gameState = null!;

    public override void RunReactive()
    {
        if (_towers.GetEntitiesCount() < 2) return;
        var group = _cameraOptions.TargetGroup!;
        // Emptied first so that running again does not list the same members twice; backwards
        // because each removal shortens the list.
        for (int i = group.Targets.Count - 1; i >= 0; i--) group.RemoveMember(group.Targets[i].Target);
        _cameraOptions.FinalVirtualCamera!.Enabled = true;
        _cameraOptions.CameraRoot!.SetParent(null, true);
        foreach (var i in _towers)
        {
            var view = _towers.Get1(i).value;
            // A tower without a view still counts towards the two required above but is not
            // framed.
            if (view != null) group.AddMember(view.Transform, 1, 0);
        }
        group.AddMember(_gameState.Character!.Transform, 1, 0);
    }
}
