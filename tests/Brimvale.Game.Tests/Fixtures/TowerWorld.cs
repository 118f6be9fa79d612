using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>A world with one tower entity whose radius list is given, and a schedule of the systems under test.</summary>
internal sealed class TowerWorld : IDisposable
{
    public readonly EcsWorld World = new();
    public readonly EcsEntity Tower;
    private EcsSystems? _systems;

    public TowerWorld(params float[] radii)
    {
        Tower = World.NewEntity();
        World.Add<Tower>(Tower).Radius.AddRange(radii);
        World.Add<TowerId>(Tower).value = Tower;
    }

    public Tower TowerRecord => World.Get<Tower>(Tower)!;

    public TowerWorld With(params IEcsSystem[] systems) => WithShared(Array.Empty<object>(), systems);

    public TowerWorld WithShared(object[] shared, params IEcsSystem[] systems)
    {
        _systems = new EcsSystems(World);
        foreach (var s in systems) _systems.Add(s);
        foreach (var o in shared) _systems.Inject(o);
        _systems.Initialize();
        return this;
    }

    /// <summary>Advances the engine clock by one frame of dt, then runs the schedule once.</summary>
    public void Tick(float dt)
    {
        GameLoop.Step(dt);
        RunSystems();
    }

    public void RunSystems() => _systems!.Run();

    /// <summary>An entity on this tower at the given polar position.</summary>
    public EcsEntity OnTower(float angle, float floor)
    {
        var e = World.NewEntity();
        var c = World.Add<TowerCoordinates>(e);
        c.Angle = angle;
        c.Floor = floor;
        World.Add<TowerId>(e).value = Tower;
        return e;
    }

    public TowerCoordinates Coordinates(EcsEntity e) => World.Get<TowerCoordinates>(e)!;

    public void Dispose()
    {
        _systems?.Dispose();
        World.Dispose();
    }
}
