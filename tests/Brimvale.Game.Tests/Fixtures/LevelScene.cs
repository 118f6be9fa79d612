/*
 * Assembles an ECS world holding one character entity, a camera rig and the loaded content, and
 * initializes a schedule of systems over them, all in the constructor. A test calls Request, which
 * only adds an entity carrying CreateLevel, then Run or Tick to let the systems act on it, and
 * reads the outcome through Entities or SingleTower. World and GameState are shared by the test
 * and the systems, so what one side changes the other sees.
 */
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// The level part of the game scene, headless: the shipped (or a given) content, a character and a
/// camera rig, and the camera, level-creation and spawning systems in their schedule order.
/// </summary>
internal sealed class LevelScene : IDisposable
{
    public readonly EcsWorld World = new();
    public readonly GameContent Content;
    public readonly GameState GameState = new();
    public readonly CameraOptions CameraOptions;
    public readonly CharacterView Character;
    private readonly EcsSystems _systems;

    public LevelScene(string? contentDirectory = null, params IEcsSystem[] extraSystems)
    {
        var templates = new TemplateRegistry();
        LevelTemplates.Register(templates);
        // The shipped content also holds the skins; small fixture sets have none.
        if (contentDirectory == null) SkinTemplates.Register(templates);
        // Comes after the registrations because the load is handed this registry. A null directory
        // is passed on as it is, together with the skin templates registered above.
        Content = GameContent.Load(templates, contentDirectory);

        Character = new SceneObject("Character").AddBehaviour<CharacterView>();
        var e = World.NewEntity();
        World.Add<TowerCoordinates>(e);
        World.Add<Position>(e);
        World.Add<Rotation>(e);
        World.Add<RadiusOffset>(e);
        World.Add<TransformRef>(e).value = Character.Transform;
        World.Add<FloorSpeed>(e).value = Character.FollowSpeed;
        World.Add<Character>(e);
        // Links the two sides: the entity reaches the view's transform through TransformRef, and
        // the view reaches its entity and world through these fields.
        Character.Entity = e;
        Character.World = World;
        GameState.Character = Character;

        var root = new SceneObject("CameraRoot");
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        CameraOptions = new CameraOptions
        {
            CameraRoot = root.Transform,
            Camera = camera.AddBehaviour<Camera>(),
            CameraOptionsParams = Content.CameraOptionsParams,
        };

        _systems = new EcsSystems(World)
            .Add(new InstallCameraSystem())
            .Add(new CreateLevelSystem())
            .Add(new SpawnObstacleSystem());
        // Extra systems join behind the three built-in ones and must be added before Initialize
        // below.
        foreach (var s in extraSystems) _systems.Add(s);
        _systems.Inject(Content.LevelCollection).Inject(Content.AreasCollection).Inject(Content.Prefabs)
            .Inject(GameState).Inject(CameraOptions).Inject(Content.GenerationOptions);
        _systems.Initialize();
    }

    public static string ShippedContent => ContentLoader.DefaultDirectory;

    public EcsEntity Request(int index, int order = 0, System.Numerics.Vector3 position = default)
    {
        // Returns the request's entity, not the tower's. Request(2) asks for index 2 with order 0
        // at the origin.
        var e = World.NewEntity<CreateLevel>(out var request);
        request.Index = index;
        request.TowerOrder = order;
        request.TowerPosition = position;
        return e;
    }

    public void Run() => _systems.Run();

    public void Tick(float dt)
    {
        // The engine frame goes first, so the systems run after the clock has moved by dt; Run
        // leaves the clock alone.
        GameLoop.Step(dt);
        _systems.Run();
    }

    public List<EcsEntity> Entities<T>() where T : class, new()
    {
        var list = new List<EcsEntity>();
        // Copies the matches into a list, so the caller can change the world while walking through
        // them.
        var filter = World.GetFilter<EcsFilter<T>>();
        foreach (var i in filter) list.Add(filter.GetEntity(i));
        return list;
    }

    public EcsEntity SingleTower()
    {
        var towers = Entities<Tower>();
        // Fails on no tower as well as on two or more.
        Assert.Single(towers);
        return towers[0];
    }

    public void Dispose()
    {
        _systems.Dispose();
        World.Dispose();
    }
}
