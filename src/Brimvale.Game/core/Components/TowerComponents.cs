using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The tower entity. Height, LevelIndex, Order and the dome values survive a reset.</summary>
public sealed class Tower : IEcsAutoReset
{
    public TowerView? value;
    public float Height;
    /// <summary>Position of the level description in the collection (the level number reduced).</summary>
    public int LevelIndex;
    /// <summary>The level number this tower was built for, 0-based and never reduced.</summary>
    public int LevelNumber;
    /// <summary>Radius[i] is the tower radius at floor unit i.</summary>
    public List<float> Radius = new();
    public int Order;
    public List<EcsEntity> Children = new();
    public List<EcsEntity> Floors = new();
    public LevelDescriptionAsset? Level;
    public Dictionary<int, ResultGenerationData> ProceduralModelCache = new();
    public float DomeHeight;
    public float DomeMaxRadius;
    public float DomeMaxRadiusY;

    public void Reset()
    {
        value = null;
        Level = null;
        Children.Clear();
        Floors.Clear();
        Radius.Clear();
        ProceduralModelCache.Clear();
    }
}

/// <summary>The tower this entity belongs to (the tower entity has itself).</summary>
public sealed class TowerId : EcsTracked
{
    private EcsEntity _value;

    public EcsEntity value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            _value = value;
            Changed();
        }
    }
}

public sealed class NextTowerId
{
    public EcsEntity value;
}

public sealed class Floor : IEcsAutoReset
{
    public FloorAsset? Asset;

    public void Reset() => Asset = null;
}

/// <summary>The floor an obstacle stands on and its segment count.</summary>
public sealed class FloorRef : IEcsAutoReset
{
    public FloorAsset? value;
    public int Segments;

    public void Reset() => value = null;
}

/// <summary>A floor entity's height in floor units.</summary>
public sealed class Height
{
    public float value;
}

/// <summary>An obstacle to be spawned.</summary>
public sealed class Obstacle : IEcsAutoReset
{
    public ObstacleDescriptionAsset? Description;

    public void Reset() => Description = null;
}

public sealed class ObstacleViewRef : IEcsAutoReset
{
    public ObstacleView? view;

    public void Reset() => view = null;
}

public sealed class MeshDraftReference : IEcsAutoReset
{
    public MeshDraft? value;

    public void Reset() => value = null;
}

/// <summary>Entities destroyed together with this one.</summary>
public sealed class Children : IEcsAutoReset
{
    public List<EcsEntity> value = new();

    public void Reset() => value.Clear();
}

/// <summary>The obstacle a movement zone or push controller belongs to.</summary>
public sealed class EntityRef
{
    public EcsEntity value;
}

/// <summary>Marks a movement-zone entity.</summary>
public sealed class SpawnZone
{
}

/// <summary>The obstacle is a gem.</summary>
public sealed class Rubin
{
}

/// <summary>The obstacle kills on contact.</summary>
public sealed class Kill
{
}

/// <summary>Timing of a push controller, in seconds (FlashNumber is a count).</summary>
public sealed class PushObstacle
{
    public float DisablePeriod = 1;
    public float ActivePeriod = 2;
    public float FlashPeriod = 0.5f;
    public float FlashNumber = 10;
}

/// <summary>A push controller is in its active phase.</summary>
public sealed class Active
{
}

public sealed class ShootingObstacle
{
    public float Interval;
    public float BulletVerticalSpeed = 1;
    public float BulletAngularSpeed = 1;
    public float LifeTime = 1;
    public int ShootAmount = 1;
    public float SmallInterval;
}

/// <summary>Request to build a tower for level Index; removed by the level-creation system.</summary>
public sealed class CreateLevel : IEcsAutoReset
{
    public int Index;
    public Vector3 TowerPosition;
    public int TowerOrder;
    /// <summary>When set, the generator is seeded with <see cref="Seed"/> just before the tower is built (the daily tower).</summary>
    public bool Seeded;
    public int Seed;

    public void Reset()
    {
        Index = 0;
        Seeded = false;
        Seed = 0;
        TowerPosition = Vector3.Zero;
        TowerOrder = 0;
    }
}

/// <summary>One-frame request to resume after a rewarded continue.</summary>
public sealed class ContinueLevel
{
}

/// <summary>One-frame event: the character passed the top of this tower.</summary>
public sealed class TowerCompleted
{
    public EcsEntity TowerId;
}
