/*
 * Plays a run up to a death, opens the look back with the Watch button and checks that showing the
 * past leaves the present untouched. The cam keeps the latest seconds of poses while the game
 * runs; during the look back time scale is zero, physics is paused and the screens are hidden, and
 * all of that is undone at its end. The other tests cover when the kept poses must be dropped:
 * after a continue, after a scene reload, and for a pooled gem that has begun a new life.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

/// <summary>"Watch" on the lose and result screens plays the death again, slowly, and gives everything back.</summary>
public sealed class DeathCamTests
{
    /// <summary>
    /// Dies at the given share of the tower's height, which decides the screen that follows: 0.2
    /// leads to the result screen, 0.8 to the continue offer. The seconds played on both sides of
    /// the jump give the cam something to keep. The caller owns the run and must dispose it.
    /// </summary>
    private static GameRun DiedRunning(float share)
    {
        var run = new GameRun(seed: 3);
        run.StartRun();
        run.Seconds(1.5f);
        run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = 0;
        run.Coordinates.Floor = MathF.Round(run.Tower.Height * share);
        run.Seconds(1.5f);
        run.DieHere();
        run.Seconds(0.5f);
        return run;
    }

    private static void Watch(GameRun run, Button? watch)
    {
        Assert.NotNull(watch);
        Assert.True(watch!.SceneObject.ActiveInHierarchy, "the Watch button shows after a death");
        // The press is queued and takes effect in the next frame, so one step is needed before the
        // look back is playing.
        UiSystem.QueueActivation(watch);
        run.Step();
    }

    [Theory]
    [InlineData("Pause")]
    [InlineData("Skip")]
    [InlineData(null)]
    public void WatchingTheDeathPlaysFromTheSideAndPutsEverythingBack(string? skipWith)
    {
        using var run = DiedRunning(0.2f);
        var result = run.UI.LoseScreen.RestartScreen;
        Assert.True(result.IsVisible, "a low death goes to the result screen");
        var cam = run.UI.DeathCam!;
        var camera = GameRun.Find<Camera>()!;
        var skin = new List<MeshRenderer>();
        run.Character.SkinRoot!.SceneObject.GetBehavioursInChildren(skin);
        // Death has switched off part of the character's renderers. They must come on for the look
        // back and go off again after it.
        Assert.Contains(skin, r => !r.Enabled);

        Watch(run, result.WatchButton);
        Assert.All(skin, r => Assert.True(r.Enabled, "the character is whole again in the look back"));
        // The frame of the press plays out; the world stands still from here on.
        ulong before = WorldChecksum.Compute(run.World, run.State, out var beforeParts);
        var characterAt = run.Character.Transform.Position;
        var cameraAt = camera.Transform.Position;
        float fov = camera.FieldOfView;
        int points = run.State.Points;

        Assert.True(cam.IsPlaying);
        Assert.True(cam.KeptSeconds >= cam.Seconds, $"{cam.KeptSeconds} s kept before the death");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Physics.Paused, "contacts wait while the past is shown");
        Assert.False(run.UI.SceneObject.ActiveSelf, "the screens step aside");
        Assert.True(run.UI.DeathCamCaption!.ActiveInHierarchy, "the caption says what is shown");
        run.Seconds(1f);
        Assert.NotEqual(characterAt, run.Character.Transform.Position);
        Assert.NotEqual(cameraAt, camera.Transform.Position);
        float side = Vector3.Distance(camera.Transform.Position, run.Character.Transform.Position);
        Assert.InRange(side, 4f, 9f);

        // Both keys and the natural end must lead to the same restored state, so the checks below
        // are shared.
        if (skipWith != null)
        {
            run.Press(skipWith);
            run.Step();
        }
        else
        {
            // With 3 s kept for showing and 7.5 s of playing time, this runs 6 s more after the 1
            // s above, stopping about half a second before the end.
            run.Seconds(cam.Seconds / cam.Speed - 1.5f);
            Assert.True(cam.IsPlaying, "three seconds take seven and a half in slow motion");
            run.Until(() => !cam.IsPlaying, 3f, "the end of the look back");
        }

        Assert.False(cam.IsPlaying);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Physics.Paused);
        Assert.True(run.UI.SceneObject.ActiveSelf);
        Assert.False(run.UI.DeathCamCaption!.ActiveInHierarchy);
        Assert.False(run.UI.PauseScreen.IsVisible, "Esc ended the look back and did not pause");
        // World placement goes back through the parent's transform, so a last bit may differ.
        Assert.True(Vector3.Distance(characterAt, run.Character.Transform.Position) < 1e-4f, $"character at {run.Character.Transform.Position}, was {characterAt}");
        Assert.True(Vector3.Distance(cameraAt, camera.Transform.Position) < 1e-4f, $"camera at {camera.Transform.Position}, was {cameraAt}");
        Assert.Equal(fov, camera.FieldOfView);
        Assert.Equal(points, run.State.Points);
        Assert.Contains(skin, r => !r.Enabled);
        ulong after = WorldChecksum.Compute(run.World, run.State, out var afterParts);
        Assert.True(before == after, "the world changed in " + string.Join(", ", WorldChecksum.Differences(beforeParts, afterParts)));
        Assert.True(result.IsVisible, "back on the result screen");
    }

    [Fact]
    public void TheContinueOffersCountdownWaitsWhileTheDeathIsWatched()
    {
        using var run = DiedRunning(0.8f);
        var offer = run.UI.LoseScreen.ContinueScreen;
        Assert.True(offer.IsVisible, "a high death offers a continue");
        Watch(run, offer.WatchButton);
        // Read once the look back is already on, so the 3 s that follow must not take anything
        // from it.
        float left = offer.TimeLeft;
        run.Seconds(3f);
        Assert.Equal(left, offer.TimeLeft, 3);
        run.Press(GameKeys.Skip);
        // The key has to end the look back and the countdown has to move again within these two
        // frames.
        run.Step(2);

        Assert.True(offer.IsVisible);
        Assert.True(offer.TimeLeft < left, "the countdown goes on after the look back");
    }

    [Fact]
    public void AContinueStartsANewLookBackForTheNextDeath()
    {
        using var run = DiedRunning(0.8f);
        var cam = run.UI.DeathCam!;
        Assert.True(cam.CanWatch);
        // Calls the reward's handler directly, so the continue is granted without showing an ad.
        run.UI.LoseScreen.ContinueScreen.OnRewardedWatched();
        run.Step(2);
        Assert.False(cam.CanWatch, "nothing to watch while the run goes on");
        // The run before the death kept seconds of poses; a value under half a second shows that
        // they were cleared and not merely hidden.
        Assert.True(cam.KeptSeconds < 0.5f, $"the old death's {cam.KeptSeconds} s were let go");
    }

    // The cam's pose ring is handed to the next scene's cam: it must come without the last scene's poses.
    [Fact]
    public void TheSceneAfterARestartHasNothingToWatch()
    {
        // Low on the tower: no continue is offered, the result panel comes.
        using var run = DiedRunning(0.2f);
        var old = run.UI.DeathCam!;
        Assert.True(old.CanWatch);
        Assert.True(old.KeptSeconds > 2f);
        run.Until(() => run.UI.LoseScreen.RestartScreen.IsVisible, 5, "the result panel");
        // Taken before the click, so the rise in the count marks the reload even if it happens at
        // once.
        int loads = Runtime.Current.Scenes.LoadCount;
        run.UI.LoseScreen.RestartScreen.OnRegularButtonClick();
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload");
        run.UntilTitle();

        var cam = run.UI.DeathCam!;
        // The cam object is a new one, but its pose storage is reused, which is why the kept
        // seconds are checked as well as the flag.
        Assert.NotSame(old, cam);
        Assert.False(cam.CanWatch, "a new scene has no death to watch");
        // Only what the new scene has shown since it loaded, none of the old run's seconds.
        Assert.True(cam.KeptSeconds < 0.5f, $"{cam.KeptSeconds} s kept right after the reload");
    }

    // A gem taken within the kept seconds goes back to its pool; a tower raised meanwhile renews it for one of its own
    // gems. The look back must leave that gem where its new life has it, not pose it from the captures of the old one.
    [Fact]
    public void AGemRenewedAfterItWasKeptIsNotPosedFromItsEarlierLife()
    {
        using var run = new GameRun(seed: 3);
        run.StartRun();
        run.Seconds(1.5f);
        run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = 0;
        var tower = run.TowerEntity;
        float low = run.Tower.Height * 0.3f;
        // The gem must be on the current tower, at floor 3 or higher so that two floors below it
        // is still on the tower, and under 30% of the height so that the death later leads to the
        // result screen.
        var gem = run.Entities<Rubin>().First(g => run.World.Get<TowerId>(g)?.value == tower
            && run.World.Get<TowerCoordinates>(g)!.Floor is var f && f >= 3 && f < low);
        // Holds on to the gem's transform, not its entity: the entity ends with the pick-up, while
        // the pooled object returns under another one.
        var view = run.World.Get<TransformRef>(gem)!.value!;
        // Two floors below it: within the floors the cam keeps, and out of its way.
        run.Coordinates.Floor = MathF.Round(run.World.Get<TowerCoordinates>(gem)!.Floor) - 2;
        run.Seconds(1f);
        Assert.True(view.SceneObject.ActiveInHierarchy);

        // Taken, as a contact reports it.
        var contact = run.World.Add<Collided>(run.World.NewEntity());
        contact.This = run.CharacterEntity;
        contact.With = gem;
        run.Step(2);
        Assert.True(view.SceneObject.IsRetired, "a taken gem goes back to its pool");

        // Asks for a second tower of the same level, 60 units away, while the first still stands.
        // Building its gems takes the retired object out of the pool.
        run.World.NewEntity<CreateLevel>(out var raise);
        raise.Index = run.State.LevelToPlay;
        raise.TowerOrder = 1;
        raise.TowerPosition = new Vector3(60, 0, 0);
        run.Step(2);
        Assert.False(view.SceneObject.IsRetired, "renewed for a gem of the new tower");
        var raised = run.World.Get<NextTowerId>(run.CharacterEntity)!.value;
        // The parent shows that the renewed object now hangs on the raised tower, so this is its
        // second life and not the first one restored.
        Assert.Same(run.World.Get<TransformRef>(raised)!.value, view.Parent);

        run.DieHere();
        run.Seconds(0.5f);
        var result = run.UI.LoseScreen.RestartScreen;
        Watch(run, result.WatchButton);
        var cam = run.UI.DeathCam!;
        Assert.True(cam.KeptSeconds > 1.5f, $"{cam.KeptSeconds} s kept");
        // Read with the look back already playing. The world stands still, so from here on a
        // change could come just from the cam posing the gem.
        var place = view.LocalPosition;
        for (int i = 0; i < 90 && cam.IsPlaying; i++)
        {
            run.Step();
            Assert.True(Vector3.Distance(place, view.LocalPosition) < 1e-4f, $"posed at {view.LocalPosition} in the look back, lives at {place}");
        }
        // Shows that the loop ran its full 90 frames; had the look back ended early, the check
        // above would have covered fewer of them.
        Assert.True(cam.IsPlaying, "the frames of the gem's earlier life were played");
    }
}
