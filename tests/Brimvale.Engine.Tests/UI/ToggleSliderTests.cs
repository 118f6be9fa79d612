/*
 * Checks toggles, alone and in a group, and sliders, both set from code and driven by the pointer.
 * The helpers build each control from parts: a box with an image that takes the pointer, and a
 * child graphic, the checkmark or fill, that shows the state. Tests then tap or drag through
 * UiFixture and look at the value, the events raised and the child graphic. The canvas is shared
 * by the helpers and made in the constructor, after the reset.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class ToggleSliderTests
{
    private readonly Canvas _canvas;

    public ToggleSliderTests()
    {
        Runtime.Reset();
        _canvas = UiFixture.Canvas();
    }

    private Toggle MakeToggle(float x, ToggleGroup? group)
    {
        var rt = UiFixture.Box(_canvas.Transform, x, 100, 100, 100, "toggle");
        rt.AddImage(Color.White);
        var mark = Ui.Create("mark", rt.Transform);
        // Not a raycast target, so the mark on top does not take taps meant for the toggle's box.
        var check = mark.AddImage(Color.Green, Sprite.Icon("check"), raycastTarget: false);
        var toggle = rt.SceneObject.AddBehaviour<Toggle>();
        toggle.Checkmark = check;
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void GroupKeepsOneToggleOnAndShowsItsCheckmark()
    {
        var group = _canvas.SceneObject.AddBehaviour<ToggleGroup>();
        var a = MakeToggle(100, group);
        var b = MakeToggle(300, group);
        var changes = new List<string>();
        a.ValueChanged += v => changes.Add("a " + v);
        b.ValueChanged += v => changes.Add("b " + v);

        a.IsOn = true;
        // Toggle b spans 300 to 400 across and 100 to 200 down, so this is its centre.
        UiFixture.Tap(new Vector2(350, 150));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.Equal((false, true), (a.Checkmark!.Enabled, b.Checkmark!.Enabled));
        Assert.Same(b, group.ActiveToggle);

        UiFixture.Tap(new Vector2(350, 150)); // the one that is on stays on
        Assert.True(b.IsOn);
        // Setting IsOn from code raises the event too. On the tap the old toggle goes off before
        // the new one comes on, and the second tap on b adds nothing.
        Assert.Equal(new[] { "a True", "a False", "b True" }, changes);

        // Lifts the rule that one toggle stays on, so the same tap that did nothing before now
        // turns b off.
        group.AllowSwitchOff = true;
        UiFixture.Tap(new Vector2(350, 150));
        Assert.False(b.IsOn);
    }

    [Fact]
    public void ToggleWithoutGroupFlipsOnEachTap()
    {
        var t = MakeToggle(100, null);
        UiFixture.Tap(new Vector2(150, 150));
        Assert.True(t.IsOn);
        UiFixture.Tap(new Vector2(150, 150));
        Assert.False(t.IsOn);
        Assert.False(t.Checkmark!.Enabled);
    }

    private Slider MakeSlider(bool interactable, Transform? parent = null)
    {
        // Track (100..900, 500..560) with a stretching fill.
        var rt = UiFixture.Box(parent ?? _canvas.Transform, 100, 500, 800, 60, "slider");
        rt.AddImage(Color.Grey);
        var fill = Ui.Create("fill", rt.Transform);
        fill.Stretch();
        fill.AddImage(Color.Green, raycastTarget: false);
        var slider = rt.SceneObject.AddBehaviour<Slider>();
        slider.FillRect = fill;
        slider.Interactable = interactable;
        return slider;
    }

    [Fact]
    public void SliderValueDrivesTheFillAndIsClamped()
    {
        var s = MakeSlider(interactable: false);
        s.MinValue = 10;
        s.MaxValue = 20;
        // Set after the range because values are clamped to it, and the range starts as 0 to 1.
        // Then (12.5 - 10) / 10 = 0.25, which fills 200 of the 800 units.
        s.Value = 12.5f;
        Assert.Equal(0.25f, s.NormalizedValue, 5);
        Assert.Equal(new Rect(100, 500, 200, 60), s.FillRect!.GetCanvasRect());
        s.Value = 99;
        Assert.Equal(20f, s.Value);
        // Clamped as well: anything below 0 lands on MinValue, here 10.
        s.NormalizedValue = -1;
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void DisplayOnlySliderIgnoresThePointer()
    {
        var s = MakeSlider(interactable: false);
        // Three quarters along the track; a slider that took input would go to 0.75 here.
        UiFixture.Press(new Vector2(700, 530));
        UiFixture.Release(new Vector2(700, 530));
        Assert.Equal(0f, s.Value);
        var list = new UiDrawList();
        UiSystem.BuildDrawList(list, UiFixture.Window);
        // The first command is the track, drawn before its fill.
        Assert.Equal(Color.Grey, list.Commands[0].Color); // keeps its normal look
    }

    [Fact]
    public void DraggingSetsTheValueFromThePointerEvenInsideAScrollView()
    {
        var view = Ui.CreateStretched("view", _canvas.Transform);
        view.AddImage(Color.Black);
        var scroll = view.SceneObject.AddBehaviour<ScrollView>();
        scroll.Content = Ui.CreateStretched("content", view.Transform);
        var s = MakeSlider(interactable: true, scroll.Content.Transform);
        var values = new List<float>();
        s.ValueChanged += values.Add;

        UiFixture.Press(new Vector2(300, 530));
        // Press without a Release in between keeps the pointer held, so these calls form one drag.
        // The value is (x - 100) / 800: 300 gives 0.25, 700 gives 0.75, and 1000 lies past the end
        // and is clamped to 1. The release at the same point raises no further event.
        UiFixture.Press(new Vector2(700, 530));
        UiFixture.Press(new Vector2(1000, 530));
        UiFixture.Release(new Vector2(1000, 530));
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);
        Assert.False(scroll.IsDragging);
    }
}
