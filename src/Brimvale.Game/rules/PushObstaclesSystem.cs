using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Cycles push obstacles between rest and the active pose; in the last FlashPeriod of the rest the
/// obstacle and its movement zones blink as a warning. Leftover time carries into the next phase.
/// </summary>
public sealed class PushObstaclesSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<PassedTime, PushObstacle, EntityRef> _filter = null!;
    // Controllers in the filter when their active markers were last made ahead.
    private int _prepared;

    public void Run()
    {
        // Every controller of a new tower may be active at once: their markers are made with the tower.
        if (_filter.GetEntitiesCount() > _prepared) _world.ReserveRecords<Active>(_filter.GetEntitiesCount());
        _prepared = _filter.GetEntitiesCount();
        var views = _world.GetPool<ObstacleViewRef>();
        var active = _world.GetPool<Active>();
        // The setting is a stored value; read once per pass, when a blink needs it.
        int reduceFlashing = -1;
        foreach (var i in _filter)
        {
            ref readonly var controller = ref _filter.GetEntity(i);
            var obstacle = _filter.Get3(i).value;
            if (!_world.IsAlive(obstacle))
            {
                _world.Ensure<Destroy>(controller);
                continue;
            }
            // Alive, checked above.
            var view = views.Get(obstacle)?.view;
            if (view == null) continue;
            var time = _filter.Get1(i);
            var push = _filter.Get2(i);

            if (active.Get(controller) != null)
            {
                if (time.value >= push.ActivePeriod)
                {
                    time.value -= push.ActivePeriod;
                    view.Deactivate();
                    _world.Remove<Active>(controller);
                }
                continue;
            }

            if (time.value >= push.DisablePeriod)
            {
                time.value -= push.DisablePeriod;
                view.Activate();
                _world.Add<Active>(controller);
            }
            float remaining = push.DisablePeriod - time.value;
            if (remaining > push.FlashPeriod)
            {
                view.Show(true);
                continue;
            }
            // With reduced flashing the blink slows to at most three flashes a second.
            if (reduceFlashing < 0) reduceFlashing = GameSettings.ReduceFlashing ? 1 : 0;
            float step = GameSettings.FlashStep(push.FlashPeriod, push.FlashNumber, reduceFlashing == 1);
            bool visible = MathUtil.RoundToInt(remaining / step) % 2 == 0;
            view.Show(visible);
            ShowZones(obstacle, visible);
        }
    }

    private void ShowZones(EcsEntity obstacle, bool visible)
    {
        var children = _world.Get<Children>(obstacle);
        if (children == null) return;
        var list = children.value;
        for (int k = 0; k < list.Count; k++)
        {
            var transform = _world.Get<TransformRef>(list[k])?.value;
            if (transform != null && SceneObject.Exists(transform.SceneObject)) transform.SceneObject.SetActive(visible);
        }
    }
}
