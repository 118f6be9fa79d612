using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Judges contacts: gems and harmless obstacles are destroyed, a killer ends the run unless the
/// character is invulnerable. A character that is already dead cannot die again, so a second
/// killing contact of the same moment adds no second death effect, event or lose screen.
/// </summary>
public sealed class GameOverSystem : EcsReactiveSystem<Collided>, IEcsInitSystem
{
    private EcsWorld _world = null!;
    private UI _ui = null!;
    private GameState _gameState = null!;
    private Prefabs _prefabs = null!;
    private SoundManager _soundManager = null!;
    private GameFeel? _feel = null;

    public void Initialize()
    {
        if (_prefabs.DeathParticle != null) BurstPool.Deaths.MakeAhead(_prefabs.DeathParticle);
    }

    // The bursts outlive the scene; none keeps playing into the next one.
    public void Destroy() => BurstPool.Deaths.PutAwayAll();

    public override void RunReactive()
    {
        for (int i = 0; i < ReactedEntities.Count; i++)
        {
            var collided = _world.Get<Collided>(ReactedEntities[i]);
            if (collided == null || !_world.IsAlive(collided.With)) continue;
            if (!_world.Has<Kill>(collided.With) || _world.Has<Invulnerable>(collided.This))
            {
                _world.Ensure<Destroy>(collided.With);
                continue;
            }
            var character = _gameState.Character!.Entity;
            if (_world.Has<Locked>(character)) continue;
            Die(character);
        }
    }

    private void Die(EcsEntity character)
    {
        _world.Remove<AngularSpeed>(character, noError: true);
        _world.Remove<VerticalSpeed>(character, noError: true);
        _world.Ensure<Locked>(character);
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, _gameState.ProgressionName);
        _ui.GameHUD.Hide();
        _ui.LoseScreen.RestartScreen.Hide();
        _soundManager.Death();
        SceneObject? burst = null;
        if (_prefabs.DeathParticle != null)
            burst = BurstPool.Deaths.Play(_prefabs.DeathParticle, _gameState.Character!.Transform.Position);
        _feel?.Death(burst);

        var lose = _ui.LoseScreen;
        MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(_prefabs.DelayBeforeDeath), ShowLoseScreen, this, lose.SceneObject);
    }

    private static readonly Action<object> ShowLoseScreen = static system => ((GameOverSystem)system).ShowLose();

    private void ShowLose()
    {
        var lose = _ui.LoseScreen;
        lose.Show();
        if (_ui.GameHUD.ProgressSlider.NormalizedValue > 0.5f) lose.ContinueScreen.Show();
        else lose.RestartScreen.Show();
    }
}
