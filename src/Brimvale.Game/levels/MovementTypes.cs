using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Helpers shared by the movement kinds.</summary>
internal static class Movement
{
    public const float TwoPi = 6.2831855f;

    /// <summary>+1 for positive values, −1 for zero and below.</summary>
    public static int Sgn(int v) => v > 0 ? 1 : -1;

    /// <summary>Width of one cell of the obstacle's floor, in radians.</summary>
    public static float CellAngle(EcsWorld world, in EcsEntity entity) => TwoPi / world.Get<FloorRef>(entity)!.Segments;

    public static void SetBlocked(EcsWorld world, in EcsEntity entity, RectInt value)
    {
        var blocked = world.Ensure<BlockedSize>(entity);
        blocked.value = value;
        blocked.Create = true;
    }

    /// <summary>A fully transparent black tint asks for the kind's own tint.</summary>
    public static Color Tint(Color given, Color fallback) => given == Color.Clear ? fallback : given;
}

/// <summary>Back and forth along the circumference between the start cell and a cell offset.</summary>
[AssetMenu("Obstacles/Move/Angle")]
public sealed class AngleMoveTypeAsset : MovementTypeAsset
{
    /// <summary>Speed along the circumference, units per second (divided by the radius when moving).</summary>
    public float AngleSpeedInRadians = 1;
    /// <summary>Cells travelled, signed.</summary>
    public int AngleMoveInSegments = 2;

    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        float a = world.Get<TowerCoordinates>(entity)!.Angle;
        world.Ensure<AngularSpeed>(entity).value = AngleSpeedInRadians;
        float b = a + Movement.CellAngle(world, entity) * AngleMoveInSegments;
        var bounds = world.Ensure<AngleMovementBounds>(entity);
        bounds.Min = Math.Min(a, b);
        bounds.Max = Math.Max(a, b);
        Movement.SetBlocked(world, entity, GetBlockedSize());
    }

    public override RectInt GetBlockedSize() => new(0, 0, AngleMoveInSegments + Movement.Sgn(AngleMoveInSegments), 0);

    public override Vector2 Direction => new(AngleMoveInSegments, 0);

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color)
    {
        var c = rect.center + offset;
        painter.DrawRect(new GuiRect(c.X, c.Y, rect.width * AngleMoveInSegments, rect.height * 0.1f),
            Movement.Tint(color, new Color(1, 0.5f, 1, 1)));
        painter.DrawLabel(rect, "Angle Move");
    }
}

/// <summary>Around the tower without end.</summary>
[AssetMenu("Obstacles/Move/Endless Angle")]
public sealed class EndlessAngleMoveTypeAsset : MovementTypeAsset
{
    public float AngleSpeedInRadians = 1;

    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        world.Add<AngularSpeed>(entity).value = AngleSpeedInRadians;
        Movement.SetBlocked(world, entity, GetBlockedSize());
    }

    // Clamped to the ring by the spawning system.
    public override RectInt GetBlockedSize() => new(0, 0, 1000, 0);

    public override Vector2 Direction => new(1000, 0);

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color)
    {
        painter.DrawRect(new GuiRect(rect.x + offset.X, rect.y + offset.Y, rect.width * 10, rect.height),
            Movement.Tint(color, new Color(0.6f, 0.6f, 0.6f, 0.3f)));
        painter.DrawLabel(rect, "Endless Angle Move");
    }
}

/// <summary>Up and down between the start floor and a floor offset.</summary>
[AssetMenu("Obstacles/Move/Vertical")]
public sealed class VerticalMoveTypeAsset : MovementTypeAsset
{
    /// <summary>Floors per second.</summary>
    public float VerticalSpeed = 1;
    /// <summary>Floors travelled, signed.</summary>
    public int VerticalMove = 2;

    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        float f = world.Get<TowerCoordinates>(entity)!.Floor;
        world.Ensure<VerticalSpeed>(entity).value = VerticalSpeed;
        var bounds = world.Ensure<FloorMovementBounds>(entity);
        bounds.Min = Math.Min(f, f + VerticalMove);
        bounds.Max = Math.Max(f, f + VerticalMove);
        Movement.SetBlocked(world, entity, GetBlockedSize());
    }

    public override RectInt GetBlockedSize() => new(0, 0, 0, VerticalMove + Movement.Sgn(VerticalMove));

    public override Vector2 Direction => new(0, -VerticalMove);

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color)
    {
        var c = rect.center + offset;
        float w = rect.width * 0.1f;
        painter.DrawRect(new GuiRect(c.X - w * 0.5f, c.Y, w, -VerticalMove * rect.height), Movement.Tint(color, new Color(1, 0, 0, 1)));
        painter.DrawLabel(rect, "Vertical Move");
    }
}

/// <summary>Along a closed list of points given in cells (x) and floors (y) from the start cell.</summary>
[AssetMenu("Obstacles/Move/Complex")]
public sealed class ComplexAsset : MovementTypeAsset
{
    public List<Vector2> Points = new();
    /// <summary>x: units per second around the tower, y: floors per second.</summary>
    public Vector2 Speed = new(1, 1);

    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        var original = world.Get<OriginalTowerCoordinates>(entity)!;
        float cell = Movement.CellAngle(world, entity);
        var complex = world.Ensure<ComplexMovement>(entity);
        complex.Speed = Speed;
        complex.Points.Clear();
        // (2π / N)·x is the circumference form 2π / (C / (C·x / N)) with the radius cancelled,
        // which also holds where the tower radius is 0.
        for (int i = 0; i < Points.Count; i++)
            complex.Points.Add(new Vector2(original.Angle + cell * Points[i].X, original.Floor + Points[i].Y));
        complex.CurrentIndex = 0;
        world.Ensure<BlockedSize>(entity);

        // The path system only moves entities with a Radius; start it on the surface so the view
        // does not slide in from the axis.
        var towerEntity = world.Get<TowerId>(entity)!.value;
        world.Ensure<Radius>(entity).value = TowerUtility.GetRadius(world, towerEntity, original.Floor, false);
    }

    public override RectInt GetBlockedSize() => new(0, 0, 0, 0);

    public override Vector2 Direction => Vector2.Zero;

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color)
    {
        const float thickness = 5;
        var yellow = new Color(1, 0.92f, 0.016f, 1);
        var c = rect.center + offset;
        for (int i = 0; i < Points.Count; i++)
        {
            var p = c + new Vector2(Points[i].X * rect.width, -Points[i].Y * rect.height);
            var next = Points[(i + 1) % Points.Count];
            var q = c + new Vector2(next.X * rect.width, -next.Y * rect.height);
            // Axis-aligned legs: across first, then up or down.
            painter.DrawRect(Bar(p, new Vector2(q.X, p.Y), thickness), yellow);
            painter.DrawRect(Bar(new Vector2(q.X, p.Y), q, thickness), yellow);
        }
    }

    private static GuiRect Bar(Vector2 from, Vector2 to, float thickness)
    {
        float x = Math.Min(from.X, to.X), y = Math.Min(from.Y, to.Y);
        return new GuiRect(x - thickness * 0.5f, y - thickness * 0.5f,
            Math.Abs(to.X - from.X) + thickness, Math.Abs(to.Y - from.Y) + thickness);
    }
}

/// <summary>Several movements at once.</summary>
[AssetMenu("Obstacles/Move/Composite")]
public sealed class CompositeMoveTypeAsset : MovementTypeAsset
{
    public MovementTypeAsset[] Assets = Array.Empty<MovementTypeAsset>();

    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        for (int i = 0; i < Assets.Length; i++) Assets[i].InitializeEntity(world, ref entity);
        Movement.SetBlocked(world, entity, GetBlockedSize());
    }

    /// <summary>The smallest rectangle holding the obstacle's cell and every element's rectangle.</summary>
    public override RectInt GetBlockedSize()
    {
        int xMin = 0, xMax = 0, yMin = 0, yMax = 0;
        for (int i = 0; i < Assets.Length; i++)
        {
            var r = Assets[i].GetBlockedSize();
            xMin = Math.Min(xMin, r.xMin);
            xMax = Math.Max(xMax, r.xMax);
            yMin = Math.Min(yMin, r.yMin);
            yMax = Math.Max(yMax, r.yMax);
        }
        return new RectInt(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public override Vector2 Direction
    {
        get
        {
            var d = Vector2.Zero;
            for (int i = 0; i < Assets.Length; i++) d = Vector2.Max(d, Assets[i].Direction);
            return d;
        }
    }

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color)
    {
        for (int i = 0; i < Assets.Length; i++)
            Assets[i].DrawGUI(painter, rect, offset, new Color(Rng.Value, Rng.Value, Rng.Value, 1));
    }
}

/// <summary>A controller entity that switches the obstacle between resting and active poses.</summary>
[AssetMenu("Obstacles/Move/Push")]
public sealed class PushTypeAsset : MovementTypeAsset
{
    /// <summary>Seconds of rest.</summary>
    public float DisablePeriod = 1;
    /// <summary>Seconds in the active pose.</summary>
    public float ActivePeriod = 2;
    public bool ActiveOnStart = true;
    /// <summary>Blinks in the flashing window.</summary>
    public float FlashNumber = 5;
    /// <summary>Seconds of blinking at the end of the rest.</summary>
    public float FlashPeriod = 5;

    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity)
    {
        var towerEntity = world.Get<TowerId>(entity)!.value;
        var coordinates = world.Get<TowerCoordinates>(entity)!;

        var controller = world.NewEntity();
        var push = world.Add<PushObstacle>(controller);
        push.DisablePeriod = DisablePeriod;
        push.ActivePeriod = ActivePeriod;
        push.FlashNumber = FlashNumber;
        push.FlashPeriod = FlashPeriod;
        world.Add<EntityRef>(controller).value = entity;
        world.Add<TowerId>(controller).value = towerEntity;
        world.Get<Tower>(towerEntity)!.Children.Add(controller);
        if (ActiveOnStart) world.Add<Active>(controller);
        // Staggers the phases of neighbouring push obstacles.
        world.Add<PassedTime>(controller).value = MathF.Sin(coordinates.Angle / coordinates.Floor);

        Movement.SetBlocked(world, entity, GetBlockedSize());
    }

    public override RectInt GetBlockedSize() => new(0, 0, 1, 1);

    public override Vector2 Direction => Vector2.Zero;

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color)
    {
        var c = rect.center + offset;
        painter.DrawRect(new GuiRect(c.X, c.Y, 5, 5), color);
        painter.DrawLabel(rect, "Push");
    }
}

/// <summary>No motion.</summary>
[AssetMenu("Obstacles/Move/Static")]
public sealed class StaticMovementTypeAsset : MovementTypeAsset
{
    public override void InitializeEntity(EcsWorld world, ref EcsEntity entity) { }

    public override RectInt GetBlockedSize() => new(0, 0, 1, 1);

    public override Vector2 Direction => Vector2.Zero;

    public override void DrawGUI(IGuiPainter painter, GuiRect rect, Vector2 offset, Color color) { }
}
