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

    // The last conversion per entity slot: most entities stand still, and the same angle, floor and radius
    // give the same position and rotation, so the trigonometry is skipped for them.
    private struct Last
    {
        public int Generation;
        public int Angle, Floor, Radius;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private Last[] _last = new Last[64];

    public void Run()
    {
        var offsets = _world.GetPool<RadiusOffset>();
        var smoothedRadii = _world.GetPool<Radius>();
        var radii = new TowerUtility.RadiusLookup(_world);
        foreach (var i in _filter)
        {
            ref readonly var entity = ref _filter.GetEntity(i);
            var coordinates = _filter.Get1(i);
            float a = coordinates.Angle;
            float f = coordinates.Floor;

            var offset = offsets.Get(entity);
            float r = (offset?.Value ?? 0f) + radii.Get(_filter.Get4(i).value, f, false);
            var smoothed = smoothedRadii.Get(entity);
            if (smoothed != null)
            {
                float velocity = 0f;
                smoothed.value = Damp.SmoothDamp(smoothed.value, r, ref velocity, RadiusSmoothTime);
                r = smoothed.value;
            }

            if (entity.Index >= _last.Length) Array.Resize(ref _last, Math.Max(entity.Index + 1, _last.Length * 2));
            ref var last = ref _last[entity.Index];
            int aBits = BitConverter.SingleToInt32Bits(a), fBits = BitConverter.SingleToInt32Bits(f), rBits = BitConverter.SingleToInt32Bits(r);
            if (last.Generation != entity.Generation || last.Angle != aBits || last.Floor != fBits || last.Radius != rBits)
            {
                last.Generation = entity.Generation;
                last.Angle = aBits;
                last.Floor = fBits;
                last.Radius = rBits;
                last.Position = TowerUtility.GetPosition(a, f, 1f, r);
                last.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Rad2Deg * MathUtil.Deg2Rad);
            }
            _filter.Get2(i).Value = last.Position;
            _filter.Get3(i).Value = last.Rotation;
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
            if (transform == null || transform.IsDestroyed)
            {
                _world.Remove<TransformRef>(_filter.GetEntity(i));
                continue;
            }
            transform.LocalPosition = _filter.Get2(i).Value;
            transform.LocalRotation = _filter.Get3(i).Value;
        }
    }
}
