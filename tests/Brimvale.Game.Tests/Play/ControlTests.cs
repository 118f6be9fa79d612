/*
 * Checks how pointer input becomes climbing: the floor a press aims at, what a release does, how a
 * held press repeats, and that a press on the UI is kept out of play. StartOnFloor puts the
 * character on a chosen floor with no climb pending. Tests then set Held and Pointer and step
 * frames, since input is sampled in one frame and acted on in the next. The outcome is read
 * through Target.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Presses, releases and long presses of the running game, on a bare tower.</summary>
public class ControlTests
{
    private static GameRun StartOnFloor(float floor)
    {
        var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        // Starting a run can leave a climb target, which would pull the character off the floor
        // set next.
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        run.Coordinates.Floor = floor;
        return run;
    }

    /// <summary>The pointer goes down; the control system acts on it in the frame after it was sampled.</summary>
    private static void PressDown(GameRun run)
    {
        run.Held = true;
        run.Step(2);
    }

    /// <summary>
    /// Without a TargetFloor component the character is not climbing, so the current floor stands
    /// in as its target.
    /// </summary>
    private static float Target(GameRun run) => run.World.Get<TargetFloor>(run.CharacterEntity)?.Floor ?? run.Coordinates.Floor;

    /// <summary>
    /// The targets equal floor + 1 rounded with halves to even: 3.0 gives 4, 3.5 gives 4.5 and so
    /// 4, and 4.5 gives 5.5 and so 6.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 4f)]
    [InlineData(3.5f, 4f)]
    [InlineData(4.5f, 6f)]
    public void APressTargetsTheNearestFloorAboveHalvesToEven(float floor, float target)
    {
        using var run = StartOnFloor(floor);
        PressDown(run);
        Assert.Equal(target, Target(run));
    }

    [Theory]
    [InlineData(3.2f, 4f)]
    [InlineData(4.0f, 4f)]
    public void AReleaseFinishesTheClimbToTheNextWholeFloor(float floorAtRelease, float target)
    {
        using var run = StartOnFloor(3f);
        PressDown(run);
        run.Held = false;
        run.Step();
        // Set between the frame that samples the release and the one that acts on it, so the
        // release is judged at exactly this floor: 3.2 goes up to 4, while 4.0 is already whole
        // and stays.
        run.Coordinates.Floor = floorAtRelease;
        run.Step();
        Assert.Equal(target, Target(run));
        run.Seconds(1.5f);
        Assert.Equal(target, run.Coordinates.Floor, 0.01f);
    }

    /// <summary>
    /// With a constant interval of 0.5 seconds, 1.25 seconds of holding raise the target at the
    /// press, after 0.5 and after 1.0 seconds. From floor 1 that makes 2, 3 and 4; the next raise,
    /// at 1.5, is not reached.
    /// </summary>
    [Fact]
    public void HoldingForTwoAndAHalfIntervalsRaisesTheTargetThreeTimes()
    {
        // The prefabs belong to the shared fixture content, so the curve must be put back even
        // when an assertion fails. The run is disposed at the end of the try block, before that
        // happens.
        var prefabs = FixtureContent.Bare.Prefabs;
        var curve = prefabs.TimeBetweenJumpCurve;
        prefabs.TimeBetweenJumpCurve = KeyedCurve.Constant(0.5f);
        try
        {
            using var run = StartOnFloor(1f);
            float last = run.Coordinates.Floor;
            int raises = 0;
            run.Held = true;
            for (int i = 0; i < (int)(1.25f / GameRun.Dt) + 1; i++)
            {
                run.Step();
                float t = Target(run);
                // Only frames with a real target count, because Target otherwise returns the
                // current floor. A step of more than half a floor is one raise.
                if (run.World.Has<TargetFloor>(run.CharacterEntity) && t > last + 0.5f) raises++;
                if (run.World.Has<TargetFloor>(run.CharacterEntity)) last = t;
            }
            Assert.Equal(3, raises);
            Assert.Equal(4f, Target(run));
        }
        finally
        {
            prefabs.TimeBetweenJumpCurve = curve;
        }
    }

    [Fact]
    public void APressWidensTheViewAndSquashesTheSkinAndTheReleaseUndoesBoth()
    {
        using var run = StartOnFloor(1f);
        var options = FixtureContent.Bare.CameraOptionsParams;
        var camera = run.Startup.CameraOptions.Camera!;
        var skin = run.Character.SkinRoot!;
        PressDown(run);
        // Leaves the view and the squash time to reach their end values, as the 0.8 seconds after
        // the release do for the way back.
        run.Seconds(0.6f);
        Assert.Equal(options.MaxFov, camera.FieldOfView, 0.01f);
        Assert.Equal(run.Character.Scale, skin.LocalScale);
        run.Held = false;
        run.Seconds(0.8f);
        Assert.Equal(options.DefaultFov, camera.FieldOfView, 0.01f);
        Assert.Equal(Vector3.One, skin.LocalScale);
    }

    [Fact]
    public void APressThatStartsOnTheUiIsNoJump()
    {
        using var run = StartOnFloor(1f);
        var pause = run.UI.GameHUD.PauseButton!.SceneObject.GetBehaviour<RectTransform>()!.GetCanvasRect();
        // The factor 0.5 turns canvas units into pointer units: a button centre at 900 on the
        // canvas is pressed at 450.
        float k = 540f / 1080f;
        run.Pointer = new Vector2((pause.X + pause.Width / 2) * k, (pause.Y + pause.Height / 2) * k);
        run.Held = true;
        // One frame more than a normal press needs to set a target, so a missing target means the
        // press was ignored.
        run.Step(3);
        Assert.False(run.World.Has<TargetFloor>(run.CharacterEntity));
        run.Held = false;
        run.Step();
        Assert.True(run.UI.PauseScreen.IsVisible, "the press went to the pause button");
    }
}
