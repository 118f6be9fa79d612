/*
 * Holds the state of one animated value and moves it from its start to its end, one Step per tick.
 * Tweens rents the object, calls Init, fills in the getters, setters or target that the kind
 * needs, and then calls Step until it returns true. The first Step past the delay runs Begin,
 * which reads the start value; each Step then turns elapsed time into eased progress and hands it
 * to Apply. Finished or killed tweens are only marked inactive, and Clear wipes them when Tweens
 * returns them to the pool.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// One running tween. Tweens are pooled: once a tween has completed or been killed the object goes
/// back to the pool and is reused later, so keep a reference only while <see cref="IsActive"/>.
/// </summary>
public sealed class Tween
{
    internal enum Kind : byte { Float, Vector2, Vector3, Color, LocalMove, Move, MoveY, LocalScale, LocalRotate, FieldOfView, MaterialColor, Path }

    /// <summary>
    /// Selects which of the fields below are in use; Begin and Apply dereference those without a
    /// null check, so a new kind needs its fields set by its factory and a case in both switches.
    /// </summary>
    internal Kind TweenKind;
    internal Func<float>? GetFloat;
    internal Action<float>? SetFloat;
    internal Func<Vector2>? GetVector2;
    internal Action<Vector2>? SetVector2;
    internal Func<Vector3>? GetVector3;
    internal Action<Vector3>? SetVector3;
    internal Func<Color>? GetColor;
    internal Action<Color>? SetColor;
    internal Transform? TargetTransform;
    internal Camera? TargetCamera;
    internal Material? TargetMaterial;
    internal string? Property;
    /// <summary>
    /// Every kind but rotation and path packs its value in here, with unused parts left at zero: a
    /// float sits in X, while MoveY uses Y.
    /// </summary>
    internal Vector4 From, To;
    internal Quaternion RotationFrom, RotationTo;
    internal readonly TweenPath PathData = new();

    private Ease _ease;
    /// <summary>
    /// While set, this wins over _ease.
    /// </summary>
    private KeyedCurve? _curve;
    private Action? _onComplete;
    private float _delayLeft;
    private bool _started;

    internal Tween() { }

    public object? Target { get; private set; }
    public bool IsActive { get; private set; }
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public float Delay { get; private set; }
    public bool IsUnscaled { get; private set; }

    /// <summary>Called once when the tween reaches its end, or is killed with completion.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        // Without this an earlier curve would still override the ease just chosen.
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve over normalised time 0..1; its value is the progress.</summary>
    public Tween SetEase(KeyedCurve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    /// <summary>With true the tween runs on unscaled time (keeps moving while the game is paused).</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        IsUnscaled = unscaledTime;
        return this;
    }

    /// <summary>Seconds to wait before starting; the start value is read when the delay ends.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        // Step looks at the delay only until the tween has started, so a later call changes Delay
        // but not the motion.
        _delayLeft = Delay;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        // The check makes a second Kill harmless, but a stale reference may by then point at a
        // tween reused for something else.
        if (IsActive) Tweens.Finish(this, complete);
    }

    /// <summary>
    /// Sets only what differs from a cleared tween, so a pooled object must have gone through Clear
    /// first.
    /// </summary>
    internal void Init(Kind kind, object? target, float duration)
    {
        TweenKind = kind;
        Target = target;
        Duration = Math.Max(0, duration);
        IsActive = true;
        // The default is read now, so changing it later does not affect tweens already made.
        _ease = Tweens.DefaultEase;
    }

    internal void Deactivate() => IsActive = false;

    /// <summary>Advances by dt; true when the tween has reached its end this step.</summary>
    internal bool Step(float dt)
    {
        if (!_started)
        {
            if (_delayLeft > 0)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0) return false;
                // The time left over after the delay counts towards the motion: with 0.010 s of
                // delay left and a step of 0.016 s, the tween starts 0.006 s in.
                dt = -_delayLeft;
            }
            Begin();
        }
        Elapsed += dt;
        // A zero duration ends on the first step after the delay and never reaches the division
        // below.
        if (Duration <= 0 || Elapsed >= Duration)
        {
            Apply(_curve != null ? _curve.Evaluate(1) : 1);
            return true;
        }
        float t = Elapsed / Duration;
        Apply(_curve != null ? _curve.Evaluate(t) : Easing.Evaluate(_ease, t));
        return false;
    }

    internal void JumpToEnd()
    {
        // A tween killed during its delay has not begun yet, and a path needs the length table
        // that Begin builds before it can be evaluated.
        if (!_started) Begin();
        // Full progress is applied directly, bypassing both ease and curve.
        Apply(1);
    }

    internal void InvokeComplete()
    {
        var cb = _onComplete;
        // Cleared before the call, so the callback can't run twice; an exception from it is logged
        // and does not stop the other tweens of the tick.
        _onComplete = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Tick asks this before each Step. A target of some other type, or null, counts as alive, and
    /// its tween runs until it ends or is killed.
    /// </summary>
    internal bool TargetDestroyed => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        Behaviour b => b.SceneObject == null || b.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private void Begin()
    {
        _started = true;
        switch (TweenKind)
        {
            case Kind.Float: From = new Vector4(GetFloat!(), 0, 0, 0); break;
            case Kind.Vector2: { var v = GetVector2!(); From = new Vector4(v.X, v.Y, 0, 0); break; }
            case Kind.Vector3: From = new Vector4(GetVector3!(), 0); break;
            case Kind.Color: From = GetColor!().ToVector4(); break;
            case Kind.LocalMove: From = new Vector4(TargetTransform!.LocalPosition, 0); break;
            case Kind.Move: From = new Vector4(TargetTransform!.Position, 0); break;
            case Kind.MoveY: From = new Vector4(0, TargetTransform!.Position.Y, 0, 0); break;
            case Kind.LocalScale: From = new Vector4(TargetTransform!.LocalScale, 0); break;
            case Kind.LocalRotate: RotationFrom = TargetTransform!.LocalRotation; break;
            case Kind.FieldOfView: From = new Vector4(TargetCamera!.FieldOfView, 0, 0, 0); break;
            case Kind.MaterialColor: From = TargetMaterial!.GetColor(Property!).ToVector4(); break;
            case Kind.Path: PathData.Build(); break;
        }
    }

    private void Apply(float e)
    {
        // Progress above 1 is allowed and carries the value past its end: from 2 to 10 at 1.1
        // gives 10.8. Rotations and paths ignore v and use e itself.
        var v = From + (To - From) * e;
        switch (TweenKind)
        {
            case Kind.Float: SetFloat!(v.X); break;
            case Kind.Vector2: SetVector2!(new Vector2(v.X, v.Y)); break;
            case Kind.Vector3: SetVector3!(new Vector3(v.X, v.Y, v.Z)); break;
            case Kind.Color: SetColor!(new Color(v.X, v.Y, v.Z, v.W)); break;
            case Kind.LocalMove: TargetTransform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.Move: TargetTransform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.MoveY:
            {
                // The position is read afresh each step, so x and z moved by something else in the
                // meantime are kept.
                var p = TargetTransform!.Position;
                TargetTransform.Position = new Vector3(p.X, v.Y, p.Z);
                break;
            }
            case Kind.LocalScale: TargetTransform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.LocalRotate: TargetTransform!.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(RotationFrom, RotationTo, e)); break;
            case Kind.FieldOfView: TargetCamera!.FieldOfView = v.X; break;
            case Kind.MaterialColor: TargetMaterial!.SetColor(Property!, new Color(v.X, v.Y, v.Z, v.W)); break;
            case Kind.Path: TargetTransform!.Position = PathData.Evaluate(e); break;
        }
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive.</summary>
    internal void Clear()
    {
        GetFloat = null; SetFloat = null;
        GetVector2 = null; SetVector2 = null;
        GetVector3 = null; SetVector3 = null;
        GetColor = null; SetColor = null;
        TargetTransform = null; TargetCamera = null; TargetMaterial = null; Property = null;
        Target = null;
        _onComplete = null;
        _curve = null;
        From = To = default;
        RotationFrom = RotationTo = Quaternion.Identity;
        // Hands the path's arrays on for reuse by other tweens.
        PathData.Clear();
        Duration = Elapsed = Delay = _delayLeft = 0;
        IsUnscaled = false;
        // Without this reset a reused tween would skip its delay and never read its start value.
        _started = false;
        IsActive = false;
    }
}
