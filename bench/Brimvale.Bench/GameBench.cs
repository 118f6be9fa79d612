using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// The running game at its largest tower: one pass of the system schedule with the one-frame strip,
/// and one whole headless frame (input, triggers, behaviours, schedule, tweens, UI hooks).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private HeadlessGame _game = null!;
    private EcsSystems _systems = null!;
    private EcsWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        _game = new HeadlessGame(level);
        _game.StartRun();
        // Past the tower's creation and the first spawns, into steady running.
        for (int i = 0; i < 120; i++) _game.Step();
        _systems = _game.Startup!.Systems!;
        _world = _game.Startup.World!;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "schedule pass, largest tower")]
    public void SchedulePass()
    {
        _systems.Run();
        _world.StripOneFrames();
    }

    [Benchmark(Description = "headless frame, largest tower")]
    public void Frame() => _game.Step();
}

/// <summary>Building the largest tower of the content (floors, shells, obstacles, dome), then tearing it down.</summary>
[MemoryDiagnoser]
public class TowerCreationBench
{
    private GameContent _content = null!;
    private LevelDescriptionAsset _level = null!;
    private ColorState _theme = null!;
    private TowerFactory _factory = null!;
    private int _levelIndex;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.ConsoleEnabled = false;
        _content = GameScene.Content;
        var levels = _content.LevelCollection;
        int n = levels.LargestLevel();
        _levelIndex = n % levels.Levels.Length;
        _level = levels.Levels[_levelIndex];
        _level.AmountOfRandomFloorsToCreate = MathUtil.RoundToInt(levels.FloorsCurve.Evaluate(n));
        _level.StartRadius = MathUtil.RoundToInt(levels.StartRadiusCurve.Evaluate(n));
        _level.EndRadius = MathUtil.RoundToInt(levels.EndRadiusCurve.Evaluate(n));
        _theme = levels.GetColor(_level)!;
        _factory = new TowerFactory(_content.AreasCollection, _content.Prefabs);
        Rng.Seed(1);
    }

    [Benchmark(Description = "create and tear down the largest tower")]
    public int CreateTower()
    {
        using var world = new EcsWorld();
        var tower = _factory.CreateTower(world, _levelIndex, _level, Vector3.Zero, _theme);
        int entities = world.EntityCount;
        var view = world.Get<Tower>(tower)!.value;
        if (view != null) SceneObject.DestroyImmediate(view.SceneObject);
        return entities;
    }
}
