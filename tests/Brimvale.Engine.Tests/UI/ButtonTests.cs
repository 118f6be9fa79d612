/*
 * Drives two buttons on one canvas with a simulated pointer and checks their clicks and looks. The
 * constructor builds buttons A and B, whose handlers only raise counters; tests press, move and
 * release through UiFixture, then read the counters or the draw list built by UiSystem. Pointer
 * positions are in canvas units, while drawn rectangles are in window pixels, half that size.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class ButtonTests
{
    private readonly Canvas _canvas;
    private readonly Button _a, _b;
    private int _clicksA, _clicksB;

    // A at canvas (100..300, 100..200), B at (500..700, 100..200).
    private static readonly Vector2 OnA = new(150, 150), OnB = new(550, 150), Outside = new(400, 800);

    /// <summary>
    /// The reset comes first because it drops the canvases that exist at that moment; run after
    /// building, it would drop this one too.
    /// </summary>
    public ButtonTests()
    {
        Runtime.Reset();
        _canvas = UiFixture.Canvas();
        _a = MakeButton("a", 100, () => _clicksA++);
        _b = MakeButton("b", 500, () => _clicksB++);
    }

    private Button MakeButton(string name, float x, Action onClick)
    {
        var rt = UiFixture.Box(_canvas.Transform, x, 100, 200, 100, name);
        rt.AddImage(Color.White);
        // The label is stretched over the whole button, so a press may land on this child and
        // still has to count for the button above it.
        var label = Ui.Create("label", rt.Transform);
        label.Stretch();
        label.AddLabel(name, 40, Color.Black);
        return rt.AddButton(onClick);
    }

    public static TheoryData<Vector2[], int, int> Paths => new()
    {
        // pointer positions while held, then the release position; clicks on A and B
        { new[] { OnA, OnA }, 1, 0 },
        { new[] { OnA, OnB }, 0, 0 },
        { new[] { Outside, OnA }, 0, 0 },
        { new[] { OnB, OnA }, 0, 0 },
        { new[] { OnA, OnB, Outside, OnA + new Vector2(40, 0), OnA + new Vector2(40, 0) }, 1, 0 }, // wandered off and came back
        { new[] { OnA + new Vector2(0, 20), OnA }, 1, 0 }, // press on the button's label
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ClickOnlyWhenReleasedOverTheButtonPressed(Vector2[] path, int clicksA, int clicksB)
    {
        for (int i = 0; i < path.Length - 1; i++) UiFixture.Press(path[i]);
        UiFixture.Release(path[^1]);
        Assert.Equal((clicksA, clicksB), (_clicksA, _clicksB));
    }

    [Fact]
    public void NothingHappensOnceTheButtonIsGoneOrDisabled()
    {
        UiFixture.Press(OnA);
        _a.SceneObject.SetActive(false);
        UiFixture.Release(OnA);

        // A is active again only after the release, so the interrupted press must not come back as
        // a click.
        _a.SceneObject.SetActive(true);
        _b.Interactable = false;
        UiFixture.Tap(OnB);
        _b.Click();
        Assert.Equal((0, 0), (_clicksA, _clicksB));

        _a.SceneObject.SetActive(false);
        _a.Click();
        Assert.Equal(0, _clicksA);
        _a.SceneObject.SetActive(true);
        // The one click that counts shows that the handler works, so the zeros above come from the
        // button's state.
        _a.Click();
        Assert.Equal(1, _clicksA);
    }

    [Fact]
    public void PressedButtonIsTintedAndScaledInTheDrawList()
    {
        var image = _a.GetBehaviour<Image>()!;
        image.Color = new Color(1, 0.5f, 1, 1);
        _a.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        _a.PressedScale = 0.9f;
        var list = new UiDrawList();

        UiFixture.Press(OnA);
        UiSystem.BuildDrawList(list, UiFixture.Window);
        // Command 0 is A's image, since A was created first. Its colour is the image colour times
        // the tint: 0.5 × 0.5 = 0.25 for green.
        var cmd = list.Commands[0];
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 1), cmd.Color);
        // 200 × 100 scaled by 0.9 about the centre (200, 150), in half-size pixels.
        Assert.Equal(new Rect(55, 52.5f, 90, 45), cmd.ScreenRect);
        Assert.Equal(image.Color, new Color(1, 0.5f, 1, 1)); // the graphic's own colour is left alone

        UiFixture.Frame(Outside, held: true); // still held but off the button: normal look
        UiSystem.BuildDrawList(list, UiFixture.Window);
        Assert.Equal(new Rect(50, 50, 100, 50), list.Commands[0].ScreenRect);
        Assert.Equal(image.Color, list.Commands[0].Color);
    }

    [Fact]
    public void DisabledButtonDrawsWithTheDisabledColour()
    {
        _b.Interactable = false;
        _b.DisabledColor = new Color(1, 1, 1, 0.5f);
        var list = new UiDrawList();
        UiSystem.BuildDrawList(list, UiFixture.Window);
        // B's left edge at 500 units is 250 pixels, and asking for a Rect skips the label's text.
        var bImage = list.Commands.Find(c => c.Kind == UiDrawKind.Rect && c.ScreenRect.X == 250);
        Assert.Equal(0.5f, bImage.Color.A);
    }

    [Fact]
    public void HandlersSurviveARuntimeResetAndOldCanvasesAreForgotten()
    {
        // The constructor has already built A and B, and this second reset has to forget them. The
        // new button lies where B was, so a leftover B would compete for the same tap.
        Runtime.Reset();
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Box(canvas.Transform, 500, 100, 200, 100);
        rt.AddImage(Color.White);
        int clicks = 0;
        rt.AddButton(() => clicks++);
        UiFixture.Tap(OnA); // where the old runtime's button A was
        UiFixture.Tap(OnB);
        Assert.Equal((0, 0, 1), (_clicksA, _clicksB, clicks));
    }
}
