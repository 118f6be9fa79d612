using Brimvale.Ecs;

namespace Brimvale;

/// <summary>
/// The fixed schedule, in the order the systems are added. Init-only systems (camera install, camera
/// sync) do their work once at start and have no step in the frame. The order carries meaning:
/// contacts are judged before control, control uses the pointer state sampled the frame before,
/// target floors are approached before polar coordinates become world positions, and destruction
/// comes last.
/// </summary>
public static class GameSchedule
{
    public static EcsSystems Add(EcsSystems systems) => systems
        // Set-up: the camera entity, then a level request builds its tower and the tower its obstacle views.
        .Add(new InstallCameraSystem())
        .Add(new CreateLevelSystem())
        .Add(new SpawnObstacleSystem())
        // Motion of everything that moves around or along the tower.
        .Add(new RotationSystem())
        .Add(new VerticalMoveSystem())
        .Add(new ComplexMovementSystem())
        // Rules: contacts reported between frames (a killer touched is no near miss), then the check for the top of the tower.
        .Add(new GameOverSystem())
        .Add(new NearMissSystem())
        .Add(new CheckWinSystem())
        // Input: control acts on last frame's sample, then this frame's pointer is sampled.
        .Add(new OrvelDiscreteMovementHoldControlSystem())
        .Add(new AnalyzeInput())
        // Progress, finish and camera, then floors approached and positions written to the scene.
        .Add(new LevelProgressViewUpdateSystem())
        .Add(new BestProgressSystem())
        .Add(new LevelFinishSystem())
        .Add(new CameraSimpleFollowSystem())
        .Add(new TargetFloorSystem())
        .Add(new LandingSystem())
        .Add(new ConvertFromPolarToWorldSystem())
        .Add(new UpdateTowerCoordinates())
        // Timers and the obstacles that act on them.
        .Add(new InvulnerabilityTimeSystem())
        .Add(new ApplySpeedModificatorsSystem())
        .Add(new DebugSyncCameraSystem())
        .Add(new TimerSystem())
        .Add(new PushObstaclesSystem())
        .Add(new ShootingObstacleSystem())
        .Add(new DelaySystem())
        .Add(new LifetimeCheckSystem())
        .Add(new ActivateAfterDelaySystem())
        // Points of this frame's pick-ups, the continue, and last the destruction of what was marked.
        .Add(new TakeRubinSystem())
        .Add(new AddPointsSystem())
        .Add(new ContinueSystem())
        .Add(new DestroySystem());

    /// <summary>The components stripped after every pass.</summary>
    public static EcsSystems OneFrames(EcsSystems systems) => systems
        .OneFrame<Collided>()
        .OneFrame<ContinueLevel>()
        .OneFrame<TakeMultiplyPoints>()
        .OneFrame<TakePoints>()
        .OneFrame<TowerCompleted>();
}
