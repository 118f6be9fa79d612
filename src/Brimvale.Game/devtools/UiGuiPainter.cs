using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The movement previews' painter on the UI: rectangles become white images tinted with the colour and
/// labels become small texts, placed in <see cref="Surface"/>'s local units from its top-left.
/// A negative width or height extends the other way, as the previews draw them.
/// </summary>
public sealed class UiGuiPainter : IGuiPainter
{
    public readonly RectTransform Surface;
    public float FontSize = 24;
    public Color LabelColor = Color.White;

    public UiGuiPainter(RectTransform surface) => Surface = surface;

    public int Count => Surface.Transform.ChildCount;

    public void Clear() => TransformEx.DestroyChildren(Surface.Transform);

    public void DrawRect(GuiRect rect, Color tint)
    {
        var r = Normalize(rect);
        var node = Ui.Create("Rect", Surface.Transform);
        node.SetAnchor(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(r.x, r.y), new Vector2(r.width, r.height));
        node.AddImage(tint, null, raycastTarget: false);
    }

    public void DrawLabel(GuiRect rect, string text)
    {
        var r = Normalize(rect);
        var node = Ui.Create("Label", Surface.Transform);
        node.SetAnchor(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(r.x, r.y), new Vector2(r.width, r.height));
        node.AddLabel(text, FontSize, LabelColor, TextAlign.TopLeft);
    }

    public static GuiRect Normalize(GuiRect r)
    {
        if (r.width < 0) { r.x += r.width; r.width = -r.width; }
        if (r.height < 0) { r.y += r.height; r.height = -r.height; }
        return r;
    }
}
