/*
 * Runs the real game on bare fixture content and judges what follows from a touch, from passing
 * the top of the tower and from the skin's squash. Started gives a run already in play. A test
 * then places an obstacle or sets the floor, steps frames and reads the world, the HUD and the
 * analytics. Where something must happen, Until waits for it under a time limit; where nothing may
 * happen, a fixed number of frames is stepped instead. Each test owns its run and disposes it
 * through using.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>What touching things does, judged by the running game on a bare tower.</summary>
public class ContactTests
{
    private static GameRun Started()
    {
        var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        return run;
    }

    /// <summary>
    /// The angle is read at the moment of the call, so call this right before placing. The 0.35
    /// keeps the obstacle clear of the character at first, and the contact comes from the character
    /// circling into it.
    /// </summary>
    private static float Ahead(GameRun run) => run.Coordinates.Angle + 0.35f;

    [Fact]
    public void AGemIsTakenForOnePointTimesTheMultiplier()
    {
        using var run = Started();
        // With the level at 1 a single gem must pay 2, so a pick-up that ignored the multiplier
        // and paid 1 would fail.
        run.State.MultiplyBarLevel = 1;
        var gem = run.PlaceObstacle(run.Coordinates.Floor, Ahead(run), kill: false, gem: true);
        run.Until(() => !run.World.IsAlive(gem), 10, "the gem pick-up");
        Assert.Equal(2, run.State.Points);
        // The comparison is exact: the leading space and the sprite tag belong to the expected
        // label.
        Assert.Equal(" 2<sprite=0>", run.UI.GameHUD.PointsLabel.Label.Text);
        Assert.False(run.World.Has<Locked>(run.CharacterEntity));
        Assert.Contains(Log.Recent, l => l.Contains("Particle position: "));
        Assert.Contains(Runtime.Current.Roots, o => o.Name == "Gem Particle");
    }

    [Fact]
    public void AHarmlessObstacleIsDestroyedWithoutPoints()
    {
        using var run = Started();
        var block = run.PlaceObstacle(run.Coordinates.Floor, Ahead(run), kill: false);
        run.Until(() => !run.World.IsAlive(block), 10, "the harmless contact");
        Assert.Equal(0, run.State.Points);
        Assert.False(run.World.Has<Locked>(run.CharacterEntity));
    }

    [Fact]
    public void AnInvulnerableCharacterBreaksAKiller()
    {
        using var run = Started();
        // The 30 seconds outlast the 10 second wait below, so the protection cannot run out before
        // the contact.
        run.World.Add<Invulnerable>(run.CharacterEntity).Time = 30;
        // PlaceObstacle makes a killer unless kill: false is passed, so this touch would otherwise
        // lock the character.
        var killer = run.PlaceObstacle(run.Coordinates.Floor, Ahead(run));
        run.Until(() => !run.World.IsAlive(killer), 10, "the contact");
        Assert.False(run.World.Has<Locked>(run.CharacterEntity));
        Assert.True(run.UI.GameHUD.IsVisible);
    }

    [Fact]
    public void AContactWhileLockedIsNotReported()
    {
        using var run = Started();
        run.World.Add<Locked>(run.CharacterEntity);
        // Placed at the character's own angle rather than ahead of it, so that the overlap does
        // not depend on a locked character moving.
        var block = run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle, kill: false);
        run.Step(3);
        Assert.True(run.World.IsAlive(block), "an unreported contact destroys nothing");
    }

    [Fact]
    public void AColliderBelowAnObstacleViewCountsAsTheObstacle()
    {
        using var run = Started();
        // The extra 1 leaves room to exchange the collider before the character arrives.
        var block = run.PlaceObstacle(run.Coordinates.Floor, Ahead(run) + 1f, kill: false);
        var view = run.World.Get<TransformRef>(block)!.value!;
        // Only the child's trigger can be touched.
        SceneObject.Destroy(view.SceneObject.GetBehaviour<BoxCollider>());
        // The entity refers to the view and not to this child, so the contact counts only if the
        // touched collider is traced up to the view above it.
        var part = new SceneObject("Part");
        part.Transform.SetParent(view, false);
        part.AddBehaviour<SphereCollider>().Radius = 3;
        run.Until(() => !run.World.IsAlive(block), 5, "the contact with the part");
    }

    /// <summary>
    /// The finish must pay exactly once, in the frame that passes the top: 12 points on 30 currency
    /// make 42, and the points return to 0. A second completion event for the same tower may
    /// neither pay nor log again.
    /// </summary>
    [Fact]
    public void ACompletedTowerIsFinishedOnce()
    {
        using var run = Started();
        run.State.Points = 12;
        run.State.Currency = 30;
        // A climb target left over from the start would move the floor away from the values set by
        // hand below. With noError the call also holds when there is no target.
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        var tower = run.TowerEntity;
        // The height itself is still play; the tower ends only above it, which the 0.01 further
        // down shows.
        run.Coordinates.Floor = run.Tower.Height;
        run.Step(3);
        Assert.True(run.UI.GameHUD.IsVisible, "exactly the top is not over it");
        run.Coordinates.Floor = run.Tower.Height + 0.01f;
        run.Step();
        Assert.False(run.UI.GameHUD.IsVisible);
        Assert.False(run.UI.WinScreen.IsVisible, "the win panel waits for the finishing flight");
        Assert.Equal(42, run.State.Currency);
        Assert.Equal(0, run.State.Points);

        // Repeats the event by hand with the tower's own id, taken before the finish.
        var again = run.World.NewEntity();
        run.World.Add<TowerCompleted>(again).TowerId = tower;
        run.Step();
        Assert.Equal(42, run.State.Currency);
        Assert.Single(run.Analytics.Lines, l => l.StartsWith("resource"));
        run.Until(() => run.UI.WinScreen.IsVisible, run.Character.JumpTime + 2, "the win panel after the flight");
        // The panel shows the sum split as it was before the payment, 12 earned and 30 owned,
        // although the state already holds 42 and 0.
        Assert.Equal(12, (int)run.UI.WinScreen.RubinsForLevel.Amount);
        Assert.Equal(30, (int)run.UI.WinScreen.TotalRubins.Amount);
        Assert.Equal("resource Source Rubin 12 Skin Level Complete", run.Analytics.Lines.Find(l => l.StartsWith("resource")));
    }

    [Fact]
    public void TheFinishFliesTheSkinOverTheDomeWithTheCameraOnIt()
    {
        using var run = Started();
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        var tower = run.Tower;
        // The landing point is the tower's base raised by its height and then by the dome's, so
        // the skin must clear the dome and not just the last floor.
        var top = tower.value!.Transform.Position + new Vector3(0, tower.Height + tower.DomeHeight, 0);
        run.Coordinates.Floor = tower.Height + 0.5f;
        run.Step();
        var skin = run.Character.SkinRoot!;
        var camera = run.Startup.CameraOptions.Camera!.Transform;
        // One frame after the finish the skin has left its parent and carries the camera, so the
        // camera follows the flight as its child.
        Assert.Null(skin.Parent);
        Assert.Same(skin, camera.Parent);
        // The extra 0.1 seconds let the flight end before its landing point is compared.
        run.Seconds(run.Character.JumpTime + 0.1f);
        Assert.True(Vector3.Distance(top, skin.Position) < 0.05f, "the skin lands on the top of the dome");
        Assert.Equal(new Vector3(0, 0, 10), camera.LocalPosition);
    }

    [Fact]
    public void ASkinWithoutTrailSquashesWithoutTouchingParticles()
    {
        using var run = Started();
        var skin = run.Character.SkinView!;
        // Punch and UnPunch must both cope with a null particle view and still bring the scale
        // exactly to its end value.
        skin.ParticleView = null;
        run.Character.Punch();
        run.Seconds(0.3f);
        Assert.Equal(run.Character.Scale, run.Character.SkinRoot!.LocalScale);
        run.Character.UnPunch();
        run.Seconds(0.3f);
        Assert.Equal(Vector3.One, run.Character.SkinRoot!.LocalScale);
    }
}
