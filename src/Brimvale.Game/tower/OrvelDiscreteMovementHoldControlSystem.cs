using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Turns presses into target floors: a press jumps one floor at once, holding adds a floor each
/// time the jump interval runs out, and a release lets the character finish its climb to the next
/// whole floor. In the Tap control mode holding adds nothing: one press, one floor. Acts on the pointer
/// state sampled in the previous frame (AnalyzeInput runs after it).
/// </summary>
public sealed class OrvelDiscreteMovementHoldControlSystem : IEcsRunSystem
{
    private GameState _gameState = null!;
    private EcsWorld _world = null!;
    private CameraOptions _cameraOptions = null!;
    private ControlState _controlState = null!;
    private SoundManager _soundManager = null!;
    private Prefabs _prefabs = null!;
    private EcsFilter<Character, TowerId, TowerCoordinates, Started>.Exclude<Locked> _filter = null!;

    /// <summary>Seconds until the next jump of the current press.</summary>
    private float _lastTimeJump;
    /// <summary>Jumps made in the current press after the first.</summary>
    private int _numberOfJumps;

    public void Run()
    {
        if (_filter.IsEmpty()) return;
        float f = _filter.Get3(0).Floor;
        foreach (var i in _filter)
        {
            var entity = _filter.GetEntity(i);
            if (_controlState.IsTouchDown)
            {
                _soundManager.Tap();
                TweenFov(_cameraOptions.CameraOptionsParams.MaxFov, _cameraOptions.CameraOptionsParams.FovChangeTime);
                _world.Remove<VerticalSpeed>(entity, noError: true);
                TowerUtility.SetTargetTowerFloor(_world, ref entity, MathUtil.RoundToInt(f + 1));
                _numberOfJumps = 0;
                _lastTimeJump = _prefabs.TimeBetweenJumpCurve.Evaluate(0);
                SetAcceleration(entity, _prefabs.AccelerationCurve.Evaluate(0));
                _gameState.Character!.Punch();
            }
            else if (_controlState.IsTouchUp)
            {
                _world.Remove<VerticalSpeed>(entity, noError: true);
                TowerUtility.SetTargetTowerFloor(_world, ref entity, MathF.Ceiling(f));
            }
            else if (_controlState.IsTouch && _gameState.ControlMode != ControlMode.Tap)
            {
                _lastTimeJump -= Time.DeltaTime;
                if (_lastTimeJump < 0)
                {
                    _numberOfJumps++;
                    // The overshoot carries over into the next interval.
                    _lastTimeJump += _prefabs.TimeBetweenJumpCurve.Evaluate(_numberOfJumps);
                    SetAcceleration(entity, _prefabs.AccelerationCurve.Evaluate(_numberOfJumps));
                    TowerUtility.SetTargetTowerFloor(_world, ref entity, MathUtil.RoundToInt(f + 1));
                }
            }
        }

        if (_controlState.IsTouchUp)
        {
            _numberOfJumps = 0;
            _lastTimeJump = 0;
            TweenFov(_cameraOptions.CameraOptionsParams.DefaultFov, _cameraOptions.CameraOptionsParams.FovOutChangeTime);
            _gameState.Character!.UnPunch();
        }
    }

    private void TweenFov(float fov, float seconds)
    {
        var camera = _cameraOptions.Camera;
        if (camera == null) return;
        Tweens.Kill(camera);
        Tweens.FieldOfView(camera, fov, seconds);
    }

    /// <summary>Character and camera share the climb acceleration, so the camera keeps up with a long press.</summary>
    private void SetAcceleration(EcsEntity character, float x)
    {
        var speed = _world.Get<FloorSpeed>(character);
        if (speed != null) speed.acceleration = x;
        var cameraSpeed = _world.Get<FloorSpeed>(_cameraOptions.Entity);
        if (cameraSpeed != null) cameraSpeed.acceleration = x;
    }
}
