/*
 * Presses the host's named buttons during play, on the title and on the result, and checks time,
 * popups, money and stored switches. Playing boots a run into the level, and Button turns a name
 * into one separate press. Several tests press the same button twice and rely on that separation,
 * since a press carried over would not count as new. Time, Prefs, Application and
 * PauseScreen.IsPaused are static and are read straight after the steps that change them.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The host's named buttons: pause, focus loss, restart and mute.</summary>
public class KeysAndPauseTests
{
    private static GameRun Playing()
    {
        var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        return run;
    }

    /// <summary>
    /// Two frames pass in each call, one with the button and one without, so angles and timers read
    /// afterwards are already two frames on.
    /// </summary>
    private static void Button(GameRun run, string name)
    {
        run.Press(name);
        run.Step();
        // A frame without it, so the next press is a new one.
        run.Step();
    }

    [Theory]
    [InlineData(GameKeys.Pause)]
    [InlineData(GameKeys.FocusLost)]
    public void PausingStopsGameTimeAndResumingCountsDownFirst(string button)
    {
        using var run = Playing();
        Button(run, button);
        var pause = run.UI.PauseScreen;
        Assert.True(pause.IsVisible);
        Assert.Equal(0, Time.TimeScale);
        float angle = run.Coordinates.Angle;
        run.Seconds(2);
        // Exact equality is meant: with a time scale of 0 the character may not turn at all in two
        // seconds.
        Assert.Equal(angle, run.Coordinates.Angle);

        pause.ResumeButton.Click();
        // The two waits lie on either side of the third countdown step. With a step of 0.5 s the
        // first check comes at 1.4 s, still paused, and the second at 1.6 s, running again.
        run.Seconds(pause.CountdownStep * 3 - 0.1f);
        Assert.Equal(0, Time.TimeScale);
        Assert.True(pause.IsCountingDown);
        run.Seconds(0.2f);
        Assert.Equal(1, Time.TimeScale);
        Assert.False(pause.IsVisible);
        run.Step(2);
        Assert.True(run.Coordinates.Angle > angle);
    }

    [Fact]
    public void EscapeOnTheTitleAsksBeforeQuitting()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.UntilTitle();
        Button(run, GameKeys.Pause);
        Assert.True(run.UI.Popup.IsVisible);
        Assert.False(run.UI.PauseScreen.IsVisible);
        // The second press answers no and must not quit; the popup has to be opened a third time
        // before Yes is clicked.
        Button(run, GameKeys.Pause);
        Assert.False(run.UI.Popup.IsVisible);
        Assert.False(Application.IsQuitRequested);
        Button(run, GameKeys.Pause);
        run.UI.Popup.Yes.Click();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void RestartFromThePausePanelReloadsTheLevelWithoutBankingTheRun()
    {
        using var run = Playing();
        run.State.Points = 9;
        Button(run, GameKeys.Pause);
        int loads = Runtime.Current.Scenes.LoadCount;
        Button(run, GameKeys.Restart);
        // The level stays still after Restart while the reload is pending, so nothing more can
        // happen to the run that is being given up.
        float angle = run.Coordinates.Angle;
        run.Seconds(0.1f);
        Assert.Equal(angle, run.Coordinates.Angle);
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 5, "the reload");
        run.UntilTitle();
        Assert.Equal(1, Time.TimeScale);
        Assert.False(PauseScreen.IsPaused);
        // The 9 points are dropped: currency and level are still 0 after the reload, and time runs
        // again.
        Assert.Equal(0, run.State.Currency);
        Assert.Equal(0, run.State.CurrentLevel);
    }

    [Fact]
    public void RestartOnTheResultCollectsLikeTheRegularButton()
    {
        using var run = Playing();
        run.State.Points = 4;
        // Dying first matters: on the result the same button collects, so the 4 points become 4
        // currency, while from the pause panel it banks nothing.
        run.DieHere();
        Button(run, GameKeys.Restart);
        Assert.True(run.UI.LoseScreen.RestartScreen.IsCollecting);
        Assert.Equal(4, run.State.Currency);
    }

    [Fact]
    public void MuteTogglesTheSoundSwitch()
    {
        using var run = Playing();
        Button(run, GameKeys.Mute);
        // The fallback of 1 means that a missing key would read as on, so the 0 must have been
        // stored.
        Assert.Equal(0, Prefs.GetInt(SoundManager.SoundKey, 1));
        Assert.Equal("Sound off", Toast.LastMessage);
        Button(run, GameKeys.Mute);
        Assert.Equal(1, Prefs.GetInt(SoundManager.SoundKey, 1));
    }

    [Fact]
    public void TheReduceFlashingSwitchOnThePausePanelIsStored()
    {
        using var run = Playing();
        Button(run, GameKeys.Pause);
        var toggle = run.UI.PauseScreen.ReduceFlashingToggle;
        Assert.False(toggle.IsOn);
        // Setting the property stands in for a click and has to reach both the stored value and
        // GameSettings.
        toggle.IsOn = true;
        Assert.Equal(1, Prefs.GetInt(StoredKeys.ReduceFlashing));
        Assert.True(GameSettings.ReduceFlashing);

    }
}
