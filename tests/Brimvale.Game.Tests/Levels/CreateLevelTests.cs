/*
 * Follows a level request through to the finished tower. A test opens a LevelScene on the tiny
 * content, sometimes replaces a curve in it, queues one or more requests and calls Run. It then
 * reads the results from the world's components, the level descriptions and the scene objects.
 * Curves must be replaced before Run, because their values are worked out while the tower is made.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

public sealed class CreateLevelTests
{
    /// <summary>
    /// Rng is static and shared, so it is seeded again for each test. Otherwise the random floors
    /// would depend on which tests ran before.
    /// </summary>
    public CreateLevelTests()
    {
        Runtime.Reset();
        Rng.Seed(17);
    }

    private static LevelScene Tiny() => new(TinyContent.Directory);

    /// <summary>
    /// With five descriptions, request 7 uses description 7 % 5 = 2, while the curves are read at
    /// 7, so difficulty goes on rising when the descriptions repeat.
    /// </summary>
    [Fact]
    public void LevelNumberWrapsButCurvesUseTheFullNumber()
    {
        using var scene = Tiny();
        scene.Request(7);
        scene.Run();
        var tower = scene.World.Get<Tower>(scene.SingleTower())!;
        var levels = scene.Content.LevelCollection.Levels;
        Assert.Same(levels[2], tower.Level);
        Assert.Equal(2, tower.LevelIndex);
        // Making the tower writes the computed speed into the shared description asset, which is
        // why it can be read from levels[2] afterwards.
        Assert.Equal(MathUtil.RoundToInt(scene.Content.LevelCollection.SpeedCurve.Evaluate(7)), levels[2].BaseSpeed);
        Assert.Equal(5f, levels[2].BaseSpeed); // 3 + 3·(3s² − 2s³) at s = 0.7 is 5.352
        // The request is used up: were it to stay, a later step could build the tower again.
        Assert.Empty(scene.Entities<CreateLevel>());
        Assert.Contains(Log.Recent, line => line.Contains("Color scheme: Warm"));
    }

    [Fact]
    public void NegativeLevelNumberStillPicksADescription()
    {
        using var scene = Tiny();
        scene.Request(-2);
        scene.Run();
        // The remainder in C# keeps the sign, so −2 % 5 is −2 and no valid index. The wrap has to
        // bring it to −2 + 5 = 3.
        Assert.Equal(3, scene.World.Get<Tower>(scene.SingleTower())!.LevelIndex);
    }

    /// <summary>
    /// An exact half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4, while 4.49 simply
    /// rounds down to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(4.49f, 4)]
    public void CurveValuesRoundHalfToEven(float value, int floors)
    {
        using var scene = Tiny();
        scene.Content.LevelCollection.FloorsCurve = KeyedCurve.Constant(value);
        scene.Request(1);
        scene.Run();
        Assert.Equal(floors, scene.Content.LevelCollection.Levels[1].AmountOfRandomFloorsToCreate);
        // The extra one is the single authored first floor of level 1, which is placed in addition
        // to the random floors.
        Assert.Equal(1 + floors, scene.World.Get<Tower>(scene.SingleTower())!.Floors.Count);
    }

    [Fact]
    public void FirstTowerTakesCharacterAndCameraAndPaintsTheScene()
    {
        using var scene = Tiny();
        scene.Request(0);
        scene.Run();
        var towerEntity = scene.SingleTower();
        var tower = scene.World.Get<Tower>(towerEntity)!;
        var character = scene.Character.Entity;
        var level = scene.Content.LevelCollection.Levels[0];

        Assert.Equal(towerEntity, scene.World.Get<TowerId>(character)!.value);
        Assert.Equal(level.BaseSpeed, scene.World.Get<AngularSpeed>(character)!.value);
        Assert.Equal(1.5f, scene.World.Get<TowerCoordinates>(character)!.Floor);
        // the floor unit at or below 1.5 is unit 1, the first row of the tapering floor
        float r = tower.Radius[1];
        Assert.Equal(r, scene.World.Get<Radius>(character)!.value);
        Assert.Same(tower.value!.Transform, scene.Character.Transform.Parent);

        var camera = scene.CameraOptions.Entity;
        Assert.Equal(12f, scene.World.Get<RadiusOffset>(camera)!.Value);
        // The camera keeps the authored distance of 12 from the tower's surface, not from its
        // axis, so the radius is added.
        Assert.Equal(r + 12f, scene.World.Get<Radius>(camera)!.value);
        Assert.Equal(towerEntity, scene.World.Get<TowerId>(camera)!.value);

        var warm = scene.Content.Set.Get<ColorState>("Warm");
        var prefabs = scene.Content.Prefabs;
        Assert.Equal(warm.GetColorFor(prefabs.CharacterPainterId)!.Color, prefabs.CharacterMaterial!.Color);
        var sky = warm.GetColorFor(prefabs.SkyPainterId)!;
        Assert.Equal(sky.Color, prefabs.Sky!.GetColor("_ColorTop"));
        Assert.Equal(sky.Color2, prefabs.Sky.GetColor("_ColorMid"));
        Assert.Equal(sky.Color3, prefabs.Sky.GetColor("_ColorBot"));
        Assert.Equal(warm.GetColorFor(prefabs.WaterPainterId)!.Color, prefabs.Water!.Color);
        // A next tower is set just when a follow-up tower is made, and here there is one tower
        // alone.
        Assert.Null(scene.World.Get<NextTowerId>(character));
    }

    [Fact]
    public void TowerRecordsOneRadiusPerFloorUnitAndColoursFloorsByKind()
    {
        using var scene = Tiny();
        scene.Request(0);
        scene.Run();
        var tower = scene.World.Get<Tower>(scene.SingleTower())!;
        // The start radius curve gives 20 cells, each one unit wide, so the circumference is 20
        // and the radius 20 / 2π, about 3.18.
        float r = 20 / 6.2831855f;
        // Plain (height 1) then Tall (height 2, tapering from the floor below by 1 → 0.8 over its height)
        Assert.Equal(r, tower.Radius[0], 4);
        Assert.Equal(r, tower.Radius[1], 4);
        // The second unit of Tall lies half way up its taper from 1 to 0.8, hence the factor 0.9.
        Assert.Equal(r * 0.9f, tower.Radius[2], 4);
        Assert.Equal(tower.Height, tower.Radius.Count);

        // The tower's children also include objects that are not floors, so those without a
        // FloorView are dropped before counting.
        var floors = tower.value!.SceneObject.Transform.Children.Select(t => t.SceneObject.GetBehaviour<FloorView>()).Where(v => v != null).ToList();
        Assert.Equal(tower.Floors.Count, floors.Count);
        var warm = scene.Content.Set.Get<ColorState>("Warm").GetColorFor(scene.Content.Prefabs.FloorPainterId)!;
        Assert.Equal(warm.Color, floors[0]!.MeshRenderer!.SharedMaterial!.Color);
        // Floors of the same kind must share one material object; equal colours on separate
        // materials would not pass.
        Assert.Same(floors[0]!.MeshRenderer!.SharedMaterial, floors[1]!.MeshRenderer!.SharedMaterial);
        Assert.Equal(new Vector3(0, 1, 0), floors[1]!.Transform.Position);
        Assert.Equal(warm.Color4, tower.value.DomeMeshRenderer!.SharedMaterial!.Color);
        Assert.Equal(tower.Height, tower.value.DomeFilter!.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Level 4 authors no first floors, so a floors curve of 0 leaves nothing to build. The dome
    /// must then shrink to a point without failing on the empty radius list.
    /// </summary>
    [Fact]
    public void EmptyFloorListGivesAFlatTowerWithAPointDome()
    {
        using var scene = Tiny();
        scene.Content.LevelCollection.FloorsCurve = KeyedCurve.Constant(0);
        scene.Request(4);
        scene.Run();
        var tower = scene.World.Get<Tower>(scene.SingleTower())!;
        Assert.Equal(0f, tower.Height);
        Assert.Empty(tower.Radius);
        Assert.Empty(tower.Floors);
        Assert.Equal(0f, tower.DomeMaxRadius);
        Assert.Equal(0f, tower.DomeHeight);
    }

    [Fact]
    public void FollowUpTowerRisesAndLeavesTheCharacterAlone()
    {
        using var scene = Tiny();
        scene.Request(0);
        scene.Request(1, order: 1, position: new Vector3(50, 0, 0));
        scene.Run();
        var towers = scene.Entities<Tower>();
        Assert.Equal(2, towers.Count);
        // The towers are told apart by Order, as the order in which entities are listed is not
        // something to rely on.
        var first = towers.Single(t => scene.World.Get<Tower>(t)!.Order == 0);
        var second = towers.Single(t => scene.World.Get<Tower>(t)!.Order == 1);
        var character = scene.Character.Entity;
        Assert.Equal(first, scene.World.Get<TowerId>(character)!.value);
        Assert.Equal(second, scene.World.Get<NextTowerId>(character)!.value);

        var view = scene.World.Get<Tower>(second)!.value!.Transform;
        float height = scene.World.Get<Tower>(second)!.Height;
        // The new tower starts sunk by its full height, with its top at ground level.
        Assert.Equal(new Vector3(50, -height, 0), view.Position);
        // 25 steps of 0.1 s make 2.5 s, past the end of the rise, so the exact position checked
        // next also shows that the tower stops at its target.
        for (int i = 0; i < 25; i++) GameLoop.Step(0.1f); // rise time 2 s
        Assert.Equal(new Vector3(50, 0, 0), view.Position);
    }
}
