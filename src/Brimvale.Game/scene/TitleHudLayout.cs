/*
 * Builds the start screen and the in-run HUD, plus a few pieces shared between layouts such as the
 * currency pill, the sound button and shadowed text. BuildTitle and BuildHud each create a root,
 * add nodes under it, and finish by filling a screen behaviour with references to the parts that
 * change. The title root is left active, while the HUD root is deactivated before it is returned.
 * The small behaviours at the end keep parts of these trees current frame by frame: MirrorText
 * copies a number to its shadow, ToggleCaption recolours captions and Pulse animates a label's
 * scale.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Lays out the title screen and the HUD on the 1080×1920 canvas.</summary>
public static class TitleHudLayout
{
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>
    /// Child order matters throughout: the start area is created first and covers the window, and
    /// the controls added after it lie above it and receive their own presses. Moving the start
    /// area later would cover them.
    /// </summary>
    public static TapToStartScreen BuildTitle(Transform parent, SoundManager sound)
    {
        var root = UiKit.Node(parent, "Tap To Start").Stretch();

        // The whole screen is the start control; everything below sits on top of it.
        var startArea = UiKit.Node(root.Transform, "Start Area").Stretch();
        UiKit.Image(startArea, UiTheme.Clear, null, raycast: true);
        var start = startArea.SceneObject.AddBehaviour<Button>();
        // No shrinking on press, since the button spans the whole window.
        start.PressedScale = 1f;
        // Space, Enter or A start the level instead; a focus ring round the whole window says nothing.
        start.Focusable = false;

        var column = UiKit.Column(root.Transform).Transform;
        BuildSoundButton(column, TopLeft, new Vector2(110, 120), sound);
        var settings = UiKit.IconButton(column, "Settings", TopLeft, new Vector2(250, 120), 110, UiTheme.Hex("#1C204666"), "gear",
            UiTheme.Paper, out _);

        // The pill's pivot is set to its right edge and vertical middle, so it ends 60 from the
        // right and is centred on y 120.
        var currency = CurrencyPill(column, "Currency", TopRight, new Vector2(-60, 120), new Vector2(360, 110));

        ShadowText(column, "Title", "BRIMVALE", Top, new Vector2(0, 250), new Vector2(1040, 220), UiTheme.Display, 10);
        var levelPill = UiKit.Node(column, "Level", Top, new Vector2(0, 480), new Vector2(360, 100));
        UiKit.Image(levelPill, UiTheme.Hex("#FFFFFF38"), Sprite.Rounded(50));
        var levelLabel = UiKit.Text(levelPill.Transform, "Caption", "Level 1", UiTheme.Body, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);

        var hint = UiKit.Node(column, "Hint", Top, new Vector2(0, 640), new Vector2(640, 110));
        UiKit.Image(hint, UiTheme.Hex("#1C2046A0"), Sprite.Rounded(55));
        var hintIcon = UiKit.Node(hint.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(64, 64));
        UiKit.Image(hintIcon, UiTheme.Gold, Sprite.Icon("play")).Rotation = -90;
        var hintText = UiKit.Text(UiKit.Node(hint.Transform, "Text").Stretch(120, 0, 40, 0), "Hold to climb", UiTheme.Body, UiTheme.Paper,
            TextAlign.MiddleCenter, bold: true);
        // Only the wording for the current input device differs; the pointer text repeats the
        // label's initial text, so the two should be edited together.
        hint.SceneObject.AddBehaviour(new DevicePrompt { Labels = new[] { hintText }, Pointer = "Hold to climb", Keyboard = "Hold Space to climb",
            Gamepad = "Hold A to climb" });

        // Below the hint and above the character, which stands about two thirds down the window.
        var tapText = ShadowText(column, "Tap To Play", "TAP TO PLAY", Top, new Vector2(0, 800), new Vector2(1000, 130),
            UiTheme.Heading + 8, 6, out var tapShadow);
        tapText.SceneObject.AddBehaviour<Pulse>();
        // Both the text and its shadow are listed, otherwise the shadow would keep the old wording
        // when the prompt changes.
        tapText.SceneObject.AddBehaviour(new DevicePrompt { Labels = new[] { tapText, tapShadow }, Pointer = "TAP TO PLAY",
            Keyboard = "PRESS SPACE TO PLAY", Gamepad = "PRESS A TO PLAY" });

        // Skins and the daily tower side by side; the daily's bonus, best or streak in a second line on it.
        var skins = UiKit.Button(column, "Skins", Bottom, new Vector2(-205, -480), new Vector2(380, 120), UiTheme.Secondary,
            "SKINS", UiTheme.Body, UiTheme.Paper, out _);
        var daily = UiKit.Button(column, "Daily Tower", Bottom, new Vector2(205, -480), new Vector2(380, 120), UiTheme.Primary,
            "DAILY TOWER", UiTheme.Body, UiTheme.Paper, out var dailyCaption);
        // Splits the 120-high button into two lines: the caption takes the band from 6 to 78 and
        // the info line the one from 74 to 110. The info text starts empty.
        dailyCaption.RectTransform!.Stretch(0, 6, 0, 42);
        var dailyInfo = UiKit.Text(UiKit.Node(daily.Transform, "Info").Stretch(0, 74, 0, 10), "", UiTheme.Small,
            UiTheme.Hex("#FFFFFFE0"), TextAlign.MiddleCenter, bold: true);

        // Control modes: a segmented row on a card above the banner.
        var modes = ControlModes.Offered;
        // Each mode takes 210 and the card keeps 60 free on either side, so three modes give 3 *
        // 210 + 120 = 750.
        float cardWidth = modes.Length * 210 + 120;
        var card = UiKit.Card(column, "Controls", Bottom, new Vector2(0, -(UiTheme.BannerSpace + 30)), new Vector2(cardWidth, 230),
            UiTheme.Hex("#FFFFFFEE"));
        var caption = UiKit.Node(card.Transform, "Caption", Top, new Vector2(0, 45), new Vector2(cardWidth - 60, 60));
        UiKit.Text(caption, "CONTROLS", UiTheme.Caption, UiTheme.InkSoft, TextAlign.MiddleCenter, bold: true);
        var group = card.SceneObject.AddBehaviour<ToggleGroup>();
        // One cell per offered mode, indexed by the mode's number.
        var toggles = new Toggle[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var name = ControlModes.Name(modes[i]);
            // The x is the cell's centre: the 60 margin, half a step of 105, then 210 per cell.
            // With three modes that is 165, 375 and 585, the last being 165 from the right edge of
            // a 750-wide card. Cells of 196 leave gaps of 14.
            var cell = UiKit.Node(card.Transform, name, new Vector2(0, 0), new Vector2(60 + 105 + i * 210, 150),
                new Vector2(196, 104));
            cell.Pivot = new Vector2(0.5f, 0.5f);
            UiKit.Image(cell, UiTheme.PaperSoft, Sprite.Rounded(36), raycast: true);
            var on = UiKit.Node(cell.Transform, "On").Stretch();
            var onImage = UiKit.Image(on, UiTheme.Primary, Sprite.Rounded(36));
            var label = UiKit.Text(cell.Transform, "Caption", name, UiTheme.Caption, UiTheme.Ink, TextAlign.MiddleCenter, bold: true);
            var toggle = cell.SceneObject.AddBehaviour<Toggle>();
            toggle.Checkmark = onImage;
            toggle.Group = group;
            // The position in this array matches the position in ControlModes.Offered, the same
            // rule the settings panel follows for its own toggles.
            toggles[i] = toggle;
            cell.SceneObject.AddBehaviour(new ToggleCaption { Toggle = toggle, Label = label, On = UiTheme.Paper, Off = UiTheme.Ink });
        }

        // The build's version, small in the corner above the banner, for players quoting it in a report.
        var version = UiKit.Node(root.Transform, "Version", BottomRight, new Vector2(-64, -(UiTheme.BannerSpace + 2)), new Vector2(360, 34));
        UiKit.Text(UiKit.Node(version.Transform, "Shadow").Stretch(0, 2, 0, -2), "v" + BuildInfo.Version, UiTheme.Small, UiTheme.Shadow,
            TextAlign.BottomRight, bold: true);
        UiKit.Text(UiKit.Node(version.Transform, "Text").Stretch(), "v" + BuildInfo.Version, UiTheme.Small, UiTheme.Hex("#FFFFFFD8"),
            TextAlign.BottomRight, bold: true);

        var screen = new TapToStartScreen
        {
            ControlModeToggles = toggles,
            RubinLabel = currency,
            SkinScreenButton = skins,
            SettingsButton = settings,
            StartButton = start,
            HintRoot = hint.SceneObject,
            LevelLabel = levelLabel,
            DailyButton = daily,
            DailyCaption = dailyCaption,
            DailyInfo = dailyInfo,
        };
        // Added last, with its references already set, because the root is active and Awake may
        // run during this call.
        root.SceneObject.AddBehaviour(screen);
        return screen;
    }

    /// <summary>
    /// The ui argument is only passed on to GameHUD. The HUD is built complete, including parts
    /// that start hidden, so the run itself only has to switch or update them.
    /// </summary>
    public static GameHUD BuildHud(Transform parent, UI ui)
    {
        var root = UiKit.Node(parent, "Game HUD").Stretch();
        var column = UiKit.Column(root.Transform).Transform;
        root.SceneObject.AddBehaviour<PlayCursor>();

        LevelBadge(column, "Current Level", TopLeft, new Vector2(130, 150), UiTheme.Primary, out var currentLabel);
        LevelBadge(column, "Next Level", TopRight, new Vector2(-130, 150), UiTheme.Hex("#FFFFFF40"), out var nextLabel);

        var track = UiKit.Node(column, "Progress", Top, new Vector2(0, 150), new Vector2(620, 40));
        // Centring the pivot makes y 150 the middle of the bar, level with the centres of the two
        // badges, which use the same y.
        track.Pivot = new Vector2(0.5f, 0.5f);
        track.AnchoredPosition = new Vector2(0, 150);
        UiKit.Image(track, UiTheme.Track, Sprite.Rounded(20));
        // Insets of 6 turn the 40-high track into a 28-high fill area, which is why the fill uses
        // a radius of 14.
        var fillArea = UiKit.Node(track.Transform, "Fill Area").Stretch(6, 6, 6, 6);
        var fill = UiKit.Node(fillArea.Transform, "Fill");
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        // Adds 28 to whatever width the anchors give, and the shift of -14 spreads that evenly
        // over both ends. At zero progress the fill thus still shows as a 28 by 28 round cap
        // reaching from -14 to 14 around the area's left edge.
        fill.SizeDelta = new Vector2(28, 0);
        fill.AnchoredPosition = new Vector2(-14, 0);
        UiKit.Image(fill, UiTheme.Primary, Sprite.Rounded(14));
        // Placed inside the fill area, so a position along it uses the same scale as the progress
        // fill. It is left without a position here and stays hidden until something places and
        // activates it.
        var bestMark = UiKit.Node(fillArea.Transform, "Best Mark");
        bestMark.Pivot = new Vector2(0.5f, 0.5f);
        bestMark.SizeDelta = new Vector2(8, 20);
        UiKit.Image(bestMark, UiTheme.Gold, Sprite.Rounded(4));
        bestMark.SceneObject.SetActive(false);
        var newBest = UiKit.Node(root.Transform, "New Best", Top, new Vector2(0, 215), new Vector2(520, 64));
        UiKit.Text(newBest, "New best!", UiTheme.Caption + 6, UiTheme.Gold, TextAlign.MiddleCenter, bold: true);
        var pop = newBest.SceneObject.AddBehaviour<LabelPop>();
        pop.Scale = 1.35f;
        pop.Duration = 0.3f;
        newBest.SceneObject.SetActive(false);
        var progress = track.SceneObject.AddBehaviour<Slider>();
        progress.FillRect = fill;
        // A slider used purely as a display: the player cannot drag it, and its value runs from 0
        // to 1.
        progress.Interactable = false;
        progress.MinValue = 0;
        progress.MaxValue = 1;

        var points = UiKit.Node(column, "Points", Top, new Vector2(0, 290), new Vector2(600, 130));
        // The shadow is created before the label so that it is drawn beneath it. A top inset of 8
        // with a bottom inset of -8 moves it down by 8 without changing its size.
        var pointsShadow = UiKit.Text(UiKit.Node(points.Transform, "Shadow").Stretch(0, 8, 0, -8), "", UiTheme.Title, UiTheme.Shadow,
            TextAlign.MiddleCenter, bold: true);
        var pointsLabel = UiKit.Text(UiKit.Node(points.Transform, "Label").Stretch(), "", UiTheme.Title, UiTheme.Paper,
            TextAlign.MiddleCenter, bold: true);
        // The points change all run: room for their text now, so the first gem makes none.
        pointsLabel.Reserve(RubinLabel.MaxLength);
        // The shadow receives the same characters as the label, so it needs the same room.
        pointsShadow.Reserve(RubinLabel.MaxLength);
        var pointsRubins = new RubinLabel { Label = pointsLabel, Director = points.SceneObject.AddBehaviour<LabelPop>() };
        points.SceneObject.AddBehaviour(pointsRubins);
        points.SceneObject.AddBehaviour(new MirrorText { Source = pointsLabel, Target = pointsShadow });

        // The multiplier stays at its scene value, so its bar and label are kept out of sight.
        var multiply = UiKit.Node(column, "Multiply", Top, new Vector2(0, 390), new Vector2(300, 24));
        var multiplyFill = UiKit.Node(multiply.Transform, "Fill").Stretch();
        UiKit.Image(multiplyFill, UiTheme.Gold, Sprite.Rounded(12));
        var multiplyBar = multiply.SceneObject.AddBehaviour<Slider>();
        multiplyBar.FillRect = multiplyFill;
        multiplyBar.Interactable = false;
        var multiplyLabel = UiKit.Text(multiply.Transform, "Label", "x1", UiTheme.Caption, UiTheme.Gold, TextAlign.MiddleCenter, bold: true);
        multiply.SceneObject.SetActive(false);

        var pause = UiKit.IconButton(column, "Pause", TopRight, new Vector2(-90, 310), 110, UiTheme.Hex("#1C204666"),
            "pause", UiTheme.Paper, out _);
        // Esc or Start pause; the focus stays out of play.
        pause.Focusable = false;

        var hud = new GameHUD
        {
            MultiplyBar = multiplyBar,
            MultiplyLevelLabel = multiplyLabel,
            PointsLabel = pointsRubins,
            ProgressSlider = progress,
            CurrentLevelLabel = currentLabel,
            NextLevelLabel = nextLabel,
            PauseButton = pause,
            UI = ui,
            BestMark = bestMark,
            NewBestRoot = newBest.SceneObject,
        };
        // The HUD joins while the root is still active and is hidden right after; swapping the two
        // lines would put off its Awake until the root is first activated.
        root.SceneObject.AddBehaviour(hud);
        root.SceneObject.SetActive(false);
        return hud;
    }

    /// <summary>
    /// The pivot takes its horizontal part from the anchor and is centred vertically. A pill
    /// anchored on the right therefore grows leftward from its position, and one anchored on the
    /// left grows rightward. The corner radius is half the height, so any size gives round ends.
    /// </summary>
    public static RubinLabel CurrencyPill(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pill = UiKit.Node(parent, name, anchor, position, size);
        pill.Pivot = new Vector2(anchor.X, 0.5f);
        pill.AnchoredPosition = position;
        UiKit.Image(pill, UiTheme.Hex("#FFFFFFEE"), Sprite.Rounded(size.Y * 0.5f));
        var text = UiKit.Node(pill.Transform, "Amount").Stretch(30, 0, 36, 0);
        var label = UiKit.Text(text, "", UiTheme.Body + 4, UiTheme.Gem, TextAlign.MiddleRight, bold: true);
        label.Reserve(RubinLabel.MaxLength);
        var rubins = new RubinLabel { Label = label };
        pill.SceneObject.AddBehaviour(rubins);
        rubins.Director = pill.SceneObject.AddBehaviour<LabelPop>();
        return rubins;
    }

    /// <summary>
    /// A null background means the default translucent dark colour; a Color built from a hex string
    /// cannot be a default parameter value. The icon starts as "sound-on" and is handed to
    /// SoundButton as its Target.
    /// </summary>
    public static SoundButton BuildSoundButton(Transform parent, Vector2 anchor, Vector2 position, SoundManager sound, Color? background = null)
    {
        var button = UiKit.IconButton(parent, "Sound", anchor, position, 110, background ?? UiTheme.Hex("#1C204666"), "sound-on",
            UiTheme.Paper, out var icon);
        var sb = new SoundButton { Target = icon, Button = button, SoundManager = sound };
        button.SceneObject.AddBehaviour(sb);
        return sb;
    }

    /// <summary>
    /// The position names the badge's centre. On a 1080-wide column the two badges are centred at
    /// 130 and 950 and end 40 short of either end of the 620-wide progress bar. The number starts
    /// as "1" and is changed through the label passed out.
    /// </summary>
    private static RectTransform LevelBadge(Transform parent, string name, Vector2 anchor, Vector2 position, Color color, out Label label)
    {
        var badge = UiKit.Node(parent, name, anchor, position, new Vector2(120, 120));
        badge.Pivot = new Vector2(0.5f, 0.5f);
        badge.AnchoredPosition = position;
        UiKit.Image(badge, color, Sprite.Circle);
        label = UiKit.Text(badge.Transform, "Number", "1", UiTheme.Body, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);
        return badge;
    }

    /// <summary>White display text over a soft offset shadow.</summary>
    public static Label ShadowText(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, float offset) => ShadowText(parent, name, text, anchor, position, size, fontSize, offset, out _);

    /// <summary>
    /// Returns the front label and passes the shadow out. Both get the text once and are not
    /// linked, so a caller that changes it later must update the two together; the shorter overload
    /// drops the shadow and suits fixed text.
    /// </summary>
    public static Label ShadowText(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, float offset, out Label shadow)
    {
        var node = UiKit.Node(parent, name, anchor, position, size);
        // Equal and opposite insets shift the shadow down by the offset while keeping its size. It
        // must be created before the text to lie behind it.
        shadow = UiKit.Text(UiKit.Node(node.Transform, "Shadow").Stretch(0, offset, 0, -offset), text, fontSize, UiTheme.Shadow,
            TextAlign.MiddleCenter, bold: true);
        return UiKit.Text(UiKit.Node(node.Transform, "Text").Stretch(), text, fontSize, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);
    }
}

/// <summary>Copies one label's text into another (a drop shadow that follows a changing number).</summary>
public sealed class MirrorText : Behaviour
{
    /// <summary>
    /// Both labels must be assigned before the first LateUpdate, which uses them without a null
    /// check.
    /// </summary>
    public Label Source = null!;
    public Label Target = null!;

    protected override void LateUpdate()
    {
        // Compared and copied as characters: a counting source makes no strings here either.
        Target.SetText(Source.TextSpan);
    }
}

/// <summary>Colours a toggle's caption by its state.</summary>
public sealed class ToggleCaption : Behaviour
{
    /// <summary>
    /// Toggle and Label are required; the two colours have defaults that the layouts replace.
    /// </summary>
    public Toggle Toggle = null!;
    public Label Label = null!;
    public Color On = Color.White;
    public Color Off = Color.Black;

    /// <summary>
    /// Reads the state each frame instead of listening for changes, so the caption also follows
    /// when the toggle is switched by its group or from code.
    /// </summary>
    protected override void LateUpdate() => Label.Color = Toggle.IsOn ? On : Off;
}

/// <summary>A gentle endless scale pulse on real time.</summary>
public sealed class Pulse : Behaviour
{
    /// <summary>
    /// The largest departure from normal size: 0.06 swings the scale between 0.94 and 1.06.
    /// </summary>
    public float Amount = 0.06f;
    /// <summary>
    /// Seconds per full swing. It must not be 0, because the division would make the sine, and with
    /// it the scale, NaN.
    /// </summary>
    public float Period = 1.4f;

    protected override void Update()
    {
        // With the defaults the scale peaks at 1.06 a quarter period in, at 0.35 s, and bottoms
        // out at 0.94 at 1.05 s. Unscaled time keeps it moving while game time is slowed or
        // stopped.
        float s = 1 + Amount * MathF.Sin(Time.UnscaledTime * MathF.Tau / Period);
        // Replaces the scale outright, so another behaviour that scales the same object would be
        // overridden.
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
