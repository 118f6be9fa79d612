/*
 * Builds levels 0 to 30 from several seeds and checks the records that creation and spawning leave
 * in the world: tower height, radii, views, zones and free cells per row. A build resets Runtime,
 * seeds Rng, then requests a level from a LevelScene and runs it, and the checks read the world
 * after that. Another test compares two towers as text to show that the seed decides the layout.
 * The last one reads the level curves directly and builds no tower.
 */
using System.Text;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

/// <summary>Every shipped level builds through the real level creation and spawning.</summary>
public sealed class ShippedLevelsTests
{
    public ShippedLevelsTests() => Runtime.Reset();

    public static TheoryData<int> Seeds => new() { 1, 7, 2024 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void EveryLevelBuildsAConsistentTower(int seed)
    {
        for (int level = 0; level <= 30; level++)
        {
            Runtime.Reset();
            // Seeding per level lets a failing level be rebuilt by itself, without the draws of
            // the levels before it. It must come before the scene runs.
            Rng.Seed(seed + level);
            using var scene = new LevelScene();
            scene.Request(level);
            scene.Run();
            // The checks read the state after a second run, so a zone spawned again would show up
            // as a count of 2.
            scene.Run();

            var towerEntity = scene.SingleTower();
            var tower = scene.World.Get<Tower>(towerEntity)!;
            float floorUnits = 0;
            foreach (var f in tower.Floors) floorUnits += scene.World.Get<Height>(f)!.value;
            // Compared without a tolerance: the floor heights must add up to the tower's height
            // exactly.
            Assert.True(tower.Height == floorUnits, $"level {level}: height {tower.Height} vs floors {floorUnits}");
            // The tower needs one radius for each unit of its height.
            Assert.True(tower.Radius.Count == (int)tower.Height, $"level {level}: {tower.Radius.Count} radii for height {tower.Height}");
            Assert.All(tower.Radius, r => Assert.True(r > 0.4f, $"level {level}: radius {r}"));

            var zones = scene.Entities<SpawnZone>();
            var obstacles = scene.Entities<Obstacle>();
            Assert.NotEmpty(obstacles);
            foreach (var o in obstacles)
            {
                Assert.True(scene.World.Get<ObstacleViewRef>(o)?.view != null, $"level {level}: obstacle without a view");
                // The pattern is also false when the obstacle has no BlockedSize at all, and then
                // no zone may point at it.
                bool wantsZone = scene.World.Get<BlockedSize>(o) is { Create: true };
                int zoneCount = zones.Count(z => scene.World.Get<EntityRef>(z)!.value.Equals(o));
                Assert.True((wantsZone ? 1 : 0) == zoneCount,
                    $"level {level}: {scene.World.Get<Obstacle>(o)!.Description!.Name} has {zoneCount} zones, wants one: {wantsZone}");
            }
        }
    }

    /// <summary>
    /// A floor is passable when some stretch of its row never starts with a killer in it: the start row
    /// has none at all, and every other row keeps at least three neighbouring cells free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void EveryRowLeavesRoomToPass(int seed)
    {
        for (int level = 0; level <= 30; level++)
        {
            Runtime.Reset();
            // Levels take 31 values, so multiplying by 31 keeps the seeds' ranges apart: 31 to 61
            // for seed 1, 217 to 247 for seed 7.
            Rng.Seed(seed * 31 + level);
            using var scene = new LevelScene();
            scene.Request(level);
            scene.Run();
            var rows = new Dictionary<int, bool[]>();
            foreach (var o in scene.Entities<Obstacle>())
            {
                if (!scene.World.Has<Kill>(o)) continue;
                // The starting coordinates are read, so the motion of an obstacle plays no part in
                // this check.
                var c = scene.World.Get<OriginalTowerCoordinates>(o)!;
                int n = scene.World.Get<FloorRef>(o)!.Segments;
                int row = (int)MathF.Floor(c.Floor);
                // Obstacles lie half a cell before their column, which the 0.5 makes up for: with
                // 20 cells, an angle of -pi/20 gives -0.5 + 0.5 = column 0. The double remainder
                // brings negative columns into range, so -1 becomes 19.
                int column = ((int)MathF.Round(c.Angle / (MathF.Tau / n) + 0.5f) % n + n) % n;
                // The array takes its length from the first killer found in the row, so killers of
                // one row must agree on Segments.
                if (!rows.TryGetValue(row, out var cells)) rows[row] = cells = new bool[n];
                cells[column] = true;
            }
            Assert.False(rows.ContainsKey(0), $"level {level}: a killer in the start row");
            // Rows without a killer have no entry and pass.
            foreach (var (row, cells) in rows)
                Assert.True(LongestFreeStretch(cells) >= 3, $"level {level}, row {row}: {string.Concat(cells.Select(b => b ? '#' : '.'))}");
        }
    }

    /// <summary>
    /// Walks the ring twice, so that a stretch across the seam is counted whole: "..#." gives 3,
    /// not 2. The cap at the ring's length matters for a row with no killer, which would otherwise
    /// count double.
    /// </summary>
    private static int LongestFreeStretch(bool[] cells)
    {
        int best = 0, run = 0;
        for (int i = 0; i < cells.Length * 2; i++)
        {
            run = cells[i % cells.Length] ? 0 : run + 1;
            best = Math.Max(best, Math.Min(run, cells.Length));
        }
        return best;
    }

    [Fact]
    public void SameSeedReplaysTheSameTower()
    {
        Assert.Equal(Describe(5, seed: 99), Describe(5, seed: 99));
        // Without this a text that ignored the seed would pass the line above.
        Assert.NotEqual(Describe(5, seed: 99), Describe(5, seed: 100));
    }

    [Fact]
    public void LaterLevelsAreFasterTallerAndNarrower()
    {
        Runtime.Reset();
        using var scene = new LevelScene();
        var c = scene.Content.LevelCollection;
        int Round(KeyedCurve k, int n) => MathUtil.RoundToInt(k.Evaluate(n));
        for (int n = 1; n <= 30; n++)
        {
            // Neighbouring levels may be equal after rounding; the strict comparison of levels 0
            // and 30 below demands a real change overall.
            Assert.True(Round(c.SpeedCurve, n) >= Round(c.SpeedCurve, n - 1), $"speed drops at level {n}");
            Assert.True(Round(c.StartRadiusCurve, n) <= Round(c.StartRadiusCurve, n - 1), $"start radius grows at level {n}");
            Assert.True(Round(c.EndRadiusCurve, n) <= Round(c.EndRadiusCurve, n - 1), $"end radius grows at level {n}");
        }
        // The floors follow each level's pool (fierce pools get shorter towers), so they grow on the whole.
        double Floors(int from) => Enumerable.Range(from, 5).Average(n => Round(c.FloorsCurve, n));
        // Floors(25) averages levels 25 to 29, which the message counts from one.
        Assert.True(Floors(25) > Floors(0), $"the towers of levels 26-30 ({Floors(25)}) are not taller than those of 1-5 ({Floors(0)})");
        Assert.True(Round(c.SpeedCurve, 30) > Round(c.SpeedCurve, 0));
        Assert.True(Round(c.StartRadiusCurve, 30) < Round(c.StartRadiusCurve, 0));
        Assert.True(c.Levels.Length >= 5);
    }

    /// <summary>The floors and every obstacle of a built tower, as text.</summary>
    private static string Describe(int level, int seed)
    {
        // Reset and seeded in here, so that two calls in a row start from the same state.
        Runtime.Reset();
        Rng.Seed(seed);
        using var scene = new LevelScene();
        scene.Request(level);
        scene.Run();
        var tower = scene.World.Get<Tower>(scene.SingleTower())!;
        var text = new StringBuilder();
        foreach (var f in tower.Floors)
            text.Append(scene.World.Get<Floor>(f)!.Asset!.Name).Append('@').Append(scene.World.Get<TowerCoordinates>(f)!.Floor).Append(' ');
        foreach (var r in tower.Radius) text.Append(r.ToString("0.000")).Append(' ');
        foreach (var o in scene.Entities<Obstacle>())
        {
            var c = scene.World.Get<OriginalTowerCoordinates>(o)!;
            text.Append('\n').Append(scene.World.Get<Obstacle>(o)!.Description!.Name).Append(' ').Append(c.Angle).Append(' ').Append(c.Floor);
        }
        text.Append('\n').Append(tower.DomeHeight).Append(' ').Append(tower.DomeMaxRadius);
        return text.ToString();
    }
}
