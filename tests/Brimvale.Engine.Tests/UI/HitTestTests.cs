/*
 * Checks which graphic the pointer lands on when several overlap, and whether that hit goes on to
 * click a button. The tests build a small canvas tree, run frames through UiFixture, then read
 * UiSystem.HoveredGraphic, Input.PointerOverUI or a click counter. Those first two are static, so
 * the constructor resets the runtime before each test. A hit is read only after a frame has run,
 * so a change to the tree must come before the HitName, Frame or Tap that is meant to see it.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// In canvas units, not pixels: Frame scales it by 0.5 to pixel (150, 150). It lies inside the
    /// default Panel, which spans 200 to 600 on both axes.
    /// </summary>
    private static readonly Vector2 Point = new(300, 300);

    public HitTestTests()
    {
        Runtime.Reset();
        UiSystem.ScreenSize = UiFixture.Window;
    }

    /// <summary>
    /// x and y count from the parent's top-left corner, so a panel nested in a default one needs 0,
    /// 0 to start at canvas (200, 200).
    /// </summary>
    private static Image Panel(Transform parent, string name, float x = 200, float y = 200, float size = 400)
    {
        var image = UiFixture.Box(parent, x, y, size, size, name).AddImage(Color.White);
        image.SceneObject.Name = name;
        return image;
    }

    private static string? HitName()
    {
        UiFixture.Frame(Point, held: false);
        return UiSystem.HoveredGraphic?.SceneObject.Name;
    }

    [Fact]
    public void LaterSiblingsAndChildrenAreOnTop()
    {
        var canvas = UiFixture.Canvas();
        var first = Panel(canvas.Transform, "first");
        var second = Panel(canvas.Transform, "second");
        Assert.Equal("second", HitName());

        // Spans 200 to 400 on the canvas, so it contains Point, yet it stays under "second": a
        // child is ordered within its parent's subtree, not against its parent's siblings.
        var child = Panel(first.Transform, "child of first", 0, 0, 200);
        Assert.Equal("second", HitName());
        first.Transform.SetAsLastSibling();
        Assert.Equal("child of first", HitName());
    }

    [Fact]
    public void HigherSortOrderCanvasWinsWhateverTheCreationOrder()
    {
        // Created first on purpose: if creation order decided, "bottom" would win.
        var top = UiFixture.Canvas(sortOrder: 10);
        Panel(top.Transform, "top");
        var bottom = UiFixture.Canvas(sortOrder: 0);
        Panel(bottom.Transform, "bottom");
        Assert.Equal("top", HitName());
        top.SortOrder = -1;
        Assert.Equal("bottom", HitName());
    }

    [Fact]
    public void InactiveDisabledAndNonTargetGraphicsLetThePointerThrough()
    {
        var canvas = UiFixture.Canvas();
        Panel(canvas.Transform, "base");
        var off = Panel(canvas.Transform, "inactive");
        off.SceneObject.SetActive(false);
        var disabled = Panel(canvas.Transform, "disabled");
        disabled.Enabled = false;
        var ghost = Panel(canvas.Transform, "no target");
        ghost.RaycastTarget = false;
        // Has no graphic of its own; it shows that an inactive parent takes out a child whose own
        // flags were left alone.
        var inactiveParent = Ui.Create("hidden", canvas.Transform);
        inactiveParent.Stretch();
        Panel(inactiveParent.Transform, "under hidden");
        inactiveParent.SceneObject.SetActive(false);
        Assert.Equal("base", HitName());
        Assert.True(Input.PointerOverUI);

        // A disabled graphic does not hide its children.
        Panel(disabled.Transform, "child of disabled", 0, 0, 400);
        Assert.Equal("child of disabled", HitName());
    }

    [Fact]
    public void PointerOverUiOnlyOverARaycastTarget()
    {
        var canvas = UiFixture.Canvas();
        Panel(canvas.Transform, "panel");
        // Inside the canvas but outside the panel, with the pointer held, so a press alone does
        // not count as being over the UI.
        UiFixture.Frame(new Vector2(900, 1500), held: true);
        Assert.False(Input.PointerOverUI);
        UiFixture.Frame(Point, held: true);
        Assert.True(Input.PointerOverUI);
    }

    [Fact]
    public void GroupThatDoesNotBlockRaycastsPassesTheTapToWhatIsBelow()
    {
        var canvas = UiFixture.Canvas();
        var below = Panel(canvas.Transform, "below");
        int clicks = 0;
        below.RectTransform!.AddButton(() => clicks++);
        var overlay = Ui.Create("overlay", canvas.Transform);
        overlay.Stretch();
        // The translucent image covers the whole canvas and, as the later sibling, takes the tap
        // before "below" does.
        overlay.AddImage(new Color(0, 0, 0, 0.5f));
        var group = overlay.SceneObject.AddBehaviour<CanvasGroup>();

        UiFixture.Tap(Point);
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = false;
        UiFixture.Tap(Point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NonInteractableGroupStillTakesTheHitButDisablesButtons()
    {
        var canvas = UiFixture.Canvas();
        var holder = Ui.Create("holder", canvas.Transform);
        holder.Stretch();
        var group = holder.SceneObject.AddBehaviour<CanvasGroup>();
        group.Interactable = false;
        var target = Panel(holder.Transform, "button");
        int clicks = 0;
        var button = target.RectTransform!.AddButton(() => clicks++);

        UiFixture.Tap(Point);
        // Read after the release frame of the tap: the pointer still counts as over the UI there,
        // although no button was clicked.
        Assert.True(Input.PointerOverUI);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
        // A click made from code obeys the group as well, not only one that comes from the
        // pointer.
        button.Click();
        Assert.Equal(0, clicks);

        group.Interactable = true;
        UiFixture.Tap(Point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollViewClipsHitsToItsViewport()
    {
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Box(canvas.Transform, 0, 0, 1080, 400, "view");
        view.AddImage(Color.Grey);
        var scroll = view.SceneObject.AddBehaviour<ScrollView>();
        var content = UiFixture.Box(view.Transform, 0, 0, 1080, 2000, "content");
        scroll.Content = content;
        Panel(content.Transform, "inside", 200, 200, 100);
        // Spans y 600 to 700: inside the 2000 high content, but below the viewport, which ends at
        // 400.
        Panel(content.Transform, "outside", 200, 600, 100);

        UiFixture.Frame(new Vector2(250, 250), held: false);
        Assert.Equal("inside", UiSystem.HoveredGraphic?.SceneObject.Name);
        UiFixture.Frame(new Vector2(250, 650), held: false);
        // Null rather than "view", because the view's own image also ends at 400.
        Assert.Null(UiSystem.HoveredGraphic);
    }
}
