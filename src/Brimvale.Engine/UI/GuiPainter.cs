using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Float rectangle of the 2D preview painter (pixels, y down).</summary>
public struct GuiRect
{
    public float x, y, width, height;

    public GuiRect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public override string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>The small 2D painter the movement previews draw on: tinted white rectangles and labels.</summary>
public interface IGuiPainter
{
    void DrawRect(GuiRect rect, Color tint);
    void DrawLabel(GuiRect rect, string text);
}
