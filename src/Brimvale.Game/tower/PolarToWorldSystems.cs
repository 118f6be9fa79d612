using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Turns tower coordinates into a position relative to the tower and a rotation about the up axis.
/// The radius is the tower surface above the entity plus its offset, smoothed through Radius when present.
/// </summary>
public sealed class ConvertFromPolarToWorldSystem : IEcsRunSystem
{
    private const float RadiusSmoothTime = 0.05f;
    private EcsWorld _world = null!;
    private EcsFilter<TowerCoordinates, Position, Rotation, TowerId> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref readonly var entity = ref _filter.GetEntity(i);
            var coordinates = _filter.Get1(i);
            float a = coordinates.Angle;
            float f = coordinates.Floor;

            var offset = _world.Get<RadiusOffset>(entity);
            float r = (offset?.Value ?? 0f) + TowerUtility.GetRadius(_world, _filter.Get4(i).value, f, false);
            var smoothed = _world.Get<Radius>(entity);
            if (smoothed != null)
            {
                float velocity = 0f;
                smoothed.value = Damp.SmoothDamp(smoothed.value, r, ref velocity, RadiusSmoothTime);
                r = smoothed.value;
            }

            _filter.Get2(i).Value = TowerUtility.GetPosition(a, f, 1f, r);
            _filter.Get3(i).Value = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Rad2Deg * MathUtil.Deg2Rad);
        }
    }
}

/// <summary>Writes Position and Rotation to the mirrored scene object; forgets objects destroyed elsewhere.</summary>
public sealed class UpdateTowerCoordinates : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<TransformRef, Position, Rotation, TowerCoordinates> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            var transform = _filter.Get1(i).value;
            if (transform == null || !SceneObject.Exists(transform.SceneObject))
            {
                _world.Remove<TransformRef>(_filter.GetEntity(i));
                continue;
            }
            transform.LocalPosition = _filter.Get2(i).Value;
            transform.LocalRotation = _filter.Get3(i).Value;
        }
    }
}
