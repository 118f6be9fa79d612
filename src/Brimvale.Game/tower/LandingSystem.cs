using Brimvale.Ecs;

namespace Brimvale;

/// <summary>
/// Tells the game feel when the living character, released, reaches the floor it was climbing to; reaching
/// a floor while the press still holds is only a step of the climb.
/// </summary>
public sealed class LandingSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private GameFeel? _feel = null;
    private ControlState _controlState = null!;
    private bool _climbing;

    public void Run()
    {
        var view = _gameState.Character;
        if (view == null || !_world.IsAlive(view.Entity)) return;
        var c = view.Entity;
        bool climbing = _world.Has<TargetFloor>(c) || _controlState.IsTouch;
        if (_climbing && !climbing && !_world.Has<Locked>(c) && _world.Has<TowerId>(c)) _feel?.Landed();
        _climbing = climbing;
    }
}
