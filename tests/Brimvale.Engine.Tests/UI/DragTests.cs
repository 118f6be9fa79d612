/*
 * Tests how a held pointer turns into a drag and how a ScrollView moves its content in answer. The
 * constructor puts a recorder and a ScrollView on the same view, so both get the drag, and a
 * button in the content competes with them for the press. Tests feed one frame at a time through
 * UiFixture, then read the recorded events, the content position or the click count. Y grows
 * downwards, so scrolling towards the end gives negative content positions.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class DragTests
{
    /// <summary>
    /// Writes each drag event as a line of text, so that one list comparison checks order,
    /// positions and movement together. Numbers are rounded to whole units and formatted
    /// independently of the machine's culture.
    /// </summary>
    private sealed class Recorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        private static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0},{v.Y:0}");
        public void OnBeginDrag(PointerData d) => Events.Add($"begin {F(d.Position)} d{F(d.Delta)} p{F(d.PressPosition)}");
        public void OnDrag(PointerData d) => Events.Add($"drag {F(d.Position)} d{F(d.Delta)}");
        public void OnEndDrag(PointerData d) => Events.Add($"end {F(d.Position)}");
    }

    private readonly ScrollView _scroll;
    private readonly RectTransform _content;
    private readonly Recorder _recorder;
    private int _clicks;

    // A 1080 × 800 view at the top of the canvas scrolling 1080 × 2000 content; a button inside at (100..500, 100..300).
    public DragTests()
    {
        Runtime.Reset();
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Box(canvas.Transform, 0, 0, 1080, 800, "view");
        view.AddImage(Color.Grey);
        _scroll = view.SceneObject.AddBehaviour<ScrollView>();
        _recorder = view.SceneObject.AddBehaviour<Recorder>();
        _content = UiFixture.Box(view.Transform, 0, 0, 1080, 2000, "content");
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        var button = UiFixture.Box(_content.Transform, 100, 100, 400, 200, "button");
        button.AddImage(Color.White);
        button.AddButton(() => _clicks++);
    }

    private static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void PastTheThresholdThePressBecomesADragWithBeginDragEndInOrder()
    {
        UiFixture.Press(P(600, 500));
        UiFixture.Press(P(600, 494)); // 6 units: still a press
        Assert.Empty(_recorder.Events);
        // Crossing the threshold sends begin and the first drag in the same frame. Their delta is
        // −6, counted from the last frame at 494, while the press position stays 500.
        UiFixture.Press(P(600, 488)); // 12 units from the press
        UiFixture.Press(P(600, 488)); // no movement, no event
        UiFixture.Press(P(600, 440));
        // Letting go 10 units further on counts as one more drag before the end.
        UiFixture.Release(P(600, 430));
        Assert.Equal(new[]
        {
            "begin 600,488 d0,-6 p600,500",
            "drag 600,488 d0,-6",
            "drag 600,440 d0,-48",
            "drag 600,430 d0,-10",
            "end 600,430",
        }, _recorder.Events);
        Assert.False(UiSystem.IsDragging);
    }

    [Fact]
    public void DragStartedOnAButtonScrollsInsteadOfClicking()
    {
        // Without inertia the content stops with the pointer, so its position is just the distance
        // dragged.
        _scroll.Inertia = 0;
        UiFixture.Press(P(300, 200));
        UiFixture.Press(P(300, 150));
        UiFixture.Release(P(300, 150));
        Assert.Equal(0, _clicks);
        Assert.Equal(-50f, _content.AnchoredPosition.Y, 3);

        // The content now sits 50 higher, which puts the button at 50..250, so y = 150 is still on
        // it.
        UiFixture.Press(P(300, 150));
        UiFixture.Press(P(300, 155)); // a wobble under the threshold is still a tap
        UiFixture.Release(P(300, 155));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void OnlyTheEnabledAxisMoves()
    {
        _scroll.Inertia = 0;
        UiFixture.Press(P(600, 600));
        UiFixture.Press(P(500, 500));
        UiFixture.Release(P(500, 500));
        Assert.Equal(new Vector2(0, -100), _content.AnchoredPosition);
    }

    [Fact]
    public void OverscrollStretchesLessThanThePointerAndSpringsBack()
    {
        _scroll.Inertia = 0;
        UiFixture.Press(P(600, 100));
        // The content starts at its top edge, so pulling down 200 units goes wholly out of bounds
        // and the content must follow by less than that.
        UiFixture.Press(P(600, 300));
        float y = _content.AnchoredPosition.Y;
        Assert.InRange(y, 1f, 199f);
        UiFixture.Release(P(600, 300));
        for (int i = 0; i < 60; i++) UiFixture.Frame(P(600, 300), held: false);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void WithoutElasticityTheContentStopsAtItsEdge()
    {
        _scroll.Elasticity = 0;
        _scroll.Inertia = 0;
        UiFixture.Press(P(600, 700));
        UiFixture.Press(P(600, 0));
        UiFixture.Press(P(600, -2000));
        Assert.Equal(-1200f, _content.AnchoredPosition.Y, 2); // 2000 content in an 800 view
        UiFixture.Release(P(600, -2000));
    }

    [Fact]
    public void InertiaCarriesTheContentOnAndComesToRestInBounds()
    {
        UiFixture.Press(P(600, 700));
        for (int i = 1; i <= 5; i++) UiFixture.Press(P(600, 700 - 40 * i));
        UiFixture.Release(P(600, 500));
        float atRelease = _content.AnchoredPosition.Y;
        UiFixture.Frame(P(600, 500), held: false);
        float after = _content.AnchoredPosition.Y;
        Assert.True(after < atRelease, $"kept moving up after release ({atRelease} → {after})");
        for (int i = 0; i < 600; i++) UiFixture.Frame(P(600, 500), held: false);
        // Exactly zero: the motion has to be ended, not just fade to ever smaller values.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(_content.AnchoredPosition.Y, -1200f, 0f);
    }

    [Fact]
    public void ContentMovedBySomethingElseStopsTheViewsOwnMotion()
    {
        UiFixture.Press(P(600, 700));
        for (int i = 1; i <= 5; i++) UiFixture.Press(P(600, 700 - 40 * i));
        UiFixture.Release(P(600, 500));
        _content.LocalPositionY = -300; // a snapping behaviour takes over
        // Inertia would still be carrying the content here. −300 lies within −1200..0, so no
        // spring applies either, and the value must stay exactly as written.
        UiFixture.Frame(P(600, 500), held: false);
        UiFixture.Frame(P(600, 500), held: false);
        Assert.Equal(-300f, _content.LocalPositionY);
    }
}
