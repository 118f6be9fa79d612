using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

// The records below are tracked: every change shows in the world's change versions, which lets the
// conversion to world positions and the scene mirroring pass over entities that did not move.

/// <summary>Polar position on a tower: radians around the axis, floor units upwards.</summary>
public sealed class TowerCoordinates : EcsTracked, IEcsAutoReset
{
    private float _angle;
    private float _floor;

    public float Angle
    {
        get => _angle;
        set
        {
            if (Same(_angle, value)) return;
            _angle = value;
            Changed();
        }
    }

    public float Floor
    {
        get => _floor;
        set
        {
            if (Same(_floor, value)) return;
            _floor = value;
            Changed();
        }
    }

    public void Reset()
    {
        Angle = 0;
        Floor = 0;
    }
}

/// <summary>An obstacle's cell position as laid out.</summary>
public sealed class OriginalTowerCoordinates : IEcsAutoReset
{
    public float Angle;
    public float Floor;

    public void Reset()
    {
        Angle = 0;
        Floor = 0;
    }
}

public sealed class Position : EcsTracked
{
    private Vector3 _value;

    public Vector3 Value
    {
        get => _value;
        set
        {
            if (Same(_value.X, value.X) && Same(_value.Y, value.Y) && Same(_value.Z, value.Z)) return;
            _value = value;
            Changed();
        }
    }
}

public sealed class Rotation : EcsTracked
{
    // All four components 0 until the conversion writes a real rotation.
    private Quaternion _value = new(0, 0, 0, 0);

    public Quaternion Value
    {
        get => _value;
        set
        {
            if (Same(_value.X, value.X) && Same(_value.Y, value.Y) && Same(_value.Z, value.Z) && Same(_value.W, value.W)) return;
            _value = value;
            Changed();
        }
    }
}

/// <summary>Added to the tower radius when the world position is computed.</summary>
public sealed class RadiusOffset : EcsTracked
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            if (Same(_value, value)) return;
            _value = value;
            Changed();
        }
    }
}

/// <summary>The drawn distance from the tower axis, smoothed towards radius + offset.</summary>
public sealed class Radius : EcsTracked
{
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            if (Same(_value, value)) return;
            _value = value;
            Changed();
        }
    }
}

public sealed class TransformRef : EcsTracked, IEcsAutoReset
{
    private Transform? _value;

    public Transform? value
    {
        get => _value;
        set
        {
            if (ReferenceEquals(_value, value)) return;
            _value = value;
            Changed();
        }
    }

    public void Reset() => value = null;
}

/// <summary>Approach speed for <see cref="TargetFloor"/>: at most value × acceleration floors per second.</summary>
public sealed class FloorSpeed : IEcsAutoReset
{
    public float value;
    public float acceleration = 1;

    // acceleration keeps the value of its last use.
    public void Reset() => value = 0;
}

public sealed class TargetFloor : IEcsAutoReset
{
    public float Floor;

    public void Reset() => Floor = 0;
}

/// <summary>Speed along the circumference in units per second; the sign is the direction.</summary>
public sealed class AngularSpeed
{
    public float value;
}

/// <summary>Floors per second, signed.</summary>
public sealed class VerticalSpeed
{
    public float value;
}

public sealed class AngleMovementBounds
{
    public float Min;
    public float Max;
}

public sealed class FloorMovementBounds
{
    public float Min;
    public float Max;
}

/// <summary>A closed path of (angle, floor) points visited in order.</summary>
public sealed class ComplexMovement : IEcsAutoReset
{
    public List<Vector2> Points = new();
    public int CurrentIndex;
    /// <summary>x: speed around the tower (divided by the radius), y: floors per second.</summary>
    public Vector2 Speed;

    public void Reset()
    {
        Points.Clear();
        Speed = Vector2.Zero;
        CurrentIndex = 0;
    }
}

/// <summary>A temporary acceleration of the character's angular speed.</summary>
public sealed class SpeedModifier
{
    public float Acceleration;
    public float Time;
    public float Delay;
}

public sealed class SpeedModificators : IEcsAutoReset
{
    public List<SpeedModifier> value = new();

    public void Reset() => value.Clear();
}

/// <summary>Integer rectangle of grid cells: x columns towards growing angle, y rows upwards.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public int xMin => Math.Min(x, x + width);
    public int xMax => Math.Max(x, x + width);
    public int yMin => Math.Min(y, y + height);
    public int yMax => Math.Max(y, y + height);

    public bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}

/// <summary>The cells an obstacle's motion sweeps and whether a movement zone shows them.</summary>
public sealed class BlockedSize
{
    public bool Create;
    public RectInt value;
}
