using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Lays a level's areas onto debug grids, one per floor, the way the floor fill puts them: ceil(N / 10) + 3
/// candidate areas drawn from the floor asset, and one put at every tenth cell, each put its own figure number.
/// </summary>
public static class DebugGrid
{
    public sealed class Floor
    {
        public required FloorParameters Parameters;
        /// <summary>Lowest floor unit of the floor on the tower.</summary>
        public required float Y;
        /// <summary>Height × Segments cells, row by row.</summary>
        public required DebugDesc[] Cells;
        public int Segments => Parameters.Segments;
    }

    /// <summary>The floors of level number <paramref name="level"/> (its progression values applied) with their areas.</summary>
    public static List<Floor> ForLevel(LevelCollectionAsset collection, int level)
    {
        var levels = collection.Levels;
        var description = levels[((level % levels.Length) + levels.Length) % levels.Length];
        description.AmountOfRandomFloorsToCreate = MathUtil.RoundToInt(collection.FloorsCurve.Evaluate(level));
        description.StartRadius = MathUtil.RoundToInt(collection.StartRadiusCurve.Evaluate(level));
        description.EndRadius = MathUtil.RoundToInt(collection.EndRadiusCurve.Evaluate(level));

        var result = new List<Floor>();
        int figure = 1;
        float y = 0;
        foreach (var p in TowerFactory.Generate(description))
        {
            if (p.Asset == null) continue;
            result.Add(new Floor { Parameters = p, Y = y, Cells = Fill(p.Asset, p.Segments, ref figure) });
            y += p.Asset.Height;
        }
        return result;
    }

    /// <summary>One floor's grid; figure numbers continue from <paramref name="figure"/>.</summary>
    public static DebugDesc[] Fill(FloorAsset floor, int segments, ref int figure)
    {
        var grid = new DebugDesc[floor.Height * segments];
        if (floor.Areas.Length == 0 || segments <= 0) return grid;
        var candidates = new List<AreaAsset>();
        int count = (segments + 9) / 10 + 3;
        for (int i = 0; i < count; i++) candidates.Add(floor.Areas[Rng.Range(0, floor.Areas.Length)]);
        for (int i = 0; i < grid.Length; i += 10)
        {
            int row = i / segments;
            int column = i - row * segments;
            var area = candidates[Rng.Range(0, candidates.Count)];
            TowerUtility.PutDebug(area, grid, row, column, segments, figure++);
        }
        return grid;
    }
}
