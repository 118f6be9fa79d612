/*
 * Turns CreateLevel request entities into towers. RunReactive handles the requests in turn; for
 * each, CreateLevel prepares the description, builds the tower through the factory and then
 * branches on the tower order: 0 places character and camera on it, anything else raises it as the
 * character's next tower. Initialize must run first, since it creates the factory and the floor
 * view pool they share. The pool can outlive the system: Destroy may pass it to the scene carry,
 * from which the next Initialize takes it.
 */
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Answers level requests: picks the description for the level number, writes its run-time values
/// from the progression curves and has the factory build the tower. The first tower of the scene
/// also gets the character and the camera and paints the character, sky and water.
/// </summary>
public sealed class CreateLevelSystem : EcsReactiveSystem<CreateLevel>, IEcsInitSystem
{
    private const string SkyTop = "_ColorTop";
    private const string SkyMiddle = "_ColorMid";
    private const string SkyBottom = "_ColorBot";

    private EcsWorld _world = null!;
    private LevelCollectionAsset LevelCollectionAsset = null!;
    private AreasCollectionAsset _areasCollectionAsset = null!;
    private TowerFactory towerFactory = null!;
    /// <summary>
    /// Two separate fields of the same type, both needed: this one goes to the tower factory, the
    /// lower-case one supplies the animation speed, materials and painter ids.
    /// </summary>
    private Prefabs Prefabs = null!;
    private Prefabs prefabs = null!;
    private GameState GameState = null!;
    private CameraOptions cameraOptions = null!;

    private FloorViewSpares _floors = null!;

    /// <summary>The pool of this scene's floor views.</summary>
    public ObjectPool FloorViews => _floors.Pool;

    public void Initialize()
    {
        // Takes over the pool left by the previous scene, if there is one. The factory gets this
        // same pool, so FloorViews exposes the one the towers are built with.
        _floors = Runtime.Current.Scenes.Carry.Take<FloorViewSpares>() ?? new FloorViewSpares();
        towerFactory = new TowerFactory(_areasCollectionAsset, Prefabs) { FloorViews = _floors.Pool };
    }

    public void Destroy()
    {
        // As the obstacle views: kept for the next scene on a load, otherwise they go with the tower.
        var scenes = Runtime.Current.Scenes;
        if (scenes.IsUnloading) _floors.Pool.KeepForNextScene(scenes.Carry, _floors, static f => f.Pool);
        else _floors.Pool.Dispose();
    }

    public override void RunReactive()
    {
        for (int i = 0; i < ReactedEntities.Count; i++)
        {
            var e = ReactedEntities[i];
            var request = _world.Get<CreateLevel>(e);
            if (request == null) continue;
            CreateLevel(request);
            // Removed only after the level is built, so a request is answered once; if building
            // throws, the entity stays.
            _world.RemoveEntity(e);
        }
    }

    private void CreateLevel(CreateLevel request)
    {
        var levels = LevelCollectionAsset.Levels;
        int n = request.Index;
        // Needs at least one level, as a remainder by zero throws. With 5 levels, number 12 uses
        // entry 2, and −1 gives −1, which the next step turns into 4.
        int levelIndex = n % levels.Length;
        // A negative stored level still maps into the list.
        if (levelIndex < 0) levelIndex += levels.Length;
        var level = levels[levelIndex];
        // Seeding comes before the tower is built, so that random picks made while building start
        // from the requested seed. Without a seed the generator simply carries on.
        if (request.Seeded) Rng.Seed(request.Seed);
        // Null when the level has no theme and there are no fallbacks; the first tower cannot be
        // painted without one.
        var theme = LevelCollectionAsset.GetColor(level)!;

        // The curves take the unwrapped number n, so repeated descriptions still progress: with 5
        // levels, numbers 2 and 12 share entry 2 but read different curve points. The values are
        // written into the shared description, hold until it is next picked, and must be set
        // before the factory reads it.
        level.BaseSpeed = MathUtil.RoundToInt(LevelCollectionAsset.SpeedCurve.Evaluate(n));
        level.AmountOfRandomFloorsToCreate = MathUtil.RoundToInt(LevelCollectionAsset.FloorsCurve.Evaluate(n));
        level.StartRadius = MathUtil.RoundToInt(LevelCollectionAsset.StartRadiusCurve.Evaluate(n));
        level.EndRadius = MathUtil.RoundToInt(LevelCollectionAsset.EndRadiusCurve.Evaluate(n));

        var towerEntity = towerFactory.CreateTower(_world, levelIndex, level, request.TowerPosition, theme);
        var tower = _world.Get<Tower>(towerEntity)!;
        tower.Order = request.TowerOrder;
        tower.LevelNumber = n;
        tower.Level = level;

        if (request.TowerOrder != 0) RiseFollowUpTower(towerEntity, tower, request);
        else PlaceOnFirstTower(towerEntity, tower, level, theme);
    }

    private void RiseFollowUpTower(EcsEntity towerEntity, Tower tower, CreateLevel request)
    {
        var character = GameState.Character!.Entity;
        _world.Add<NextTowerId>(character).value = towerEntity;
        var view = tower.value!.Transform;
        // Starts a full tower height below zero and rises to 0, so a tower of height 12 begins at
        // −12. The requested Y is ignored; only X and Z count.
        view.Position = new System.Numerics.Vector3(request.TowerPosition.X, -tower.Height, request.TowerPosition.Z);
        Tweens.MoveY(view, 0, prefabs.AnimationSpeed);
    }

    private void PlaceOnFirstTower(EcsEntity towerEntity, Tower tower, LevelDescriptionAsset level, ColorState theme)
    {
        var characterView = GameState.Character!;
        var character = characterView.Entity;
        _world.Add<TowerId>(character).value = towerEntity;
        _world.Add<AngularSpeed>(character).value = level.BaseSpeed;
        _world.Ensure<TowerCoordinates>(character).Floor = level.StartFloor;
        // Character and camera share this surface radius; the camera adds its offset, so 4 with an
        // offset of 6 puts it at 10. The tower must already exist for the lookup.
        float r = TowerUtility.GetRadius(_world, towerEntity, level.StartFloor, true);
        _world.Ensure<Radius>(character).value = r;
        characterView.Transform.SetParent(tower.value!.Transform, true);

        prefabs.CharacterMaterial!.Color = theme.GetColorFor(prefabs.CharacterPainterId)!.Color;

        var camera = cameraOptions.Entity;
        _world.Ensure<RadiusOffset>(camera).Value = cameraOptions.CameraOffsetDistance;
        _world.Ensure<Radius>(camera).value = r + cameraOptions.CameraOffsetDistance;
        _world.Ensure<TowerId>(camera).value = towerEntity;

        // The theme needs entries for the character, sky and water painters, since a missing one
        // fails here. The follow-up path leaves these materials alone, so the colours set for the
        // first tower stay.
        var sky = theme.GetColorFor(prefabs.SkyPainterId)!;
        prefabs.Sky!.SetColor(SkyTop, sky.Color);
        prefabs.Sky.SetColor(SkyMiddle, sky.Color2);
        prefabs.Sky.SetColor(SkyBottom, sky.Color3);
        prefabs.Water!.Color = theme.GetColorFor(prefabs.WaterPainterId)!.Color;
    }
}

/// <summary>The floor views' pool as the scene carry keeps it between scenes.</summary>
public sealed class FloorViewSpares
{
    /// <summary>
    /// The wrapper gives this pool a type of its own, by which Initialize asks the carry for it.
    /// </summary>
    public readonly ObjectPool Pool = new(renewing: true);
}
