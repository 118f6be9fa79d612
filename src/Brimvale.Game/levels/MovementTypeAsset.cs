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
