/*
 * Plays short scripted runs on a bare tower and checks the feedback the player gets: hit-stop,
 * shake, flash, particles, sounds, rumble, blinking and the win sequence. Each test starts a run
 * with a recording sound backend, sets up one event by placing an obstacle or moving the
 * character, steps frames until it happens, then reads GameFeel, CameraShake, the recorded sounds
 * and the rumbles. Waits are derived from the game's own durations where it exposes them, so
 * retuning those mostly carries over. The sound backend and the flashing setting are static, so
 * they are set after the run is built and before the event under test.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The answers of the running game to a death, a continue, a near miss, a landing, gems and a win.</summary>
public class GameFeelTests
{
    /// <summary>
    /// The spy goes in after GameRun is built and before the run starts, so it hears everything
    /// from StartRun on. The caller owns the returned run and must dispose it.
    /// </summary>
    private static GameRun Started(SoundSpy sounds)
    {
        var run = new GameRun(content: FixtureContent.Bare);
        Audio.Backend = sounds;
        run.StartRun();
        return run;
    }

    /// <summary>
    /// Looked up in the current scene at each access, so a run must exist first; tests that read it
    /// repeatedly keep it in a local.
    /// </summary>
    private static GameFeel Feel => GameRun.Find<GameFeel>()!;
    private static CameraShake Shake => GameRun.Find<CameraShake>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeathStopsTimeShakesAndFlashesBrieflyAndReducedFlashingDropsTheFlashAndDampsTheShake(bool reduced)
    {
        var sounds = new SoundSpy();
        using var run = Started(sounds);
        GameSettings.ReduceFlashing = reduced;
        var feel = Feel;
        // The character runs towards larger angles, so a killer on its own floor, 0.35 ahead, is
        // met without any input.
        run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.35f);
        run.Until(() => run.World.Has<Locked>(run.CharacterEntity), 10, "the death");

        Assert.True(feel.IsHitStopping, "a hit-stop starts at the death");
        Assert.True(Time.TimeScale < 0.1f, $"time nearly stops (scale {Time.TimeScale})");
        Assert.True(Shake.IsShaking);
        // Reduced flashing only scales the shake down, while the flash is dropped altogether.
        float expected = feel.ShakeAmplitude * (reduced ? feel.ReducedShakeFactor : 1f);
        Assert.Equal(expected, Shake.Amplitude, 4);
        Assert.Equal(!reduced, feel.IsFlashing);
        Assert.Contains("Thud", sounds.Played);
        // Assert.Single also fails if the one death rumbles twice.
        Assert.Equal(feel.DeathRumble, Assert.Single(run.Platform.Rumbles).Strength);
        Assert.False(feel.SkinVisible, "the character has broken up");
        var pieces = Runtime.Current.Roots.First(o => o.Name == "Death Particle").GetBehaviour<ParticleSystem>()!;
        var skin = run.Character.SkinRoot!.SceneObject.GetBehaviourInChildren<MeshRenderer>()!;
        Assert.Equal(skin.GetColor(Material.MainColor), pieces.StartColor);

        // A shake offset is seen on the camera while it lasts.
        run.Step();
        Assert.NotEqual(Vector3.Zero, Shake.Transform.LocalPosition);

        run.Seconds(feel.HitStopSeconds + 2 * GameRun.Dt);
        Assert.False(feel.IsHitStopping);
        Assert.Equal(1f, Time.TimeScale);
        // The two waits add up to ShakeSeconds plus two frames, so with the single step before
        // them the shake is checked about three frames after its nominal end.
        run.Seconds(feel.ShakeSeconds - feel.HitStopSeconds);
        Assert.False(Shake.IsShaking, "the shake has died away within its time");
        Assert.Equal(Vector3.Zero, Shake.Transform.LocalPosition);
        Assert.False(feel.IsFlashing);
        run.Until(() => run.UI.LoseScreen.IsVisible, 5, "the lose screen after the usual delay");
    }

    /// <summary>Puts a killer one floor up whose bottom is <paramref name="gap"/> above the top of the character's trigger, ahead of it.</summary>
    private static void PassUnder(GameRun run, float gap)
    {
        var sphere = (SphereCollider)run.Character.Collider!;
        // Center.Y plus Radius is the top of the trigger above the character's origin. Adding it
        // to a floor number below counts one floor as one unit of height.
        float top = sphere.Center.Y + sphere.Radius;
        float start = run.Coordinates.Angle;
        run.PlaceObstacle(run.Coordinates.Floor + top + gap, start + 0.5f);
        // The killer stands 0.5 ahead, so waiting for 1.3 leaves the character 0.8 past it, with
        // the pass already judged.
        run.Until(() => run.Coordinates.Angle > start + 1.3f, 10, "the pass under the killer");
    }

    /// <summary>
    /// The first value is added to NearMissMargin: -0.02 leaves the gap just inside it, 0.02 just
    /// outside. The margin must stay above 0.02, or the first case would put the killer into the
    /// trigger and cause a hit.
    /// </summary>
    [Theory]
    [InlineData(-0.02f, 1)]
    [InlineData(0.02f, 0)]
    public void AKillerPassedWithinTheMarginIsANearMissAndOneBeyondItIsNot(float beyondMargin, int nearMisses)
    {
        var sounds = new SoundSpy();
        using var run = Started(sounds);
        var feel = Feel;
        // Found by scene object name; First throws if no particle system carries it.
        var trail = Runtime.Current.AllBehaviours.OfType<ParticleSystem>().First(p => p.SceneObject.Name == "Near Miss Trail");

        PassUnder(run, feel.NearMissMargin + beyondMargin);

        Assert.False(run.World.Has<Locked>(run.CharacterEntity), "the character lives");
        Assert.Equal(nearMisses, feel.NearMisses);
        Assert.Equal(nearMisses, sounds.Played.Count(n => n == "Whoosh"));
        if (nearMisses > 0) Assert.True(trail.ParticleCount > 0, "the near miss leaves a trail");
        else Assert.Equal(0, trail.ParticleCount);
    }

    [Fact]
    public void ATapLandsWithASquashAndDustButAHeldClimbDoesNotLandOnEveryFloor()
    {
        using var run = Started(new SoundSpy());
        var feel = Feel;
        var dust = Runtime.Current.AllBehaviours.OfType<ParticleSystem>().First(p => p.SceneObject.Name == "Landing Dust");
        // Landings is a running count, so the test compares against this baseline instead of
        // assuming zero.
        int landings = feel.Landings;

        // Two held frames make a tap; the landing follows after the release.
        run.Held = true;
        run.Step(2);
        run.Held = false;
        run.Until(() => feel.Landings > landings, 5, "the landing");
        // Read on the very frame the landing is counted, while the squash is still near its
        // strongest; 0.4 seconds later the scale must be back to 1.
        Assert.True(run.Character.SkinRoot!.LocalScale.Y < 0.95f, "the skin squashes on landing");
        Assert.True(dust.ParticleCount > 0, "dust puffs at the feet");
        run.Seconds(0.4f);
        Assert.Equal(1f, run.Character.SkinRoot.LocalScale.Y, 3);

        landings = feel.Landings;
        float floor = run.Coordinates.Floor;
        run.Held = true;
        run.Until(() => run.Coordinates.Floor >= floor + 3, 10, "a held climb of three floors");
        // Three floors passed with the press held must add nothing; the release then adds exactly
        // one landing.
        Assert.Equal(landings, feel.Landings);
        run.Held = false;
        run.Until(() => feel.Landings > landings, 5, "the landing after the release");
        Assert.Equal(landings + 1, feel.Landings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheContinueGraceBlocksADeathForItsLengthAndNotLongerAndBlinksTheSkin(bool reduced)
    {
        using var run = Started(new SoundSpy());
        GameSettings.ReduceFlashing = reduced;
        var feel = Feel;
        // A death low on the tower brings no continue offer, so the character is lifted to 80% of
        // the height before it dies.
        run.Coordinates.Floor = run.Tower.Height * 0.8f;
        run.DieHere();
        run.UI.LoseScreen.ContinueScreen.ContinueButton.Click();
        // The continue is granted only after the video, so the limit is its length plus two
        // seconds; losing Locked marks the character as playing again.
        run.Until(() => !run.World.Has<Locked>(run.CharacterEntity), run.Network.VideoSeconds + 2, "the continue");
        Assert.True(feel.SkinVisible);

        // A killer right beside the character at once, and another near the end of the grace: both are destroyed.
        int changes = 0;
        bool visible = feel.SkinVisible;
        var first = run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.2f);
        float elapsed = 0;
        // Stops about 0.1 seconds before the grace ends, which leaves time for the late killer's
        // two frames. Each switch of SkinVisible counts as one change, so a full blink is two.
        while (elapsed < ContinueSystem.GraceSeconds - 0.1f)
        {
            run.Step();
            elapsed += GameRun.Dt;
            if (feel.SkinVisible != visible) { changes++; visible = feel.SkinVisible; }
        }
        Assert.False(run.World.IsAlive(first), "the killer beside the character was touched");
        // Placed at the character's own angle so that it is touched within two frames, still
        // inside the grace.
        var late = run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle);
        run.Step(2);
        Assert.False(run.World.IsAlive(late));
        Assert.False(run.World.Has<Locked>(run.CharacterEntity), "no death within the grace");
        // With reduced flashing the skin must still change at least once to show the grace, but
        // six times at most; otherwise ten changes mean five full blinks.
        if (reduced) Assert.InRange(changes, 1, 6);
        else Assert.True(changes >= 10, $"the skin blinks ({changes} changes)");

        run.Seconds(0.2f);
        Assert.False(run.World.Has<Invulnerable>(run.CharacterEntity), "the grace is over");
        Assert.True(feel.SkinVisible);
        // The same placement that was harmless during the grace must now kill, which shows that
        // the protection really ended.
        run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.2f);
        run.Until(() => run.World.Has<Locked>(run.CharacterEntity), 3, "the death after the grace");
    }

    [Fact]
    public void GemsInQuickSuccessionRiseInPitchAndAPauseStartsTheSeriesOver()
    {
        var sounds = new SoundSpy();
        using var run = Started(sounds);
        float a = run.Coordinates.Angle;
        var gems = new List<Brimvale.Ecs.EcsEntity>();
        // The gems stand 0.35, 0.55 and 0.75 ahead, close enough to be taken within one series.
        for (int i = 0; i < 3; i++) gems.Add(run.PlaceObstacle(run.Coordinates.Floor, a + 0.35f + 0.2f * i, kill: false, gem: true));
        run.Until(() => gems.TrueForAll(g => !run.World.IsAlive(g)), 5, "the three pick-ups");
        var sound = run.Startup.SoundManager;
        // The step counts from zero: the three gems are steps 0, 1 and 2.
        Assert.Equal(2, sound.RubinStep);

        // Waiting longer than RubinSeriesGap ends the series, so the fourth gem plays at the base
        // pitch again. The character runs on meanwhile, so that gem is placed from its current
        // angle.
        run.Seconds(sound.RubinSeriesGap + 0.2f);
        var last = run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.35f, kill: false, gem: true);
        run.Until(() => !run.World.IsAlive(last), 5, "the pick-up after a pause");
        Assert.Equal(new[] { "GemPickup", "GemPickup +1", "GemPickup +2", "GemPickup" }, sounds.Played.FindAll(n => n.StartsWith("GemPickup")));
        Assert.Equal(4, run.State.Points);
    }

    [Fact]
    public void AWinFliesFirstThenCelebratesAndShowsThePanelAndTheCountUpTicks()
    {
        var sounds = new SoundSpy();
        using var run = Started(sounds);
        var feel = Feel;
        run.State.Points = 6;
        var camera = run.Startup.CameraOptions.Camera!.Transform;
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        // Just above the tower's height, so the next step starts the finish.
        run.Coordinates.Floor = run.Tower.Height + 0.01f;
        run.Step();

        var skin = run.Character.SkinRoot!;
        // The camera hangs under the skin during the flight and so travels with it.
        Assert.Same(skin, camera.Parent);
        var confetti = feel.Confetti;
        run.Seconds(run.Character.JumpTime * 0.8f);
        Assert.False(run.UI.WinScreen.IsVisible, "the panel leaves the flight in view");
        Assert.Same(skin, camera.Parent);
        Assert.All(confetti, c => Assert.Equal(0, c.ParticleCount));

        // The remaining fifth of JumpTime plus 0.1 seconds ends just after the flight: the
        // confetti is out, but PanelDelay still holds the panel back.
        run.Seconds(run.Character.JumpTime * 0.2f + 0.1f);
        Assert.True(confetti.Sum(c => c.ParticleCount) > 60, "confetti bursts over the dome");
        Assert.Contains("Fanfare", sounds.Played);
        Assert.Equal(feel.WinRumble, Assert.Single(run.Platform.Rumbles).Strength);
        Assert.False(run.UI.WinScreen.IsVisible);
        run.Until(() => run.UI.WinScreen.IsVisible, LevelFinishSystem.PanelDelay + 0.5f, "the win panel");
        Assert.Equal(6, (int)run.UI.WinScreen.RubinsForLevel.Amount);

        run.UI.WinScreen.RegularButton.Click();
        run.Seconds(2f);
        // Only a minimum is checked, since the number of ticks depends on how the count-up is
        // paced.
        Assert.True(sounds.Played.Count(n => n == "Tick") >= 2, "the count-up ticks");
    }
}
