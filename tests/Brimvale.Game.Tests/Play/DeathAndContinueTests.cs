/*
 * Follows a death from the contact with a killer through the delayed lose screen to either the
 * continue offer or the result, and then through a rewarded video back into play. Killers are
 * placed just ahead of the circling character, and the Locked component marks the death. The lose
 * screen comes some frames later, so tests wait for it separately. Height on the tower decides
 * which screen follows.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Deaths on a bare tower with obstacles placed in the character's path.</summary>
public class DeathAndContinueTests
{
    /// <summary>Climbs to the floor and puts a killer on it a little ahead of the character.</summary>
    private static void DieOnFloor(GameRun run, int floor)
    {
        run.ClimbTo(floor);
        // The angle must be read after the climb, since the character keeps circling on its way
        // up.
        run.PlaceObstacle(floor, run.Coordinates.Angle + 0.35f);
        run.Until(() => run.World.Has<Locked>(run.CharacterEntity), 10, "the death");
    }

    /// <summary>
    /// On a tower of height 5 the half is 2.5, so a death on floor 3 gets the offer and one on
    /// floor 1 the result.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void ADeathAboveHalfTheTowerOffersTheContinueOtherwiseTheResult(int floor, bool offered)
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        Assert.True(run.Tower.Height >= 5, "the fixture tower is five floors or more");
        DieOnFloor(run, floor);

        Assert.False(run.UI.GameHUD.IsVisible);
        Assert.False(run.World.Has<AngularSpeed>(run.CharacterEntity), "a dead character stops circling");
        // The two waits frame the delay: nothing at 0.2 seconds after the death, the screen at
        // 0.8.
        run.Seconds(0.2f);
        Assert.False(run.UI.LoseScreen.IsVisible, "the lose screen waits for the death effect");
        run.Seconds(0.6f);

        var lose = run.UI.LoseScreen;
        Assert.True(lose.IsVisible);
        Assert.Equal(offered, lose.ContinueScreen.IsVisible);
        Assert.Equal(!offered, lose.RestartScreen.IsVisible);
    }

    /// <summary>
    /// The offer needs more than half the tower; exactly half still leads to the result. The
    /// slider's 0.5 confirms that the death happened at that height.
    /// </summary>
    [Fact]
    public void ADeathAtExactlyHalfTheTowerShowsTheResult()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        run.Coordinates.Floor = run.Tower.Height / 2;
        run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.35f);
        run.Until(() => run.UI.LoseScreen.IsVisible, 10, "the lose screen");
        Assert.Equal(0.5f, run.UI.GameHUD.ProgressSlider.NormalizedValue);
        Assert.True(run.UI.LoseScreen.RestartScreen.IsVisible);
        Assert.False(run.UI.LoseScreen.ContinueScreen.IsVisible);
    }

    [Fact]
    public void TwoKillersTouchedTogetherAreOneDeath()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        // One angle for both killers makes their contacts arrive together, before the first death
        // could keep the second from being reported.
        float a = run.Coordinates.Angle + 0.35f;
        run.PlaceObstacle(1, a);
        run.PlaceObstacle(1, a);
        run.Until(() => run.World.Has<Locked>(run.CharacterEntity), 10, "the death");
        // Gives a second death effect a frame in which to show up before the effects are counted.
        run.Step();
        Assert.Single(Runtime.Current.Roots, o => o.Name == "Death Particle");
        run.Until(() => run.UI.LoseScreen.IsVisible, 10, "the lose screen");
        // Waits on past the lose screen, so that a late second failure report would be caught too.
        run.Seconds(1);
        Assert.Single(run.Analytics.Lines, l => l == "progression Fail Level 0");
    }

    [Fact]
    public void ARewardedContinueClearsTheObstaclesWithinTwoFloorsAndPlayResumes()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        DieOnFloor(run, 3);
        // Taken after the death, when the floor no longer changes, because the three obstacles
        // test the clearing range against it. 1.99 above is cleared, while exactly 2 above or
        // below stays.
        float f = run.Coordinates.Floor;
        // Well away from the character's angle, so the obstacle is removed for its floor distance
        // and not by being touched.
        float far = run.Coordinates.Angle + 2f;
        var near = run.PlaceObstacle(f + 1.99f, far);
        var above = run.PlaceObstacle(f + 2f, far);
        var below = run.PlaceObstacle(f - 2f, far);
        run.Until(() => run.UI.LoseScreen.ContinueScreen.IsVisible, 5, "the continue offer");

        run.UI.LoseScreen.ContinueScreen.ContinueButton.Click();
        Assert.True(run.Network.IsShowingVideo, "the rewarded video plays");
        // The extra 0.2 seconds cover the frames in which the reward is handled after the video
        // ends.
        run.Seconds(run.Network.VideoSeconds + 0.2f);

        Assert.False(run.World.IsAlive(near));
        Assert.True(run.World.IsAlive(above));
        Assert.True(run.World.IsAlive(below));
        Assert.False(run.World.Has<Locked>(run.CharacterEntity));
        // Death removes AngularSpeed, so the continue has to add it again with a positive value or
        // the character would stand still.
        Assert.True(run.World.Get<AngularSpeed>(run.CharacterEntity)!.value > 0);
        Assert.True(run.UI.GameHUD.IsVisible);
        Assert.False(run.UI.LoseScreen.IsVisible);
        Assert.Equal(new[] { "Continue Game Ad Watch started", "Continue Game Ad Watch rewarded" },
            run.Analytics.Events.FindAll(e => e.Kind == "design").ConvertAll(e => e.Name!));

        float angle = run.Coordinates.Angle;
        run.Tap();
        Assert.True(run.Coordinates.Angle > angle, "the character runs again");
        // Both floors are rounded because they need not be exactly whole. A death near floor 3
        // must lead to floor 4 after one tap.
        Assert.Equal(MathUtil.RoundToInt(f) + 1, MathUtil.RoundToInt(run.Coordinates.Floor));
    }
}
