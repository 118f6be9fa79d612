using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// The tween engine. Tweens advance in <see cref="Tick"/> (after routines, before the main-thread queue)
/// on scaled time unless <see cref="Tween.SetUpdate"/> asks for unscaled time. A tween whose target
/// object has been destroyed is dropped silently. Finished tweens return to a pool.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Active = new(256);
    private static readonly Queue<Tween> Pool = new(256);
    private const int DefaultCapacity = 200;
    private const int DefaultSequenceCapacity = 50;
    private static int _created;
    private static int _capacity = DefaultCapacity;
    private static int _activeCount;
    private static bool _growthLogged;

    static Tweens() => Runtime.ResetHooks += Reset;

    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running or waiting on their delay.</summary>
    public static int ActiveCount => _activeCount;

    /// <summary>Tweens kept allocated (pooled or in use) without growing.</summary>
    public static int Capacity => _capacity;
    public static int SequenceCapacity { get; private set; } = DefaultSequenceCapacity;

    /// <summary>Pre-allocates <paramref name="tweeners"/> tweens. Past the capacity more are made on demand (logged once).</summary>
    public static void SetCapacity(int tweeners, int sequences)
    {
        _capacity = Math.Max(1, tweeners);
        SequenceCapacity = Math.Max(0, sequences);
        if (Active.Capacity < _capacity) Active.Capacity = _capacity;
        Pool.EnsureCapacity(_capacity);
        while (_created < _capacity) { Pool.Enqueue(new Tween()); _created++; }
        // A smaller capacity lets spare pooled tweens go.
        while (_created > _capacity && Pool.Count > 0) { Pool.Dequeue(); _created--; }
        _growthLogged = false;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = Active.Count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            Finish(t, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = Active.Count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            if (!Active[i].IsActive) continue;
            Finish(Active[i], complete);
            killed++;
        }
        return killed;
    }

    public static bool IsTweening(object target)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].IsActive && ReferenceEquals(Active[i].Target, target)) return true;
        return false;
    }

    public static Tween To(object target, Func<float> get, Action<float> set, float end, float duration)
    {
        var t = Rent(Tween.Kind.Float, target, duration);
        t.GetFloat = get ?? throw new ArgumentNullException(nameof(get));
        t.SetFloat = set ?? throw new ArgumentNullException(nameof(set));
        t.To = new Vector4(end, 0, 0, 0);
        return t;
    }

    public static Tween To(object target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    {
        var t = Rent(Tween.Kind.Vector2, target, duration);
        t.GetVector2 = get ?? throw new ArgumentNullException(nameof(get));
        t.SetVector2 = set ?? throw new ArgumentNullException(nameof(set));
        t.To = new Vector4(end.X, end.Y, 0, 0);
        return t;
    }

    public static Tween To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        var t = Rent(Tween.Kind.Vector3, target, duration);
        t.GetVector3 = get ?? throw new ArgumentNullException(nameof(get));
        t.SetVector3 = set ?? throw new ArgumentNullException(nameof(set));
        t.To = new Vector4(end, 0);
        return t;
    }

    public static Tween To(object target, Func<Color> get, Action<Color> set, Color end, float duration)
    {
        var t = Rent(Tween.Kind.Color, target, duration);
        t.GetColor = get ?? throw new ArgumentNullException(nameof(get));
        t.SetColor = set ?? throw new ArgumentNullException(nameof(set));
        t.To = end.ToVector4();
        return t;
    }

    public static Tween LocalMove(Transform transform, Vector3 end, float duration) =>
        TransformTween(Tween.Kind.LocalMove, transform, new Vector4(end, 0), duration);

    public static Tween Move(Transform transform, Vector3 worldEnd, float duration) =>
        TransformTween(Tween.Kind.Move, transform, new Vector4(worldEnd, 0), duration);

    /// <summary>Tweens only the world y; x and z stay free for other motion.</summary>
    public static Tween MoveY(Transform transform, float worldY, float duration) =>
        TransformTween(Tween.Kind.MoveY, transform, new Vector4(0, worldY, 0, 0), duration);

    public static Tween LocalScale(Transform transform, Vector3 end, float duration) =>
        TransformTween(Tween.Kind.LocalScale, transform, new Vector4(end, 0), duration);

    /// <summary>Rotates to the Euler angles (degrees) the shortest way.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 eulerDegrees, float duration) =>
        LocalRotate(transform, MathUtil.Euler(eulerDegrees), duration);

    public static Tween LocalRotate(Transform transform, Quaternion end, float duration)
    {
        var t = TransformTween(Tween.Kind.LocalRotate, transform, default, duration);
        t.RotationTo = Quaternion.Normalize(end);
        return t;
    }

    public static Tween FieldOfView(Camera camera, float end, float duration)
    {
        var t = Rent(Tween.Kind.FieldOfView, camera ?? throw new ArgumentNullException(nameof(camera)), duration);
        t.TargetCamera = camera;
        t.To = new Vector4(end, 0, 0, 0);
        return t;
    }

    public static Tween MaterialColor(Material material, string property, Color end, float duration)
    {
        var t = Rent(Tween.Kind.MaterialColor, material ?? throw new ArgumentNullException(nameof(material)), duration);
        t.TargetMaterial = material;
        t.Property = property ?? throw new ArgumentNullException(nameof(property));
        t.To = end.ToVector4();
        return t;
    }

    /// <summary>Moves along a Catmull-Rom spline through <paramref name="worldPoints"/> at constant speed (points are copied).</summary>
    public static Tween Path(Transform transform, Vector3[] worldPoints, float duration, int samplesPerSegment = 10)
    {
        if (worldPoints == null || worldPoints.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(worldPoints));
        var t = TransformTween(Tween.Kind.Path, transform, default, duration);
        t.PathData.SetPoints(worldPoints, samplesPerSegment);
        return t;
    }

    internal static void Tick()
    {
        // Tweens started by callbacks during this pass begin next frame.
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (!t.IsActive) continue;
            if (t.TargetDestroyed) { Finish(t, complete: false); continue; }
            float dt = t.IsUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            bool done;
            try { done = t.Step(dt); }
            catch (Exception e)
            {
                // A setter that throws kills its tween rather than the frame.
                Log.Exception(e);
                Finish(t, complete: false);
                continue;
            }
            if (done)
            {
                t.Deactivate();
                _activeCount--;
                t.InvokeComplete();
            }
        }
        Compact();
    }

    internal static void Finish(Tween t, bool complete)
    {
        if (!t.IsActive) return;
        t.Deactivate();
        _activeCount--;
        if (!complete) return;
        try { t.JumpToEnd(); }
        catch (Exception e) { Log.Exception(e); return; }
        t.InvokeComplete();
    }

    private static Tween TransformTween(Tween.Kind kind, Transform transform, Vector4 end, float duration)
    {
        var t = Rent(kind, transform ?? throw new ArgumentNullException(nameof(transform)), duration);
        t.TargetTransform = transform;
        t.To = end;
        return t;
    }

    private static Tween Rent(Tween.Kind kind, object? target, float duration)
    {
        Tween t;
        if (Pool.Count > 0) t = Pool.Dequeue();
        else
        {
            t = new Tween();
            _created++;
            if (_created > _capacity && !_growthLogged)
            {
                _growthLogged = true;
                Log.Warn($"Tweens: more than {_capacity} tweens at once; growing the pool");
            }
        }
        t.Init(kind, target, duration);
        Active.Add(t);
        _activeCount++;
        return t;
    }

    // Inactive tweens go back to the pool only here, so a tween is never in the active list twice.
    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < Active.Count; r++)
        {
            var t = Active[r];
            if (t.IsActive) Active[w++] = t;
            else
            {
                t.Clear();
                Pool.Enqueue(t);
            }
        }
        if (w < Active.Count) Active.RemoveRange(w, Active.Count - w);
    }

    // A fresh runtime gets the tween engine as a fresh process has it: nothing running, the default
    // capacity, and no growth reported yet, whatever the previous runtime set or grew to.
    private static void Reset()
    {
        for (int i = 0; i < Active.Count; i++)
        {
            Active[i].Clear();
            Pool.Enqueue(Active[i]);
        }
        Active.Clear();
        _activeCount = 0;
        _created = Pool.Count;
        SetCapacity(DefaultCapacity, DefaultSequenceCapacity);
        DefaultEase = Ease.OutQuad;
    }
}
