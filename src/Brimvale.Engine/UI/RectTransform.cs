using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Rect layout of a UI object inside its parent's rect. Everything is y down: anchor and pivot (0, 0)
/// are the parent's top-left, (1, 1) its bottom-right, and a positive anchored y moves down.
/// The rect's size is the span between the anchors plus <see cref="SizeDelta"/>; its pivot sits at the
/// anchor point (anchors lerped by the pivot) plus <see cref="AnchoredPosition"/>.
/// The transform's local scale scales the rect about its pivot; a pressed button shrinks about its centre.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _pressScale = 1f;

    // Cached canvas mapping: canvas point = _origin + local point * _scale.
    private int _cacheVersion = -1;
    private int _cacheTransformRevision = -1;
    private Vector2 _origin;
    private Vector2 _scale = Vector2.One;
    private Vector2 _localSize;
    private Canvas? _canvas;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Anchored x, for code that scrolls content.</summary>
    public float LocalPositionX
    {
        get => _anchoredPosition.X;
        set { _anchoredPosition.X = value; Changed(); }
    }

    /// <summary>Anchored y (down), for code that scrolls content.</summary>
    public float LocalPositionY
    {
        get => _anchoredPosition.Y;
        set { _anchoredPosition.Y = value; Changed(); }
    }

    /// <summary>Extra scale about the centre, driven by a pressed button.</summary>
    internal float PressScale
    {
        get => _pressScale;
        set { if (_pressScale != value) { _pressScale = value; Changed(); } }
    }

    /// <summary>The parent's rect transform, or null at a canvas or outside any.</summary>
    public RectTransform? Parent
    {
        get
        {
            if (SceneObject.GetBehaviour<Canvas>() != null) return null;
            return Transform.Parent?.SceneObject.GetBehaviour<RectTransform>();
        }
    }

    /// <summary>The canvas this rect lays out in (nearest one up the chain).</summary>
    public Canvas? Canvas
    {
        get { Refresh(); return _canvas; }
    }

    /// <summary>Unscaled size in this rect's own units.</summary>
    public Vector2 LocalSize
    {
        get { Refresh(); return _localSize; }
    }

    /// <summary>Canvas units per local unit (product of scales up the chain).</summary>
    public Vector2 CanvasScale
    {
        get { Refresh(); return _scale; }
    }

    /// <summary>The rect in canvas units (y down, origin top-left of the canvas).</summary>
    public Rect GetCanvasRect()
    {
        Refresh();
        return new Rect(_origin.X, _origin.Y, _localSize.X * _scale.X, _localSize.Y * _scale.Y);
    }

    /// <summary>Maps a point from this rect's local units (origin at its top-left) to canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        Refresh();
        return _origin + local * _scale;
    }

    /// <summary>Fills the parent: anchors (0,0)-(1,1), no offsets.</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
        return this;
    }

    /// <summary>Fills the parent inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left, float top, float right, float bottom)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        Changed();
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (e.g. (0.5, 0) = top centre) with a fixed size.</summary>
    public RectTransform SetAnchor(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Changed();
        return this;
    }

    public RectTransform SetAnchor(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Changed();
        return this;
    }

    private static void Changed() => UiSystem.LayoutVersion++;

    protected internal override void OnCloned(Behaviour source) => _cacheVersion = -1;

    private void Refresh()
    {
        var t = Transform;
        if (_cacheVersion == UiSystem.LayoutVersion && _cacheTransformRevision == t.Revision) return;

        var canvas = SceneObject.GetBehaviour<Canvas>();
        RectTransform? parent = canvas == null ? Transform.Parent?.SceneObject.GetBehaviour<RectTransform>() : null;
        Vector2 parentOrigin, parentScale, parentSize;
        if (canvas != null)
        {
            // The canvas rect itself: the whole window in canvas units.
            _canvas = canvas;
            _origin = Vector2.Zero;
            _scale = Vector2.One;
            _localSize = canvas.Size;
        }
        else
        {
            if (parent != null)
            {
                parent.Refresh();
                parentOrigin = parent._origin;
                parentScale = parent._scale;
                parentSize = parent._localSize;
                _canvas = parent._canvas;
            }
            else
            {
                // Outside a canvas: lay out against the reference size.
                parentOrigin = Vector2.Zero;
                parentScale = Vector2.One;
                parentSize = new Vector2(1080, 1920);
                _canvas = null;
            }

            var aMin = parentSize * _anchorMin;
            var aMax = parentSize * _anchorMax;
            var size = aMax - aMin + _sizeDelta;
            var pivotPoint = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            var ls = t.LocalScale;
            var k = new Vector2(ls.X, ls.Y);
            // The transform's scale works about the pivot, a press about the centre.
            var min = pivotPoint - size * _pivot * k;
            if (_pressScale != 1f)
            {
                min += size * k * (1f - _pressScale) * 0.5f;
                k *= _pressScale;
            }
            _origin = parentOrigin + min * parentScale;
            _scale = parentScale * k;
            _localSize = size;
        }
        _cacheVersion = UiSystem.LayoutVersion;
        _cacheTransformRevision = t.Revision;
    }
}
