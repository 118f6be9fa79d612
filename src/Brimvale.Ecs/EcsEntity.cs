namespace Brimvale.Ecs;

/// <summary>
/// A handle to an entity of one world: the slot index and the generation the slot had when the
/// handle was taken. The handle goes stale when the entity is removed; test it with
/// <see cref="EcsWorld.IsAlive"/> before following a stored one.
/// </summary>
public readonly struct EcsEntity : IEquatable<EcsEntity>
{
    public readonly int Index;

    // Live generations start at 1, so the default handle never names a live entity.
    public readonly int Generation;

    public static EcsEntity Null => default;

    public bool IsNull => Index == 0 && Generation == 0;

    internal EcsEntity(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    public bool Equals(EcsEntity other) => Index == other.Index && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is EcsEntity other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    public static bool operator ==(EcsEntity a, EcsEntity b) => a.Equals(b);

    public static bool operator !=(EcsEntity a, EcsEntity b) => !a.Equals(b);

    public override string ToString() => IsNull ? "Entity(null)" : $"Entity({Index}:{Generation})";
}

/// <summary>A component whose record is reset by the world when it is detached from its entity.</summary>
public interface IEcsAutoReset
{
    void Reset();
}
