using System.Numerics;
using Brimvale.Ecs;

namespace Brimvale;

/// <summary>
/// Polar tower coordinates: angle 0 points along +z and grows towards +x, one floor unit is one
/// unit of length. The layout grid helpers (Put, CanPut) live with the layout generator.
/// </summary>
public static partial class TowerUtility
{
    private const float Rad2Deg = 57.29578f;
    private const float Deg2Rad = 0.017453292f;

    /// <summary>(sin a · r, floor, cos a · r), trigonometry and products in double precision.</summary>
    public static Vector3 GetPosition(double angle, float floor, float radius) =>
        new((float)(Math.Sin(angle) * radius), floor, (float)(Math.Cos(angle) * radius));

    /// <summary>(sin a · r, floor, cos a · r) in single precision.</summary>
    public static Vector3 GetPosition(float angle, float floor, float radius) =>
        new(MathF.Sin(angle) * radius, floor, MathF.Cos(angle) * radius);

    /// <summary>x and z in double precision, y = floor · floorHeight in single precision.</summary>
    public static Vector3 GetPosition(float angle, float floor, float floorHeight, float radius)
    {
        double r = radius;
        // One call for both: the same values as Math.Sin and Math.Cos, in about half the time.
        var (sin, cos) = Math.SinCos(angle);
        return new Vector3((float)(sin * r), floor * floorHeight, (float)(cos * r));
    }

    /// <summary>The character's coordinates and the tower it stands on; false while it is on none.</summary>
    public static bool TryGetCharacterTower(EcsWorld world, GameState state, out TowerCoordinates coordinates, out EcsEntity towerEntity, out Tower tower)
    {
        var character = state.Character!.Entity;
        coordinates = world.Get<TowerCoordinates>(character)!;
        var towerId = world.Get<TowerId>(character);
        towerEntity = towerId?.value ?? EcsEntity.Null;
        tower = towerId != null ? world.Get<Tower>(towerEntity)! : null!;
        return coordinates != null && tower != null;
    }

    /// <summary>Takes an entity off its tower's list of floors or children, before it is removed.</summary>
    public static void Unlist(EcsWorld world, EcsEntity entity)
    {
        var towerId = world.Get<TowerId>(entity);
        if (towerId == null) return;
        var tower = world.Get<Tower>(towerId.value);
        if (tower == null) return;
        var list = world.Has<Floor>(entity) ? tower.Floors : tower.Children;
        list.Remove(entity);
    }

    /// <summary>
    /// Tower radius at height y: the entry of the floor unit at or below y (bottom) or at or above it.
    /// Heights outside the list use its end entries; a tower without a radius list has radius 0.
    /// </summary>
    public static float GetRadius(EcsWorld world, EcsEntity tower, float y, bool bottom)
    {
        var radius = world.Get<Tower>(tower)?.Radius;
        if (radius == null || radius.Count == 0) return 0f;
        float top = radius.Count - 1;
        if (y < 0f) y = 0f;
        else if (y > top) y = top;
        else if (float.IsNaN(y)) y = 0f;
        int index = bottom ? (int)MathF.Floor(y) : (int)MathF.Ceiling(y);
        return radius[index];
    }

    /// <summary>
    /// <see cref="GetRadius"/> for loops over many entities: the last tower's radius list is kept, since the
    /// entities of one tower come in long runs. Good for one system step (no tower changes meanwhile).
    /// </summary>
    public struct RadiusLookup
    {
        private readonly EcsWorld _world;
        private EcsEntity _tower;
        private List<float>? _radius;
        private bool _known;

        public RadiusLookup(EcsWorld world)
        {
            _world = world;
            _tower = default;
            _radius = null;
            _known = false;
        }

        // In line: the motion systems and the conversion call it for every entity that moves.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public float Get(in EcsEntity tower, float y, bool bottom)
        {
            if (!_known || !tower.Equals(_tower))
            {
                _tower = tower;
                _radius = _world.Get<Tower>(tower)?.Radius;
                _known = true;
            }
            var radius = _radius;
            if (radius == null || radius.Count == 0) return 0f;
            float top = radius.Count - 1;
            if (y < 0f) y = 0f;
            else if (y > top) y = top;
            else if (float.IsNaN(y)) y = 0f;
            int index = bottom ? (int)MathF.Floor(y) : (int)MathF.Ceiling(y);
            return radius[index];
        }
    }

    /// <summary>Sets the floor the entity climbs or sinks to; the approach is the target floor system's.</summary>
    public static void SetTargetTowerFloor(EcsWorld world, ref EcsEntity entity, float floor) =>
        world.Ensure<TargetFloor>(entity).Floor = floor;

    /// <summary>Index of a cell in a grid stored floor by floor with <paramref name="sides"/> cells per floor.</summary>
    public static int GetIndex(int floor, int side, int sides) => side + floor * sides;

    /// <summary>Moves an angle (radians) towards another along the shorter way by at most delta.</summary>
    public static float MoveAngle(float startAngle, float endAngle, float delta)
    {
        float start = startAngle * Rad2Deg;
        float end = endAngle * Rad2Deg;
        float step = delta * Rad2Deg;
        float d = DeltaAngle(start, end);
        float result = -step < d && d < step ? end : start + step * MathF.Sign(d);
        return result * Deg2Rad;
    }

    /// <summary>Signed shortest difference in degrees, in (−180, 180].</summary>
    private static float DeltaAngle(float start, float end)
    {
        float d = end - start;
        d -= MathF.Floor(d / 360f) * 360f;
        if (d >= 360f || d < 0f) d = 0f;
        if (d > 180f) d -= 360f;
        return d;
    }
}
