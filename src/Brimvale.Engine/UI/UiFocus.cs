using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Keyboard and gamepad focus. The host sends the named buttons <see cref="Up"/>, <see cref="Down"/>,
/// <see cref="Left"/>, <see cref="Right"/> and <see cref="Submit"/>; arrows move the focus to the nearest
/// reachable control that way, Submit presses it. A control is reachable when it is focusable, interactable
/// and the topmost thing at its centre, so a panel over the screen takes the focus without any bookkeeping.
/// The pointer hides the ring and drops the focus; the next arrow brings it back.
/// </summary>
public static class UiFocus
{
    public const string Up = "NavUp";
    public const string Down = "NavDown";
    public const string Left = "NavLeft";
    public const string Right = "NavRight";
    public const string Submit = "Submit";

    /// <summary>Seconds an arrow is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.12f;

    /// <summary>Frames between looks for a control to focus while the keyboard or gamepad is in use.</summary>
    private const int RescanFrames = 6;

    private static readonly List<Selectable> Reachable = new(32);
    // Controls that lost the focus because a panel covered them, latest last: closing the panel gives it back.
    private static readonly List<Selectable> Covered = new(4);
    private static Selectable? _current;
    private static int _rescan;
    private static Vector2 _lastPointer = new(float.NaN, float.NaN);
    private static string? _heldArrow;
    private static float _repeatAt;

    static UiFocus() => Runtime.ResetHooks += Reset;

    /// <summary>The focused control, or null.</summary>
    public static Selectable? Current => _current != null && _current.Exists ? _current : null;

    /// <summary>The focus ring is drawn: the last input came from the keyboard or a gamepad.</summary>
    public static bool RingVisible { get; private set; }

    /// <summary>An arrow found nothing that way (the skin pages turn on it).</summary>
    public static event Action<Vector2>? Blocked;

    /// <summary>Raised after Submit pressed the focused control.</summary>
    public static event Action<Selectable>? Submitted;

    /// <summary>What the focus carries from frame to frame apart from the control (recordings start from it).</summary>
    public readonly record struct State(bool RingVisible, Vector2 LastPointer, int Rescan);

    public static State Capture() => new(RingVisible, _lastPointer, _rescan);

    /// <summary>Puts a captured state back; the focused control is dropped (a new scene has none yet).</summary>
    public static void Restore(in State s)
    {
        _current = null;
        RingVisible = s.RingVisible;
        _lastPointer = s.LastPointer;
        _rescan = s.Rescan;
    }

    // A retired control is out of the scene as a destroyed one is: not focused, and not given the focus back later.
    internal static void Forget(SceneObject o)
    {
        if (_current != null && _current.SceneObject == o) _current = null;
        for (int i = Covered.Count - 1; i >= 0; i--)
            if (Covered[i].SceneObject == o) Covered.RemoveAt(i);
        for (int i = Reachable.Count - 1; i >= 0; i--)
            if (Reachable[i].SceneObject == o) Reachable.RemoveAt(i);
    }

    private static void Reset()
    {
        _current = null;
        RingVisible = false;
        Reachable.Clear();
        Covered.Clear();
        _heldArrow = null;
        _lastPointer = new(float.NaN, float.NaN);
        Blocked = null;
        Submitted = null;
    }

    /// <summary>Focuses a control (null clears) and shows the ring.</summary>
    public static void Focus(Selectable? control)
    {
        // A panel that takes the focus covers the control that had it; that one gets it back when the panel goes.
        var previous = Current;
        if (previous != null && previous != control)
        {
            if (Covered.Count == Covered.Capacity) Covered.RemoveAt(0);
            Covered.Add(previous);
        }
        _current = control;
        RingVisible = control != null;
    }

    /// <summary>Runs in the UI input pass, after the pointer.</summary>
    internal static void Process()
    {
        var pointer = Input.PointerPosition;
        bool pointerMoved = !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(pointer, _lastPointer) > 4f;
        _lastPointer = pointer;
        if ((pointerMoved || Input.PointerDown) && Input.LastDevice == InputDevice.Pointer)
        {
            RingVisible = false;
            _current = null;
        }

        Vector2 dir = Arrow();
        bool submit = Input.GetButtonDown(Submit);
        if (dir != default) RingVisible = true;

        var current = Current;
        if (current != null && !IsReachable(current))
        {
            if (Covered.Count == Covered.Capacity) Covered.RemoveAt(0);
            Covered.Add(current);
            current = _current = null;
        }
        // Submit with nothing focused is the screen's own (the title starts the level), never a guess.
        if (current == null && submit) return;
        if (current == null && RingVisible && (dir != default || ++_rescan >= RescanFrames))
        {
            _rescan = 0;
            current = _current = DefaultControl();
            if (current != null) dir = default; // the first arrow only shows where the focus is
        }
        if (current == null) return;

        if (dir != default)
        {
            if (current.OnNavigate(dir)) return;
            var next = Nearest(current, dir);
            if (next != null) _current = next;
            else Blocked?.Invoke(dir);
        }
        else if (submit)
        {
            current.OnSubmit();
            Submitted?.Invoke(current);
        }
    }

    /// <summary>The arrow pressed this frame, or the held one when its repeat is due; zero for none.</summary>
    private static Vector2 Arrow()
    {
        float now = Time.UnscaledTime;
        string? pressed = Input.GetButtonDown(Up) ? Up : Input.GetButtonDown(Down) ? Down
            : Input.GetButtonDown(Left) ? Left : Input.GetButtonDown(Right) ? Right : null;
        if (pressed != null)
        {
            _heldArrow = pressed;
            _repeatAt = now + RepeatDelay;
            return DirectionOf(pressed);
        }
        if (_heldArrow == null || !Input.GetButton(_heldArrow))
        {
            _heldArrow = null;
            return default;
        }
        if (now < _repeatAt) return default;
        _repeatAt = now + RepeatInterval;
        return DirectionOf(_heldArrow);
    }

    private static Vector2 DirectionOf(string arrow) => arrow switch
    {
        Up => new Vector2(0, -1),
        Down => new Vector2(0, 1),
        Left => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    /// <summary>Every control the focus can reach now, in reading order (top to bottom, left to right).</summary>
    public static IReadOnlyList<Selectable> ReachableControls()
    {
        Collect();
        return Reachable;
    }

    /// <summary>Moves the focus as an arrow would; false when nothing lies that way.</summary>
    public static bool Move(Vector2 dir)
    {
        var current = Current;
        if (current == null || !IsReachable(current))
        {
            _current = DefaultControl();
            RingVisible = _current != null;
            return _current != null;
        }
        var next = Nearest(current, dir);
        if (next == null) return false;
        _current = next;
        RingVisible = true;
        return true;
    }

    private static Selectable? DefaultControl()
    {
        for (int i = Covered.Count - 1; i >= 0; i--)
        {
            var back = Covered[i];
            if (!back.Exists) { Covered.RemoveAt(i); continue; }
            if (!IsReachable(back)) continue;
            Covered.RemoveAt(i);
            return back;
        }
        Collect();
        for (int i = 0; i < Reachable.Count; i++)
            if (Reachable[i].DefaultFocus) return Reachable[i];
        return Reachable.Count > 0 ? Reachable[0] : null;
    }

    private static Selectable? Nearest(Selectable from, Vector2 dir)
    {
        Collect();
        var origin = CentreOf(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Reachable.Count; i++)
        {
            var s = Reachable[i];
            if (s == from) continue;
            var d = CentreOf(s) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats diagonal: sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static void Collect()
    {
        Reachable.Clear();
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Selectable s && IsReachable(s)) Insert(s);
    }

    private static void Insert(Selectable s)
    {
        var c = CentreOf(s);
        int j = Reachable.Count;
        Reachable.Add(s);
        while (j > 0)
        {
            var p = CentreOf(Reachable[j - 1]);
            bool before = c.Y < p.Y - 1f || (MathF.Abs(c.Y - p.Y) <= 1f && c.X < p.X);
            if (!before) break;
            Reachable[j] = Reachable[j - 1];
            j--;
        }
        Reachable[j] = s;
    }

    /// <summary>Focusable, interactable, on screen and the topmost control at its centre.</summary>
    public static bool IsReachable(Selectable s)
    {
        if (!s.Exists || !s.Focusable || !s.IsInteractable()) return false;
        var rt = s.SceneObject.GetBehaviour<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt == null || canvas == null || !canvas.IsActiveAndEnabled) return false;
        var r = rt.GetCanvasRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        var pixels = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * canvas.ScaleFactor;
        var screen = UiSystem.ScreenSize;
        if (pixels.X < 0 || pixels.Y < 0 || pixels.X > screen.X || pixels.Y > screen.Y) return false;
        var hit = UiSystem.Raycast(pixels);
        return hit != null && UiSystem.SelectableOf(hit.SceneObject) == s;
    }

    /// <summary>The control's rect in window pixels.</summary>
    public static Rect PixelRect(Selectable s)
    {
        var rt = s.SceneObject.GetBehaviour<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt == null || canvas == null) return default;
        var r = rt.GetCanvasRect();
        float k = canvas.ScaleFactor;
        return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    private static Vector2 CentreOf(Selectable s)
    {
        var r = PixelRect(s);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Adds the ring around the focused control to the draw list (on top of everything).</summary>
    internal static void Draw(UiDrawList list)
    {
        var current = Current;
        if (!RingVisible || current == null || !current.IsActiveAndEnabled) return;
        var r = PixelRect(current);
        if (r.Width <= 0) return;
        float k = MathF.Max(1f, UiSystem.ScreenSize.Y / 960f);
        float pad = 5f * k, w = 4f * k;
        var color = new Color(1f, 0.76f, 0.24f, 1f);
        if (current.ResolveTarget() is Image { Sprite.Kind: SpriteKind.Circle })
        {
            // Round controls get a round ring.
            float d = MathF.Max(r.Width, r.Height) + 2 * (pad + w);
            var c = r.Center;
            list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Ring, ScreenRect = new Rect(c.X - d / 2, c.Y - d / 2, d, d), Color = color, Thickness = w, FillAmount = 1f,
            });
            return;
        }
        var outer = new Rect(r.X - pad - w, r.Y - pad - w, r.Width + 2 * (pad + w), r.Height + 2 * (pad + w));
        Bar(list, new Rect(outer.X, outer.Y, outer.Width, w), color);
        Bar(list, new Rect(outer.X, outer.Y + outer.Height - w, outer.Width, w), color);
        Bar(list, new Rect(outer.X, outer.Y + w, w, outer.Height - 2 * w), color);
        Bar(list, new Rect(outer.X + outer.Width - w, outer.Y + w, w, outer.Height - 2 * w), color);
    }

    private static void Bar(UiDrawList list, Rect r, Color color) =>
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, ScreenRect = r, Color = color, FillAmount = 1f });
}
