using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Pointer state handed to drag handlers, in canvas units.</summary>
public struct PointerData
{
    public Vector2 Position;
    /// <summary>Movement since the previous event of this drag.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
}

public interface IBeginDragHandler { void OnBeginDrag(PointerData data); }
public interface IDragHandler { void OnDrag(PointerData data); }
public interface IEndDragHandler { void OnEndDrag(PointerData data); }

/// <summary>
/// Moves <see cref="Content"/> with pointer drags inside the viewport (its own rect unless
/// <see cref="Viewport"/> is set), keeps moving after release with inertia and springs back into bounds.
/// Content smaller than the viewport rests at its top-left. Other behaviours on this object receive the
/// same drag events; when something else moves the content, the view stops its own motion.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform Content = null!;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    /// <summary>Fraction of the release speed left after one second; 0 stops at release.</summary>
    public float Inertia = 0.135f;
    /// <summary>Seconds to spring back into bounds; 0 clamps hard (no overscroll).</summary>
    public float Elasticity = 0.1f;
    /// <summary>Children are drawn and hit only inside the viewport.</summary>
    public bool Clip = true;
    /// <summary>Content units per second.</summary>
    public Vector2 Velocity;

    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _previous, _lastSet;
    private bool _hasLastSet;

    public bool IsDragging => _dragging;

    public RectTransform? ViewRect => Viewport ?? SceneObject.GetBehaviour<RectTransform>();

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerData data)
    {
        if (Content == null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        // From the press, so the content catches up with the threshold distance and stays under the finger.
        _pointerStart = data.PressPosition;
        _contentStart = Content.AnchoredPosition;
        _previous = _contentStart;
    }

    public void OnDrag(PointerData data)
    {
        if (!_dragging || Content == null) return;
        var scale = ParentScale();
        var desired = _contentStart + (data.Position - _pointerStart) / scale;
        var current = Content.AnchoredPosition;
        if (!Horizontal) desired.X = current.X;
        if (!Vertical) desired.Y = current.Y;
        var offset = Offset((desired - current) * scale) / scale;
        var view = ViewRect?.GetCanvasRect() ?? default;
        if (Elasticity > 0)
        {
            var viewLocal = view.Size / scale;
            if (offset.X != 0) desired.X += offset.X - Rubber(offset.X, viewLocal.X);
            if (offset.Y != 0) desired.Y += offset.Y - Rubber(offset.Y, viewLocal.Y);
        }
        else desired += offset;
        SetContent(desired);
    }

    public void OnEndDrag(PointerData data) => _dragging = false;

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || !Content.Exists) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            if (dt > 0) Velocity = Vector2.Lerp(Velocity, (pos - _previous) / dt, MathF.Min(1f, dt * 10f));
            _previous = pos;
            _lastSet = pos;
            _hasLastSet = true;
            return;
        }
        if (_hasLastSet && pos != _lastSet)
        {
            // Moved by someone else (a snapping behaviour): give way.
            Velocity = Vector2.Zero;
            _lastSet = pos;
            return;
        }
        if (dt <= 0) return;
        var scale = ParentScale();
        var offset = Offset(Vector2.Zero) / scale;
        var next = pos;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? pos.X : pos.Y;
            float v = axis == 0 ? Velocity.X : Velocity.Y;
            float o = axis == 0 ? offset.X : offset.Y;
            if (o != 0)
            {
                float target = p + o;
                if (Elasticity > 0)
                {
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);
                    if (MathF.Abs(target - p) < 0.01f) { p = target; v = 0; }
                }
                else { p = target; v = 0; }
            }
            else if (Inertia > 0 && v != 0)
            {
                v *= MathF.Pow(Inertia, dt);
                if (MathF.Abs(v) < 1f) v = 0;
                p += v * dt;
            }
            else v = 0;
            if (axis == 0) { next.X = p; Velocity.X = v; }
            else { next.Y = p; Velocity.Y = v; }
        }
        if (next != pos) SetContent(next);
        _lastSet = Content.AnchoredPosition;
        _hasLastSet = true;
    }

    private void SetContent(Vector2 p)
    {
        Content.AnchoredPosition = p;
        _lastSet = p;
        _hasLastSet = true;
    }

    private Vector2 ParentScale()
    {
        var s = Content.Parent?.CanvasScale ?? Vector2.One;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>Canvas-unit shift that brings the content, moved by <paramref name="delta"/>, back into bounds.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var view = ViewRect;
        if (view == null) return Vector2.Zero;
        var v = view.GetCanvasRect();
        var c = Content.GetCanvasRect();
        var result = Vector2.Zero;
        if (Horizontal) result.X = AxisOffset(c.X + delta.X, c.Width, v.X, v.Width);
        if (Vertical) result.Y = AxisOffset(c.Y + delta.Y, c.Height, v.Y, v.Height);
        return result;
    }

    private static float AxisOffset(float min, float size, float viewMin, float viewSize)
    {
        if (size <= viewSize) return viewMin - min;
        if (min > viewMin) return viewMin - min;
        float max = min + size, viewMax = viewMin + viewSize;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    private static float Rubber(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return overStretch;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
