/*
 * Drives the real host through one scripted game: title, climb, death, declined continue, collect
 * and reload. HostRun.Until calls the callback after each host frame, and the callback is a state
 * machine that handles at most one case per call, so the game acts on what it did from the next
 * frame on. Captured locals carry the values read at collect to the assertions after the run. The
 * startup object is looked up afresh in each call because the reload replaces the scene, and the
 * balance is checked both in the save file and in the reloaded game.
 */
using System.Text.Json;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>
/// In the window: a death high on the tower, "No thanks" on the continue offer, then collect. The gems are on disk
/// as soon as collect is pressed, the flight lands and the level loads again, whatever clock the window gives.
/// </summary>
public class DeclinedContinueTests
{
    public DeclinedContinueTests() => Runtime.Reset();

    private enum Step { Title, Climb, Kill, Offer, PauseCountdown, Result, Flight, Reloaded, Done }

    /// <summary>
    /// Zero means no override for both numbers: a delta of 0 leaves FixedDelta null, and a
    /// slowFrames of 0 keeps the run's earlier clock through the flight.
    /// </summary>
    [DisplayTheory]
    // The window's own clock.
    [InlineData("540x960", 0f, false, 0f)]
    // A pause over the offer, then "No thanks" during the 3-2-1, collect the frame the result shows.
    [InlineData("270x480", 1f / 60f, true, 0f)]
    // A landscape window that gives four frames a second from the result on.
    [InlineData("1280x720", 1f / 60f, false, 0.25f)]
    public void CollectAfterNoThanksBanksTheGemsAndReloads(string window, float delta, bool pauseFirst, float slowFrames)
    {
        var dir = HostRun.TempDir("declined");
        var step = Step.Title;
        int stepFrame = 0, loads = 0, before = 0, banked = -1, stored = -1, flightFrames = 0;
        bool flyingWhenStored = false;
        HostRun.Until(new[] { "--window", window, "--seed", "3", "--data-dir", dir }, maxFrames: 3000,
            setup: host => host.FixedDelta = delta > 0 ? delta : null,
            everyFrame: host =>
            {
                var startup = Find<EcsStartup>();
                if (startup?.World == null || LoadingScreen.Instance is { IsCovering: true }) return;
                var ui = startup.UI;
                var offer = ui.LoseScreen.ContinueScreen;
                var result = ui.LoseScreen.RestartScreen;
                var world = startup.World;
                var character = startup.GameState.Character!.Entity;
                int frame = host.FramesRendered;
                int since = frame - stepFrame;
                void Next(Step s) { step = s; stepFrame = frame; }
                switch (step)
                {
                    case Step.Title when ui.TapToStartScreen.IsVisible && since > 10:
                        ui.TapToStartScreen.OnStartClick();
                        Next(Step.Climb);
                        break;
                    case Step.Climb when since > 60 && world.Get<TowerId>(character) is { } id:
                        world.Ensure<Invulnerable>(character).Time = 0;
                        // Seven tenths of the tower's height, rounded to a whole floor: a height
                        // of 50 gives floor 35.
                        world.Get<TowerCoordinates>(character)!.Floor = MathF.Round(world.Get<Tower>(id.value)!.Height * 0.7f);
                        Next(Step.Kill);
                        break;
                    case Step.Kill when since > 60:
                        // The death is staged as a contact between the character and a new entity
                        // carrying Kill, so it does not depend on what stands on that floor.
                        var killer = world.NewEntity();
                        world.Add<Kill>(killer);
                        var contact = world.Add<Collided>(world.NewEntity());
                        contact.This = character;
                        contact.With = killer;
                        Next(Step.Offer);
                        break;
                    // The handler is called directly rather than through a click, so the test
                    // itself has to wait until the button is active.
                    case Step.Offer when offer.IsVisible && offer.NoThanks.ActiveSelf:
                        if (pauseFirst)
                        {
                            ui.PauseScreen.Pause();
                            Next(Step.PauseCountdown);
                            break;
                        }
                        offer.OnSkipButtonClick();
                        Next(Step.Result);
                        break;
                    case Step.PauseCountdown when since == 10:
                        ui.PauseScreen.Resume();
                        break;
                    // Resume came 10 frames into this step and this fires at 16, so at 1/60 s a
                    // frame only about 0.1 s has passed since the resume.
                    case Step.PauseCountdown when since > 15:
                        Assert.True(ui.PauseScreen.IsCountingDown, "still counting down when the offer is declined");
                        offer.OnSkipButtonClick();
                        Next(Step.Result);
                        break;
                    case Step.Result when result.IsVisible:
                        if (slowFrames > 0) host.FixedDelta = slowFrames;
                        before = startup.GameState.Currency;
                        banked = before + result.Points;
                        result.OnRegularButtonClick();
                        // No frame runs between the click and this read, so the gems must reach
                        // the file within the click itself, not when the flight lands.
                        stored = StoredCurrency(dir);
                        flyingWhenStored = result.RubinsReceiveParticle.ParticleSystem.IsPlaying;
                        loads = Runtime.Current.Scenes.LoadCount;
                        Next(Step.Flight);
                        break;
                    case Step.Flight:
                        flightFrames = since;
                        // The load count was taken after the click, so a reload made inside the
                        // click would not count and the run would stay in this step.
                        if (Runtime.Current.Scenes.LoadCount > loads && ui.TapToStartScreen.IsVisible) Next(Step.Reloaded);
                        break;
                    case Step.Reloaded when since > 5:
                        // This balance comes from the reloaded game; paying again when the flight
                        // lands would make it larger than banked.
                        Assert.Equal(banked, startup.GameState.Currency);
                        Assert.False(PauseScreen.IsPaused, "the next level starts unpaused");
                        Next(Step.Done);
                        Application.Quit();
                        break;
                }
            });
        // banked starts at -1 and before at 0, so this fails if the Result step was never reached,
        // and also if the result was worth no points.
        Assert.True(banked > before, $"collect was never pressed (stopped at {step})");
        Assert.True(flyingWhenStored, "the gem flight had started when the gems were stored");
        Assert.Equal(banked, stored);
        Assert.True(step == Step.Done, $"no reload {flightFrames} frames after collect (stopped at {step})");
    }

    private static T? Find<T>() where T : class
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && all[i].Exists) return t;
        return null;
    }

    /// <summary>
    /// A missing file or key throws here, which ends the run at the collect step.
    /// </summary>
    private static int StoredCurrency(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, Prefs.FileName)));
        return doc.RootElement.GetProperty("data").GetProperty("int").GetProperty(StoredKeys.Currency).GetInt32();
    }
}
