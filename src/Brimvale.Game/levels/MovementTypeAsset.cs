using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>A kind of obstacle motion: its components, swept cells, direction and preview drawing.</summary>
public abstract class MovementTypeAsset : DataAsset
{
    /// <summary>Puts the motion components on a freshly laid-out obstacle entity.</summary>
    public abstract void InitializeEntity(EcsWorld world, ref EcsEntity entity);

    /// <summary>Draws the area editor's preview of an obstacle cell.</summary>
    public abstract void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color);

    /// <summary>Cells swept relative to the obstacle's own cell (negative extents go the other way).</summary>
    public abstract RectInt GetBlockedSize();

    public abstract Vector2 Direction { get; }
}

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
