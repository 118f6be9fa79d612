using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Shorthands for building UI in code. A child of a template is a template, a child of a live object is
/// live; a parentless object is live unless <c>template</c> is asked for.
/// </summary>
public static class Ui
{
    /// <summary>A canvas object (with its full-window rect transform).</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Transform? parent = null, bool template = false)
    {
        var rt = Create(name, parent, template);
        var canvas = rt.SceneObject.AddBehaviour<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object with a rect transform: centred in its parent, 100 × 100.</summary>
    public static RectTransform Create(string name, Transform? parent, bool template = false)
    {
        SceneObject o;
        if (parent == null) o = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        else if (parent.SceneObject.IsTemplate) o = SceneObject.CreateTemplate(name);
        else o = new SceneObject(name);
        o.Layer = 5;
        if (parent != null) o.Transform.SetParent(parent, false);
        return o.AddBehaviour<RectTransform>();
    }

    /// <summary>An object anchored and pivoted at one point of its parent with a fixed size.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = Create(name, parent);
        rt.SetAnchor(anchorAndPivot, anchoredPosition, size);
        return rt;
    }

    /// <summary>An object that fills its parent, inset by the given margins.</summary>
    public static RectTransform CreateStretched(string name, Transform? parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var rt = Create(name, parent);
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    public static Image AddImage(this RectTransform rt, Color color, Sprite? sprite = null, bool raycastTarget = true)
    {
        var image = rt.SceneObject.AddBehaviour<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Label AddLabel(this RectTransform rt, string text, float fontSize, Color color, TextAlign alignment = TextAlign.MiddleCenter,
        bool bold = false)
    {
        var label = rt.SceneObject.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        return label;
    }

    /// <summary>A button on the object; give it an image first so it has something to hit.</summary>
    public static Button AddButton(this RectTransform rt, Action? clicked = null)
    {
        var button = rt.SceneObject.AddBehaviour<Button>();
        if (clicked != null) button.Clicked += clicked;
        return button;
    }
}
