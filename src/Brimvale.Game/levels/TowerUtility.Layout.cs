namespace Brimvale;

public static partial class TowerUtility
{
    /// <summary>Writes an area into its cells, row by row. Columns past the end of a row spill into the
    /// next row (no wrap-around) and cells past the end of the grid are dropped.</summary>
    public static void Put(AreaAsset item, AreaAsset?[] grid, int startFloor, int startSegment, int segments)
    {
        int count = item.FloorSize * item.SegmentSize;
        for (int i = 0; i < count; i++)
        {
            int a = i / item.SegmentSize;
            int b = i - a * item.SegmentSize;
            int index = (startFloor + a) * segments + startSegment + b;
            if (index < grid.Length) grid[index] = item;
        }
    }

    /// <summary>True when no cell of the rectangle inside the grid is occupied.
    /// minIndex and maxIndex are accepted for callers but do not narrow the test.</summary>
    public static bool CanPut(AreaAsset?[] grid, int targetFloor, int targetSegment, int floors, int segments, int sides,
        int minIndex, int maxIndex)
    {
        for (int row = targetFloor; row < targetFloor + floors; row++)
        for (int column = targetSegment; column < targetSegment + segments; column++)
        {
            int index = row * sides + column;
            if (index < grid.Length && grid[index] != null) return false;
        }
        return true;
    }
}
