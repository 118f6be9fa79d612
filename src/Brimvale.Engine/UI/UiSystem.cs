using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// The UI pass. As an input hook of the frame it hit-tests the pointer (canvases by sort order, later
/// siblings and children on top), drives hover, press and click (a click is a release over the control the
/// press went down on), turns presses that move past <see cref="DragThreshold"/> into drags for the drag
/// handlers up the chain, and sets <see cref="Input.PointerOverUI"/>. <see cref="BuildDrawList"/> flattens
/// the canvases into pixel draw commands for the host.
/// </summary>
public static class UiSystem
{
    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    /// <summary>Bumped by every layout-relevant change; rect transforms cache against it.</summary>
    internal static int LayoutVersion;

    private static readonly Action Hook = ProcessInput;
    private static readonly List<Canvas> Sorted = new();
    private static Vector2 _screenSize = new(540, 960);

    private static Graphic? _hit;
    private static Selectable? _pressed;
    private static Selectable? _hovered;
    private static SceneObject? _dragObject;
    private static Canvas? _pressCanvas;
    private static bool _dragging;
    private static bool _pressActive;
    private static Vector2 _pressPosition, _lastPosition;
    private static readonly List<Selectable> Queued = new(4);

    /// <summary>
    /// Told of every queued activation just before it acts. Pointer clicks, focus presses and activations
    /// made elsewhere are left out: they follow from the frame's input.
    /// </summary>
    public static Action<Selectable>? ActivationObserver { get; set; }

    /// <summary>
    /// Activates the control in the next frame's UI pass, where a pointer click would act. Code that plays
    /// the game (the bot, a replay) presses controls this way, so its presses land where a player's do.
    /// </summary>
    public static void QueueActivation(Selectable control) => Queued.Add(control);

    private const int MaxPictures = 64;
    private static readonly List<object> Pictures = new(MaxPictures);

    /// <summary>
    /// Asks the host to make the picture of <paramref name="sprite"/> (a model or a file) in its next frame,
    /// before anything draws it, so showing it later costs nothing; a screen opening is a good time. Without a
    /// host that draws, only the last requests are kept.
    /// </summary>
    public static void PreparePicture(Sprite sprite)
    {
        if (sprite.TextureSource == null) return;
        if (Pictures.Count == MaxPictures) Pictures.RemoveAt(0);
        Pictures.Add(sprite.TextureSource);
    }

    /// <summary>The pictures asked for since the host last made them.</summary>
    public static IReadOnlyList<object> PicturesToPrepare => Pictures;

    /// <summary>The host has made the pictures asked for.</summary>
    public static void PicturesPrepared() => Pictures.Clear();

    static UiSystem()
    {
        Runtime.ResetHooks += Reset;
        FrameHooks.AddInput(Hook);
    }

    /// <summary>Makes sure the input hook is in the frame (canvases call this when they come alive).</summary>
    internal static void EnsureRegistered() => FrameHooks.AddInput(Hook);

    /// <summary>Window size in pixels the canvases scale to.</summary>
    public static Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0) || value == _screenSize) return;
            _screenSize = value;
            LayoutVersion++;
        }
    }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public static Graphic? HoveredGraphic => _hit;

    /// <summary>A press has turned into a drag and has not been released yet.</summary>
    public static bool IsDragging => _dragging;

    // A retired object is out of the scene as a destroyed one is: nothing stays pressed, hovered or queued on it.
    internal static void Forget(SceneObject o)
    {
        if (_hit != null && _hit.SceneObject == o) _hit = null;
        if (_pressed != null && _pressed.SceneObject == o) _pressed = null;
        if (_hovered != null && _hovered.SceneObject == o) _hovered = null;
        if (_dragObject == o) { _dragObject = null; _dragging = false; }
        if (_pressCanvas != null && _pressCanvas.SceneObject == o) _pressCanvas = null;
        for (int i = Queued.Count - 1; i >= 0; i--)
            if (Queued[i].SceneObject == o) Queued.RemoveAt(i);
    }

    private static void Reset()
    {
        Canvas.ResetAll();
        Sorted.Clear();
        Pictures.Clear();
        _hit = null;
        _pressed = _hovered = null;
        _dragObject = null;
        _pressCanvas = null;
        _dragging = _pressActive = false;
        Queued.Clear();
        ActivationObserver = null;
        Input.PointerOverUI = false;
        LayoutVersion++;
        FrameHooks.AddInput(Hook);
    }

    // ---- input ----

    internal static void ProcessInput()
    {
        ScreenSize = Input.ScreenSize;
        for (int i = 0; i < Queued.Count; i++)
        {
            var control = Queued[i];
            if (!control.Exists) continue;
            ActivationObserver?.Invoke(control);
            control.Activate();
        }
        Queued.Clear();
        SortCanvases();
        var pixels = Input.PointerPosition;
        _hit = Raycast(pixels, out var hitCanvas);
        Input.PointerOverUI = _hit != null;
        var hitSelectable = _hit != null ? FindSelectable(_hit.SceneObject) : null;

        if (Input.PointerDown)
        {
            _pressActive = true;
            _dragging = false;
            _pressCanvas = hitCanvas ?? (Sorted.Count > 0 ? Sorted[^1] : null);
            _pressPosition = _lastPosition = ToCanvas(pixels, _pressCanvas);
            _pressed = hitSelectable != null && hitSelectable.IsInteractable() ? hitSelectable : null;
            _dragObject = _hit != null && (_pressed == null || !_pressed.CapturesDrag) ? FindDragTarget(_hit.SceneObject) : null;
            _pressed?.OnPointerDown(Data(_pressPosition, Vector2.Zero));
        }
        else if (_pressActive && Input.PointerHeld)
        {
            var pos = ToCanvas(pixels, _pressCanvas);
            if (!_dragging && _dragObject != null && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                if (_pressed != null) { _pressed.SetState(false, false); _pressed = null; }
                var data = Data(pos, pos - _lastPosition);
                SendBeginDrag(_dragObject, data);
                SendDrag(_dragObject, data);
            }
            else if (_dragging && pos != _lastPosition) SendDrag(_dragObject!, Data(pos, pos - _lastPosition));
            else if (_pressed != null && pos != _lastPosition && _pressed.Exists) _pressed.OnPointerMoveWhilePressed(Data(pos, pos - _lastPosition));
            _lastPosition = pos;
        }
        else if (_pressActive)
        {
            // Released (or the press was lost).
            var pos = ToCanvas(pixels, _pressCanvas);
            if (_dragging)
            {
                if (pos != _lastPosition) SendDrag(_dragObject!, Data(pos, pos - _lastPosition));
                SendEndDrag(_dragObject!, Data(pos, pos - _lastPosition));
            }
            else if (_pressed != null && hitSelectable == _pressed && _pressed.IsInteractable())
            {
                var clicked = _pressed;
                ClearPress();
                clicked.OnPointerClick();
            }
            ClearPress();
        }

        UpdateVisualStates(hitSelectable);
        UiFocus.Process();
    }

    private static void ClearPress()
    {
        _pressed?.SetState(false, false);
        _pressed = null;
        _dragObject = null;
        _dragging = false;
        _pressActive = false;
    }

    private static void UpdateVisualStates(Selectable? hitSelectable)
    {
        Selectable? hover = hitSelectable != null && hitSelectable.IsInteractable() && (!_pressActive || hitSelectable == _pressed)
            ? hitSelectable : null;
        if (_hovered != null && _hovered != hover && _hovered != _pressed) _hovered.SetState(false, false);
        _hovered = hover;
        if (_pressed != null)
        {
            if (!_pressed.IsActiveAndEnabled)
            {
                if (_pressed.Exists) _pressed.SetState(false, false);
                _pressed = null;
            }
            else _pressed.SetState(hitSelectable == _pressed, true);
        }
        if (hover != null && hover != _pressed) hover.SetState(true, false);
    }

    private static PointerData Data(Vector2 pos, Vector2 delta) => new() { Position = pos, Delta = delta, PressPosition = _pressPosition };

    private static Vector2 ToCanvas(Vector2 pixels, Canvas? canvas) => canvas != null ? canvas.ScreenToCanvas(pixels) : pixels;

    private static void SendBeginDrag(SceneObject target, PointerData data)
    {
        if (target.IsDestroyed) return;
        var bs = target.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is IBeginDragHandler h && bs[i].IsActiveAndEnabled) h.OnBeginDrag(data);
    }

    private static void SendDrag(SceneObject target, PointerData data)
    {
        if (target.IsDestroyed) return;
        var bs = target.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is IDragHandler h && bs[i].IsActiveAndEnabled) h.OnDrag(data);
    }

    private static void SendEndDrag(SceneObject target, PointerData data)
    {
        if (target.IsDestroyed) return;
        var bs = target.Behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is IEndDragHandler h && bs[i].IsActiveAndEnabled) h.OnEndDrag(data);
    }

    /// <summary>The control a hit on this object would press: the nearest enabled selectable on it or above it.</summary>
    public static Selectable? SelectableOf(SceneObject o) => FindSelectable(o);

    /// <summary>The nearest enabled selectable on the object or above it, up to its canvas.</summary>
    private static Selectable? FindSelectable(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var bs = t.SceneObject.Behaviours;
            bool isCanvas = false;
            for (int i = 0; i < bs.Count; i++)
            {
                if (bs[i] is Selectable s && s.Enabled) return s;
                if (bs[i] is Canvas) isCanvas = true;
            }
            if (isCanvas) break;
        }
        return null;
    }

    private static SceneObject? FindDragTarget(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var bs = t.SceneObject.Behaviours;
            bool isCanvas = false;
            for (int i = 0; i < bs.Count; i++)
            {
                var b = bs[i];
                if ((b is IBeginDragHandler || b is IDragHandler || b is IEndDragHandler) && b.Enabled) return t.SceneObject;
                if (b is Canvas) isCanvas = true;
            }
            if (isCanvas) break;
        }
        return null;
    }

    /// <summary>False when an enabled canvas group on the object or above it is not interactable.</summary>
    internal static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var bs = t.SceneObject.Behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is CanvasGroup g && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    // ---- hit testing ----

    /// <summary>The topmost enabled raycast target under a window-pixel position, or null.</summary>
    public static Graphic? Raycast(Vector2 pixels) => Raycast(pixels, out _);

    public static Graphic? Raycast(Vector2 pixels, out Canvas? canvas)
    {
        for (int c = Sorted.Count - 1; c >= 0; c--)
        {
            var cv = Sorted[c];
            if (!Alive(cv)) continue;
            var g = RaycastNode(cv.SceneObject, cv.ScreenToCanvas(pixels), root: true);
            if (g != null) { canvas = cv; return g; }
        }
        canvas = null;
        return null;
    }

    private static Graphic? RaycastNode(SceneObject o, Vector2 p, bool root)
    {
        if (!o.ActiveSelf) return null;
        var bs = o.Behaviours;
        bool clipped = false;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (!b.Enabled) continue;
            if (b is CanvasGroup g && !g.BlocksRaycasts) return null;
            if (b is Canvas && !root) return null;
            if (b is ScrollView sv && sv.Clip)
            {
                var view = sv.ViewRect;
                if (view != null && !view.GetCanvasRect().Contains(p)) clipped = true;
            }
        }
        if (!clipped)
        {
            var t = o.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var hit = RaycastNode(t.GetChild(i).SceneObject, p, root: false);
                if (hit != null) return hit;
            }
        }
        for (int i = bs.Count - 1; i >= 0; i--)
        {
            if (bs[i] is not Graphic gr || !gr.Enabled || !gr.RaycastTarget) continue;
            var rt = gr.RectTransform;
            if (rt != null && rt.GetCanvasRect().Contains(p)) return gr;
        }
        return null;
    }

    // ---- drawing ----

    /// <summary>Fills <paramref name="list"/> with the draw commands of every canvas, bottom to top, in window pixels.</summary>
    public static void BuildDrawList(UiDrawList list, Vector2 screenSize)
    {
        list.Clear();
        ScreenSize = screenSize;
        SortCanvases();
        for (int c = 0; c < Sorted.Count; c++)
        {
            var cv = Sorted[c];
            if (!Alive(cv)) continue;
            DrawNode(list, cv.SceneObject, cv.ScaleFactor, 1f, default, false, root: true);
        }
        UiFocus.Draw(list);
    }

    private static void DrawNode(UiDrawList list, SceneObject o, float ppu, float alpha, Rect clip, bool hasClip, bool root)
    {
        if (!o.ActiveSelf) return;
        var bs = o.Behaviours;
        ScrollView? scroll = null;
        RectTransform? rt = null;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b is RectTransform r) { rt = r; continue; }
            if (!b.Enabled) continue;
            if (b is CanvasGroup g) alpha *= g.Alpha;
            else if (b is Canvas && !root) return;
            else if (b is ScrollView sv && sv.Clip) scroll = sv;
            else if (b is Selectable s)
            {
                var target = s.ResolveTarget();
                if (target != null) target.Tinter = s;
            }
        }
        if (alpha <= 0f) return;

        if (rt != null)
            for (int i = 0; i < bs.Count; i++)
            {
                if (bs[i] is not Graphic gr || !gr.Enabled) continue;
                var tint = Color.White;
                var tinter = gr.Tinter;
                if (tinter != null && tinter.Exists && tinter.Enabled && tinter.ResolveTarget() == gr) tint = tinter.CurrentTint;
                else gr.Tinter = null;
                tint.A *= alpha;
                gr.Emit(list, rt, ppu, tint);
            }

        bool pushed = false;
        if (scroll != null)
        {
            var view = scroll.ViewRect;
            if (view != null)
            {
                var r = view.GetCanvasRect();
                var px = new Rect(r.X * ppu, r.Y * ppu, r.Width * ppu, r.Height * ppu);
                clip = hasClip ? Rect.Intersect(clip, px) : px;
                hasClip = true;
                pushed = true;
                list.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, ScreenRect = clip, Color = Color.White });
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(list, t.GetChild(i).SceneObject, ppu, alpha, clip, hasClip, root: false);
        if (pushed) list.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Color = Color.White });
    }

    // ---- shared ----

    private static bool Alive(Canvas c) =>
        c.IsActiveAndEnabled && ReferenceEquals(c.SceneObject.Runtime, Runtime.Current);

    /// <summary>Canvases by sort order, stable for equal orders (insertion sort: no allocation).</summary>
    private static void SortCanvases()
    {
        var all = Canvas.All;
        Sorted.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            int j = Sorted.Count;
            Sorted.Add(c);
            while (j > 0 && Sorted[j - 1].SortOrder > c.SortOrder)
            {
                Sorted[j] = Sorted[j - 1];
                j--;
            }
            Sorted[j] = c;
        }
    }

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    internal static UiDrawKind KindOf(SpriteKind kind) => kind switch
    {
        SpriteKind.RoundedRect => UiDrawKind.RoundedRect,
        SpriteKind.Circle => UiDrawKind.Circle,
        SpriteKind.Ring => UiDrawKind.Ring,
        SpriteKind.Gem => UiDrawKind.Gem,
        SpriteKind.Icon => UiDrawKind.Icon,
        SpriteKind.Texture => UiDrawKind.Texture,
        _ => UiDrawKind.Rect,
    };
}
