/*
 * Exercises the camera's entity, the systems that steer it and the handover to a virtual camera
 * rig. Most tests build a LevelScene over the tiny content with the system under test passed in,
 * change the character's coordinates or request towers, run the scene and read components back
 * from its world. The placement test builds a bare EcsWorld instead, so that nothing but the
 * injected options can affect the result. Runtime and Rng are shared static state, which is why
 * the constructor resets the one and seeds the other before a scene exists.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.CameraRig;

public sealed class CameraSystemsTests
{
    public CameraSystemsTests()
    {
        Runtime.Reset();
        Rng.Seed(8);
    }

    [Fact]
    public void CameraEntityStartsHalfAWindowUpAtTheCharactersAngle()
    {
        using var scene = new LevelScene(TinyContent.Directory);
        var camera = scene.CameraOptions.Entity;
        // 2.5 is the middle of the starting window 0 to 5 that the bounds below confirm.
        Assert.Equal(2.5f, scene.World.Get<TowerCoordinates>(camera)!.Floor);
        Assert.Equal(scene.World.Get<TowerCoordinates>(scene.Character.Entity)!.Angle, scene.World.Get<TowerCoordinates>(camera)!.Angle);
        Assert.Equal(5f, scene.World.Get<FloorSpeed>(camera)!.value);
        Assert.Equal((0f, 5f), (scene.World.Get<CameraBounds>(camera)!.Min, scene.World.Get<CameraBounds>(camera)!.Max));
        Assert.Same(scene.CameraOptions.CameraRoot, scene.World.Get<TransformRef>(camera)!.value);
        // Without a TowerId the camera is not matched by filters that ask for one, although it has
        // TowerCoordinates like the things on a tower.
        Assert.False(scene.World.Has<TowerId>(camera));
    }

    /// <summary>
    /// Owns a scene that runs one follow system; disposing it disposes the scene.
    /// </summary>
    private sealed class Follow : IDisposable
    {
        public readonly LevelScene Scene;
        public readonly EcsEntity Camera;

        public Follow(IEcsSystem system)
        {
            Scene = new LevelScene(TinyContent.Directory, system);
            Camera = Scene.CameraOptions.Entity;
        }

        /// <summary>
        /// Writes into the live component, then runs the scene so that the system reacts to the new
        /// place before the caller asserts.
        /// </summary>
        public void CharacterAt(float angle, float floor)
        {
            var c = Scene.World.Get<TowerCoordinates>(Scene.Character.Entity)!;
            (c.Angle, c.Floor) = (angle, floor);
            Scene.Run();
        }

        /// <summary>
        /// Null while the camera has no TargetFloor, which tells "no move asked for" apart from a
        /// target of 0.
        /// </summary>
        public float? Target => Scene.World.Get<TargetFloor>(Camera)?.Floor;
        public CameraBounds Bounds => Scene.World.Get<CameraBounds>(Camera)!;
        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void SimpleFollowTracksTheCharacterUntilLocked()
    {
        using var f = new Follow(new CameraSimpleFollowSystem());
        f.CharacterAt(1.25f, 7.5f);
        Assert.Equal(7.5f, f.Target);
        Assert.Equal(1.25f, f.Scene.World.Get<TowerCoordinates>(f.Camera)!.Angle);

        // The character moves on to floor 9 after the lock, so a target still at 7.5 shows that
        // the system left the camera alone.
        f.Scene.World.Add<CameraLocked>(f.Camera);
        f.CharacterAt(2f, 9f);
        Assert.Equal(7.5f, f.Target);
    }

    [Fact]
    public void BoundedFollowJumpsByWholeWindows()
    {
        using var f = new Follow(new CameraFollowWithBoundsSystem());
        // Floor 4 lies inside the starting window 0 to 5, so no target is set.
        f.CharacterAt(0, 4);
        Assert.Null(f.Target);
        // Floor 6 is past the upper bound 5: the window moves up by its full height to 5 to 10 and
        // the target becomes its middle, 7.5. Going back to floor 4 below reverses this.
        f.CharacterAt(0.5f, 6);
        Assert.Equal((5f, 10f, 7.5f), (f.Bounds.Min, f.Bounds.Max, f.Target!.Value));
        f.CharacterAt(0.5f, 4);
        Assert.Equal((0f, 5f, 2.5f), (f.Bounds.Min, f.Bounds.Max, f.Target!.Value));
        Assert.Equal(0.5f, f.Scene.World.Get<TowerCoordinates>(f.Camera)!.Angle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AuthoredPlacementAppliesUnlessTheFinalVirtualCameraIsOn(bool finalOn)
    {
        Runtime.Reset();
        var rig = new SceneObject("rig");
        var final = rig.AddBehaviour<VirtualCamera>();
        final.Enabled = finalOn;
        var camera = new SceneObject("camera").AddBehaviour<Engine.Camera>();
        var options = new CameraOptions
        {
            Camera = camera,
            FinalVirtualCamera = final,
            CameraOptionsParams = new CameraOptionsParams { DefaultPosition = new Vector3(0, 3, 1), DefaultRotation = new Vector3(10, 180, 0), FollowSpeed = 7 },
        };
        using var world = new EcsWorld();
        var e = world.NewEntity();
        world.Add<CameraBounds>(e);
        // A speed of 1 differs from the authored 7, so the last assertion can tell whether the
        // option was applied.
        world.Add<FloorSpeed>(e).value = 1;
        using var systems = new EcsSystems(world).Add(new DebugSyncCameraSystem()).Inject(options);
        // The systems are initialized but not run, so the placement and the speed must both come
        // from initialization.
        systems.Initialize();
        Assert.Equal(finalOn ? Vector3.Zero : new Vector3(0, 3, 1), camera.Transform.LocalPosition);
        Assert.Equal(finalOn ? 1f : 7f, world.Get<FloorSpeed>(e)!.value);
    }

    [Fact]
    public void SecondTowerHandsTheCameraToTheRig()
    {
        Runtime.Reset();
        var fly = new CameraFlySystem();
        using var scene = new LevelScene(TinyContent.Directory, fly);
        var rig = new SceneObject("rig");
        var group = rig.AddBehaviour<TargetGroup>();
        // A member from before the handover. The final count of 3 is the character and two tower
        // views, so this one must have been dropped.
        group.AddMember(new SceneObject("old").Transform, 1, 0);
        scene.CameraOptions.TargetGroup = group;
        scene.CameraOptions.FinalVirtualCamera = rig.AddBehaviour<VirtualCamera>();
        scene.CameraOptions.FinalVirtualCamera.Enabled = false;
        // The root gets a parent first; otherwise the null parent asserted at the end would prove
        // nothing.
        var holder = new SceneObject("holder");
        scene.CameraOptions.CameraRoot!.SetParent(holder.Transform, true);

        scene.Request(0);
        scene.Run();
        // One tower is not enough to switch the virtual camera on.
        Assert.False(scene.CameraOptions.FinalVirtualCamera.Enabled);
        scene.Request(1, order: 1, position: new Vector3(50, 0, 0));
        scene.Run();
        scene.Run();

        Assert.True(scene.CameraOptions.FinalVirtualCamera.Enabled);
        Assert.Null(scene.CameraOptions.CameraRoot.Parent);
        var members = group.Targets.Select(m => m.Target).ToList();
        Assert.Equal(3, members.Count);
        Assert.Contains(scene.Character.Transform, members);
        Assert.Equal(2, members.Count(t => t.SceneObject.GetBehaviour<TowerView>() != null));
    }
}
