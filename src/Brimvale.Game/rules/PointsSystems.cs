using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// A touched gem gives a pick-up burst in its colour and one point. The gem itself is destroyed by the
/// game-over system of the same pass; its components are still there because destruction comes last.
/// </summary>
public sealed class TakeRubinSystem : EcsReactiveSystem<Collided>, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private SoundManager _soundManager = null!;
    private Prefabs _prefabs = null!;

    /// <summary>Gems the character may touch in one frame.</summary>
    private const int PickUpsAtOnce = 8;

    public void Initialize()
    {
        if (_prefabs.CollectRubinParticle != null) BurstPool.Pickups.MakeAhead(_prefabs.CollectRubinParticle);
        // The points' records are made at the start, not by the first pick-ups (a few may come in one frame).
        _world.ReserveRecords<TakePoints>(PickUpsAtOnce);
    }

    // The bursts outlive the scene; none keeps playing into the next one.
    public void Destroy() => BurstPool.Pickups.PutAwayAll();

    public override void RunReactive()
    {
        if (!_world.Has<TowerId>(_gameState.Character!.Entity)) return;
        for (int i = 0; i < ReactedEntities.Count; i++)
        {
            var collided = _world.Get<Collided>(ReactedEntities[i]);
            if (collided == null) continue;
            var gem = collided.With;
            if (!_world.IsAlive(gem) || !_world.Has<Rubin>(gem)) continue;

            var p = _world.Get<Position>(gem)?.Value ?? Vector3.Zero;
            if (_prefabs.CollectRubinParticle != null)
            {
                var gemRenderer = _world.Get<TransformRef>(gem)?.value?.SceneObject.GetBehaviour<ObstacleView>()?.MeshRenderer;
                BurstPool.Pickups.Play(_prefabs.CollectRubinParticle, p, gemRenderer?.GetColor(Material.MainColor));
            }
            Log.Info($"Particle position: {p}");

            var e = _world.NewEntity();
            _world.Add<TakePoints>(e).value = 1;
            _soundManager.CollectRubin();
        }
    }
}

/// <summary>Adds taken points to the run's score with the multiplier and shows the total on the HUD.</summary>
public sealed class AddPointsSystem : EcsReactiveSystem<TakePoints>, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private UI _ui = null!;
    /// <summary>The points value last shown.</summary>
    private int _prevPoints = -1;

    public void Initialize()
    {
        _ui.GameHUD.PointsLabel.SetAmount(_gameState.Points);
        _prevPoints = _gameState.Points;
    }

    public void Destroy() { }

    public override void RunReactive()
    {
        for (int i = 0; i < ReactedEntities.Count; i++)
        {
            var take = _world.Get<TakePoints>(ReactedEntities[i]);
            if (take != null) _gameState.Points += take.value * (_gameState.MultiplyBarLevel + 1);
        }
        if (_prevPoints != _gameState.Points)
        {
            _ui.GameHUD.PointsLabel.SetAmount(_gameState.Points);
            _prevPoints = _gameState.Points;
        }
    }
}
