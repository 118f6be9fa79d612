using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// On a node between the camera root and the camera: a shake that starts strong and dies away, timed on
/// real time so it plays through a hit-stop. At rest the node sits at its parent's origin.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private float _amplitude;
    private float _duration;
    private float _left;
    private float _time;

    public bool IsShaking => _left > 0f;
    /// <summary>Units of the strongest offset of the current shake (0 at rest).</summary>
    public float Amplitude => _left > 0f ? _amplitude : 0f;
    /// <summary>Real seconds of shake still to come.</summary>
    public float Remaining => Math.Max(0f, _left);

    /// <summary>Shakes by up to <paramref name="amplitude"/> units, fading out over <paramref name="seconds"/>; a stronger shake wins.</summary>
    public void Begin(float amplitude, float seconds)
    {
        if (seconds <= 0f || amplitude <= 0f) return;
        if (_left > 0f && _amplitude * Fade() > amplitude) return;
        _amplitude = amplitude;
        _duration = seconds;
        _left = seconds;
        _time = 0f;
    }

    private float Fade()
    {
        float k = _duration > 0f ? _left / _duration : 0f;
        return k * k;
    }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        float dt = Time.UnscaledDeltaTime;
        _left -= dt;
        _time += dt;
        if (_left <= 0f)
        {
            _left = 0f;
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        float a = _amplitude * Fade();
        // Incommensurate frequencies make the wobble look random without a generator.
        var offset = new Vector3(MathF.Sin(_time * 71f), MathF.Sin(_time * 53f + 1.7f), MathF.Sin(_time * 37f + 0.6f) * 0.5f) * a;
        Transform.LocalPosition = offset;
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.Sin(_time * 47f + 2.1f) * a * 0.06f);
    }

    protected override void OnDisable()
    {
        _left = 0f;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
