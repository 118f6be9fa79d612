using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// (its right anchor follows the value) and placing <see cref="Handle"/>. Dragging sets the value from
/// the pointer's x across the fill area (the fill rect's parent, or the slider's own rect).
/// With <see cref="Selectable.Interactable"/> false it is display only and keeps its normal look.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public RectTransform? FillRect;
    public RectTransform? Handle;
    public event Action<float>? ValueChanged;

    public Slider() => PressedScale = 1f;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Set(_min + (_max - _min) * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f), notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override bool LooksDisabled => Interactable && !IsInteractable();

    internal override bool CapturesDrag => IsInteractable();

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        v = _max >= _min ? Math.Clamp(v, _min, _max) : Math.Clamp(v, _max, _min);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(n, Handle.AnchorMax.Y);
        }
    }

    protected internal override void Awake() => UpdateVisuals();

    internal override void OnPointerDown(in PointerData data) => SetFromPointer(data.Position);

    internal override void OnPointerMoveWhilePressed(in PointerData data) => SetFromPointer(data.Position);

    /// <summary>Share of the range one left or right arrow moves the value.</summary>
    public float KeyStep = 0.1f;

    internal override bool OnNavigate(Vector2 direction)
    {
        if (direction.X == 0 || !IsInteractable()) return false;
        float size = (_max - _min) * KeyStep;
        if (size == 0) return false;
        // Whole steps from the minimum, so a value set by the pointer lands back on the grid.
        Value = _min + MathF.Round((_value - _min) / size + MathF.Sign(direction.X)) * size;
        return true;
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (!IsInteractable()) return;
        var area = FillRect?.Parent ?? SceneObject.GetBehaviour<RectTransform>();
        if (area == null) return;
        var r = area.GetCanvasRect();
        if (r.Width <= 0) return;
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }
}
