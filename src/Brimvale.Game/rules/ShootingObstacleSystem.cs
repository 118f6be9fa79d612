using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Fires a volley every Interval: per muzzle of the shooting view, ShootAmount bullets spaced by
/// SmallInterval. A bullet waits hidden for its delay, is then shown under the tower view and flies
/// on its own (<see cref="BulletFlight"/>). Bullets come from a pool: the systems that end a bullet's
/// life hand it back, so steady play clones nothing.
/// </summary>
public sealed class ShootingObstacleSystem : IEcsRunSystem, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<ShootingObstacle, PassedTime, ObstacleViewRef, TowerCoordinates> _filter = null!;
    private readonly ObjectPool _bullets = new();

    /// <summary>The bullet pool (for checks).</summary>
    public ObjectPool Bullets => _bullets;

    public void Initialize() { }

    public void Destroy() => _bullets.Dispose();

    public void Run()
    {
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
