using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

public static partial class TowerUtility
{
    /// <summary>
    /// Writes the figure number and area into every cell the area covers, as the put step does:
    /// columns past the end of a row land at the start of the next row, cells past the grid are dropped.
    /// </summary>
    public static void PutDebug(AreaAsset item, DebugDesc[] grid, int startFloor, int startSegment, int segments, int figureNumber)
    {
        int cells = item.FloorSize * item.SegmentSize;
        for (int i = 0; i < cells; i++)
        {
            int a = i / item.SegmentSize;
            int index = (startFloor + a) * segments + startSegment + (i - a * item.SegmentSize);
            if (index >= 0 && index < grid.Length) grid[index] = new DebugDesc(figureNumber, item);
        }
    }

    /// <summary>
    /// Replaces the children of <paramref name="parent"/> by one quad per grid cell, row c at height
    /// y + c·debugSize and side s at x = s·debugSize, in the plane of the parent's world z.
    /// </summary>
    public static void CreateDebugInfo(DebugDesc[] grid, int sides, float y, Transform parent, float debugSize, DebugQuad debugQuad)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(parent.GetChild(i).SceneObject);
        float z = parent.Position.Z;
        for (int i = 0; i < grid.Length; i++)
        {
            int c = i / sides;
            int s = i - c * sides;
            var quad = SceneObject.Instantiate(debugQuad, parent);
            quad.SceneObject.Name = $"floor: {c} side: {s} value: {grid[i]}";
            quad.Transform.Position = new Vector3(s * debugSize, y + c * debugSize, z);
            quad.Transform.LocalScale = new Vector3(debugSize, debugSize, 0);
            quad.SetIndex(grid[i]);
        }
    }
}
