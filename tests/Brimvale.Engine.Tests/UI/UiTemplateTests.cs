/*
 * Checks that a screen cloned from a template works on its own: it registers its canvas, lays out,
 * draws and takes clicks without touching the template. The one test fills the template's layout
 * caches, clones it, changes the clone, and then compares both sides.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class UiTemplateTests
{
    private sealed class ClickCounter : Behaviour
    {
        public Button Button = null!;
        public int Clicks;
        /// <summary>
        /// Needs Button to be set by now. On the template it is assigned only after AddBehaviour,
        /// so Awake must not run there; on the clone it must find the clone's own button.
        /// </summary>
        protected internal override void Awake() => Button.Clicked += () => Clicks++;
    }

    public UiTemplateTests()
    {
        Runtime.Reset();
        UiSystem.ScreenSize = UiFixture.Window;
    }

    [Fact]
    public void InstantiatedScreenTemplateLaysOutDrawsAndClicksAfresh()
    {
        var template = Ui.CreateCanvas("Screen", sortOrder: 1, template: true);
        var panel = Ui.Create("panel", template.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.AddImage(Color.White, Sprite.Rounded(24));
        var button = panel.AddButton();
        var label = Ui.CreateStretched("label", panel.Transform).AddLabel("Play", 40, Color.Black);
        var counter = template.SceneObject.AddBehaviour<ClickCounter>();
        counter.Button = button;
        Assert.True(panel.SceneObject.IsTemplate);
        // Caches filled on the template must not leak into clones.
        Assert.Equal(new Rect(340, 860, 400, 200), panel.GetCanvasRect());
        Assert.Single(label.GetLayout());

        // Takes a behaviour but clones its whole object, canvas and children included.
        var screen = SceneObject.Instantiate(counter);
        Assert.Contains(screen.GetBehaviour<Canvas>()!, Canvas.All);
        Assert.DoesNotContain(template, Canvas.All);
        var clonePanel = screen.Transform.GetChild(0).SceneObject.GetBehaviour<RectTransform>()!;
        clonePanel.AnchoredPosition = new Vector2(0, 300);
        var cloneLabel = clonePanel.Transform.GetChild(0).SceneObject.GetBehaviour<Label>()!;
        cloneLabel.Text = "Continue";

        var list = new UiDrawList();
        UiSystem.BuildDrawList(list, UiFixture.Window);
        Assert.Equal(new[] { UiDrawKind.RoundedRect, UiDrawKind.Text }, list.Commands.ConvertAll(c => c.Kind));
        // Moved down 300 from (340, 860) to (340, 1160), then halved to pixels.
        Assert.Equal(new Rect(170, 580, 200, 100), list.Commands[0].ScreenRect);
        Assert.Equal("Continue", list.Commands[1].Text);
        Assert.Equal("Play", label.Text);

        // The centre of the moved panel, outside the template's own rect, which ends at y 1060.
        UiFixture.Tap(new Vector2(540, 1260));
        Assert.Equal((1, 0), (screen.GetBehaviour<ClickCounter>()!.Clicks, counter.Clicks));
    }
}
