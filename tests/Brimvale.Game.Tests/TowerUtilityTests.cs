/*
 * Pins down the tower geometry helpers: turning an angle and height into a position, looking up a
 * radius by height, setting a target floor, moving along a circle and indexing a grid. Most cases
 * are pure calculations, while the radius and target floor tests need a TowerWorld whose arguments
 * become the tower's list of radii.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class TowerUtilityTests
{
    public TowerUtilityTests() => Runtime.Reset();

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1.5707964f, 1f, 0f)]
    [InlineData(3.1415927f, 0f, -1f)]
    public void AngleZeroPointsAlongZAndGrowsTowardsX(float angle, float x, float z)
    {
        // The height is the second argument times the third, 2.5 × 1 here, and the last argument
        // is the radius.
        var p = TowerUtility.GetPosition(angle, 2.5f, 1f, 4f);
        Assert.Equal(4f * x, p.X, 5);
        Assert.Equal(2.5f, p.Y);
        Assert.Equal(4f * z, p.Z, 5);
    }

    [Fact]
    public void PositionFormsDifferOnlyInPrecision()
    {
        const float angle = 1.234567f, radius = 123.4567f;
        // Compared without tolerance on purpose: the form with a height factor must work in double
        // precision and round at the end, matching the double form bit for bit, while the
        // three-argument float form uses MathF.
        var fromDouble = TowerUtility.GetPosition((double)angle, 3f, radius);
        var withHeight = TowerUtility.GetPosition(angle, 3f, 1f, radius);
        var single = TowerUtility.GetPosition(angle, 3f, radius);

        Assert.Equal((float)(Math.Sin(angle) * radius), withHeight.X);
        Assert.Equal((float)(Math.Cos(angle) * radius), withHeight.Z);
        Assert.Equal(fromDouble, withHeight);
        Assert.Equal(MathF.Sin(angle) * radius, single.X);
        Assert.Equal(6f, TowerUtility.GetPosition(angle, 3f, 2f, radius).Y);
    }

    /// <summary>
    /// The bottom rounds the height down and the top rounds it up: 2.3 gives index 2 (12) or 3
    /// (13). The index is then held within the list, so -1 gives 10 and 40 gives 13.
    /// </summary>
    [Theory]
    [InlineData(2.0f, true, 12f)]
    [InlineData(2.0f, false, 12f)]
    [InlineData(2.3f, true, 12f)]
    [InlineData(2.3f, false, 13f)]
    [InlineData(-1f, true, 10f)]
    [InlineData(-0.5f, false, 10f)]
    [InlineData(3.5f, false, 13f)]
    [InlineData(40f, true, 13f)]
    public void RadiusIsLookedUpByFloorUnitAndClampedToTheList(float y, bool bottom, float expected)
    {
        using var tw = new TowerWorld(10f, 11f, 12f, 13f);
        Assert.Equal(expected, TowerUtility.GetRadius(tw.World, tw.Tower, y, bottom));
    }

    [Fact]
    public void TowerWithoutRadiusListHasRadiusZero()
    {
        using var tw = new TowerWorld();
        Assert.Equal(0f, TowerUtility.GetRadius(tw.World, tw.Tower, 1.5f, true));
    }

    [Fact]
    public void SetTargetTowerFloorAddsOnceThenUpdates()
    {
        using var tw = new TowerWorld(1f);
        var e = tw.OnTower(0, 0);
        TowerUtility.SetTargetTowerFloor(tw.World, ref e, 3f);
        var first = tw.World.Get<TargetFloor>(e);
        TowerUtility.SetTargetTowerFloor(tw.World, ref e, 5f);

        // The same component object must survive the second call, with only its floor changed from
        // 3 to 5.
        Assert.Same(first, tw.World.Get<TargetFloor>(e));
        Assert.Equal(5f, first!.Floor);
    }

    /// <summary>
    /// The difference is reduced to the short way round before it is limited by delta. From 3 to -3
    /// it is -6 + 2π, about 0.283, so a step of 0.2 gives 3.2; the result is not wrapped back into
    /// ±π.
    /// </summary>
    [Theory]
    [InlineData(0f, 6.0f, 0.1f, -0.1f)] // 6 rad is about 344°: the short way goes down
    [InlineData(0f, 0.3f, 0.1f, 0.1f)]
    [InlineData(0f, 0.05f, 0.1f, 0.05f)] // within reach: the end itself
    [InlineData(0f, 6.3f, 0.1f, 6.3f)] // just past a full turn, within reach: unreduced
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(3f, -3f, 0.2f, 3.2f)] // crossing ±π the short way
    public void MoveAngleTakesTheShorterWay(float start, float end, float delta, float expected)
    {
        Assert.Equal(expected, TowerUtility.MoveAngle(start, end, delta), 5);
    }

    /// <summary>
    /// Row 2 of 20 columns plus column 7: 2 × 20 + 7 = 47.
    /// </summary>
    [Fact]
    public void GridIndexIsRowMajor() => Assert.Equal(47, TowerUtility.GetIndex(2, 7, 20));
}
