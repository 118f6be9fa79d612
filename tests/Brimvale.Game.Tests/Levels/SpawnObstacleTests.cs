/*
 * Checks what spawning leaves behind for obstacles: a view under the tower, a movement zone where
 * the motion covers several cells, and materials recoloured per tower. NormalizeZone is tested by
 * itself, while the other tests request levels from the tiny content, run the scene and read the
 * world's records. The last test runs the scene a second time to show that an obstacle which
 * already has a view keeps it.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

public sealed class SpawnObstacleTests
{
    public SpawnObstacleTests()
    {
        // Engine state and random draws start the same for each test case, so the layouts built
        // here repeat.
        Runtime.Reset();
        Rng.Seed(4);
    }

    [Theory]
    [InlineData(0, 0, 3, 0, 24, 0, 0, 3, 1)] // a strip three cells wide, one floor high
    [InlineData(0, 0, -3, 0, 24, -2, 0, 3, 1)] // the obstacle's cell and two at smaller angles
    [InlineData(0, 0, 1000, 0, 24, 0, 0, 24, 1)] // endless: a full ring
    [InlineData(0, 0, -1000, 0, 24, -23, 0, 24, 1)]
    [InlineData(0, 0, 0, -3, 24, 0, -2, 1, 3)] // vertical downwards
    [InlineData(0, 0, -1, 0, 24, 0, 0, 1, 1)] // a move of 0 blocks just its own cell
    [InlineData(1, 2, 0, 0, 24, 1, 2, 1, 1)]
    public void ZoneRectanglesAreWholePositiveCells(int x, int y, int w, int h, int segments, int ex, int ey, int ew, int eh)
    {
        // A negative extent runs back from the given cell, which is part of it, so the start
        // becomes x + w + 1: -3 from 0 starts at -2. The width is held to one ring first, so -1000
        // counts as -24 and starts at -23. An extent of 0 becomes 1, the obstacle's own cell.
        Assert.Equal(new RectInt(ex, ey, ew, eh), SpawnObstacleSystem.NormalizeZone(new RectInt(x, y, w, h), segments));
    }

    [Fact]
    public void ObstaclesGetViewsAndZonesOnlyWhereTheirMotionCrossesCells()
    {
        using var scene = new LevelScene(TinyContent.Directory);
        scene.Request(1);
        scene.Run();
        var towerEntity = scene.SingleTower();
        var towerView = scene.World.Get<Tower>(towerEntity)!.value!;
        var zones = scene.Entities<SpawnZone>();

        foreach (var o in scene.Entities<Obstacle>())
        {
            var view = scene.World.Get<ObstacleViewRef>(o)!.view!;
            // The links must agree both ways: the entity's records lead to the view and its
            // transform, and the view names the entity.
            Assert.Same(towerView.Transform, view.Transform.Parent);
            Assert.Same(view.Transform, scene.World.Get<TransformRef>(o)!.value);
            Assert.Equal(o, view.Entity);
            var name = scene.World.Get<Obstacle>(o)!.Description!.Name;
            var mine = zones.Where(z => scene.World.Get<EntityRef>(z)!.value.Equals(o)).ToList();
            if (name == "Slider")
            {
                var zone = Assert.Single(mine);
                // The zone is listed under its obstacle and under the tower as well, and carries
                // the tower's id.
                Assert.Equal(zone, Assert.Single(scene.World.Get<Children>(o)!.value));
                Assert.Contains(zone, scene.World.Get<Tower>(towerEntity)!.Children);
                Assert.Equal(towerEntity, scene.World.Get<TowerId>(zone)!.value);
                var zoneView = scene.World.Get<TransformRef>(zone)!.value!.SceneObject;
                // The name contains the rectangle, so this also checks the zone's size: three
                // cells wide and one high.
                Assert.Equal("Slider:(x:0, y:0, width:3, height:1)", zoneView.Name);
                Assert.NotEmpty(zoneView.GetBehaviour<MovementZone>()!.MeshFilter!.SharedMesh!.Vertices);
            }
            else
            {
                Assert.Empty(mine);
                // An obstacle without a zone has no Children record at all, not an empty one.
                Assert.Null(scene.World.Get<Children>(o));
            }
        }
    }

    [Fact]
    public void RecolouredMaterialsAreSharedWithinATowerOnly()
    {
        using var scene = new LevelScene(TinyContent.Directory);
        scene.Request(0);
        // Both towers are built in the same run, so their material copies exist side by side and
        // can be compared.
        scene.Request(3, order: 1);
        scene.Run();
        var towers = scene.Entities<Tower>();
        // Distinct followed by Single is a check too: it throws if the tower's obstacles of that
        // name use more than one material, or if there are none.
        Material? MaterialOf(EcsEntity tower, string obstacle) => scene.Entities<Obstacle>()
            .Where(o => scene.World.Get<TowerId>(o)!.value.Equals(tower) && scene.World.Get<Obstacle>(o)!.Description!.Name == obstacle)
            .Select(o => scene.World.Get<ObstacleViewRef>(o)!.view!.MeshRenderer!.SharedMaterial).Distinct().Single();
        Material? ZoneMaterial(EcsEntity tower) => scene.Entities<SpawnZone>()
            .Where(z => scene.World.Get<TowerId>(z)!.value.Equals(tower))
            .Select(z => scene.World.Get<TransformRef>(z)!.value!.SceneObject.GetBehaviour<MovementZone>()!.MeshRenderer!.SharedMaterial).Distinct().Single();

        // The colour checks below depend on the order of the towers: the first wears the Warm
        // theme and the second Cool.
        var warmWall = MaterialOf(towers[0], "Wall");
        var coolWall = MaterialOf(towers[1], "Wall");
        Assert.Same(warmWall, MaterialOf(towers[0], "Slider")); // same template, same copy
        Assert.NotSame(warmWall, coolWall);
        var obstacleKey = scene.Content.Set.Get<PainterId>("Obstacle");
        Assert.Equal(scene.Content.Set.Get<ColorState>("Cool").GetColorFor(obstacleKey)!.Color, coolWall!.Color);
        Assert.NotSame(ZoneMaterial(towers[0]), ZoneMaterial(towers[1]));
        var zoneKey = scene.Content.Prefabs.MovementPathZonePainterId;
        Assert.Equal(scene.Content.Set.Get<ColorState>("Warm").GetColorFor(zoneKey)!.Color, ZoneMaterial(towers[0])!.Color);
    }

    [Fact]
    public void ObstacleAddedAgainAfterItHasAViewIsLeftAlone()
    {
        using var scene = new LevelScene(TinyContent.Directory);
        scene.Request(1);
        scene.Run();
        var o = scene.Entities<Obstacle>()[0];
        var view = scene.World.Get<ObstacleViewRef>(o)!.view;
        // Taken before the obstacle is added again. A second view beside the first would raise
        // this count even if the record still held the old one.
        int objects = scene.World.Get<Tower>(scene.SingleTower())!.value!.Transform.ChildCount;
        var description = scene.World.Get<Obstacle>(o)!.Description;
        // Removing and adding the record presents the obstacle as new while its ObstacleViewRef
        // stays in place.
        scene.World.Remove<Obstacle>(o);
        scene.World.Add<Obstacle>(o).Description = description;
        scene.Run();
        Assert.Same(view, scene.World.Get<ObstacleViewRef>(o)!.view);
        Assert.Equal(objects, scene.World.Get<Tower>(scene.SingleTower())!.value!.Transform.ChildCount);
    }
}
