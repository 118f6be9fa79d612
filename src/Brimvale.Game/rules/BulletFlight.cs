using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The flying part of a bullet. When the delayed activation shows the bullet, it takes over the
/// waiting entity's coordinates, speeds and remaining life in a new entity on the tower, so the
/// motion, conversion and lifetime systems carry it; the entity kills on contact like a deadly
/// obstacle (the character finds this view on the bullet's collider).
/// </summary>
public sealed class BulletFlight : ObstacleView
{
    /// <summary>Units outside the tower surface the bullet flies at, about the middle of an obstacle block.</summary>
    public float Lift = 0.4f;

    private EcsWorld? _world;
    private EcsEntity _tower;
    private EcsEntity _waiting;
    private bool _armed;

    /// <summary>The flying entity, null until the bullet is shown.</summary>
    public EcsEntity Flight => Entity;

    public void Arm(EcsWorld world, EcsEntity tower, EcsEntity waiting)
    {
        _world = world;
        _tower = tower;
        _waiting = waiting;
        _armed = true;
    }

    protected override void OnEnable()
    {
        if (!_armed || _world == null) return;
        _armed = false;
        // The activation shows the object before it removes the waiting entity, so it is still readable.
        var from = _world.Get<TowerCoordinates>(_waiting);
        var tower = _world.Get<Tower>(_tower);
        if (from == null || tower == null) return;

        var e = _world.NewEntity();
        var coordinates = _world.Add<TowerCoordinates>(e);
        coordinates.Angle = from.Angle;
        coordinates.Floor = from.Floor;
        _world.Add<AngularSpeed>(e).value = _world.Get<AngularSpeed>(_waiting)?.value ?? 0;
        _world.Add<VerticalSpeed>(e).value = _world.Get<VerticalSpeed>(_waiting)?.value ?? 0;
        _world.Add<TowerId>(e).value = _tower;
        _world.Add<Position>(e);
        _world.Add<Rotation>(e);
        _world.Add<RadiusOffset>(e).Value = Lift;
        _world.Add<Radius>(e).value = TowerUtility.GetRadius(_world, _tower, from.Floor, false) + Lift;
        _world.Add<TransformRef>(e).value = Transform;
        _world.Add<PassedTime>(e).value = _world.Get<PassedTime>(_waiting)?.value ?? 0;
        _world.Add<LifeTime>(e).value = _world.Get<LifeTime>(_waiting)?.value ?? 0;
        _world.Add<Kill>(e);
        // A continue clears bullets near the character like other tower children.
        tower.Children.Add(e);
        Entity = e;
    }

    // A bullet keeps the material the shooter gave it.
    public override void Repaint(Dictionary<Material, Material> remap, ColorState colorState) { }

    public override void SetCellSize(float size) { }
}
