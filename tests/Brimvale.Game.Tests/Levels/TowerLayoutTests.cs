/*
 * Tests the layout of a tower stage by stage, mostly on plain arrays: Generate lists the floors,
 * Put and CanPut work on a grid of areas, Fill lays areas out, and FillObjects turns them into
 * obstacles. The grids are flat, with cell = row * segments + column, so whatever passes the end
 * of a row goes on in the next one. The last tests use the Fill overload that writes obstacle
 * entities into an EcsWorld. Rng is seeded where floors are drawn or draws are compared.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

public sealed class TowerLayoutTests
{
    private const float TwoPi = 6.2831855f;

    public TowerLayoutTests() => Runtime.Reset();

    private static FloorAsset Floor(string name, int height = 1) => new() { Name = name, Height = height };

    /// <summary>
    /// The first floor asks for 99 segments, a number that Generate must replace by the start
    /// radius. The names "safe" and "danger" let the tests see which list a floor came from.
    /// </summary>
    private static LevelDescriptionAsset Level(int amount, int min, int max, int start = 20, int end = 16) => new()
    {
        FirstFloors = new[] { new FloorParameters { Asset = Floor("first"), IsGood = true, Segments = 99 } },
        LevelGenerationConfig = new LevelGenerationConfig
        {
            SafeFloors = new[] { Floor("safe") },
            DangerousFloors = new[] { Floor("danger") },
            MinFloorsBetweenSafe = min,
            MaxFloorsBetweenSafe = max,
        },
        AmountOfRandomFloorsToCreate = amount,
        StartRadius = start,
        EndRadius = end,
    };

    private static string Kinds(List<FloorParameters> floors) => string.Join(" ", floors.Select(f => f.IsGood ? "S" : "D"));

    /// <summary>
    /// The upper bound is exclusive, so each pair allows one run length and the result does not
    /// depend on the seed. The leading S is the first floor and is not part of the amount. With
    /// amount 4 and runs of 2 that leaves D D S D: the second run is cut short when the amount is
    /// used up.
    /// </summary>
    [Theory]
    // run length always 3: the last run reaches the end, so no safe floor closes it
    [InlineData(7, 3, 4, "S D D D S D D D")]
    // run length 0: a safe floor follows the previous safe floor at once
    [InlineData(3, 0, 1, "S S S S")]
    [InlineData(4, 2, 3, "S D D S D")]
    [InlineData(0, 2, 3, "S")]
    public void RandomFloorsAlternateRunsOfDangerWithSafeFloors(int amount, int min, int max, string expected)
    {
        Rng.Seed(3);
        var floors = TowerFactory.Generate(Level(amount, min, max));
        Assert.Equal(expected, Kinds(floors));
        Assert.Equal("first", floors[0].Asset!.Name);
        Assert.All(floors.Skip(1), f => Assert.Equal(f.IsGood ? "safe" : "danger", f.Asset!.Name));
    }

    [Fact]
    public void FirstFloorsTakeTheStartRadiusAndRandomFloorsNarrowUpwards()
    {
        Rng.Seed(11);
        var floors = TowerFactory.Generate(Level(12, 2, 4, start: 30, end: 18));
        Assert.Equal(30, floors[0].Segments);
        var random = floors.Skip(1).Select(f => f.Segments).ToList();
        // Random floors start below the start radius of 30 and stop no lower than the end radius
        // of 18.
        Assert.All(random, s => Assert.InRange(s, 18, 29));
        // Sorting must change nothing, so floors may keep the width of the one below but never
        // widen.
        Assert.Equal(random.OrderByDescending(s => s).ToList(), random);

        Rng.Seed(11);
        // With equal start and end radii there is nothing to narrow, and the first floor has the
        // same width as the rest.
        Assert.All(TowerFactory.Generate(Level(6, 1, 3, start: 22, end: 22)), f => Assert.Equal(22, f.Segments));
    }

    [Fact]
    public void NoRandomFloorsMeansNoDraws()
    {
        Rng.Seed(5);
        TowerFactory.Generate(Level(0, 2, 3));
        // This draw equals the first one after a fresh seed only if Generate took nothing from the
        // sequence; the wide range makes a match by chance unlikely.
        int next = Rng.Range(0, 1_000_000);
        Rng.Seed(5);
        Assert.Equal(Rng.Range(0, 1_000_000), next);
    }

    [Fact]
    public void NegativeFloorCountGivesOnlyTheFirstFloors()
    {
        // A negative amount behaves like 0 and does not throw.
        Assert.Equal("S", Kinds(TowerFactory.Generate(Level(-3, 2, 3))));
    }

    private static AreaAsset Area(string name, int floors, int segments) => new() { Name = name, FloorSize = floors, SegmentSize = segments };

    [Fact]
    public void PutSpillsPastTheRowEndIntoTheNextRowAndDropsPastTheGrid()
    {
        var area = Area("bar", 1, 8);
        var grid = new AreaAsset?[2 * 25];
        // Starts at cell 0 * 25 + 20 and fills eight: 20 to 24 end row 0, and 25 to 27 are columns
        // 0 to 2 of row 1.
        TowerUtility.Put(area, grid, 0, 20, 25);
        var filled = Enumerable.Range(0, grid.Length).Where(i => grid[i] != null).ToArray();
        Assert.Equal(new[] { 20, 21, 22, 23, 24, 25, 26, 27 }, filled);

        var top = new AreaAsset?[2 * 25];
        // Starts at 25 + 20 = 45 and would reach 52, but the grid ends at 49, so three cells are
        // dropped without an exception.
        TowerUtility.Put(area, top, 1, 20, 25);
        Assert.Equal(new[] { 45, 46, 47, 48, 49 }, Enumerable.Range(0, top.Length).Where(i => top[i] != null).ToArray());
    }

    [Fact]
    public void CanPutSeesOnlyOccupiedCellsInsideTheGrid()
    {
        var grid = new AreaAsset?[2 * 10];
        // Occupies cells 4 and 5. The first query covers 3 and 4 and meets it; the second covers 6
        // to 8 and 16 to 18, which are free.
        TowerUtility.Put(Area("a", 1, 2), grid, 0, 4, 10);
        Assert.False(TowerUtility.CanPut(grid, 0, 3, 1, 2, 10, 0, 0));
        Assert.True(TowerUtility.CanPut(grid, 0, 6, 2, 3, 10, 0, 0));
        Assert.True(TowerUtility.CanPut(grid, 1, 8, 5, 2, 10, 99, -99)); // rows past the grid are free; bounds ignored
    }

    [Fact]
    public void PutStepPlacesAnAreaEveryTenCells()
    {
        var marker = Area("dot", 1, 1);
        var factory = new TowerFactory(new AreasCollectionAsset(), new Prefabs());
        var output = new AreaAsset?[2 * 25];
        // The step of ten is counted over the whole grid and does not start again with a row,
        // which is why row 1 begins at column 5. The one area in the list serves all five places.
        factory.Fill(new AreaAsset?[output.Length], output, 25, new List<AreaAsset> { marker });
        // cells 0, 10, 20, 30, 40: row 0 columns 0, 10, 20 and row 1 columns 5, 15
        Assert.Equal(new[] { 0, 10, 20, 30, 40 }, Enumerable.Range(0, output.Length).Where(i => output[i] != null).ToArray());
    }

    [Fact]
    public void FillObjectsStampsPatternsFromTheirAnchorAndFillsGapsWithDefault()
    {
        var empty = new ObstacleDescriptionAsset { Name = "Empty" };
        var wall = new ObstacleDescriptionAsset { Name = "Wall" };
        var area = Area("two", 1, 4);
        // The offset counts from the cell where the area was put, so the wall lands at 4 + 1 = 5.
        // It appears once, although four cells hold the same area.
        area.Pattern.Add(new ObstaclePosition { SegmentOffset = 1, Obstacle = wall });
        var factory = new TowerFactory(new AreasCollectionAsset { Default = empty }, new Prefabs());
        var grid = new AreaAsset?[2 * 6];
        TowerUtility.Put(area, grid, 0, 4, 6); // columns 4, 5 of row 0 and 0, 1 of row 1
        var output = new ObstacleDescriptionAsset?[grid.Length];
        factory.FillObjects(2, 6, grid, output);
        // Cells inside the area without a pattern entry get the default, while cells outside it
        // stay null.
        Assert.Equal(new[] { null, null, null, null, "Empty", "Wall", "Empty", "Empty", null, null, null, null },
            output.Select(o => o?.Name).ToArray());
    }

    [Fact]
    public void GetPossibleItemsTakesAmountsPerDifficultyInCollectionOrder()
    {
        var easy = Area("easy", 1, 1);
        var hard = Area("hard", 1, 1);
        var collection = new AreasCollectionAsset
        {
            Areas = new[]
            {
                new AreaDifficulty { Difficulty = 1, Areas = new[] { easy } },
                null!,
                new AreaDifficulty { Difficulty = 3, Areas = new[] { hard } },
            },
        };
        var list = new List<AreaAsset>();
        // Of the two requests for difficulty 3 the first decides, so "hard" comes twice and not
        // five or seven times. Difficulty 7 has no areas and adds nothing, the null entry is
        // passed over, and "easy" comes first because the collection lists it first.
        new TowerFactory(collection, new Prefabs()).GetPossibleItems(list, new[]
        {
            new BlockDescription { Difficulty = 3, Amount = 2 },
            new BlockDescription { Difficulty = 1, Amount = 1 },
            new BlockDescription { Difficulty = 3, Amount = 5 },
            new BlockDescription { Difficulty = 7, Amount = 4 },
        });
        Assert.Equal(new[] { "easy", "hard", "hard" }, list.Select(a => a.Name).ToArray());
    }

    [Fact]
    public void FloorFillLaysObstaclesHalfACellBeforeTheirColumn()
    {
        var set = TinyContent.Load(TinyContent.Files());
        var areas = set.Get<AreasCollectionAsset>("Areas");
        var wall = set.Get<ObstacleDescriptionAsset>("Wall");
        var corner = Area("corner", 1, 1);
        corner.Pattern.Add(new ObstaclePosition { Obstacle = wall });
        var floor = new FloorAsset { Name = "f", Height = 1, Areas = new[] { corner } };

        using var world = new EcsWorld();
        var tower = world.NewEntity();
        world.Add<Tower>(tower);
        // The tower entity carries its own id, pointing at itself.
        world.Add<TowerId>(tower).value = tower;
        new TowerFactory(areas, set.Single<Prefabs>()).Fill(world, floor, 20, ref tower, 4);

        var children = world.Get<Tower>(tower)!.Children;
        Assert.Equal(2, children.Count); // cells 0 and 10
        var first = children[0];
        // The angle is (column - 0.5) * 2 pi / 20, so column 0 gives -pi/20 and column 10 gives
        // 9.5 steps.
        Assert.Equal(-MathF.PI / 20, world.Get<TowerCoordinates>(first)!.Angle, 5);
        // Floor 4 plus half a unit: the obstacle is placed at the middle of its row.
        Assert.Equal(4.5f, world.Get<TowerCoordinates>(first)!.Floor);
        Assert.Equal(world.Get<TowerCoordinates>(first)!.Angle, world.Get<OriginalTowerCoordinates>(first)!.Angle);
        Assert.Equal(TwoPi / 20 * 9.5f, world.Get<TowerCoordinates>(children[1])!.Angle, 5);
        Assert.Equal(20, world.Get<FloorRef>(first)!.Segments);
        Assert.True(world.Has<Kill>(first));
        Assert.True(world.Has<Position>(first) && world.Has<Rotation>(first));
    }

    [Fact]
    public void FloorWithoutAreasGetsNoObstacles()
    {
        using var world = new EcsWorld();
        var tower = world.NewEntity();
        world.Add<Tower>(tower);
        new TowerFactory(new AreasCollectionAsset(), new Prefabs()).Fill(world, new FloorAsset { Height = 2 }, 12, ref tower, 0);
        // The list of children must exist and be empty; a null one would fail here as well.
        Assert.Empty(world.Get<Tower>(tower)!.Children);
    }
}
