/*
 * Plays the menus through GameRun with named key and pad presses, then checks focus, visible
 * screens, stored values and purchases. A test boots a run to the title, moves the focus with
 * run.Key or the Navigate helper, and reads the outcome from run.UI, run.State, UiFocus,
 * GameSettings or Prefs. The last three are reached through static members, so a check has to
 * follow the press or step that changes them. The focus return and arrow repeat tests sit in
 * classes of their own but boot and press in the same way.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The menus driven by key and pad events only: no pointer press anywhere in these tests.</summary>
public class KeyboardAndGamepadTests
{
    /// <summary>
    /// GetBehavioursInChildren fills the list it is handed, so each call passes a new one and the
    /// results of two searches can't mix.
    /// </summary>
    private static List<T> Children<T>(SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetBehavioursInChildren(list);
        return list;
    }

    /// <summary>
    /// The device is set in the initialiser, before UntilTitle runs, so the title comes up with
    /// that device already in use. Without a content argument the run gets FixtureContent.Bare; the
    /// shop tests pass GameRun.Shipped because they need real skins and pages.
    /// </summary>
    private static GameRun Title(InputDevice device = InputDevice.Keyboard, GameContent? content = null)
    {
        var run = new GameRun(content: content ?? FixtureContent.Bare) { Device = device };
        run.UntilTitle();
        return run;
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "PRESS SPACE TO PLAY")]
    [InlineData(InputDevice.Gamepad, "PRESS A TO PLAY")]
    public void ConfirmStartsTheLevelFromTheTitleAndThePromptNamesTheDevice(InputDevice device, string prompt)
    {
        using var run = Title(device);
        // The labels are read after one further frame on the title, not straight from the boot.
        run.Step();
        var prompts = Children<DevicePrompt>(run.UI.TapToStartScreen.SceneObject);
        // One matching prompt is enough, and its first label must equal the text exactly, so a
        // prompt that names the other device fails.
        Assert.Contains(prompts, p => p.Labels[0].Text == prompt);

        run.Key(UiFocus.Submit);
        Assert.True(run.UI.GameHUD.IsVisible, "confirm on the title starts the level");
        Assert.True(run.World.Has<Started>(run.CharacterEntity));
        // A TargetFloor on the character means a jump is still under way; its absence is taken as
        // the landing. Floor is rounded afterwards, so a value such as 0.98 still counts as floor
        // 1.
        run.Until(() => !run.World.Has<TargetFloor>(run.CharacterEntity), 5, "the first landing");
        Assert.Equal(1, MathUtil.RoundToInt(run.Coordinates.Floor));
    }

    [Fact]
    public void ThePointerHidesTheFocusRingAndTheNextArrowBringsItBack()
    {
        using var run = Title();
        // The first arrow gives the focus a control to sit on; the rest of the test needs one that
        // can be lost.
        run.Key(UiFocus.Down);
        Assert.NotNull(UiFocus.Current);
        Assert.True(UiFocus.RingVisible);
        run.Device = InputDevice.Pointer;
        // Device and position both change before the step, so a single frame sees a moved pointer
        // and not just another device name.
        run.Pointer += new System.Numerics.Vector2(40, 0);
        run.Step();
        Assert.False(UiFocus.RingVisible);
        // The control is let go along with the ring, so the next arrow has to pick one afresh
        // instead of moving on from the old one.
        Assert.Null(UiFocus.Current);
        run.Key(UiFocus.Up);
        Assert.NotNull(UiFocus.Current);
    }

    [Fact]
    public void PauseOpensSettingsAndBackKeysCloseThemInOrder()
    {
        using var run = Title();
        run.Key(UiFocus.Submit);
        run.Seconds(0.5f);
        run.Key(GameKeys.Pause);
        var pause = run.UI.PauseScreen;
        Assert.True(pause.IsVisible);
        // Resume holds the focus without an arrow press, so a confirm right after pausing would
        // resume.
        Assert.Same(pause.ResumeButton, UiFocus.Current);

        Navigate.Press(run, pause.SettingsButton!);
        Assert.True(run.UI.SettingsScreen.IsVisible);
        // The settings lie over a paused game; opening them must not let time run again.
        Assert.Equal(0, Time.TimeScale);

        // One press may close one layer only. If the pause panel also reacted to the press that
        // closes the settings, it would already be counting down at the next check. The second
        // press is the one that starts the countdown.
        run.Key(GameKeys.Pause);
        Assert.False(run.UI.SettingsScreen.IsVisible);
        Assert.True(pause.IsVisible && !pause.IsCountingDown, "back from the settings is the pause panel");
        run.Key(GameKeys.Pause);
        Assert.True(pause.IsCountingDown, "back from the pause panel resumes");
    }

    [Fact]
    public void SettingsRowsAreMadeWhenThePanelFirstOpensAndKeptAfter()
    {
        using var run = Title();
        var s = run.UI.SettingsScreen;
        // No rows exist before the first opening, which is why MusicSlider is null here and may
        // not be used until the panel has been shown.
        Assert.Equal(0, s.Transform.ChildCount);
        Assert.Null(s.MusicSlider);

        Navigate.Press(run, run.UI.TapToStartScreen.SettingsButton!);
        Assert.True(s.IsVisible);
        var music = s.MusicSlider;
        Assert.NotNull(music);
        Assert.Same(music, UiFocus.Current);
        // The child count and the slider are both kept for the second opening: rows added twice
        // would change the count, and rows thrown away and rebuilt would give another slider
        // object.
        int made = s.Transform.ChildCount;
        Assert.True(made > 0);

        run.Key(GameKeys.Pause);
        Assert.False(s.IsVisible);
        Navigate.Press(run, run.UI.TapToStartScreen.SettingsButton!);
        Assert.True(s.IsVisible);
        Assert.Same(music, s.MusicSlider);
        Assert.Equal(made, s.Transform.ChildCount);
    }

    /// <summary>
    /// Eight settings on two devices make 16 cases. The names are matched as strings by the switch
    /// in the test below, which has no default, so a new name needs a case there too.
    /// </summary>
    public static TheoryData<string, InputDevice> Settings()
    {
        var data = new TheoryData<string, InputDevice>();
        foreach (var setting in new[] { "music", "effects", "sound", "flashing", "fullscreen", "vsync", "frame cap", "control" })
            foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Gamepad })
                data.Add(setting, device);
        return data;
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void EachSettingChangesFromKeysOrAPadAndIsAppliedAndStored(string setting, InputDevice device)
    {
        using var run = Title(device);
        Navigate.Press(run, run.UI.TapToStartScreen.SettingsButton!);
        var s = run.UI.SettingsScreen;
        Assert.True(s.IsVisible);
        var sound = run.Startup.SoundManager;

        switch (setting)
        {
            case "music":
                Navigate.To(run, s.MusicSlider);
                run.Key(UiFocus.Left);
                // One press of Left moves the slider down by 0.1. The comparison is to three
                // decimals because the steps are floats and needn't land on an exact value.
                Assert.Equal(GameSettings.DefaultMusicVolume - 0.1f, s.MusicSlider.Value, 3);
                Assert.Equal(s.MusicSlider.Value, Prefs.GetFloat(StoredKeys.MusicVolume), 3);
                break;
            case "effects":
                Navigate.To(run, s.SfxSlider);
                // Two steps of Right must bring the effects volume to its top of 1, both in
                // storage and on the playing source.
                run.Key(UiFocus.Right);
                run.Key(UiFocus.Right);
                Assert.Equal(1f, Prefs.GetFloat(StoredKeys.SfxVolume), 3);
                Assert.Equal(1f, sound.AudioSource.Volume, 3);
                break;
            case "sound":
                Navigate.Press(run, s.SoundToggle);
                Assert.False(sound.IsOn);
                Assert.False(sound.AudioSource.Enabled);
                // The fallback is 1, the opposite of what is expected, so a key that was never
                // written fails here; a stored 0 is needed to pass. The vsync case uses the same
                // trick.
                Assert.Equal(0, Prefs.GetInt(StoredKeys.SoundState, 1));
                break;
            case "flashing":
                Navigate.Press(run, s.ReduceFlashingToggle);
                Assert.True(GameSettings.ReduceFlashing);
                Assert.Equal(1, Prefs.GetInt(StoredKeys.ReduceFlashing));
                break;
            case "fullscreen":
            {
                // Taken before the press, because the check is that the version has grown, not
                // that it has a certain value.
                int version = GameSettings.DisplayVersion;
                Navigate.Press(run, s.FullscreenToggle);
                Assert.True(GameSettings.Fullscreen);
                Assert.True(GameSettings.DisplayVersion > version, "the host is told to apply it");
                Assert.Equal(1, Prefs.GetInt(StoredKeys.Fullscreen));
                break;
            }
            case "vsync":
                Navigate.Press(run, s.VSyncToggle);
                Assert.False(GameSettings.VSync);
                Assert.Equal(0, Prefs.GetInt(StoredKeys.VSync, 1));
                break;
            case "frame cap":
                // The first press sets a cap of 30. The focus stays on the button, so the plain
                // confirm that follows presses it again and moves the cap to 60, and the label is
                // read one frame later.
                Navigate.Press(run, s.FrameCapButton);
                Assert.Equal(30, GameSettings.FrameCap);
                run.Key(UiFocus.Submit);
                Assert.Equal(60, Prefs.GetInt(StoredKeys.FrameCap));
                run.Step();
                Assert.Equal("60 fps", s.FrameCapLabel.Text);
                break;
            case "control":
                // Index 1 is the Tap toggle, here and in the title's own selector. The settings
                // are closed and a frame is stepped before that selector is read.
                Navigate.Press(run, s.ControlToggles[1]);
                Assert.Equal(ControlMode.Tap, run.State.ControlMode);
                Assert.Equal((int)ControlMode.Tap, Prefs.GetInt(StoredKeys.ControlMode));
                run.Key(GameKeys.Pause);
                run.Step();
                Assert.True(run.UI.TapToStartScreen.ControlModeToggles[1].IsOn, "the title's selector follows");
                break;
        }

        // Written out and read back, so the volume compared next has been through storage. In the
        // music case that is the lowered value, in the others the one the slider started with.
        Assert.True(Prefs.Commit());
        Prefs.Load();
        Assert.Equal(s.MusicSlider.Value, GameSettings.MusicVolume, 3);
    }

    [Fact]
    public void ResetProgressAsksFirstAndThenStartsOver()
    {
        using var run = Title();
        // Money, level and best progress are the things a reset must wipe; the effects volume of
        // 0.3 is a setting and must outlive it. Progress is stored first, so that keys missing at
        // the end are missing because of the reset.
        run.State.Currency = 500;
        run.State.CurrentLevel = 3;
        ProgressCommit.Store(run.State);
        Prefs.SetFloat(StoredKeys.BestProgressPrefix + "2", 0.8f);
        GameSettings.SfxVolume = 0.3f;

        Navigate.Press(run, run.UI.TapToStartScreen.SettingsButton!);
        Navigate.Press(run, run.UI.SettingsScreen.ResetButton);
        Assert.True(run.UI.Popup.IsVisible);
        Assert.Equal(SettingsScreen.ResetQuestion, run.UI.Popup.Label.Text);
        // The pause key answers no: the question closes and the 500 stays. The reset has to be
        // asked for again before Yes can be pressed.
        run.Key(GameKeys.Pause);
        Assert.False(run.UI.Popup.IsVisible);
        Assert.Equal(500, run.State.Currency);

        Navigate.Press(run, run.UI.SettingsScreen.ResetButton);
        Navigate.Press(run, run.UI.Popup.Yes);
        // The count is read after Yes is pressed, so the wait is for a scene load that comes in a
        // later frame.
        int loads = Runtime.Current.Scenes.LoadCount;
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 5, "the rebuild");
        run.UntilTitle();
        Assert.Equal((0, 0), (run.State.Currency, run.State.CurrentLevel));
        Assert.False(Prefs.HasKey(StoredKeys.Currency));
        Assert.False(Prefs.HasKey(StoredKeys.BestProgressPrefix + "2"));
        Assert.Equal(0.3f, GameSettings.SfxVolume, 3);
        // The file itself is searched as well as the values in memory. The quotes in the pattern
        // keep a longer key that merely contains the word from matching.
        var onDisk = File.ReadAllText(Prefs.FilePath);
        Assert.DoesNotContain("\"Currency\"", onDisk);
    }

    [Fact]
    public void ASkinIsBoughtWithTheKeyboard()
    {
        using var run = Title(content: GameRun.Shipped);
        run.State.Currency = 10_000;
        Navigate.Press(run, run.UI.TapToStartScreen.SkinScreenButton);
        var shop = run.UI.SkinScreen;
        Assert.True(shop.IsVisible);
        // The first page holds the free skin and the ad and level ones; the next page has skins for gems.
        run.Key(GameKeys.PageNext);
        run.Seconds(0.5f);
        // The tile must cost money, be unbought and be reachable, which limits the choice to the
        // page now in view. First throws when no tile fits, so the shipped content has to offer
        // one there.
        var tile = shop.SkinViews.First(t => t.Skin.Price.PriceType == PriceType.Money && !shop.CharacterCollection.SkinProgressData.IsBought(t.Skin.Name)
            && UiFocus.IsReachable(t.Button!));
        Navigate.Press(run, tile.Button!);
        Assert.True(shop.CharacterCollection.SkinProgressData.IsBought(tile.Skin.Name));
        // Exactly the price is taken: a skin at 300 would leave 9,700.
        Assert.Equal(10_000 - tile.Skin.Price.Amount, run.State.Currency);
        run.Key(GameKeys.Pause);
        Assert.False(shop.IsVisible);
    }

    [Fact]
    public void PageKeysAndAnArrowPastTheLastTileTurnTheSkinPages()
    {
        using var run = Title(content: GameRun.Shipped);
        Navigate.Press(run, run.UI.TapToStartScreen.SkinScreenButton);
        // Single throws unless the shop holds exactly one SimpleSnap. Its pages count from 0, so
        // one PageNext gives page 1.
        var snap = Children<SimpleSnap>(run.UI.SkinScreen.SceneObject).Single();
        Assert.True(snap.Bullets.Length > 1, "the shipped shop has more than one page");
        run.Key(GameKeys.PageNext);
        Assert.Equal(1, snap.CurrentPage);
        run.Key(GameKeys.PagePrev);
        Assert.Equal(0, snap.CurrentPage);

        var onFirstPage = run.UI.SkinScreen.SkinViews.Where(t => UiFocus.IsReachable(t.Button!)).ToList();
        // The largest left edge marks the last column. With several rows the sort keeps their
        // order, so the first tile of that column is taken. Nothing lies to its right on this
        // page, and so the arrow has to turn it.
        var rightmost = onFirstPage.OrderByDescending(t => UiFocus.PixelRect(t.Button!).X).First();
        Navigate.To(run, rightmost.Button!);
        run.Key(UiFocus.Right);
        Assert.Equal(1, snap.CurrentPage);
    }

    [Theory]
    [InlineData(ControlMode.Hold, true)]
    [InlineData(ControlMode.Tap, false)]
    public void HoldingClimbsOnInHoldModeAndOneFloorInTapMode(ControlMode mode, bool climbsOn)
    {
        using var run = Title();
        run.State.ControlMode = mode;
        run.Key(UiFocus.Submit);
        run.Until(() => !run.World.Has<TargetFloor>(run.CharacterEntity), 5, "the first landing");
        float start = run.Coordinates.Floor;
        run.Press(GameKeys.Climb);
        // A press counts for one frame, so holding means pressing again before each step. 150
        // frames at 60 a second are 2.5 s, enough for more than one floor in Hold mode.
        for (int i = 0; i < 150; i++) { run.Press(GameKeys.Climb); run.Step(); }
        // A frame without the key lets go of it. The jump still under way must then land before
        // the floors are counted.
        run.Step();
        run.Until(() => !run.World.Has<TargetFloor>(run.CharacterEntity), 5, "the landing");
        int climbed = MathUtil.RoundToInt(run.Coordinates.Floor - start);
        if (climbsOn) Assert.True(climbed > 1, $"held for 2.5 s in Hold mode and climbed {climbed}");
        else Assert.Equal(1, climbed);
    }
}

public class FocusReturnTests
{
    [Fact]
    public void ClosingAPanelGivesTheFocusBackToTheControlThatOpenedIt()
    {
        using var run = new GameRun(content: FixtureContent.Bare) { Device = InputDevice.Keyboard };
        run.UntilTitle();
        var gear = run.UI.TapToStartScreen.SettingsButton!;
        Navigate.Press(run, gear);
        Assert.Same(run.UI.SettingsScreen.MusicSlider, UiFocus.Current);
        run.Key(GameKeys.Pause);
        // The focus is read 0.2 s after the closing key, and it has to be the very button that
        // opened the panel, not just some control on the title.
        run.Seconds(0.2f);
        Assert.Same(gear, UiFocus.Current);
    }
}

public class ArrowRepeatTests
{
    [Fact]
    public void AHeldArrowRepeatsAfterADelay()
    {
        using var run = new GameRun(content: FixtureContent.Bare) { Device = InputDevice.Keyboard };
        run.UntilTitle();
        run.Key(UiFocus.Down);
        var controls = UiFocus.ReachableControls().ToList();
        // The checks below need the focus to land on different controls as it walks, so a title
        // with too few of them would prove nothing.
        Assert.True(controls.Count >= 4, "the title has controls to walk through");
        var start = UiFocus.Current;
        // Held for less than the delay: one step only.
        run.Press(UiFocus.Down);
        run.Step();
        var first = UiFocus.Current;
        Assert.NotSame(start, first);
        // Together with the step above this stays two frames short of the delay. With a delay of
        // 0.5 s, for example, 30 - 3 = 27 loops plus the first step make 28 held frames, and the
        // focus may not have moved again.
        for (int i = 0; i < (int)(UiFocus.RepeatDelay * 60) - 3; i++) { run.Press(UiFocus.Down); run.Step(); }
        Assert.Same(first, UiFocus.Current);
        // Held on past it: the focus moves on by itself.
        for (int i = 0; i < 20; i++) { run.Press(UiFocus.Down); run.Step(); }
        Assert.NotSame(first, UiFocus.Current);
    }
}
