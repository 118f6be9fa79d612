namespace Brimvale.Ecs;

/// <summary>
/// A component whose every change is counted in its world's per-entity change version
/// (<see cref="EcsWorld.ChangeVersions"/>), so systems can pass over entities nothing has touched. Its fields
/// are written through properties that call <see cref="Changed"/> when a value really changes; attaching and
/// detaching the record count as changes too.
/// </summary>
public abstract class EcsTracked
{
    private EcsWorld? _world;
    private int _entity;

    /// <summary>Counts a change of this record against the entity that holds it (nothing while detached).</summary>
    protected void Changed() => _world?.MarkChanged(_entity);

    internal void Bind(EcsWorld? world, int entity)
    {
        _world = world;
        _entity = entity;
    }

    /// <summary>Bit-for-bit equality, the test the property setters use before counting a change.</summary>
    protected static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
