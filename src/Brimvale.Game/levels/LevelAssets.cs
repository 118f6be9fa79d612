using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The level descriptions, fallback themes and the progression curves.</summary>
[AssetMenu("Brimvale/Level Collections")]
public sealed class LevelCollectionAsset : DataAsset
{
    public AreasCollectionAsset? AreasCollectionAsset;
    /// <summary>Level number n uses Levels[n mod Levels.Length].</summary>
    public LevelDescriptionAsset[] Levels = Array.Empty<LevelDescriptionAsset>();
    public ColorState[] ColorStates = Array.Empty<ColorState>();
    public MultiplyBarDescription? DefaultMultiplyBar;
    /// <summary>Level number → BaseSpeed.</summary>
    public KeyedCurve SpeedCurve = KeyedCurve.Constant(4);
    /// <summary>Level number → AmountOfRandomFloorsToCreate.</summary>
    public KeyedCurve FloorsCurve = KeyedCurve.Constant(8);
    /// <summary>Level number → StartRadius (segments).</summary>
    public KeyedCurve StartRadiusCurve = KeyedCurve.Constant(24);
    /// <summary>Level number → EndRadius (segments).</summary>
    public KeyedCurve EndRadiusCurve = KeyedCurve.Constant(18);

    /// <summary>The level number, among the first <paramref name="count"/>, whose tower has the most cells.</summary>
    public int LargestLevel(int count = GameContentRules.CheckedLevels)
    {
        int best = 0;
        long bestCells = -1;
        for (int n = 0; n < count && Levels.Length > 0; n++)
        {
            var description = Levels[n % Levels.Length];
            int floors = description.FirstFloors.Length + MathUtil.RoundToInt(FloorsCurve.Evaluate(n));
            long cells = (long)floors * MathUtil.RoundToInt(StartRadiusCurve.Evaluate(n));
            if (cells > bestCells)
            {
                bestCells = cells;
                best = n;
            }
        }
        return best;
    }

    /// <summary>The level's own theme, else the fallback chosen by the level's position in Levels.</summary>
    public ColorState? GetColor(LevelDescriptionAsset level)
    {
        if (level.ColorState != null) return level.ColorState;
        if (ColorStates.Length == 0) return null;
        int i = Array.IndexOf(Levels, level);
        if (i < 0) i = 0;
        return ColorStates[i % ColorStates.Length];
    }
}

/// <summary>One level's building blocks. The non-stored members are overwritten by every level creation.</summary>
[AssetMenu("Brimvale/Level Description")]
public sealed class LevelDescriptionAsset : DataAsset
{
    public FloorParameters[] FirstFloors = Array.Empty<FloorParameters>();
    [NonSerializedContent] public int StartRadius;
    [NonSerializedContent] public int EndRadius;
    public LevelGenerationConfig? LevelGenerationConfig;
    public ColorState? ColorState;
    /// <summary>The character's starting floor.</summary>
    public float StartFloor;
    [NonSerializedContent] public float BaseSpeed;
    public LevelExtension[] Extensions = Array.Empty<LevelExtension>();
    [NonSerializedContent] public float MaxSpeed = 2;
    [NonSerializedContent] public float BaseDeceleration;
    [NonSerializedContent] public int AmountOfRandomFloorsToCreate;
}

/// <summary>Marks a run-time member that content never sets.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedContentAttribute : Attribute
{
}

/// <summary>Pools for the random floors.</summary>
[AssetMenu("Brimvale/Level Generation Config")]
public sealed class LevelGenerationConfig : DataAsset
{
    public FloorAsset[] SafeFloors = Array.Empty<FloorAsset>();
    public FloorAsset[] DangerousFloors = Array.Empty<FloorAsset>();
    public int MinFloorsBetweenSafe;
    /// <summary>Excluded upper bound of a dangerous run's length.</summary>
    public int MaxFloorsBetweenSafe;
}

/// <summary>One floor of a tower's floor list.</summary>
public sealed class FloorParameters
{
    public FloorAsset? Asset;
    public int Segments;
    public bool IsOdd;
    /// <summary>A safe floor (safe floor colour).</summary>
    public bool IsGood;
}

[AssetMenu("Brimvale/Floor")]
public sealed class FloorAsset : DataAsset
{
    /// <summary>Cell rows (floor units) one instance spans.</summary>
    public int Height = 1;
    public int Segments = 10;
    public ProceduralModel[] ProceduralModel = Array.Empty<ProceduralModel>();
    public AreaAsset[] Areas = Array.Empty<AreaAsset>();

    public EcsEntity Create(EcsWorld world, float y)
    {
        var e = world.NewEntity();
        world.Add<Floor>(e).Asset = this;
        world.Add<TowerCoordinates>(e).Floor = y;
        world.Add<Height>(e).value = Height;
        return e;
    }
}

/// <summary>A pattern of obstacles on a rectangle of cells.</summary>
[AssetMenu("Obstacles/Area")]
public sealed class AreaAsset : DataAsset
{
    public int FloorSize = 1;
    public int SegmentSize = 1;
    public List<ObstaclePosition> Pattern = new();

    /// <summary>The obstacle of the first pattern entry covering the local cell, or null.</summary>
    public ObstacleDescriptionAsset? GetValue(int localFloor, int localSegment)
    {
        for (int i = 0; i < Pattern.Count; i++)
        {
            var p = Pattern[i];
            var o = p.Obstacle;
            if (o == null) continue;
            if (localFloor >= p.FloorOffset && localFloor < p.FloorOffset + o.FloorSize &&
                localSegment >= p.SegmentOffset && localSegment < p.SegmentOffset + o.SegmentSize)
                return o;
        }
        return null;
    }

    public MovementTypeAsset? GetMovementValue(int localFloor, int localSegment) => GetValue(localFloor, localSegment)?.MovementType;
}

public sealed class ObstaclePosition
{
    public int FloorOffset;
    public int SegmentOffset;
    public ObstacleDescriptionAsset? Obstacle;
}

[AssetMenu("Obstacles/Area Collection")]
public sealed class AreasCollectionAsset : DataAsset
{
    public AreaDifficulty[] Areas = Array.Empty<AreaDifficulty>();
    /// <summary>The empty-cell description: written into uncovered cells, never spawned.</summary>
    public ObstacleDescriptionAsset? Default;

    /// <summary>Sorts Areas by difficulty, keeping the order of equal ones.</summary>
    public void Resort()
    {
        var sorted = new List<AreaDifficulty>(Areas);
        var stable = new List<(AreaDifficulty item, int index)>(sorted.Count);
        for (int i = 0; i < sorted.Count; i++) stable.Add((sorted[i], i));
        stable.Sort(static (a, b) =>
        {
            int c = (a.item?.Difficulty ?? 0).CompareTo(b.item?.Difficulty ?? 0);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        var result = new AreaDifficulty[stable.Count];
        for (int i = 0; i < result.Length; i++) result[i] = stable[i].item;
        Areas = result;
    }
}

public sealed class AreaDifficulty
{
    public int Difficulty;
    public AreaAsset[] Areas = Array.Empty<AreaAsset>();
}

/// <summary>A request for Amount random areas of a difficulty.</summary>
public struct BlockDescription
{
    public int Difficulty;
    public int Amount;
}

[AssetMenu("Obstacles/Obstacle")]
public sealed class ObstacleDescriptionAsset : DataAsset
{
    public int FloorSize = 1;
    public int SegmentSize = 1;
    public ObstacleView[] Prefabs = Array.Empty<ObstacleView>();
    public MovementTypeAsset? MovementType;
    public ObstaclePropertiesAsset[] Properties = Array.Empty<ObstaclePropertiesAsset>();

    /// <summary>Movement type first, then the properties in order.</summary>
    public void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        MovementType?.InitializeEntity(world, ref entity);
        for (int i = 0; i < Properties.Length; i++)
            Properties[i]?.InitializeEntity(ref world, ref entity);
    }
}

/// <summary>Marks an obstacle entity with what the property means.</summary>
public abstract class ObstaclePropertiesAsset : DataAsset
{
    public abstract void InitializeEntity(ref EcsWorld world, ref EcsEntity entity);
}

/// <summary>Authored level extensions; nothing applies them.</summary>
public abstract class LevelExtension : DataAsset
{
    public virtual void Apply(EcsWorld world)
    {
    }
}

[AssetMenu("Brimvale/Acceleration Bonus")]
public sealed class AccelerationBonusDescription : LevelExtension
{
    public float Acceleration = 10;
    public float Time = 1;
    public int Points = 5;
    public float MultiplyBarPoints = 5;
}

[AssetMenu("Brimvale/Invulnerability Bonus")]
public sealed class InvulberabilityBonusDescription : LevelExtension
{
    public float TotalTime = 5;
    public float Acceleration = 10;
    public float AccelerationTime = 1;
    public int Points = 5;
    public float MultiplyBarPoints = 5;
    public int PointsForDestroy = 6;
}

[AssetMenu("Brimvale/MultiplayBarDescription")]
public sealed class MultiplyBarDescription : LevelExtension
{
    public List<float> RequiredScore = new() { 10, 15, 20 };
    public float DefaultPercent = 0.1f;
    public float DecreaseSpeed = 2;

    public float GetPointsForLevel(int level)
    {
        if (RequiredScore.Count == 0) return 0;
        return RequiredScore[Math.Clamp(level, 0, RequiredScore.Count - 1)];
    }
}
