/*
 * Builds single screen parts by hand, without booting the whole game, and drives them with direct
 * calls and GameLoop.Step. The parts lean on static state such as Runtime, Prefs, Audio and
 * LoadingScreen, so the constructor resets the runtime and opens a new data directory before a
 * test builds anything. Tests that depend on time or on deferred work step frames between the
 * action and the check; the others expect the effect within the call itself.
 */
using Brimvale.Testing;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The small behaviours the screens share: currency labels, sound switch, loading overlay, popup.</summary>
public class ScreenPartsTests : IDisposable
{
    private readonly TempDataDir _data;

    public ScreenPartsTests()
    {
        // xUnit creates a new instance for every test case, theory rows included, so this reset
        // also separates the rows of one theory.
        Runtime.Reset();
        _data = new TempDataDir();
    }

    public void Dispose() => _data.Dispose();

    private static RubinLabel NewLabel()
    {
        var o = new SceneObject("Label");
        o.AddBehaviour<RectTransform>();
        var label = o.AddBehaviour<Label>();
        // The text label is assigned before the behaviour is attached, so it is already there when
        // the scene object takes the behaviour in.
        var rubins = new RubinLabel { Label = label };
        o.AddBehaviour(rubins);
        return rubins;
    }

    /// <summary>
    /// Only one space is ever placed: 1234567 gives "1234 567", not two groups. Below 1000 the part
    /// before the space is empty, hence the leading space in " 5", and 1000 keeps its three zeros.
    /// </summary>
    [Theory]
    [InlineData(0, " 0")]
    [InlineData(5, " 5")]
    [InlineData(999, " 999")]
    [InlineData(1000, "1 000")]
    [InlineData(1234, "1 234")]
    [InlineData(12345, "12 345")]
    [InlineData(1234567, "1234 567")]
    // Amounts between whole numbers (a flight of gems counting up) round halves to the even neighbour.
    [InlineData(2.5f, " 2")]
    [InlineData(3.5f, " 4")]
    [InlineData(2.4f, " 2")]
    [InlineData(1000.5f, "1 000")]
    [InlineData(1001.5f, "1 002")]
    public void AmountsHaveASpaceBeforeTheLastThreeDigitsAndTheGem(float amount, string number)
    {
        var label = NewLabel();
        label.SetAmount(amount);
        Assert.Equal(number + "<sprite=0>", label.Label.Text);
    }

    [Fact]
    public void AFollowingLabelJumpsToEveryNewAmountAndLetsGoWhenDestroyed()
    {
        var state = new GameState { Currency = 100 };
        var label = NewLabel();
        label.GameState = state;
        // No frame has run yet, so assigning the state must itself copy the current amount.
        Assert.Equal(100, label.Amount);
        state.Currency = 70;
        Assert.Equal(70, label.Amount);

        var other = new GameState();
        // Switching states has to drop the handler on the old one. If it stayed, the 5 set next
        // would replace the 0 taken from the new state.
        label.GameState = other;
        state.Currency = 5;
        Assert.Equal(0, label.Amount);

        SceneObject.Destroy(label.SceneObject);
        GameLoop.Step(1 / 60f);
        other.Currency = 9;
        // The label keeps its last amount, 0; a handler still attached after the destroy would
        // have made it 9.
        Assert.Equal(0, label.Amount);
    }

    [Fact]
    public void TheSoundSwitchIsStoredAndDropsSoundsWhileOff()
    {
        var o = new SceneObject("Sound");
        var source = o.AddBehaviour<AudioSource>();
        var sound = new SoundManager { AudioSource = source, TapSound = new AudioClip("tap", new float[10], 44100) };
        o.AddBehaviour(sound);
        var image = new SceneObject("Button");
        image.AddBehaviour<RectTransform>();
        var target = image.AddBehaviour<Image>();
        var button = image.AddBehaviour<Button>();
        var toggle = new SoundButton { Target = target, Button = button, SoundManager = sound };
        image.AddBehaviour(toggle);
        GameLoop.Step(1 / 60f);
        // The data directory is new and holds no stored choice, so this checks the default.
        Assert.True(sound.IsOn, "a fresh install has sound on");

        button.Click();
        Assert.Equal(0, Prefs.GetInt(SoundManager.SoundKey));
        Assert.Same(toggle.Off, target.Sprite);
        // The play counter is static and is compared with this reading, not with zero. Of the two
        // taps that follow, only the one made with sound on may raise it.
        int played = Audio.PlayedCount;
        sound.Tap();
        Assert.Equal(played, Audio.PlayedCount);

        button.Click();
        Assert.Equal(1, Prefs.GetInt(SoundManager.SoundKey));
        Assert.True(source.Enabled);
        Assert.Same(toggle.On, target.Sprite);
        sound.Tap();
        Assert.Equal(played + 1, Audio.PlayedCount);
    }

    // Times as fractions of the overlay's own minimum: hidden early it waits out the rest, hidden late it fades at once.
    [Theory]
    [InlineData(0.4f, 0.6f)]
    [InlineData(1.5f, 0f)]
    public void TheOverlayStaysUpForItsMinimumTimeThenFades(float hideAfter, float wait)
    {
        var overlay = OverlayLayout.BuildLoading();
        // With a minimum of zero both rows would expect no wait, and the test would prove nothing.
        Assert.True(overlay.MinTimeToShow > 0.1f, "the overlay has a minimum time to wait out");
        // With a minimum of 2 seconds, the first row hides after 0.8 and waits another 1.2, while
        // the second hides after 3 and waits 0.
        hideAfter *= overlay.MinTimeToShow;
        wait *= overlay.MinTimeToShow;
        // The small margin in the loop below keeps float rounding from adding one more frame
        // before the hide.
        float start = (float)Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < hideAfter - 1e-4f) GameLoop.Step(1 / 100f);
        bool done = false;
        float asked = (float)Time.RealtimeSinceStartup;
        LoadingScreen.Hide(() => done = true);
        while (!done) GameLoop.Step(1 / 100f);
        float took = (float)Time.RealtimeSinceStartup - asked;
        // The tolerance is three frames of 1/100 second, since the end can only be noticed on a
        // frame boundary.
        Assert.Equal(wait + overlay.ShowTime, took, 0.03f);
        GameLoop.Step(1 / 100f);
        Assert.False(overlay.IsCovering);
    }

    [Fact]
    public void FadingTheOverlayOutAfterALoadMakesNothingOnceItHasFadedOnce()
    {
        var overlay = OverlayLayout.BuildLoading();
        int done = 0;
        // Created once, outside the measured stretch, so that the delegate's own allocation is not
        // counted.
        Action after = () => done++;
        // Covers, waits out the minimum, then measures the hide: the fade-out and its completion.
        long CoverAndUncover()
        {
            LoadingScreen.Show(null);
            // Waiting past the minimum leaves only the fade to be measured, not the wait before
            // it.
            float start = (float)Time.RealtimeSinceStartup;
            while (Time.RealtimeSinceStartup - start <= overlay.MinTimeToShow + 0.05f) GameLoop.Step(1 / 60f);
            int before = done;
            var meter = AllocationMeter.Start();
            LoadingScreen.Hide(after);
            // The cap of 60 frames, one second, turns a completion that never comes into a failed
            // assertion instead of an endless loop.
            for (int i = 0; i < 60 && done == before; i++) GameLoop.Step(1 / 60f);
            GameLoop.Step(1 / 60f);
            long bytes = meter.Bytes(out _);
            Assert.Equal(before + 1, done);
            Assert.False(overlay.IsCovering);
            return bytes;
        }
        // The first round is not judged, as it may allocate things that are kept for later rounds.
        CoverAndUncover();
        // A collection elsewhere can move one reading; the code's own allocation shows in all of them.
        long least = long.MaxValue;
        // Readings of 0, 8192, 0 and 0 give 0 and pass; 40 bytes in every round give 40 and fail.
        for (int i = 0; i < 4; i++) least = Math.Min(least, CoverAndUncover());
        Assert.Equal(0, least);
    }

    [Fact]
    public void ASecondOverlayDestroysItselfAndTheFirstSurvivesSceneLoads()
    {
        var first = OverlayLayout.BuildLoading();
        var second = OverlayLayout.BuildLoading();
        Runtime.Current.Scenes.Register("empty", () => { });
        Runtime.Current.Scenes.LoadScene("empty");
        GameLoop.Step(1 / 60f);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, LoadingScreen.Instance);
        bool called = false;
        // Destroyed at once and with no frame stepped afterwards, so Show must already find no
        // overlay and run the callback inside the call.
        SceneObject.DestroyImmediate(first.SceneObject);
        LoadingScreen.Show(() => called = true);
        Assert.True(called, "without an overlay the callback runs at once");
    }

    [Fact]
    public void ThePopupAnswersOnceAndForgetsItsButtonsWhenDisposed()
    {
        var canvas = UiKit.Canvas("UI", 0);
        var popup = OverlayLayout.BuildPopup(canvas.Transform);
        var answers = new List<bool>();
        popup.Ask("Quit?").Subscribe(answers.Add);
        Assert.True(popup.IsVisible);
        Assert.Equal("Quit?", popup.Label.Text);
        popup.Yes.Click();
        // The second click must add nothing: the list stays at the single true from Yes.
        popup.No.Click();
        Assert.Equal(new[] { true }, answers);
        Assert.False(popup.IsVisible);

        var later = new List<bool>();
        // The subscription is dropped before any answer. A button handler left behind would put a
        // false into the list on the next click.
        popup.Ask("Again?").Subscribe(later.Add).Dispose();
        popup.No.Click();
        Assert.Empty(later);
    }

    [Fact]
    public void APatternLabelReplacesEveryPlaceholder()
    {
        var o = new SceneObject("Text");
        o.AddBehaviour<RectTransform>();
        var text = new SceneObjectWithText { Label = o.AddBehaviour<Label>(), Root = o, Pattern = "%var% of %var%" };
        o.AddBehaviour(text);
        text.Text = "3";
        // Reading Text gives back the filled-in pattern, not the bare "3" that was assigned.
        Assert.Equal("3 of 3", text.Text);
        text.Show(false);
        Assert.False(o.ActiveSelf);
    }
}
