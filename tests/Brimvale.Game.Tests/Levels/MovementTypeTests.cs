/*
 * Covers the movement kinds an obstacle can have, from three sides. GetBlockedSize and Direction
 * are computed from the asset alone and compared in a table. InitializeEntity is run on an
 * obstacle placed in a small TowerWorld, and the components it leaves are read back. DrawGUI is
 * run against a painter that records its calls, so the preview can be checked as numbers.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

public sealed class MovementTypeTests
{
    private const float TwoPi = 6.2831855f;

    public MovementTypeTests() => Runtime.Reset();

    /// <summary>
    /// The sign of the move gives its way round the tower or up and down, so tests pass negative
    /// values on purpose.
    /// </summary>
    private static AngleMoveTypeAsset Angle(int cells) => new() { AngleMoveInSegments = cells, AngleSpeedInRadians = 1.5f };
    private static VerticalMoveTypeAsset Vertical(int floors) => new() { VerticalMove = floors, VerticalSpeed = 0.5f };

    /// <summary>
    /// A width or height follows the sign of the move and counts the starting cell as well: 2 cells
    /// give 3, −2 give −3, and 0 gives −1. The vertical direction is flipped, so a move of 2 floors
    /// gives −2. In the last row the elements block (0, 0, −4, 0) and (0, 0, 0, −3), whose corners
    /// span −4 to 0 and −3 to 0, hence (−4, −3, 4, 3). Its direction takes the larger value on each
    /// axis: (−3, 0) and (0, 2) give (0, 2).
    /// </summary>
    public static TheoryData<MovementTypeAsset, RectInt, Vector2> Kinds => new()
    {
        { Angle(2), new RectInt(0, 0, 3, 0), new Vector2(2, 0) },
        { Angle(-2), new RectInt(0, 0, -3, 0), new Vector2(-2, 0) },
        { Angle(0), new RectInt(0, 0, -1, 0), Vector2.Zero },
        { new EndlessAngleMoveTypeAsset(), new RectInt(0, 0, 1000, 0), new Vector2(1000, 0) },
        { Vertical(2), new RectInt(0, 0, 0, 3), new Vector2(0, -2) },
        { Vertical(0), new RectInt(0, 0, 0, -1), Vector2.Zero },
        { new ComplexAsset(), new RectInt(0, 0, 0, 0), Vector2.Zero },
        { new PushTypeAsset(), new RectInt(0, 0, 1, 1), Vector2.Zero },
        { new StaticMovementTypeAsset(), new RectInt(0, 0, 1, 1), Vector2.Zero },
        { new CompositeMoveTypeAsset { Assets = new MovementTypeAsset[] { Angle(2), Vertical(1) } }, new RectInt(0, 0, 3, 2), new Vector2(2, 0) },
        // element rectangles count by their true corners whatever their signs
        { new CompositeMoveTypeAsset { Assets = new MovementTypeAsset[] { Angle(-3), Vertical(-2) } }, new RectInt(-4, -3, 4, 3), new Vector2(0, 2) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BlockedSizeAndDirection(MovementTypeAsset kind, RectInt blocked, Vector2 direction)
    {
        Assert.Equal(blocked, kind.GetBlockedSize());
        Assert.Equal(direction, kind.Direction);
    }

    /// <summary>
    /// Movement is measured from the laid-out position, in cells of 2π / Segments, so both must be
    /// on the entity before InitializeEntity is called.
    /// </summary>
    private static EcsEntity Obstacle(TowerWorld tw, float angle, float floor, int segments)
    {
        var e = tw.OnTower(angle, floor);
        var original = tw.World.Add<OriginalTowerCoordinates>(e);
        original.Angle = angle;
        original.Floor = floor;
        tw.World.Add<FloorRef>(e).Segments = segments;
        return e;
    }

    [Fact]
    public void AngleBoundsGoTheWayOfTheMove()
    {
        using var tw = new TowerWorld(3, 3, 3);
        var e = Obstacle(tw, 1f, 1.5f, 20);
        Angle(-2).InitializeEntity(tw.World, ref e);
        var bounds = tw.World.Get<AngleMovementBounds>(e)!;
        // Two cells of 20 are 2 · 2π / 20, about 0.628, so the lower bound is about 0.372. The
        // start stays as the upper bound, since the move is negative.
        Assert.Equal(1f - 4 * MathF.PI / 20, bounds.Min, 5);
        Assert.Equal(1f, bounds.Max);
        Assert.Equal(1.5f, tw.World.Get<AngularSpeed>(e)!.value);
        Assert.Equal(new RectInt(0, 0, -3, 0), tw.World.Get<BlockedSize>(e)!.value);
        Assert.True(tw.World.Get<BlockedSize>(e)!.Create);
    }

    [Fact]
    public void VerticalBoundsSpanTheMove()
    {
        using var tw = new TowerWorld(3, 3, 3);
        var e = Obstacle(tw, 0, 2.5f, 20);
        Vertical(-2).InitializeEntity(tw.World, ref e);
        var bounds = tw.World.Get<FloorMovementBounds>(e)!;
        // The move runs from 2.5 down to 0.5, and the bounds are stored with the smaller value as
        // Min whatever the sign of the move.
        Assert.Equal((0.5f, 2.5f), (bounds.Min, bounds.Max));
        Assert.Equal(0.5f, tw.World.Get<VerticalSpeed>(e)!.value);
    }

    [Fact]
    public void CompositeOverridesItsElementsZone()
    {
        using var tw = new TowerWorld(3, 3, 3);
        var e = Obstacle(tw, 0, 0.5f, 20);
        new CompositeMoveTypeAsset { Assets = new MovementTypeAsset[] { Angle(2), Vertical(1) } }.InitializeEntity(tw.World, ref e);
        // On their own the two elements would block (0, 0, 3, 0) and (0, 0, 0, 2). The entity
        // holds a single BlockedSize, so the composite's combined rectangle must be the one that
        // remains.
        Assert.Equal(new RectInt(0, 0, 3, 2), tw.World.Get<BlockedSize>(e)!.value);
        Assert.True(tw.World.Has<AngleMovementBounds>(e) && tw.World.Has<FloorMovementBounds>(e));
    }

    [Fact]
    public void ComplexPathIsInCellsAndFloorsFromTheLaidOutCell()
    {
        using var tw = new TowerWorld(3, 3, 3);
        var e = Obstacle(tw, 0.3f, 1.5f, 20);
        // This initializer adds to the list the asset already has, so Points must not be null by
        // default.
        var path = new ComplexAsset { Points = { new Vector2(0, 0), new Vector2(2, 1) }, Speed = new Vector2(2, 1) };
        path.InitializeEntity(tw.World, ref e);
        var complex = tw.World.Get<ComplexMovement>(e)!;
        Assert.Equal(0.3f, complex.Points[0].X);
        Assert.Equal(1.5f, complex.Points[0].Y);
        // Two cells of 20 are 2 · 2π / 20 = π / 5. Points are stored as absolute angles and
        // floors, offset from where the obstacle was laid out.
        Assert.Equal(0.3f + MathF.PI / 5, complex.Points[1].X, 5);
        Assert.Equal(2.5f, complex.Points[1].Y);
        Assert.Equal(new Vector2(2, 1), complex.Speed);
        // Unlike the angle move above, a path leaves Create off.
        Assert.False(tw.World.Get<BlockedSize>(e)!.Create);
        // a Radius lets the path system move it; it starts on the surface
        Assert.Equal(3f, tw.World.Get<Radius>(e)!.value);

        // Initializing again must replace the path: appending would leave four points instead of
        // two.
        path.InitializeEntity(tw.World, ref e);
        Assert.Equal(2, tw.World.Get<ComplexMovement>(e)!.Points.Count);
    }

    [Fact]
    public void EveryPushCallMakesAStaggeredController()
    {
        using var tw = new TowerWorld(3, 3, 3);
        var e = Obstacle(tw, 1.2f, 2.5f, 20);
        var push = new PushTypeAsset { DisablePeriod = 1.5f, ActivePeriod = 0.5f, FlashNumber = 4, FlashPeriod = 0.4f, ActiveOnStart = false };
        push.InitializeEntity(tw.World, ref e);
        // Changing the asset between the calls shows that each controller takes its settings when
        // it is made: the first stays inactive and the second starts active.
        push.ActiveOnStart = true;
        push.InitializeEntity(tw.World, ref e);

        // The controllers hang on the tower in the order of the calls, and each points back to the
        // obstacle through its EntityRef.
        var controllers = tw.TowerRecord.Children;
        Assert.Equal(2, controllers.Count);
        var first = tw.World.Get<PushObstacle>(controllers[0])!;
        Assert.Equal((1.5f, 0.5f, 4f, 0.4f), (first.DisablePeriod, first.ActivePeriod, first.FlashNumber, first.FlashPeriod));
        Assert.Equal(e, tw.World.Get<EntityRef>(controllers[0])!.value);
        Assert.Equal(tw.Tower, tw.World.Get<TowerId>(controllers[0])!.value);
        // The clock starts at sin(angle / floor), here sin(0.48), about 0.46, so obstacles in
        // different places are out of step, yet the same layout gives the same timing each time.
        Assert.Equal(MathF.Sin(1.2f / 2.5f), tw.World.Get<PassedTime>(controllers[0])!.value);
        Assert.False(tw.World.Has<Active>(controllers[0]));
        Assert.True(tw.World.Has<Active>(controllers[1]));
        Assert.Equal(new RectInt(0, 0, 1, 1), tw.World.Get<BlockedSize>(e)!.value);
    }

    [Fact]
    public void EndlessAndStaticPutTheirComponents()
    {
        using var tw = new TowerWorld(3);
        var e = Obstacle(tw, 0, 0.5f, 20);
        new EndlessAngleMoveTypeAsset { AngleSpeedInRadians = -2 }.InitializeEntity(tw.World, ref e);
        Assert.Equal(-2f, tw.World.Get<AngularSpeed>(e)!.value);
        // With no bounds there is no point at which to turn, so the obstacle goes round at its
        // signed speed.
        Assert.False(tw.World.Has<AngleMovementBounds>(e));

        var still = Obstacle(tw, 0, 0.5f, 20);
        new StaticMovementTypeAsset().InitializeEntity(tw.World, ref still);
        // A static obstacle reports a size of 1 by 1 but gets no BlockedSize component.
        Assert.False(tw.World.Has<BlockedSize>(still));
    }

    /// <summary>
    /// Keeps rectangles and labels in call order, so a test can draw several previews with one
    /// painter and check them by index.
    /// </summary>
    private sealed class RecordingPainter : IGuiPainter
    {
        public readonly List<(GuiRect Rect, Color Tint)> Rects = new();
        public readonly List<string> Labels = new();
        public void DrawRect(GuiRect rect, Color tint) => Rects.Add((rect, tint));
        public void DrawLabel(GuiRect rect, string text) => Labels.Add(text);
    }

    /// <summary>
    /// Its centre is (120, 210), from which most of the expected positions below are worked out.
    /// </summary>
    private static readonly GuiRect Cell = new(100, 200, 40, 20);

    [Fact]
    public void PreviewsDrawBarsFromTheCellCentreWithDefaultTints()
    {
        var p = new RecordingPainter();
        Angle(3).DrawGUI(p, Cell, new Vector2(5, 0), Color.Clear);
        // The offset of 5 moves the start to 125, and 3 cells of width 40 make 120. Color.Clear
        // stands for no tint given, so the kind's own colour is used.
        Assert.Equal((new GuiRect(125, 210, 120, 2), new Color(1, 0.5f, 1, 1)), p.Rects[0]);

        Vertical(2).DrawGUI(p, Cell, Vector2.Zero, Color.Blue);
        // The bar is 4 wide and centred on 120. Two floors of height 20 give −40, as y grows
        // downwards in the GUI and the move goes up.
        Assert.Equal((new GuiRect(118, 210, 4, -40), Color.Blue), p.Rects[1]);

        new EndlessAngleMoveTypeAsset().DrawGUI(p, Cell, new Vector2(1, 1), Color.Clear);
        // This bar starts at the cell's corner plus the offset, not at its centre, and is ten
        // cells long.
        Assert.Equal((new GuiRect(101, 201, 400, 20), new Color(0.6f, 0.6f, 0.6f, 0.3f)), p.Rects[2]);

        new PushTypeAsset().DrawGUI(p, Cell, Vector2.Zero, Color.Red);
        Assert.Equal((new GuiRect(120, 210, 5, 5), Color.Red), p.Rects[3]);
        new StaticMovementTypeAsset().DrawGUI(p, Cell, Vector2.Zero, Color.Red);
        // The static kind draws neither a rectangle nor a label, so the count stays at 4.
        Assert.Equal(4, p.Rects.Count);
        Assert.Equal(new[] { "Angle Move", "Vertical Move", "Endless Angle Move", "Push" }, p.Labels);
    }

    [Fact]
    public void ComplexPreviewJoinsEveryPointToTheNextIncludingTheLast()
    {
        var p = new RecordingPainter();
        new ComplexAsset { Points = { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1) } }.DrawGUI(p, Cell, Vector2.Zero, Color.Clear);
        // The third segment leads from the last point back to the first, and both legs are drawn
        // even where one has no length.
        Assert.Equal(6, p.Rects.Count); // two legs per segment, three segments
        Assert.All(p.Rects, r => Assert.Equal(new Color(1, 0.92f, 0.016f, 1), r.Tint));
        // The leg is 2 · 40 = 80 long and 5 thick. Half the thickness is added at each end, which
        // gives a start of 117.5 and a length of 85.
        Assert.Equal(new GuiRect(117.5f, 207.5f, 85, 5), p.Rects[0].Rect); // (120, 210) → (200, 210)
    }
}
