/*
 * Checks where rects end up on the canvas, from anchors, pivots, nesting and scale, and how the
 * canvas itself fits the window. Tests place a rect and compare GetCanvasRect, in canvas units
 * with y down, against worked-out numbers; the window test also builds a draw list and compares
 * pixels. Several tests read a rect, change something above it and read it again, so the first
 * read matters: it gives a cached value the chance to go stale.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class RectLayoutTests
{
    public RectLayoutTests()
    {
        Runtime.Reset();
        UiSystem.ScreenSize = UiFixture.Window;
    }

    /// <summary>
    /// Allows 0.01 per component, since values such as a canvas width of 3413.333 are rounded.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // Canvas 1080 × 1920; anchors and pivots are y down.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 910, 200, 100)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30, 40, 200, 100, 30, 40, 200, 100)] // top-left
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -20, 30, 200, 100, 860, 30, 200, 100)] // top-right, pivot on its corner
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0, -50, 300, 120, 390, 1750, 300, 120)] // bottom centre, lifted
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -100, -200, 50, 100, 980, 1720)] // stretch with equal margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 150, 0, 1770, 1080, 150)] // stretched across the bottom
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 10, 20, -10, -20, 10, 20, 1070, 1900)] // stretch, pivot top-left, shifted
    public void AnchorsPivotAndOffsetsPlaceTheRect(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The size is the anchor span of the canvas plus sizeX, sizeY. The pivot sits at its own
        // fraction between the anchors, moved by the position. Top-right case: 1080 - 20 - 1 × 200
        // = 860. Stretch with equal margins: the width is 1080 - 100 = 980 and x is 540 - 0.5 ×
        // 980 = 50.
        var canvas = UiFixture.Canvas();
        var rt = Ui.Create("r", canvas.Transform);
        rt.SetAnchor(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(px, py), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        AssertRect(new Rect(x, y, w, h), rt.GetCanvasRect());
    }

    [Fact]
    public void StretchWithMarginsInsetsEachEdge()
    {
        var canvas = UiFixture.Canvas();
        var rt = Ui.CreateStretched("r", canvas.Transform, left: 10, top: 20, right: 30, bottom: 40);
        // The margins come off both sides: 1080 - 10 - 30 = 1040 and 1920 - 20 - 40 = 1860.
        AssertRect(new Rect(10, 20, 1040, 1860), rt.GetCanvasRect());
    }

    [Fact]
    public void NestedRectsLayOutInsideTheirParentAndScaleAboutThePivot()
    {
        var canvas = UiFixture.Canvas();
        var parent = UiFixture.Box(canvas.Transform, 100, 200, 400, 300, "parent");
        var child = Ui.Create("child", parent.Transform);
        // This overload uses the one point as anchor and pivot. The parent's bottom centre is
        // (300, 500), so the child's bottom centre is (300, 490) and its corner (250, 440).
        child.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(100, 50));
        AssertRect(new Rect(250, 440, 100, 50), child.GetCanvasRect());

        // The parent's pivot is its top-left, so a scale of 2 grows it right and down and carries the child along.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(100, 200, 800, 600), parent.GetCanvasRect());
        // The child's offset from the parent's corner was (150, 240); doubled it is (300, 480),
        // and adding (100, 200) gives (400, 680).
        AssertRect(new Rect(400, 680, 200, 100), child.GetCanvasRect());

        // A change to the parent's rect reaches a child whose rect was cached.
        parent.AnchoredPosition = new Vector2(0, 0);
        AssertRect(new Rect(300, 480, 200, 100), child.GetCanvasRect());
    }

    [Fact]
    public void ReparentingMovesTheCachedRect()
    {
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Box(canvas.Transform, 0, 0, 500, 500, "a");
        var b = UiFixture.Box(canvas.Transform, 500, 1000, 500, 500, "b");
        var child = UiFixture.Box(a.Transform, 10, 10, 50, 50, "child");
        // Reads the rect under the old parent first, so that there is a cached value for the
        // reparenting to replace.
        AssertRect(new Rect(10, 10, 50, 50), child.GetCanvasRect());
        // With false the child keeps its local offset of (10, 10) and so moves with the new
        // parent, to 500 + 10 and 1000 + 10.
        child.Transform.SetParent(b.Transform, false);
        AssertRect(new Rect(510, 1010, 50, 50), child.GetCanvasRect());
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the canvas is the window divided by
    /// it. For 1920 × 1080 that is min(1.78, 0.5625), so the width becomes 1920 / 0.5625 = 3413.333
    /// while the height stays 1920.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window w, h → scale factor, canvas w, canvas h
        { 540, 960, 0.5f, 1080, 1920 },
        { 1920, 1080, 0.5625f, 3413.333f, 1920 }, // wide: the canvas gets wider
        { 540, 1200, 0.5f, 1080, 2400 }, // tall: the canvas gets taller
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void CanvasFitsTheReferenceAndFillsTheWindow(float winW, float winH, float scale, float canvasW, float canvasH)
    {
        var canvas = UiFixture.Canvas();
        // Set after the canvas was created, so scale and size have to follow the current window.
        UiSystem.ScreenSize = new Vector2(winW, winH);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Size.X, 2);
        Assert.Equal(canvasH, canvas.Size.Y, 2);

        // A bottom-right badge stays in the window's bottom-right corner.
        var badge = Ui.Create("badge", canvas.Transform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 100));
        // The far corner lies 20 in from the canvas edge and the badge is 100 wide, so it starts
        // 120 from the edge.
        AssertRect(new Rect(canvasW - 120, canvasH - 120, 100, 100), badge.GetCanvasRect());

        var list = new UiDrawList();
        badge.AddImage(Color.White);
        UiSystem.BuildDrawList(list, new Vector2(winW, winH));
        var px = Assert.Single(list.Commands).ScreenRect;
        // Draw commands are in window pixels. In the 540 × 1200 window the badge starts at 540 -
        // 60 = 480 and is 50 wide.
        AssertRect(new Rect(winW - 120 * scale, winH - 120 * scale, 100 * scale, 100 * scale), px);
    }
}
