/*
 * Builds overlay panels as trees of UiKit nodes, then hands their controls to a behaviour on the
 * panel's root and returns that behaviour. BuildLoading makes its own canvas and is called by
 * BootScene when no loading screen exists yet. GameScene calls the other Build methods with its
 * overlay canvas, pause first and popup later, so that the popup lies over the panels. Popup and
 * pause are returned switched off, while the toast stays active and is hidden by its alpha.
 * SettingRow and Switch make the rows of a settings card, and SwitchKnob keeps the knob in step
 * with its toggle.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Lays out the overlays: the loading cover, the popup, the pause panel and the toast.</summary>
public static class OverlayLayout
{
    /// <summary>
    /// Anchor points in fractions of the parent, with y running downwards: 0 is the top edge and 1
    /// the bottom. A positive y offset therefore moves a node down, and one anchored to Bottom
    /// needs a negative offset to stay inside.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);

    /// <summary>The loading overlay on a canvas of its own, above the game's screens.</summary>
    public static LoadingScreen BuildLoading()
    {
        // The order of 800 puts the cover over the game's own canvases, which use 0 and 100.
        var canvas = UiKit.Canvas("Loading", 800);
        var root = UiKit.Node(canvas.Transform, "Cover").Stretch();
        UiKit.Image(root, UiTheme.Hex("#23285C"), null, raycast: true);
        var glow = UiKit.Node(root.Transform, "Glow", Center, new Vector2(0, -120), new Vector2(900, 900));
        UiKit.Image(glow, UiTheme.Hex("#FFFFFF0D"), Sprite.Circle);
        var gem = UiKit.Node(root.Transform, "Gem", Center, new Vector2(0, -300), new Vector2(200, 200));
        UiKit.Image(gem, UiTheme.Gem, Sprite.Gem);
        TitleHudLayout.ShadowText(root.Transform, "Title", "BRIMVALE", Center, new Vector2(0, -60), new Vector2(1040, 200), UiTheme.Display, 10);
        var spinnerTrack = UiKit.Node(root.Transform, "Spinner", Center, new Vector2(0, 200), new Vector2(120, 120));
        UiKit.Image(spinnerTrack, UiTheme.Hex("#FFFFFF26"), Sprite.Ring(14));
        var arc = UiKit.Node(spinnerTrack.Transform, "Arc").Stretch();
        // The arc uses the same ring as the track below it and covers it exactly; filling 0.3 of
        // the circle leaves a visible piece of 108 degrees.
        var spinner = UiKit.Image(arc, UiTheme.Gold, Sprite.Ring(14));
        spinner.Fill = ImageFill.Radial360;
        spinner.FillAmount = 0.3f;

        // The group sits on the canvas object, so one alpha value acts on the cover, title and
        // spinner together.
        var group = canvas.SceneObject.AddBehaviour<CanvasGroup>();
        // Up long enough to read as a title card, short enough that the title takes a press within 0.8 s of launch.
        var screen = new LoadingScreen { CanvasGroup = group, Spinner = spinner, MinTimeToShow = 0.15f, ShowTime = 0.15f };
        canvas.SceneObject.AddBehaviour(screen);
        return screen;
    }

    public static Popup BuildPopup(Transform parent)
    {
        var root = UiKit.Node(parent, "Popup").Stretch();
        // The backdrop fills the parent and takes raycasts, so a press beside the card does not
        // reach the panels underneath.
        UiKit.Image(root, UiTheme.Backdrop, null, raycast: true);
        var card = UiKit.Card(root.Transform, "Card", Center, new Vector2(0, -60), new Vector2(860, 560), UiTheme.Paper);
        var text = UiKit.Node(card.Transform, "Question", Top, new Vector2(0, 70), new Vector2(760, 220));
        // The text starts empty, since one popup serves different questions; word wrap lets a
        // longer one break inside the 760 width.
        var label = UiKit.Text(text, "", UiTheme.Heading, UiTheme.Ink, TextAlign.MiddleCenter, bold: true);
        label.WordWrap = true;
        // The two buttons mirror each other around the card's centre line. At 340 wide and 190 off
        // centre, Yes covers x 20 to 360 and No -360 to -20, which leaves a gap of 40 between
        // them.
        var yes = UiKit.Button(card.Transform, "Yes", new Vector2(0.5f, 1), new Vector2(190, -70), new Vector2(340, 140), UiTheme.Primary,
            "YES", UiTheme.Body, UiTheme.Paper, out _);
        var no = UiKit.Button(card.Transform, "No", new Vector2(0.5f, 1), new Vector2(-190, -70), new Vector2(340, 140), UiTheme.PaperSoft,
            "NO", UiTheme.Body, UiTheme.Ink, out _);
        var popup = new Popup { Label = label, Yes = yes, No = no };
        root.SceneObject.AddBehaviour(popup);
        // Switched off only after the behaviour has its references, so the popup stays hidden
        // until something activates its root.
        root.SceneObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The returned screen still lacks its UI reference, which the caller sets before the canvas is
    /// woken.
    /// </summary>
    public static PauseScreen BuildPause(Transform parent, SoundManager sound)
    {
        var root = UiKit.Node(parent, "Pause").Stretch();
        UiKit.Image(root, UiTheme.Backdrop, null, raycast: true);

        // Panel and Countdown are siblings under the root, so either can be hidden while the other
        // shows and the backdrop stays up behind both.
        var panel = UiKit.Node(root.Transform, "Panel").Stretch();
        var column = UiKit.Column(panel.Transform);
        var card = UiKit.Card(column.Transform, "Card", Center, new Vector2(0, -40), new Vector2(860, 1150), UiTheme.Paper);
        var c = card.Transform;
        UiKit.Text(UiKit.Node(c, "Title", Top, new Vector2(0, 70), new Vector2(760, 120)), "PAUSED", UiTheme.Title, UiTheme.Ink,
            TextAlign.MiddleCenter, bold: true);
        // Offsets count down from the card's top edge, and each element has to start below the end
        // of the last: Resume covers 240 to 390, Restart 430 to 560. The Settings button ends at
        // 1100 of the card's 1150, so another row needs a taller card.
        var resume = UiKit.Button(c, "Resume", Top, new Vector2(0, 240), new Vector2(700, 150), UiTheme.Primary, "RESUME",
            UiTheme.Heading, UiTheme.Paper, out _);
        var restart = UiKit.Button(c, "Restart", Top, new Vector2(0, 430), new Vector2(700, 130), UiTheme.PaperSoft, "RESTART LEVEL",
            UiTheme.Body, UiTheme.Ink, out _);

        var soundRow = SettingRow(c, "Sound Row", 630, "Sound");
        TitleHudLayout.BuildSoundButton(soundRow, new Vector2(1, 0.5f), new Vector2(-40, 0), sound, UiTheme.Secondary);

        var flashRow = SettingRow(c, "Flashing Row", 800, "Reduce flashing");
        var toggle = Switch(flashRow);
        var settings = UiKit.Button(c, "Settings", Top, new Vector2(0, 970), new Vector2(700, 130), UiTheme.Secondary, "SETTINGS",
            UiTheme.Body, UiTheme.Paper, out _);

        var countdown = UiKit.Node(root.Transform, "Countdown", Center, new Vector2(0, -60), new Vector2(600, 600));
        UiKit.Image(countdown, UiTheme.Hex("#1C2046B0"), Sprite.Circle);
        var digits = UiKit.Text(countdown.Transform, "Digit", "3", 320, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);

        var screen = new PauseScreen
        {
            Panel = panel.SceneObject,
            CountdownLabel = digits,
            ResumeButton = resume,
            RestartButton = restart,
            SettingsButton = settings,
            ReduceFlashingToggle = toggle,
            CountdownRoot = countdown.SceneObject,
        };
        root.SceneObject.AddBehaviour(screen);
        // Off on its own as well as through the root, so that activating the root shows the panel
        // without the countdown.
        countdown.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return screen;
    }

    public static Toast BuildToast(Transform parent)
    {
        // Raised above the bottom edge by the banner space plus 40, so the toast does not cover
        // the banner.
        var root = UiKit.Node(parent, "Toast", Bottom, new Vector2(0, -(UiTheme.BannerSpace + 40)), new Vector2(940, 170));
        UiKit.Image(root, UiTheme.Hex("#1C2046F0"), Sprite.Rounded(50));
        var label = UiKit.Text(UiKit.Node(root.Transform, "Text").Stretch(40, 10, 40, 10), "", UiTheme.Caption, UiTheme.Paper,
            TextAlign.MiddleCenter, bold: true);
        var group = root.SceneObject.AddBehaviour<CanvasGroup>();
        // The object stays active, unlike the popup and the pause panel, so its behaviours can run
        // while nothing shows. Zero alpha hides it, and without raycast blocking the invisible box
        // lets presses through.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var toast = new Toast { Group = group, Label = label };
        root.SceneObject.AddBehaviour(toast);
        root.SceneObject.AddBehaviour<SaveNotices>();
        return toast;
    }

    /// <summary>
    /// Returns the row so that the caller can place a control at its right end.
    /// </summary>
    internal static Transform SettingRow(Transform card, string name, float y, string caption)
    {
        var row = UiKit.Node(card, name, Top, new Vector2(0, y), new Vector2(700, 130));
        UiKit.Image(row, UiTheme.PaperSoft, Sprite.Rounded(40));
        // The right inset of 200 keeps the caption clear of the control: a switch is 170 wide and
        // sits 30 from the edge.
        UiKit.Text(UiKit.Node(row.Transform, "Caption").Stretch(40, 0, 200, 0), caption, UiTheme.Body, UiTheme.Ink, TextAlign.MiddleLeft,
            bold: true);
        return row.Transform;
    }

    /// <summary>An on/off switch: a pill whose knob side and colour show the state.</summary>
    internal static Toggle Switch(Transform row)
    {
        var track = UiKit.Node(row, "Switch", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(170, 90));
        UiKit.Image(track, UiTheme.Hex("#C9CCE0"), Sprite.Rounded(45), raycast: true);
        // Added before the knob, so the coloured pill covers the grey track but not the knob. As
        // the toggle's checkmark, it is what shows the on state.
        var on = UiKit.Node(track.Transform, "On").Stretch();
        var onImage = UiKit.Image(on, UiTheme.Secondary, Sprite.Rounded(45));
        // Built in the off position. The 70 knob in the 90 high track leaves a margin of 10, the
        // same as its inset from the side.
        var knob = UiKit.Node(track.Transform, "Knob", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(70, 70));
        UiKit.Image(knob, UiTheme.Paper, Sprite.Circle);
        var toggle = track.SceneObject.AddBehaviour<Toggle>();
        toggle.Checkmark = onImage;
        track.SceneObject.AddBehaviour(new SwitchKnob { Toggle = toggle, Knob = knob });
        return toggle;
    }
}

/// <summary>Slides a switch's knob to the side of its state.</summary>
public sealed class SwitchKnob : Behaviour
{
    /// <summary>
    /// Both fields have to be set before the first LateUpdate, which reads them without a null
    /// check.
    /// </summary>
    public Toggle Toggle = null!;
    public RectTransform Knob = null!;

    protected override void LateUpdate()
    {
        float x = Toggle.IsOn ? 1 : 0;
        var anchor = new Vector2(x, 0.5f);
        // The anchor itself records which side the knob is on, so no extra state is kept. The
        // exact comparison holds because x is only ever 0 or 1.
        if (Knob.AnchorMin == anchor) return;
        // Moving anchor and pivot together makes the inset count from the new edge, which is why
        // its sign flips below. In the 170 wide track the knob's left edge jumps from 10 to 90 in
        // one step.
        Knob.AnchorMin = Knob.AnchorMax = Knob.Pivot = anchor;
        Knob.AnchoredPosition = new Vector2(Toggle.IsOn ? -10 : 10, 0);
    }
}
