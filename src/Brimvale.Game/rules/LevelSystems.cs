using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Posts TowerCompleted while the character is above the top of its tower.</summary>
public sealed class CheckWinSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState gameState = null!;

    public void Run()
    {
        if (!TowerUtility.TryGetCharacterTower(_world, gameState, out var coordinates, out var towerEntity, out var tower)) return;
        if (!(coordinates.Floor > tower.Height)) return;
        var e = _world.NewEntity();
        _world.Add<TowerCompleted>(e).TowerId = towerEntity;
    }
}

/// <summary>
/// Finishes a completed tower: freezes control and camera, banks the points, stores the next level number
/// (never reduced) and flies the skin over the dome with the camera carried along; the win screen follows the flight.
/// </summary>
public sealed class LevelFinishSystem : EcsReactiveSystem<TowerCompleted>
{
    private EcsWorld _world = null!;
    private GameState GameState = null!;
    private CameraOptions cameraOptions = null!;
    private UI UI = null!;

    private GameFeel? _feel = null;

    /// <summary>Real seconds between the skin landing on the dome and the win panel.</summary>
    public const float PanelDelay = 0.9f;

    private readonly Vector3[] _path = new Vector3[3];

    public override void RunReactive()
    {
        var camera = cameraOptions.Entity;
        if (_world.Has<CameraLocked>(camera)) return;
        _world.Ensure<CameraLocked>(camera);
        _world.Remove<TowerCoordinates>(camera, noError: true);

        var view = GameState.Character!;
        var character = view.Entity;
        _world.Ensure<Locked>(character);
        _world.Remove<TowerId>(character, noError: true);
        _world.Remove<TransformRef>(character, noError: true);
        _world.Remove<TargetFloor>(character, noError: true);

        // The win panel waits for the flight, so it is handed the run's points and text before they change.
        UI.GameHUD.Hide();
        view.UnPunch();

        int points = GameState.Points;
        _panelPoints = points;
        _panelProgressLength = UI.WinScreen.FormatProgress(_panelProgress);
        GameState.Currency += points;
        UI.WinScreen.AlreadyCredited = points;
        GameAnalytics.NewResourceEvent(ResourceFlowType.Source, "Rubin", points, "Skin", "Level Complete");
        GameState.Points = 0;

        var skin = view.SkinRoot;
        var cameraTransform = cameraOptions.Camera?.Transform;
        if (skin != null)
        {
            Tweens.Kill(skin, complete: true);
            cameraTransform?.SetParent(skin, true);
            skin.SetParent(null, true);
            _path[0] = skin.Position;
        }

        var coordinates = _world.Get<TowerCoordinates>(character);
        bool flying = false;
        for (int i = 0; i < ReactedEntities.Count; i++)
        {
            var completed = _world.Get<TowerCompleted>(ReactedEntities[i]);
            if (completed == null) continue;
            var towerEntity = completed.TowerId;
            var tower = _world.Get<Tower>(towerEntity);
            var tf = _world.Get<TransformRef>(towerEntity)?.value;
            if (tower == null) continue;
            // The level reached, not the description's place: descriptions repeat, progress goes on.
            // A daily tower leaves the stored level where it is.
            if (GameState.DailyDate == 0) GameState.CurrentLevel = tower.LevelNumber + 1;
            if (skin == null || tf == null || coordinates == null) continue;

            _path[2] = tf.Position + new Vector3(0, tower.Height + tower.DomeHeight, 0);
            _path[1] = TowerUtility.GetPosition(coordinates.Angle, tower.DomeMaxRadiusY + tower.Height, tower.DomeMaxRadius + 3);
            var flight = Tweens.Path(skin, _path, view.JumpTime, 10);
            if (view.PathEaseCurve != null) flight.SetEase(view.PathEaseCurve);
            _landedAt = _path[2];
            flight.OnComplete(_onFlightLanded);
            flying = true;
            if (cameraTransform != null)
            {
                Tweens.LocalRotate(cameraTransform, new Vector3(0, -180, 0), view.JumpTime);
                Tweens.LocalMove(cameraTransform, new Vector3(0, 0, 10), view.JumpTime);
            }
        }

        if (!flying) UI.WinScreen.ShowResult(points, PanelProgress);
        Log.Info("Tween");
        GameState.Save();
    }

    // What the win panel shows, kept from the finish until the flight lands; the handler is made with the system.
    private int _panelPoints;
    private readonly char[] _panelProgress = new char[RestartScreen.MaxProgressLength];
    private int _panelProgressLength;
    private System.Numerics.Vector3 _landedAt;
    private readonly Action _onFlightLanded;

    public LevelFinishSystem() => _onFlightLanded = OnFlightLanded;

    private ReadOnlySpan<char> PanelProgress => _panelProgress.AsSpan(0, _panelProgressLength);

    /// <summary>The skin is on the dome: confetti and fanfare, then the panel once the burst has had its moment.</summary>
    private void OnFlightLanded()
    {
        _feel?.Celebrate(_landedAt);
        var win = UI.WinScreen;
        if (!win.Exists) return;
        MainThreadScheduler.Instance.After(TimeSpan.FromSeconds(PanelDelay), ShowPanel, this, win.SceneObject);
    }

    private static readonly Action<object> ShowPanel = static system =>
    {
        var s = (LevelFinishSystem)system;
        s.UI.WinScreen.ShowResult(s._panelPoints, s.PanelProgress);
    };
}

/// <summary>
/// Gives control back after a rewarded continue, clears the obstacles around the character and makes
/// it safe for the grace period.
/// </summary>
public sealed class ContinueSystem : EcsReactiveSystem<ContinueLevel>
{
    /// <summary>Obstacles closer than this many floors to the character are cleared.</summary>
    private const float ClearFloors = 2f;
    /// <summary>Game seconds after a continue in which a killer touched is destroyed instead of killing.</summary>
    public const float GraceSeconds = 1f;

    private UI UI = null!;
    private GameState _gameState = null!;
    private EcsWorld _world = null!;
    private GameFeel? _feel = null;

    public override void RunReactive()
    {
        var character = _gameState.Character!.Entity;
        var towerId = _world.Get<TowerId>(character);
        var tower = towerId != null ? _world.Get<Tower>(towerId.value) : null;
        if (tower == null) return;

        _world.Ensure<AngularSpeed>(character).value = tower.Level?.BaseSpeed ?? 0f;
        _world.Remove<Locked>(character, noError: true);
        // A moment of grace, so that nothing beside the character kills it before the player can react.
        var grace = _world.Ensure<Invulnerable>(character);
        grace.Time = MathF.Max(grace.Time, GraceSeconds);
        _feel?.Continued();

        float f = _world.Get<TowerCoordinates>(character)?.Floor ?? 0f;
        var children = tower.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var c = _world.Get<TowerCoordinates>(child);
            if (c != null && f - ClearFloors < c.Floor && c.Floor < f + ClearFloors) _world.Ensure<Destroy>(child);
        }

        UI.GameHUD.Show();
        UI.LoseScreen.ContinueScreen.Hide();
        UI.LoseScreen.Hide();
    }
}
