/*
 * Runs thirteen motion and timer systems over 300 tower entities and one character, and requires
 * that they allocate no managed memory once warmed up. The setup splits the entities into five
 * groups so that different systems have work. Each frame then steps the clock, starts a meter,
 * puts back the records that systems have used up, and runs the schedule. Only frames from 100 on
 * count towards the total, which must be exactly zero.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class MotionAllocationTests
{
    public MotionAllocationTests() => Runtime.Reset();

    [Fact]
    public void MotionAndTimerSystemsAllocateNothingOnceWarmedUp()
    {
        var level = new LevelDescriptionAsset { BaseSpeed = 4f, MaxSpeed = 6f };
        var characterView = new SceneObject("character").AddBehaviour<CharacterView>();
        var radii = new float[40];
        // Radii fall from 4 to 4 - 39 * 0.05 = 2.05, so they stay positive on all 40 floors.
        for (int i = 0; i < radii.Length; i++) radii[i] = 4f - i * 0.05f;
        using var tw = new TowerWorld(radii);
        tw.WithShared(new object[] { new GameState { Character = characterView } },
            new RotationSystem(), new VerticalMoveSystem(), new ComplexMovementSystem(), new TargetFloorSystem(),
            new ConvertFromPolarToWorldSystem(), new UpdateTowerCoordinates(), new InvulnerabilityTimeSystem(),
            new ApplySpeedModificatorsSystem(), new TimerSystem(), new DelaySystem(), new LifetimeCheckSystem(),
            new ActivateAfterDelaySystem(), new DestroySystem());
        tw.TowerRecord.Level = level;

        var climbers = new List<EcsEntity>();
        var waiters = new List<EcsEntity>();
        for (int i = 0; i < 300; i++)
        {
            // Start floors run from 0 to 29, inside the 40 radii above.
            var e = tw.OnTower(i * 0.1f, i % 30);
            tw.World.Add<Position>(e);
            tw.World.Add<Rotation>(e);
            tw.World.Add<TransformRef>(e).value = new SceneObject("o" + i).Transform;
            tw.World.Add<PassedTime>(e);
            // Five groups of 60 entities: bounded rotation, bounded vertical movement, a path,
            // climbing to a target, and waiting on a delay.
            switch (i % 5)
            {
                case 0:
                    tw.World.Add<AngularSpeed>(e).value = 1f;
                    var bounds = tw.World.Add<AngleMovementBounds>(e);
                    bounds.Min = -1f;
                    bounds.Max = 1f;
                    break;
                case 1:
                    tw.World.Add<VerticalSpeed>(e).value = 2f;
                    var floors = tw.World.Add<FloorMovementBounds>(e);
                    floors.Min = 0f;
                    floors.Max = 35f;
                    tw.World.Add<Radius>(e);
                    break;
                case 2:
                    tw.World.Add<Radius>(e);
                    var path = tw.World.Add<ComplexMovement>(e);
                    path.Points.AddRange(new[] { new Vector2(0, 1), new Vector2(1, 2), new Vector2(0.5f, 3) });
                    path.Speed = new Vector2(3f, 2f);
                    break;
                case 3:
                    tw.World.Add<FloorSpeed>(e).value = 20f;
                    climbers.Add(e);
                    break;
                default:
                    waiters.Add(e);
                    break;
            }
        }
        var character = tw.OnTower(0, 0);
        characterView.Entity = character;
        tw.World.Add<Character>(character);
        tw.World.Add<AngularSpeed>(character).value = 4f;
        tw.World.Add<SpeedModificators>(character);

        long allocated = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            // Stepped before the meter starts, so whatever the loop itself allocates is not
            // charged to the systems.
            GameLoop.Step(1 / 60f);
            var meter = AllocationMeter.Start();
            // Keep records coming and going: targets are reached and set again, delays run out and return.
            for (int c = 0; c < climbers.Count; c++)
            {
                var e = climbers[c];
                // Adding frame + c spreads the targets over floors 0 to 29. The local copy is
                // needed because a list element cannot be passed by ref.
                if (!tw.World.Has<TargetFloor>(e)) TowerUtility.SetTargetTowerFloor(tw.World, ref e, (frame + c) % 30);
            }
            // 0.05 s is about three frames at 1/60 s, so delays are removed and added many times
            // within the measured frames.
            for (int w = 0; w < waiters.Count; w++)
                if (!tw.World.Has<Delay>(waiters[w])) tw.World.Add<Delay>(waiters[w]).value = 0.05f;
            var modifiers = tw.World.Get<SpeedModificators>(character)!.value;
            // The one static modifier goes back in each time, so refilling the list creates no
            // object inside the measured stretch.
            if (modifiers.Count == 0) modifiers.Add(Modifier);
            Modifier.Time = 0.1f;
            tw.RunSystems();
            long bytes = meter.Bytes(out bool paused);
            // The first 100 frames may allocate freely while storage grows and code is compiled.
            // Later bytes are dropped when the meter says they may be the runtime's own.
            if (frame >= 100 && !AllocationMeter.MaybeRuntime(bytes, paused)) allocated += bytes;
        }

        Assert.Equal(0, allocated);
    }

    private static readonly SpeedModifier Modifier = new() { Acceleration = 1f };
}
