using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Advances PassedTime by the frame time.</summary>
public sealed class TimerSystem : IEcsRunSystem
{
    private EcsFilter<PassedTime> _filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var i in _filter) _filter.Get1(i).value += dt;
    }
}

/// <summary>Counts Delay down and removes it once it has run out.</summary>
public sealed class DelaySystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<Delay> _filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var i in _filter)
        {
            var delay = _filter.Get1(i);
            delay.value -= dt;
            if (delay.value <= 0f) _world.Remove<Delay>(_filter.GetEntity(i));
        }
    }
}

/// <summary>Removes entities whose PassedTime exceeds their LifeTime, with their scene object (pooled ones go back to their pool).</summary>
public sealed class LifetimeCheckSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<PassedTime, LifeTime> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            if (_filter.Get1(i).value <= _filter.Get2(i).value) continue;
            ref readonly var entity = ref _filter.GetEntity(i);
            var transform = _world.Get<TransformRef>(entity)?.value;
            if (transform != null) ObjectPool.Release(transform.SceneObject);
            TowerUtility.Unlist(_world, entity);
            _world.RemoveEntity(entity);
        }
    }
}

/// <summary>
/// Shows a prepared scene object under its parent once its entity has no Delay left, then drops the entity.
/// Runs after the delay system, so a delay that ends this pass shows the object this pass.
/// </summary>
public sealed class ActivateAfterDelaySystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<ActivateWithDelay>.Exclude<TransformRef, Delay> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            var activate = _filter.Get1(i);
            var sceneObject = activate.SceneObject;
            var parent = activate.Parent;
            if (SceneObject.Exists(sceneObject))
            {
                // A parent destroyed meanwhile leaves nowhere to show the object.
                if (parent != null && !SceneObject.Exists(parent.SceneObject))
                {
                    ObjectPool.Release(sceneObject);
                }
                else
                {
                    sceneObject!.Transform.SetParent(parent);
                    sceneObject.SetActive(true);
                }
            }
            _world.RemoveEntity(_filter.GetEntity(i));
        }
    }
}

/// <summary>Counts the character's protection down and removes it once it is below zero.</summary>
public sealed class InvulnerabilityTimeSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<Invulnerable> _filter = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var i in _filter)
        {
            var invulnerable = _filter.Get1(i);
            invulnerable.Time -= dt;
            if (invulnerable.Time < 0f) _world.Remove<Invulnerable>(_filter.GetEntity(i));
        }
    }
}
