using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Fires a volley every Interval: per muzzle of the shooting view, ShootAmount bullets spaced by
/// SmallInterval. A bullet waits hidden for its delay, is then shown under the tower view and flies
/// on its own (<see cref="BulletFlight"/>). Bullets come from a pool: the systems that end a bullet's
/// life hand it back, so steady play clones nothing. When shooters arrive (a tower is built), the bullets,
/// entities and records they can have out at once are made, so the first volleys make nothing either.
/// </summary>
public sealed class ShootingObstacleSystem : IEcsRunSystem, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<ShootingObstacle, PassedTime, ObstacleViewRef, TowerCoordinates> _filter = null!;
    private readonly ObjectPool _bullets = new();
    // Shooters in the filter when the bullets were last made ahead.
    private int _prepared;
    // Bullets each template, and each tower and tower view, can have out at once over every shooter (kept between builds).
    private readonly List<(SceneObject Template, int Count)> _needs = new();
    private readonly List<(EcsEntity Tower, Transform? View, int Count)> _towers = new();

    /// <summary>The bullet pool (for checks).</summary>
    public ObjectPool Bullets => _bullets;

    public void Initialize() { }

    public void Destroy() => _bullets.Dispose();

    public void Run()
    {
        if (_filter.GetEntitiesCount() > _prepared) Prepare();
        else _prepared = _filter.GetEntitiesCount();
        foreach (var i in _filter)
        {
            var shooter = _filter.Get1(i);
            var time = _filter.Get2(i);
            if (time.value <= shooter.Interval) continue;
            time.value -= shooter.Interval;
            if (_filter.Get3(i).view is ShootingObstacleView view)
                Fire(_filter.GetEntity(i), shooter, view, _filter.Get4(i));
        }
    }

    /// <summary>
    /// The most bullets <paramref name="shooter"/> has out at once: every muzzle's series (bullets whose delay is
    /// within their life), for each volley still alive, a new one every interval and at most one a frame.
    /// </summary>
    public static int MostOut(ShootingObstacle shooter, int muzzles)
    {
        int series = 0;
        for (int j = 0; j < shooter.ShootAmount && shooter.SmallInterval * j < shooter.LifeTime; j++) series++;
        if (muzzles <= 0 || series == 0) return 0;
        float volleys = MathF.Ceiling(shooter.LifeTime / MathF.Max(shooter.Interval, 1f / 60f)) + 1f;
        return (int)MathF.Min(MostAhead, muzzles * series * volleys);
    }

    // What one shooter can make ahead at most, whatever its tuning.
    private const int MostAhead = 512;

    /// <summary>Makes the bullets, entities, records and tower-child room the shooters can need at once.</summary>
    private void Prepare()
    {
        _prepared = _filter.GetEntitiesCount();
        _needs.Clear();
        _towers.Clear();
        int total = 0;
        foreach (var i in _filter)
        {
            if (_filter.Get3(i).view is not ShootingObstacleView { BulletPrefab: { } prefab } view) continue;
            int n = MostOut(_filter.Get1(i), view.ShootingDirection?.Length ?? 0);
            if (n == 0) continue;
            total += n;
            int k = 0;
            while (k < _needs.Count && !ReferenceEquals(_needs[k].Template, prefab.SceneObject)) k++;
            if (k == _needs.Count) _needs.Add((prefab.SceneObject, n));
            else _needs[k] = (prefab.SceneObject, _needs[k].Count + n);
            // Shown bullets are the tower's children, under the shooter's parent.
            var tower = _world.Get<TowerId>(_filter.GetEntity(i))?.value ?? EcsEntity.Null;
            k = 0;
            while (k < _towers.Count && !_towers[k].Tower.Equals(tower)) k++;
            if (k == _towers.Count) _towers.Add((tower, view.Transform.Parent, n));
            else _towers[k] = (tower, _towers[k].View, _towers[k].Count + n);
        }
        if (total == 0) return;
        for (int k = 0; k < _needs.Count; k++) _bullets.Reserve(_needs[k].Template, _needs[k].Count);
        for (int k = 0; k < _towers.Count; k++)
        {
            var (tower, view, n) = _towers[k];
            var children = _world.Get<Tower>(tower)?.Children;
            children?.EnsureCapacity(children.Count + n);
            view?.ReserveChildren(n);
        }
        // A bullet is a waiting entity until its delay ends, then a flying one; both may be there in that pass.
        _world.ReserveEntities(2 * total);
        // One pass may fire every bullet (ten records each), or show them all (twelve records made, ten let go).
        _world.ReserveChanges(23 * total);
        _world.ReserveRecords<ActivateWithDelay>(total);
        _world.ReserveRecords<Delay>(total);
        _world.ReserveRecords<TowerId>(total);
        _world.ReserveRecords<RadiusOffset>(total);
        _world.ReserveRecords<TransformRef>(total);
        _world.ReserveRecords<Kill>(total);
        _world.ReserveRecords<TowerCoordinates>(2 * total);
        _world.ReserveRecords<AngularSpeed>(2 * total);
        _world.ReserveRecords<VerticalSpeed>(2 * total);
        _world.ReserveRecords<Position>(2 * total);
        _world.ReserveRecords<Rotation>(2 * total);
        _world.ReserveRecords<Radius>(2 * total);
        _world.ReserveRecords<PassedTime>(2 * total);
        _world.ReserveRecords<LifeTime>(2 * total);
    }

    private void Fire(EcsEntity shooterEntity, ShootingObstacle shooter, ShootingObstacleView view, TowerCoordinates from)
    {
        view.Activate();
        var parent = view.Transform.Parent;
        var towerEntity = _world.Get<TowerId>(shooterEntity)?.value ?? EcsEntity.Null;
        int muzzles = view.ShootingDirection?.Length ?? 0;
        for (int d = 0; d < muzzles; d++)
        for (int j = 0; j < shooter.ShootAmount; j++)
        {
            float delay = shooter.SmallInterval * j;
            // A bullet whose life ends before its delay would never be shown.
            if (delay >= shooter.LifeTime) break;

            var bullet = _bullets.Take(view.BulletPrefab!);
            if (bullet.MeshRenderer != null) bullet.MeshRenderer.SharedMaterial = view.BulletMaterial;

            var e = _world.NewEntity();
            var activate = _world.Add<ActivateWithDelay>(e);
            activate.SceneObject = bullet.SceneObject;
            activate.Parent = parent;
            var coordinates = _world.Add<TowerCoordinates>(e);
            coordinates.Angle = from.Angle;
            coordinates.Floor = from.Floor;
            _world.Add<AngularSpeed>(e).value = shooter.BulletAngularSpeed;
            _world.Add<VerticalSpeed>(e).value = shooter.BulletVerticalSpeed;
            _world.Add<Position>(e);
            _world.Add<Rotation>(e);
            _world.Add<Radius>(e);
            _world.Add<PassedTime>(e).value = 0;
            _world.Add<LifeTime>(e).value = shooter.LifeTime;
            _world.Add<Delay>(e).value = delay;

            bullet.GetBehaviour<BulletFlight>()?.Arm(_world, towerEntity, e);
        }
    }
}
