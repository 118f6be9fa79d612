/*
 * Builds the settings panel in two stages. Build makes a hidden root with a backdrop and a
 * SettingsScreen, and gives that screen a factory for the rest. When the factory runs,
 * BuildContent lays out the card, using Row and SliderRow for the settings and placing the two
 * buttons by the same row measures, then writes the finished controls into the screen's fields.
 * Those fields are unset until then, so code that uses them must come after the factory call.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Lays out the settings panel: one row per setting on a card, reset and done at the bottom.</summary>
public static class SettingsLayout
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>
    /// Row n starts at 190 + n * 124, and a height of 108 leaves 16 between rows. Row 7, the last
    /// one, therefore starts at 1058 and ends at 1166.
    /// </summary>
    private const float FirstRow = 190;
    private const float RowStep = 124;
    private const float RowHeight = 108;
    private const float RowWidth = 860;

    public static SettingsScreen Build(Transform parent)
    {
        var root = UiKit.Node(parent, "Settings").Stretch();
        UiKit.Image(root, UiTheme.Backdrop, null, raycast: true);
        // Most scenes never open the panel, so its rows are made when it is first opened. Hidden before the
        // screen is added, so its Awake (which needs the rows) waits for the first Show too.
        root.SceneObject.SetActive(false);
        // The lambda keeps the root but receives the screen as an argument, so the content lands
        // under the same root that Build has hidden and the references go to the screen that asked
        // for them.
        var screen = new SettingsScreen { ContentFactory = s => BuildContent(root.Transform, s) };
        root.SceneObject.AddBehaviour(screen);
        return screen;
    }

    /// <summary>
    /// Expected to run once per screen: a second call would add another column and card under the
    /// root and point the fields at the new controls.
    /// </summary>
    private static void BuildContent(Transform root, SettingsScreen screen)
    {
        var column = UiKit.Column(root);
        var card = UiKit.Card(column.Transform, "Card", Center, new Vector2(0, -20), new Vector2(940, 1560), UiTheme.Paper);
        var c = card.Transform;
        UiKit.Text(UiKit.Node(c, "Title", Top, new Vector2(0, 50), new Vector2(800, 110)), "SETTINGS", UiTheme.Title, UiTheme.Ink,
            TextAlign.MiddleCenter, bold: true);

        var music = SliderRow(c, "Music", 0);
        var sfx = SliderRow(c, "Effects", 1);
        var sound = OverlayLayout.Switch(Row(c, "Sound", 2));
        var flashing = OverlayLayout.Switch(Row(c, "Reduce flashing", 3));
        var fullscreen = OverlayLayout.Switch(Row(c, "Fullscreen", 4));
        var vsync = OverlayLayout.Switch(Row(c, "VSync", 5));

        var capRow = Row(c, "Frame cap", 6);
        var cap = UiKit.Button(capRow, "Frame Cap", Right, new Vector2(-24, 0), new Vector2(230, 84), UiTheme.Secondary, "Off",
            UiTheme.Caption, UiTheme.Paper, out var capLabel, radius: 42);

        var controlsRow = Row(c, "Controls", 7);
        // The toggles share one group on the row, which ties them together as alternatives.
        var group = controlsRow.SceneObject.AddBehaviour<ToggleGroup>();
        var modes = ControlModes.Offered;
        var toggles = new Toggle[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            // Counts back from the right so the last cell ends 24 inside the row. With three modes
            // x is -396, -210 and -24; cells 176 wide at steps of 186 leave gaps of 10.
            float x = -24 - (modes.Length - 1 - i) * 186;
            var cell = UiKit.Node(controlsRow, ControlModes.Name(modes[i]), Right, new Vector2(x, 0), new Vector2(176, 84));
            // With the pivot on the right edge, x names where the cell ends, not its middle or its
            // left side.
            cell.Pivot = Right;
            cell.AnchoredPosition = new Vector2(x, 0);
            UiKit.Image(cell, UiTheme.Paper, Sprite.Rounded(36), raycast: true);
            var onImage = UiKit.Image(UiKit.Node(cell.Transform, "On").Stretch(), UiTheme.Primary, Sprite.Rounded(36));
            var label = UiKit.Text(cell.Transform, "Caption", ControlModes.Name(modes[i]), UiTheme.Caption, UiTheme.Ink, TextAlign.MiddleCenter,
                bold: true);
            var toggle = cell.SceneObject.AddBehaviour<Toggle>();
            toggle.Checkmark = onImage;
            toggle.Group = group;
            // toggles[i] belongs to modes[i], so the screen has to read an index as a place in
            // ControlModes.Offered.
            toggles[i] = toggle;
            cell.SceneObject.AddBehaviour(new ToggleCaption { Toggle = toggle, Label = label, On = UiTheme.Paper, Off = UiTheme.Ink });
        }

        // Takes the slot of row 8 plus 10 extra, 190 + 992 + 10 = 1192, to stand slightly apart
        // from the settings. Adding a row means moving this and checking the card's height of
        // 1560, because Done is anchored to the bottom edge.
        var reset = UiKit.Button(c, "Reset Progress", Top, new Vector2(0, FirstRow + 8 * RowStep + 10), new Vector2(RowWidth, RowHeight),
            UiTheme.Hex("#FBE3E3"), "Reset progress", UiTheme.Caption + 4, UiTheme.Hex("#C0392B"), out _);
        var back = UiKit.Button(c, "Done", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(600, 130), UiTheme.Primary, "DONE",
            UiTheme.Heading, UiTheme.Paper, out _);

        screen.MusicSlider = music;
        screen.SfxSlider = sfx;
        screen.SoundToggle = sound;
        screen.ReduceFlashingToggle = flashing;
        screen.FullscreenToggle = fullscreen;
        screen.VSyncToggle = vsync;
        screen.FrameCapButton = cap;
        screen.FrameCapLabel = capLabel;
        screen.ControlToggles = toggles;
        screen.ResetButton = reset;
        screen.BackButton = back;
    }

    /// <summary>
    /// The index alone decides the position, so two rows with the same index would overlap. The
    /// caption stops 420 short of the right edge to leave room for the control that the caller adds
    /// to the returned transform.
    /// </summary>
    private static Transform Row(Transform card, string caption, int index)
    {
        var row = UiKit.Node(card, caption + " Row", Top, new Vector2(0, FirstRow + index * RowStep), new Vector2(RowWidth, RowHeight));
        UiKit.Image(row, UiTheme.PaperSoft, Sprite.Rounded(40));
        UiKit.Text(UiKit.Node(row.Transform, "Caption").Stretch(36, 0, 420, 0), caption, UiTheme.Caption + 6, UiTheme.Ink,
            TextAlign.MiddleLeft, bold: true);
        return row.Transform;
    }

    /// <summary>A 0..1 slider on the right of a row: a rounded track, its fill and a round knob.</summary>
    private static Slider SliderRow(Transform card, string caption, int index)
    {
        var row = Row(card, caption, index);
        var node = UiKit.Node(row, "Slider", Right, new Vector2(-24, 0), new Vector2(420, 84));
        node.Pivot = Right;
        node.AnchoredPosition = new Vector2(-24, 0);
        // A transparent image makes the full 420 by 84 area respond to the pointer, far more than
        // the thin track.
        UiKit.Image(node, UiTheme.Clear, null, raycast: true);
        // The insets leave a track of 360 by 32, so the radius of 16 gives round ends. The 30 at
        // each side is room for the 64-wide knob, whose centre can reach the very end of the
        // track.
        var track = UiKit.Node(node.Transform, "Track").Stretch(30, 26, 30, 26);
        UiKit.Image(track, UiTheme.Hex("#C9CCE0"), Sprite.Rounded(16));
        var fill = UiKit.Node(track.Transform, "Fill");
        // Both anchors sit on the left edge and span the full height, so with a zero SizeDelta the
        // fill starts with no width. Its extent has to come from the slider, which receives it as
        // FillRect.
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        UiKit.Image(fill, UiTheme.Primary, Sprite.Rounded(16));
        var knob = UiKit.Node(track.Transform, "Knob");
        knob.AnchorMin = knob.AnchorMax = new Vector2(0, 0.5f);
        knob.Pivot = new Vector2(0.5f, 0.5f);
        knob.SizeDelta = new Vector2(64, 64);
        UiKit.Image(knob, UiTheme.Paper, Sprite.Circle);
        var ring = UiKit.Node(knob.Transform, "Ring").Stretch();
        UiKit.Image(ring, UiTheme.Primary, Sprite.Ring(8));
        var slider = node.SceneObject.AddBehaviour<Slider>();
        slider.FillRect = fill;
        slider.Handle = knob;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        return slider;
    }
}
