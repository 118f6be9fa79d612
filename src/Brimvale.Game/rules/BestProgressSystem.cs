using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Follows how high the run gets against the level's stored best: marks the best on the tower and the
/// HUD when the tower is there, announces a new best once per run, and stores the best when the run
/// ends (a death, the finish, or leaving the scene).
/// </summary>
public sealed class BestProgressSystem : IEcsRunSystem, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private UI _ui = null!;
    private BestProgress _best = null!;
    private bool _stored;

    // A new player's first best is shown by the first reload; its band is made with the first scene instead.
    public void Initialize() => BestMark.Prepare();

    public void Destroy() => _best.Commit();

    public void Run()
    {
        if (!TowerUtility.TryGetCharacterTower(_world, _gameState, out var coordinates, out var towerEntity, out var tower) || tower.Height <= 0)
        {
            // The finish takes the character off its tower: the run is over.
            if (!_stored && _best.Level >= 0) Store();
            return;
        }
        if (_best.Level != tower.LevelNumber) Begin(towerEntity, tower);

        var c = _gameState.Character!.Entity;
        if (!_world.Has<Started>(c)) return;
        if (_world.Has<Locked>(c))
        {
            if (!_stored) Store();
            return;
        }
        _stored = false;
        _best.Reach(coordinates.Floor / tower.Height);
        if (!_best.Announced && _best.IsNewBest)
        {
            _best.Announced = true;
            _ui.GameHUD.ShowNewBest();
        }
    }

    private void Store()
    {
        _best.Commit();
        _stored = true;
    }

    private void Begin(EcsEntity towerEntity, Tower tower)
    {
        // A daily tower keeps its best apart from the level its difficulty comes from.
        _best.Begin(tower.LevelNumber, _gameState.DailyDate != 0 ? DailyProgress.BestKey(_gameState.DailyDate) : null);
        _stored = false;
        _ui.GameHUD.SetBest(_best.Stored);
        if (_best.Stored <= 0f || tower.value == null) return;
        float floor = _best.Stored * tower.Height;
        BestMark.Create(tower.value.Transform, floor, TowerUtility.GetRadius(_world, towerEntity, floor, true));
    }
}
