using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Removes entities marked Destroy with their scene object (pooled ones go back to their pool), unlists them from their tower and marks
/// their children; the children's markers become visible after this step, so they go next pass.
/// </summary>
public sealed class DestroySystem : EcsReactiveSystem<Destroy>, IEcsInitSystem
{
    private EcsWorld _world = null!;
    // Handles can arrive twice; removal is deferred until the step ends, so remember what was done. Room for a
    // continue's clearing from the start, so that frame makes nothing.
    private readonly HashSet<EcsEntity> _handled = new(Room);

    // A continue's clearing marks a few dozen at once.
    private const int Room = 128;

    public DestroySystem() : base(Room) { }

    // The marks themselves are made with the world, not by the first continue.
    public void Initialize() => _world.ReserveRecords<Destroy>(Room);

    public void Destroy() { }

    public override void RunReactive()
    {
        var entities = ReactedEntities;
        _handled.Clear();
        for (int i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (!_world.IsAlive(entity) || !_world.Has<Destroy>(entity) || !_handled.Add(entity)) continue;

            var transform = _world.Get<TransformRef>(entity)?.value;
            if (transform != null) ObjectPool.Release(transform.SceneObject);
            TowerUtility.Unlist(_world, entity);

            var children = _world.Get<Children>(entity);
            if (children != null)
            {
                var handles = children.value;
                for (int c = 0; c < handles.Count; c++)
                    if (_world.IsAlive(handles[c])) _world.Ensure<Destroy>(handles[c]);
            }

            _world.RemoveEntity(entity);
        }
    }
}
