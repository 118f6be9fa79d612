using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The palette and type scale every screen uses.</summary>
public static class UiTheme
{
    public static readonly Color Ink = Hex("#1C2046");
    public static readonly Color InkSoft = Hex("#5B6190");
    public static readonly Color Paper = Hex("#FFFFFF");
    public static readonly Color PaperSoft = Hex("#F1F3FB");
    public static readonly Color Backdrop = Hex("#0D1030C0");
    public static readonly Color Primary = Hex("#FF7A45");
    public static readonly Color PrimaryDark = Hex("#D9552A");
    public static readonly Color Secondary = Hex("#25B9A8");
    public static readonly Color Gold = Hex("#FFC23D");
    public static readonly Color GoldDark = Hex("#B9811A");
    public static readonly Color Gem = Hex("#E8407A");
    public static readonly Color Track = Hex("#FFFFFF55");
    public static readonly Color Shadow = Hex("#0B0E2A55");
    public static readonly Color Clear = new(0, 0, 0, 0);

    public const float Display = 150;
    public const float Title = 96;
    public const float Heading = 72;
    public const float Body = 54;
    public const float Caption = 40;
    public const float Small = 28;

    public const float CardRadius = 56;
    public const float ButtonRadius = 44;
    public const float ButtonHeight = 150;

    /// <summary>Canvas units kept free at the bottom for the banner strip.</summary>
    public const float BannerSpace = 170;

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}

/// <summary>Builders for laid-out UI objects: every call makes a live object under <c>parent</c>.</summary>
public static class UiKit
{
    public static int UiLayer => Layers.NameToLayer("UI");

    public static RectTransform Node(Transform parent, string name)
    {
        var o = new SceneObject(name) { Layer = UiLayer };
        o.Transform.SetParent(parent, false);
        return o.AddBehaviour<RectTransform>();
    }

    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(parent, name).SetAnchor(anchor, position, size);

    /// <summary>Width of the play column in canvas units: the reference width, centred in any window.</summary>
    public const float ColumnWidth = 1080;

    /// <summary>
    /// A centred column of the reference width over the parent's full height. The canvas is never narrower
    /// than the reference, so in a wide window the screens stay next to the tower instead of at the window's edges.
    /// </summary>
    public static RectTransform Column(Transform parent, string name = "Column")
    {
        var column = Node(parent, name);
        column.AnchorMin = new Vector2(0.5f, 0);
        column.AnchorMax = new Vector2(0.5f, 1);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.AnchoredPosition = Vector2.Zero;
        column.SizeDelta = new Vector2(ColumnWidth, 0);
        return column;
    }

    public static Canvas Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name) { Layer = UiLayer };
        var canvas = o.AddBehaviour<Canvas>();
        canvas.SortOrder = sortOrder;
        o.AddBehaviour<RectTransform>();
        return canvas;
    }

    public static Image Image(RectTransform rect, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A rounded card with a soft drop shadow under it.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius = UiTheme.CardRadius, bool shadow = true)
    {
        if (shadow)
        {
            var s = Node(parent, name + " Shadow", anchor, position + new Vector2(0, 14), size);
            Image(s, UiTheme.Shadow, Sprite.Rounded(radius));
        }
        var rect = Node(parent, name, anchor, position, size);
        return Image(rect, color, Sprite.Rounded(radius), raycast: true);
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var rect = Node(parent, name).Stretch();
        return Text(rect, text, size, color, align, bold);
    }

    public static Label Text(RectTransform rect, string text, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var label = rect.SceneObject.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred caption; the caption label is returned through <paramref name="caption"/>.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string text, float fontSize, Color textColor, out Label caption, float radius = UiTheme.ButtonRadius)
    {
        var shadow = Node(parent, name + " Shadow", anchor, position + new Vector2(0, 12), size);
        Image(shadow, Darken(color, 0.72f), Sprite.Rounded(radius));
        var rect = Node(parent, name, anchor, position, size);
        Image(rect, color, Sprite.Rounded(radius), raycast: true);
        var button = rect.SceneObject.AddBehaviour<Button>();
        caption = Text(rect.Transform, "Caption", text, fontSize, textColor, TextAlign.MiddleCenter, bold: true);
        ButtonShadow.Attach(button, shadow.SceneObject);
        return button;
    }

    /// <summary>A round button showing one of the host's vector icons.</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color,
        string icon, Color iconColor, out Image iconImage)
    {
        var rect = Node(parent, name, anchor, position, new Vector2(diameter, diameter));
        Image(rect, color, Sprite.Circle, raycast: true);
        var button = rect.SceneObject.AddBehaviour<Button>();
        var iconRect = Node(rect.Transform, "Icon").Stretch(diameter * 0.24f, diameter * 0.24f, diameter * 0.24f, diameter * 0.24f);
        iconImage = Image(iconRect, iconColor, Sprite.Icon(icon));
        return button;
    }

    public static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

/// <summary>Keeps a button's drop shadow hidden together with the button.</summary>
public sealed class ButtonShadow : Behaviour
{
    public SceneObject? Shadow;

    public static void Attach(Button button, SceneObject shadow)
    {
        var b = new ButtonShadow { Shadow = shadow };
        button.SceneObject.AddBehaviour(b);
    }

    protected override void OnEnable() => Shadow?.SetActive(true);

    protected override void OnDisable()
    {
        if (SceneObject.Exists(Shadow)) Shadow!.SetActive(false);
    }
}
