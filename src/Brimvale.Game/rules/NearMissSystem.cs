using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Notices a killer that comes within the near-miss margin of the character's trigger and leaves it again
/// while the character lives: a near miss. A killer that touches ends the run (or is destroyed while the
/// character is invulnerable), so it never counts. Judging contacts is not its job.
/// </summary>
public sealed class NearMissSystem : IEcsRunSystem
{
    /// <summary>Killers followed at once; more within the margin in the same frame are not told apart.</summary>
    private const int MaxNear = 16;

    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private GameFeel? _feel = null;

    private EcsEntity[] _near = new EcsEntity[MaxNear];
    private EcsEntity[] _now = new EcsEntity[MaxNear];
    private int _nearCount;

    public void Run()
    {
        if (_feel == null) return;
        var view = _gameState.Character;
        var c = view?.Entity ?? default;
        bool playing = view?.Collider is SphereCollider && _world.IsAlive(c) && _world.Has<Started>(c)
                       && _world.Has<TowerId>(c) && !_world.Has<Locked>(c);
        int nowCount = playing ? Gather((SphereCollider)view!.Collider!, _feel.NearMissMargin) : 0;
        if (playing)
            for (int i = 0; i < _nearCount; i++)
                if (_world.IsAlive(_near[i]) && IndexOf(_now, nowCount, _near[i]) < 0) _feel.NearMiss();
        (_near, _now) = (_now, _near);
        _nearCount = nowCount;
    }

    /// <summary>The living killers within the margin of the character's trigger.</summary>
    private int Gather(SphereCollider character, float margin)
    {
        int count = 0;
        // Most colliders are far off: their up-to-date bounding spheres say so without touching the colliders.
        Physics.RefreshSpheres();
        Physics.GetWorldSphere(character, out var centre, out var radius);
        radius += margin;
        for (int i = Physics.NextMayReach(0, centre, radius); i < Physics.ColliderCount && count < MaxNear;
             i = Physics.NextMayReach(i + 1, centre, radius))
        {
            var other = Physics.GetCollider(i);
            if (other == character || other.SceneObject == character.SceneObject) continue;
            if (!Physics.Overlap(character, other, margin)) continue;
            var obstacle = other.SceneObject.GetBehaviourInParent<ObstacleView>();
            if (obstacle == null) continue;
            var e = obstacle.Entity;
            if (!_world.IsAlive(e) || !_world.Has<Kill>(e) || IndexOf(_now, count, e) >= 0) continue;
            _now[count++] = e;
        }
        return count;
    }

    private static int IndexOf(EcsEntity[] list, int count, EcsEntity e)
    {
        for (int i = 0; i < count; i++)
            if (list[i].Equals(e)) return i;
        return -1;
    }
}
