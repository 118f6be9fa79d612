/*
 * Turns a level into a list of floors, then walks that list from the ground up, carrying a running
 * height and the radius of the floor below, so each floor's shell meets its neighbours. Each floor
 * is also treated as a grid of cells in row order: areas are placed on it first, their patterns
 * are then stamped into a second grid, and the obstacles found there become entities. These
 * entities point at the tower entity, which gets its view and transform only after the last floor,
 * so systems that read those must run after the tower is complete.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Builds a tower from a level description: the floor list, the floor views with their shells,
/// the radius profile, the obstacle entities of every floor and the dome. Random draws go through
/// <see cref="Rng"/> in a fixed order, so a seeded run replays the same tower.
/// </summary>
public sealed class TowerFactory
{
    private const float TwoPi = 6.2831855f;
    private readonly AreasCollectionAsset _areasCollectionAsset;
    private readonly Prefabs _prefabs;

    public TowerFactory(AreasCollectionAsset areasCollectionAsset, Prefabs prefabs)
    {
        _areasCollectionAsset = areasCollectionAsset;
        _prefabs = prefabs;
    }

    /// <summary>A renewing pool the floor views come from; without one they are cloned.</summary>
    public ObjectPool? FloorViews { get; set; }

    /// <summary>The floors of a tower, bottom to top: the first floors, then runs of dangerous floors
    /// each closed by a safe one, narrowing upwards.</summary>
    public static List<FloorParameters> Generate(LevelDescriptionAsset level)
    {
        var list = new List<FloorParameters>();
        foreach (var first in level.FirstFloors)
            list.Add(new FloorParameters { Asset = first.Asset, IsGood = first.IsGood, Segments = level.StartRadius });

        // A negative amount from a curve means no random floors rather than a failed level.
        var slots = new FloorParameters[Math.Max(0, level.AmountOfRandomFloorsToCreate)];
        var cfg = level.LevelGenerationConfig!;
        int i = 0;
        // Each pass writes one run and its closing safe floor. With 10 slots and runs of 3, 4 and
        // 3, slots 0-2 are dangerous, 3 safe, 4-7 dangerous, 8 safe; the last run is cut to slot 9
        // and gets no safe floor.
        while (i < slots.Length)
        {
            int run = Rng.Range(cfg.MinFloorsBetweenSafe, cfg.MaxFloorsBetweenSafe);
            int end = Math.Clamp(i + run, 0, slots.Length);
            for (int k = i; k < end; k++)
                slots[k] = new FloorParameters
                {
                    Asset = cfg.DangerousFloors[Rng.Range(0, cfg.DangerousFloors.Length)],
                    IsGood = false,
                    Segments = level.StartRadius,
                };
            if (end != slots.Length)
                slots[end] = new FloorParameters
                {
                    Asset = cfg.SafeFloors[Rng.Range(0, cfg.SafeFloors.Length)],
                    IsGood = true,
                    Segments = level.StartRadius,
                };
            // Stepping past the safe slot moves the loop on even when the run is 0.
            i = end + 1;
        }

        // Widths are drawn apart from the floor kinds, sorted upwards and read from the back, so
        // draws of 12, 18 and 15 give floors of 18, 15 and 12 segments. This replaces the
        // StartRadius set above; the first floors keep theirs.
        var widths = new int[slots.Length];
        for (int k = 0; k < widths.Length; k++) widths[k] = Rng.Range(level.EndRadius, level.StartRadius);
        Array.Sort(widths);
        for (int k = 0; k < slots.Length; k++) slots[k].Segments = widths[widths.Length - 1 - k];

        list.AddRange(slots);
        return list;
    }

    public EcsEntity CreateTower(EcsWorld world, int levelIndex, LevelDescriptionAsset level, Vector3 position, ColorState state)
    {
        var towerEntity = world.NewEntity();
        var tower = world.Add<Tower>(towerEntity);
        var towerView = SceneObject.Instantiate(_prefabs.TowerView!);
        world.Add<TowerId>(towerEntity).value = towerEntity;

        Log.Info("Color scheme: " + state.Name);
        var floors = Generate(level);
        tower.Radius.Capacity = Math.Max(tower.Radius.Capacity, 10 * floors.Count);

        var pair = state.GetColorFor(_prefabs.FloorPainterId)!;
        // Two copies serve all floors of this tower, and the template's own material keeps its
        // colour.
        var safe = new Material(_prefabs.FloorView!.MeshRenderer!.SharedMaterial!) { Color = pair.Color };
        var dangerous = new Material(safe) { Color = pair.Color2 };

        float y = 0;
        // The radius of the floor below; 0 marks the lowest floor, which then starts at its own
        // radius.
        float prev = 0;
        float top = 0;
        for (int i = 0; i < floors.Count; i++)
        {
            var p = floors[i];
            var asset = p.Asset!;
            var floorEntity = asset.Create(world, y);
            var h = world.Get<Height>(floorEntity)!.value;
            // A segment is one unit of circumference, so 20 segments give a radius of about 3.18.
            float r = p.Segments / TwoPi;
            // The top floor has no successor and ends at its own radius.
            float next = i + 1 < floors.Count ? floors[i + 1].Segments / TwoPi : r;

            var floorView = NewFloorView(towerView.Transform, new Vector3(0, y, 0));
            var parameters = new GenerationParameters
            {
                StartRadius = prev > 0 ? prev : r,
                Radius = r,
                EndRadius = next,
                Height = h,
                Edges = p.Segments,
            };
            // Drawn before this floor's obstacles. A draw added, removed or moved here changes
            // what later draws give for the same seed.
            var model = asset.ProceduralModel[Rng.Range(0, asset.ProceduralModel.Length)];
            var radii = tower.Radius;
            floorView.Init(ref parameters, model, f =>
            {
                // Adds one radius sample per unit of height, so the profile runs on across floors;
                // a model without a profile function gives the floor's constant radius.
                for (int c = 0; c < h; c++) radii.Add(f != null ? f(c / h) : r);
            });
            floorView.MeshRenderer!.SharedMaterial = p.IsGood ? safe : dangerous;

            prev = r;
            top = r;
            tower.Floors.Add(floorEntity);
            // Must come before y is raised, since y is still the base of this floor here. It looks
            // the Tower component up through the entity, so that has to be added already.
            Fill(world, asset, p.Segments, ref towerEntity, y);
            y += h;
        }

        tower.value = towerView;
        tower.Height = y;
        tower.LevelIndex = levelIndex;
        // The dome sits on the finished stack: top is now the last floor's radius and y the full
        // height.
        BuildDome(tower, towerView, top, y, pair);
        towerView.MergeShells();

        world.Add<TransformRef>(towerEntity).value = towerView.Transform;
        world.Add<Position>(towerEntity).Value = position;
        towerView.EcsWorld = world;
        towerView.Entity = towerEntity;
        return towerEntity;
    }

    private FloorView NewFloorView(Transform tower, Vector3 position)
    {
        var template = _prefabs.FloorView!;
        if (FloorViews == null) return SceneObject.Instantiate(template, position, Quaternion.Identity, tower);
        var o = FloorViews.TakeUnder(template.SceneObject, tower);
        // The pool is given no pose, so both parts are set here to match what the cloning branch
        // passes in.
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.Identity;
        return o.GetBehaviour<FloorView>()!;
    }

    private void BuildDome(Tower tower, TowerView towerView, float top, float y, ColorState.ColorPair pair)
    {
        var d = _prefabs.DomeGenerationParameters;
        float g = Rng.Range(d.MinGenerationRange, d.MaxGenerationRange);
        float m = Rng.Range(d.MinRadius, d.MaxRadius);
        float k = Rng.Range(d.MinHeight, d.MaxHeight);
        // Radius factor over the dome's height: 1 where it meets the tower, m + 1 at the fraction
        // g, 0 at the tip.
        var curve = new KeyedCurve(new Keyframe(0, 1), new Keyframe(g, m + 1), new Keyframe(1, 0));
        // With top 3, m 0.2, k 0.5 and g 0.3, the dome is 4.5 high, stored as 4.725 with the 5%
        // margin, and is widest at 3.6, 1.35 above its own base.
        float domeHeight = top * (k + 1);
        tower.DomeHeight = domeHeight * 1.05f;
        tower.DomeMaxRadius = top * (m + 1);
        tower.DomeMaxRadiusY = g * domeHeight;

        DomeGenerator.Generate(top, top, domeHeight, curve, d.AngleStep, d.VerticalStep, out var result);
        towerView.DomeFilter!.SharedMesh = result.Mesh;
        towerView.DomeVertices = result.Vertices;
        towerView.DomeFilter.Transform.LocalPosition = new Vector3(0, y, 0);
        towerView.DomeMeshRenderer!.SharedMaterial = new Material(towerView.DomeMeshRenderer.SharedMaterial!) { Color = pair.Color4 };
    }

    /// <summary>Lays out the obstacles of one placed floor whose lowest floor unit is <paramref name="y"/>.</summary>
    public void Fill(EcsWorld world, FloorAsset floorAsset, int segments, ref EcsEntity towerEntity, float y)
    {
        int cells = floorAsset.Height * segments;
        var scratch = FloorScratch.For(cells);
        var selection = scratch.Selection;
        var areaGrid = scratch.Areas;
        var candidates = scratch.Candidates;
        var areas = floorAsset.Areas;
        if (areas.Length > 0)
        {
            // One pick per ten segments, rounded up, plus three: 20 segments give 5, 21 give 6.
            // The same area can be picked more than once.
            int picks = (segments + 9) / 10 + 3;
            for (int i = 0; i < picks; i++) candidates.Add(areas[Rng.Range(0, areas.Length)]);
        }
        // A floor without areas skips placement, as there is nothing to draw from; its grids stay
        // empty and it gets no obstacles.
        if (candidates.Count > 0) Fill(selection, areaGrid, segments, candidates);

        var obstacles = scratch.Obstacles;
        FillObjects(floorAsset.Height, segments, areaGrid, obstacles);

        var tower = world.Get<Tower>(towerEntity)!;
        var empty = _areasCollectionAsset.Default;
        for (int i = 0; i < cells; i++)
        {
            var description = obstacles[i];
            // The default description marks a cell that an area covers but leaves without an
            // obstacle, so it makes no entity.
            if (description == null || description == empty) continue;
            int row = i / segments;
            int side = i - row * segments;

            var e = world.NewEntity<Obstacle, Position, Rotation>(out var obstacle, out _, out _);
            obstacle.Description = description;
            world.Add<TowerId>(e).value = towerEntity;
            var floorRef = world.Add<FloorRef>(e);
            floorRef.value = floorAsset;
            floorRef.Segments = segments;
            tower.Children.Add(e);

            // Cells are centred half a cell before their column's angle.
            float angle = TwoPi / segments * (side - 0.5f);
            // The middle of the cell's floor unit: row 2 of a floor based at 4 gives 6.5.
            float floor = row + y + 0.5f;
            var coordinates = world.Add<TowerCoordinates>(e);
            coordinates.Angle = angle;
            coordinates.Floor = floor;
            var original = world.Add<OriginalTowerCoordinates>(e);
            original.Angle = angle;
            original.Floor = floor;

            // Runs last, so the description finds the tower, floor and coordinate components
            // already on the entity.
            description.InitializeEntity(world, ref e);
        }
    }

    // The grids of one floor, kept by cell count (the steps read their lengths) and cleared for each floor,
    // so building a tower of sizes seen before allocates none.
    private sealed class FloorScratch
    {
        /// <summary>
        /// One cache per thread. It is created on first use in For, because a field initializer
        /// would run for one thread only.
        /// </summary>
        [ThreadStatic] private static Dictionary<int, FloorScratch>? t_bySize;

        public readonly AreaAsset?[] Selection;
        public readonly AreaAsset?[] Areas;
        public readonly ObstacleDescriptionAsset?[] Obstacles;
        public readonly List<AreaAsset> Candidates = new();

        private FloorScratch(int cells)
        {
            Selection = new AreaAsset?[cells];
            Areas = new AreaAsset?[cells];
            Obstacles = new ObstacleDescriptionAsset?[cells];
        }

        /// <summary>
        /// The result is shared: the next call for the same size on this thread clears it, so
        /// finish with it before then and keep no reference.
        /// </summary>
        public static FloorScratch For(int cells)
        {
            var bySize = t_bySize ??= new Dictionary<int, FloorScratch>();
            if (!bySize.TryGetValue(cells, out var scratch))
            {
                // Many sizes in a row (a content sweep) start over rather than grow without end.
                if (bySize.Count >= 256) bySize.Clear();
                bySize[cells] = scratch = new FloorScratch(cells);
                return scratch;
            }
            Array.Clear(scratch.Selection);
            Array.Clear(scratch.Areas);
            Array.Clear(scratch.Obstacles);
            scratch.Candidates.Clear();
            return scratch;
        }
    }

    /// <summary>The put step: an area at every tenth cell that the selection grid leaves free.</summary>
    public void Fill(AreaAsset?[] grid, AreaAsset?[] outputGrid, int sides, List<AreaAsset> possibleItems)
    {
        for (int i = 0; i < grid.Length; i += 10)
        {
            if (grid[i] != null) continue;
            int row = i / sides;
            int column = i - row * sides;
            var item = possibleItems[Rng.Range(0, possibleItems.Count)];
            // The test above reads grid while this writes outputGrid, so an area placed here does
            // not hold back later anchors, and where two overlap the later one wins.
            TowerUtility.Put(item, outputGrid, row, column, sides);
        }
    }

    /// <summary>Stamps the pattern of every placed area from its anchor, its first cell in row order.</summary>
    public void FillObjects(int floors, int segments, AreaAsset?[] grid, ObstacleDescriptionAsset?[] outputGrid)
    {
        for (int row = 0; row < floors; row++)
        for (int column = 0; column < segments; column++)
        {
            int cell = row * segments + column;
            var area = grid[cell];
            // A filled output cell was already covered by an earlier stamp, so only the first
            // uncovered cell of an area starts a new one.
            if (area == null || outputGrid[cell] != null) continue;
            for (int k = 0; k < area.FloorSize; k++)
            for (int l = 0; l < area.SegmentSize; l++)
            {
                // Columns past the row's end run on into the next row, as in TowerUtility.Put:
                // with 20 segments, cell 18 and l = 3 give 21, which is row 1, column 1.
                int target = cell + k * segments + l;
                if (target < 0 || target >= outputGrid.Length) continue;
                // Empty pattern cells are written as the default, not null, or the anchor test
                // would take them for uncovered and stamp the area again. Cells stamped earlier
                // are overwritten.
                outputGrid[target] = area.GetValue(k, l) ?? _areasCollectionAsset.Default;
            }
        }
    }

    /// <summary>Appends, for each difficulty of the collection that a block asks for, that many random areas of it.</summary>
    public void GetPossibleItems(List<AreaAsset> list, BlockDescription[] blocks)
    {
        foreach (var difficulty in _areasCollectionAsset.Areas)
        {
            if (difficulty == null) continue;
            // Only the first block with this difficulty counts; later ones with the same
            // difficulty are ignored.
            int b = Array.FindIndex(blocks, x => x.Difficulty == difficulty.Difficulty);
            if (b < 0) continue;
            // Areas can repeat, and an amount of zero or less adds none.
            for (int n = 0; n < blocks[b].Amount; n++)
                list.Add(difficulty.Areas[Rng.Range(0, difficulty.Areas.Length)]);
        }
    }
}
