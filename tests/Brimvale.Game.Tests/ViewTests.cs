/*
 * Checks the scene side of obstacles, floors and towers: which materials and meshes views share,
 * how poses are animated, and who frees native memory. View and Block build the obstacle views,
 * and the tests call them directly and step GameLoop where a tween or a destruction needs a frame.
 * Ownership is checked by comparing the count of live native arrays with one taken earlier in the
 * test, so finalizers are flushed before counting. The last tests cover child removal, layers and
 * ready-made models.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class ViewTests
{
    public ViewTests() => Runtime.Reset();

    /// <summary>
    /// One instance serves both the views and the themes, so a view finds its colour pair whether
    /// ids are compared by reference or by value.
    /// </summary>
    private static readonly PainterId Key = new() { Name = "obstacle" };

    private static ColorState Theme(Color color, Color color2) =>
        new() { Colors = new[] { new ColorState.ColorPair { Id = Key, Color = color, Color2 = color2 } } };

    private static T View<T>(Material material) where T : ObstacleView, new()
    {
        var go = new SceneObject(typeof(T).Name);
        var view = go.AddBehaviour<T>();
        view.MeshRenderer = go.AddBehaviour<MeshRenderer>();
        view.MeshRenderer.SharedMaterial = material;
        view.PainterId = Key;
        return view;
    }

    [Fact]
    public void RepaintSharesOneCopyPerTowerAndBulletsTakeTheSecondColour()
    {
        var authored = new Material("obstacle") { Color = Color.White };
        var bulletMaterial = new Material("bullet");
        var bullet = SceneObject.CreateTemplate("bullet").AddBehaviour<BulletView>();
        bullet.MeshRenderer = bullet.SceneObject.AddBehaviour<MeshRenderer>();
        bullet.MeshRenderer.SharedMaterial = bulletMaterial;
        // One dictionary stands for one tower and maps an authored material to that tower's copy.
        // Keys are compared by reference, so two materials that look alike stay separate.
        var towerA = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        var towerB = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);

        var first = View<ObstacleView>(authored);
        var second = View<ShootingObstacleView>(authored);
        second.BulletPrefab = bullet;
        var other = View<ShootingObstacleView>(authored);
        other.BulletPrefab = bullet;
        // Order matters: this call makes the red copy of the obstacle material, and the second
        // view reuses it despite its blue theme. The first view has no bullet, so the bullet copy
        // is made by the second call and takes that theme's second colour.
        first.Repaint(towerA, Theme(Color.Red, Color.Green));
        second.Repaint(towerA, Theme(Color.Blue, Color.Blue));
        other.Repaint(towerB, Theme(Color.Blue, Color.Yellow));

        Assert.Same(first.MeshRenderer!.SharedMaterial, second.MeshRenderer!.SharedMaterial);
        Assert.Equal(Color.Red, first.MeshRenderer.SharedMaterial!.Color); // the first view's pair made the copy
        Assert.NotSame(first.MeshRenderer.SharedMaterial, other.MeshRenderer!.SharedMaterial);
        Assert.Equal(Color.White, authored.Color);
        Assert.Equal(Color.Blue, second.BulletMaterial!.Color);
        Assert.Same(towerA[bulletMaterial], second.BulletMaterial);
        Assert.Equal(Color.Yellow, other.BulletMaterial!.Color);
        // The template keeps its authored material, since bullets of both towers come from it and
        // each view carries its own tower's copy in BulletMaterial.
        Assert.Same(bulletMaterial, bullet.MeshRenderer.SharedMaterial);
    }

    /// <summary>
    /// The entity has to be set before UpdateEntity, which gives the view its mesh.
    /// </summary>
    private static ProceduralObstacleView Block(TowerWorld tw, float floor, float endSize = 0.5f)
    {
        var view = View<ProceduralObstacleView>(new Material("block"));
        view.MeshFilter = view.SceneObject.AddBehaviour<MeshFilter>();
        view.EndSizeModificator = endSize;
        view.Entity = MeshFactoryTests.Obstacle(tw, floor, 20);
        view.UpdateEntity(tw.World);
        return view;
    }

    [Fact]
    public void BlocksOfAFloorShareOneMeshThatOutlivesTheirViews()
    {
        using var tw = new TowerWorld(4f, 4f, 4f);
        // Arrays left behind by earlier tests are released now, so that they cannot lower the
        // count halfway through.
        Finalizers.Flush();
        int arrays = NativeArray<Vector3>.LiveCount;
        var first = Block(tw, 1.2f);
        // A different height and end size still lead to the same mesh, and the two blocks together
        // add one native array, not two.
        var second = Block(tw, 0.9f, endSize: 0.1f);
        Assert.Equal(arrays + 1, NativeArray<Vector3>.LiveCount);
        Assert.Same(first.MeshFilter!.SharedMesh, second.MeshFilter!.SharedMesh);
        // Changing the cell size must leave the scale at one for these blocks.
        first.SetCellSize(3f);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);

        SceneObject.Destroy(first.SceneObject);
        SceneObject.Destroy(second.SceneObject);
        // Destroy takes effect at the end of a frame. The array then goes with the last view that
        // used it, but the mesh stays alive for the next block.
        GameLoop.Step(0.1f);
        Assert.Equal(arrays, NativeArray<Vector3>.LiveCount);

        // Reading the mesh through the destroyed second view still works, because its MeshFilter
        // reference is kept; the new block must receive that same mesh.
        var third = Block(tw, 1f);
        Assert.Same(second.MeshFilter.SharedMesh, third.MeshFilter!.SharedMesh);
        Assert.False(third.MeshFilter.SharedMesh!.IsDestroyed);
    }

    [Fact]
    public void PushViewSwitchesPosesAndANewSwitchTakesOver()
    {
        using var tw = new TowerWorld(4f, 4f);
        var view = View<PushObstacleView>(new Material("push"));
        view.MeshFilter = view.SceneObject.AddBehaviour<MeshFilter>();
        var root = new SceneObject("root");
        root.Transform.SetParent(view.Transform, false);
        view.Root = root.Transform;
        view.MinSize = new Vector3(1, 1, 0.1f);
        view.MaxSize = new Vector3(1, 1, 1);
        view.EndSizeModificator = 0f;
        view.Entity = MeshFactoryTests.Obstacle(tw, 0.5f, 20);
        view.UpdateEntity(tw.World);
        // Push blocks keep a tenth of the segment at the outside whatever the template says.
        var c = view.MeshFilter.SharedMesh!.Vertices;
        Assert.Equal(0.1f, (c[6] - c[4]).Length() / (c[2] - c[0]).Length() * 4f / 7f, 2);

        view.Activate();
        GameLoop.Step(0.1f);
        // Called while the move to the maximum pose is still running. The new tween has to replace
        // the old one, or the two would pull the root in opposite directions and it could miss the
        // minimum pose.
        view.Deactivate();
        GameLoop.Step(0.1f);
        GameLoop.Step(0.1f);
        Assert.True(Vector3.Distance(view.MinSize, root.Transform.LocalScale) < 1e-5f);
        Assert.True(Vector3.Distance(view.MinPosition, root.Transform.LocalPosition) < 1e-5f);

        view.Activate();
        GameLoop.Step(0.2f);
        Assert.True(Vector3.Distance(view.MaxSize, root.Transform.LocalScale) < 1e-5f);

        view.Show(false);
        Assert.False(view.MeshRenderer!.Enabled);
        // Starts a tween that cannot finish within the 0.01 step, so the check below shows that
        // destroying the view stops it.
        view.Deactivate();
        SceneObject.Destroy(view.SceneObject);
        GameLoop.Step(0.01f);
        Assert.False(Tweens.IsTweening(root.Transform));
    }

    [Fact]
    public void FallingViewSlidesItsRoot()
    {
        var view = View<FallingObstacleView>(new Material("fall"));
        // The root is not parented to the view here, so destroying the view does not take it
        // along; its tween ends only if the view stops it.
        var root = new SceneObject("root");
        view.Root = root.Transform;
        view.MaxPosition = new Vector3(0, -1, 0);
        view.Activate();
        GameLoop.Step(0.2f);
        Assert.True(Vector3.Distance(view.MaxPosition, root.Transform.LocalPosition) < 1e-5f);

        view.Deactivate();
        SceneObject.Destroy(view.SceneObject);
        GameLoop.Step(0.05f);
        Assert.False(Tweens.IsTweening(root.Transform));
    }

    [Fact]
    public void FloorViewHandsOverTheRadiusFunctionEvenWhenAbsent()
    {
        var floor = new SceneObject("floor").AddBehaviour<FloorView>();
        floor.MeshFilter = floor.SceneObject.AddBehaviour<MeshFilter>();
        var parameters = new GenerationParameters { Radius = 3, StartRadius = 3, Height = 2, Edges = 12 };
        int calls = 0;
        // Starts as a real function, so that null afterwards can only have come from the callback;
        // the counter shows that it ran once.
        Func<float, float>? received = x => x;
        floor.Init(ref parameters, new PolygonCylinderProceduralModel(), f => { calls++; received = f; });
        Assert.Equal(1, calls);
        Assert.Null(received);
        var shell = floor.MeshFilter.SharedMesh!;

        Finalizers.Flush();
        // Counted between the two Init calls, so an equal count after the floor is destroyed means
        // the second shell has not added to the live arrays.
        int arrays = NativeArray<Vector3>.LiveCount;
        var provider = new FixedAnimationCurveProvider { AnimationCurve = KeyedCurve.Constant(1.5f) };
        floor.Init(ref parameters, new CurveProceduralModel { AnimationCurveParameter = provider }, f => received = f);
        // The curve is constant at 1.5 and the radius is 3, so the function gives 4.5 at any
        // height.
        Assert.Equal(4.5f, received!(0.5f), 5);
        Assert.True(shell.IsDestroyed); // the first shell was replaced

        SceneObject.Destroy(floor.SceneObject);
        GameLoop.Step(0.1f);
        Assert.Equal(arrays, NativeArray<Vector3>.LiveCount);
    }

    [Fact]
    public void TowerViewFreesTheDomeAndTheMeshesBuiltForIt()
    {
        using var tw = new TowerWorld(4f, 4f);
        var towerView = new SceneObject("tower").AddBehaviour<TowerView>();
        towerView.DomeFilter = towerView.SceneObject.AddBehaviour<MeshFilter>();
        tw.TowerRecord.value = towerView;
        Finalizers.Flush();
        int arrays = NativeArray<Vector3>.LiveCount;
        DomeGenerator.Generate(4, 4, 4, KeyedCurve.Constant(1), 0.5f, 1f, out var dome);
        // The dome's mesh and its vertex array are both handed to the view, which has to free them
        // when it is destroyed.
        towerView.DomeFilter.SharedMesh = dome.Mesh;
        towerView.DomeVertices = dome.Vertices;
        // Neither this block nor the zone below is given to the view directly, yet both meshes
        // must go when the tower's view does.
        var block = ProceduralObstacleView.CreateProceduralObstacleFast(tw.World, MeshFactoryTests.Obstacle(tw, 0.5f, 12), 1, 0.5f, 0, 0);
        double step = 0.5;
        var zone = MeshFactory.CreateMovementZone(tw.World, tw.Tower, 1, 0, 0, new RectInt(0, 0, 2, 1), ref step, 0.1f);

        SceneObject.Destroy(towerView.SceneObject);
        GameLoop.Step(0.1f);

        Assert.False(towerView.DomeVertices!.IsCreated);
        Assert.True(dome.Mesh.IsDestroyed);
        Assert.True(block.Mesh.IsDestroyed);
        Assert.True(zone.IsDestroyed);
        Assert.Equal(arrays + 1, NativeArray<Vector3>.LiveCount); // the block's corners belong to its views
        // The block still holds its native corners after the tower is gone, so the test releases
        // them itself.
        block.Dispose();
    }

    [Fact]
    public void DestroyChildrenDuringPlayRemovesEveryChildAtTheEndOfTheFrame()
    {
        GameLoop.Step(0.01f);
        var parent = new SceneObject("parent");
        for (int i = 0; i < 3; i++) new SceneObject("child" + i).Transform.SetParent(parent.Transform, false);
        // During play the children are only marked for removal, so all three are still counted
        // right after the call and disappear with the next step.
        TransformEx.DestroyChildren(parent.Transform);
        Assert.Equal(3, parent.Transform.ChildCount);
        GameLoop.Step(0.01f);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void SetLayerRecursivelyReachesInactiveDescendants()
    {
        // The deep object sits below an inactive parent, so its layer changes only if the walk
        // goes through inactive objects too.
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        hidden.Transform.SetParent(root.Transform, false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(hidden.Transform, false);
        TransformEx.SetLayerRecursively(root, 8);

        Assert.Equal(8, root.Layer);
        Assert.Equal(8, deep.Layer);
    }

    [Fact]
    public void ModelAssetsStandOnTheGround()
    {
        var material = new Material("m");
        var cube = new CubeAsset { Name = "crate", Size = new Vector3(2, 3, 1), Material = material }.Create();
        var cylinder = new CylinderAsset { Name = "pillar", Radius = 0.5f, Height = 4, Segments = 12, Material = material }.Create();

        var cubeBounds = cube.GetBehaviour<MeshFilter>()!.SharedMesh!.Bounds;
        Assert.Equal("crate", cube.Name);
        // The origin lies at the base and not at the centre: a centred box of height 3 would start
        // at -1.5.
        Assert.Equal(0f, cubeBounds.Min.Y, 5);
        Assert.Equal(new Vector3(2, 3, 1), cubeBounds.Size);
        Assert.Same(material, cube.GetBehaviour<MeshRenderer>()!.SharedMaterial);
        var cylinderMesh = cylinder.GetBehaviour<MeshFilter>()!.SharedMesh!;
        Assert.Equal(0f, cylinderMesh.Bounds.Min.Y, 5);
        Assert.Equal(4f, cylinderMesh.Bounds.Max.Y, 5);
        Assert.NotNull(cylinderMesh.Uv);
    }
}
