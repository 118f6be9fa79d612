/*
 * Checks the layout of ten screens in four window sizes, all in window pixels. Reach brings a run
 * to the named screen and returns the roots to search; the test then gathers the rectangles of the
 * controls that can be seen and compares them with the window, with each other, with the banner
 * and, on the title and the HUD, with the projected character. PixelRect and UiFocus.PixelRect
 * give the rectangles, and Overlap turns a pair into an area that must stay below one square
 * pixel. Screen names tie the parts together: the same string is passed to GameRun as its state
 * and chosen on in Reach.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using Rect = Brimvale.Engine.Rect;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// Every screen at a phone-sized, a laptop, an ultra-wide and a 4K window: each control lies inside the
/// window, no two controls overlap, none sits under the banner, and the title's controls and prompts keep
/// clear of the character.
/// </summary>
public class LayoutTests
{
    public static readonly (int W, int H)[] Sizes = { (540, 960), (1280, 720), (2560, 1080), (3840, 2160) };

    /// <summary>
    /// Each name needs an arm in the first switch of Reach, which throws for an unknown one. In the
    /// second switch the last arm takes the rest, which leaves "win".
    /// </summary>
    public static readonly string[] Screens = { "title", "hud", "pause", "settings", "popup", "skins", "lose", "continue", "ad", "win" };

    /// <summary>
    /// Ten screens by four sizes make 40 cases, each booting a run of its own.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
            foreach (var (w, h) in Sizes)
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ControlsFitTheWindowAndKeepApart(string screen, int width, int height)
    {
        using var run = new GameRun(content: GameRun.Shipped, state: screen, screen: new Vector2(width, height));
        var roots = Reach(run, screen);
        var size = new Vector2(width, height);

        var controls = new List<(string Name, Rect Rect, SceneObject Object)>();
        foreach (var root in roots)
            foreach (var s in Children<Selectable>(root))
            {
                // Rows scrolled out of view are skipped, since they may well lie outside the
                // window or behind other controls.
                if (!s.IsActiveAndEnabled || Clipped(s)) continue;
                var r = UiFocus.PixelRect(s);
                // A press area over the whole window (the title's start) is the window, not a control in it.
                if (!s.Focusable && r.Width >= width - 1 && r.Height >= height - 1) continue;
                controls.Add((s.SceneObject.Name, r, s.SceneObject));
            }
        // Without this an empty list would pass all the checks below.
        Assert.True(controls.Count > 0, $"{screen}: no controls found");

        // Half a pixel of slack on each side allows for rounding in the scaled coordinates.
        foreach (var c in controls)
            Assert.True(c.Rect.X >= -0.5f && c.Rect.Y >= -0.5f && c.Rect.XMax <= width + 0.5f && c.Rect.YMax <= height + 0.5f,
                $"{screen} at {width}x{height}: '{c.Name}' {c.Rect} is not inside the window");

        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                // A control nested in another one lies on top of it by design, so such pairs are
                // left out in both directions.
                if (IsAncestor(a.Object, b.Object) || IsAncestor(b.Object, a.Object)) continue;
                // Controls that share an edge have an overlap of 0 and pass; one that reaches 2 by
                // 1 pixels into its neighbour gives 2 and fails.
                Assert.True(Overlap(a.Rect, b.Rect) < 1f,
                    $"{screen} at {width}x{height}: '{a.Name}' {a.Rect} overlaps '{b.Name}' {b.Rect}");
            }

        var banner = AdManager.Instance?.SceneObject.GetBehaviour<HouseAdOverlay>()?.BannerRoot;
        // The banner check is left out when there is no ad manager or overlay, when the banner is
        // hidden, and on the ad screen itself.
        if (banner != null && banner.ActiveInHierarchy && screen != "ad")
        {
            var strip = PixelRect(banner.GetBehaviour<RectTransform>()!);
            foreach (var c in controls)
                Assert.True(Overlap(c.Rect, strip) < 1f, $"{screen} at {width}x{height}: '{c.Name}' {c.Rect} is under the banner {strip}");
        }

        if (screen is "title" or "hud")
        {
            var character = CharacterRect(run, size);
            // Starts from the controls already gathered and adds the active prompts, which aren't
            // Selectables and so aren't in that list.
            var clear = new List<(string, Rect)>(controls.Select(c => (c.Name, c.Rect)));
            foreach (var root in roots)
                foreach (var p in Children<DevicePrompt>(root))
                    if (p.IsActiveAndEnabled) clear.Add((p.SceneObject.Name, PixelRect(p.SceneObject.GetBehaviour<RectTransform>()!)));
            foreach (var (name, rect) in clear)
                Assert.True(Overlap(rect, character) < 1f, $"{screen} at {width}x{height}: '{name}' {rect} covers the character {character}");
        }
    }

    /// <summary>Steps until the screen is up and settled; the roots whose controls are checked.</summary>
    private static List<SceneObject> Reach(GameRun run, string screen)
    {
        // The pattern also holds when there is no loading screen at all; the wait goes on only
        // while one exists and is covering.
        run.Until(() => GameRun.Find<EcsStartup>() != null && LoadingScreen.Instance is not { IsCovering: true }, 10, "the game");
        var ui = run.UI;
        // A delegate and not a value, because the screen's state is asked for again on each try
        // and once more after settling.
        Func<bool> up = screen switch
        {
            "title" => () => ui.TapToStartScreen.IsVisible,
            "hud" => () => ui.GameHUD.IsVisible,
            "pause" => () => ui.PauseScreen.IsVisible,
            "settings" => () => ui.SettingsScreen.IsVisible,
            "popup" => () => ui.Popup.IsVisible,
            "skins" => () => ui.SkinScreen.IsVisible,
            "lose" => () => ui.LoseScreen.RestartScreen.IsVisible,
            "continue" => () => ui.LoseScreen.ContinueScreen.IsVisible,
            "ad" => () => Overlay()?.VideoRoot?.ActiveSelf == true,
            "win" => () => ui.WinScreen.IsVisible,
            _ => throw new ArgumentException(screen),
        };
        run.Until(up, 20, screen);
        // Panels fade and slide in; the continue offer shows its skip control after a few seconds.
        run.Seconds(screen == "continue" ? 3.5f : 1f);
        // Asked again after the wait, so a screen that closed by itself fails here with its name
        // and not later with a puzzling list of controls.
        Assert.True(up(), $"{screen} went away");
        return screen switch
        {
            "title" => new() { ui.TapToStartScreen.SceneObject },
            "hud" => new() { ui.GameHUD.SceneObject },
            "pause" => new() { ui.PauseScreen.SceneObject },
            "settings" => new() { ui.SettingsScreen.SceneObject },
            "popup" => new() { ui.Popup.SceneObject },
            "skins" => new() { ui.SkinScreen.SceneObject },
            "lose" or "continue" => new() { ui.LoseScreen.SceneObject },
            "ad" => new() { Overlay()!.VideoRoot! },
            _ => new() { ui.WinScreen.SceneObject },
        };
    }

    private static HouseAdOverlay? Overlay() => AdManager.Instance?.SceneObject.GetBehaviour<HouseAdOverlay>();

    /// <summary>
    /// The rectangle is the smallest one that holds the eight projected corners of the box. The
    /// limits start at the far ends of the float range, so the first corner replaces them all.
    /// </summary>
    private static Rect CharacterRect(GameRun run, Vector2 size)
    {
        var camera = GameRun.Find<Camera>()!;
        var centre = run.Character.Transform.Position + new Vector3(0, 0.25f, 0);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // A box of half a floor round the character, seen from the camera.
        for (int i = 0; i < 8; i++)
        {
            // The three lowest bits of i choose the sign for x, y and z. For i = 5, binary 101, x
            // and z get +0.35 and y gets -0.35. A corner that can't be projected fails the test,
            // since its point would spoil the rectangle.
            var corner = centre + new Vector3((i & 1) == 0 ? -0.35f : 0.35f, (i & 2) == 0 ? -0.35f : 0.35f, (i & 4) == 0 ? -0.35f : 0.35f);
            Assert.True(WorldLabelOverlay.Project(camera, corner, size, out var p), "the character is behind the camera");
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Goes by the control's centre: a row cut by the edge of a scroll view still counts while its
    /// middle shows. All parents are walked, so one of several nested views is enough to clip it.
    /// </summary>
    private static bool Clipped(Selectable s)
    {
        var centre = UiFocus.PixelRect(s).Center;
        for (var t = s.Transform.Parent; t != null; t = t.Parent)
        {
            var scroll = t.SceneObject.GetBehaviour<ScrollView>();
            if (scroll is { Clip: true, ViewRect: not null } && !PixelRect(scroll.ViewRect).Contains(centre)) return true;
        }
        return false;
    }

    /// <summary>
    /// Canvas units times the canvas scale give window pixels: 100 units wide at a scale of 2 are
    /// 200 pixels. The transform must belong to a canvas.
    /// </summary>
    private static Rect PixelRect(RectTransform rt)
    {
        var r = rt.GetCanvasRect();
        float k = rt.Canvas!.ScaleFactor;
        return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    /// <summary>
    /// The shared width and height are the smaller right or top edge minus the larger left or
    /// bottom one. Spans 0 to 10 and 8 to 20 share 2. Both must be positive, or two negative values
    /// would multiply to a false area.
    /// </summary>
    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>
    /// The walk starts at the parent, so an object isn't its own ancestor.
    /// </summary>
    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var t = b.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject == a) return true;
        return false;
    }

    private static List<T> Children<T>(SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetBehavioursInChildren(list);
        return list;
    }
}
