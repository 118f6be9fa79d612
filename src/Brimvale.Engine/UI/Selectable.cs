namespace Brimvale.Engine;

/// <summary>
/// Base of the pointer-driven controls: interactable flag, colour tint of the target graphic per state
/// (the tint multiplies the graphic's own colour at draw time) and a scale while pressed.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color PressedColor = new(0.8f, 0.8f, 0.8f, 1f);
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);
    /// <summary>Scale of the control's rect (and its children) while pressed.</summary>
    public float PressedScale = 0.95f;
    /// <summary>The graphic tinted by the state; null = the first graphic on this object.</summary>
    public Graphic? TargetGraphic;
    /// <summary>The keyboard and gamepad focus can land here (off for full-screen press areas).</summary>
    public bool Focusable = true;
    /// <summary>Takes the focus first when a screen with it comes up.</summary>
    public bool DefaultFocus;

    private bool _hovered, _pressed;

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Responds to the pointer: interactable, enabled, active, and not disabled by a canvas group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(SceneObject);

    /// <summary>Drawn with <see cref="DisabledColor"/>.</summary>
    protected virtual bool LooksDisabled => !IsInteractable();

    internal Graphic? ResolveTarget() => TargetGraphic ?? SceneObject.GetBehaviour<Graphic>();

    /// <summary>Tint for the current state.</summary>
    public Color CurrentTint
    {
        get
        {
            if (LooksDisabled) return DisabledColor;
            if (_pressed && _hovered) return PressedColor;
            if (_hovered) return HighlightedColor;
            return NormalColor;
        }
    }

    internal void SetState(bool hovered, bool pressed)
    {
        _hovered = hovered;
        _pressed = pressed;
        var rt = SceneObject.GetBehaviour<RectTransform>();
        if (rt != null) rt.PressScale = pressed && hovered ? PressedScale : 1f;
    }

    /// <summary>Acts as a click of the pointer would (a button clicks, a toggle flips).</summary>
    public void Activate() => OnPointerClick();

    /// <summary>Pointer released over the control it went down on.</summary>
    internal virtual void OnPointerClick() { }

    /// <summary>Pointer went down on the control (canvas position).</summary>
    internal virtual void OnPointerDown(in PointerData data) { }

    /// <summary>Pointer moved while this control holds the press.</summary>
    internal virtual void OnPointerMoveWhilePressed(in PointerData data) { }

    /// <summary>Submit (Enter, Space, A) while focused.</summary>
    internal virtual void OnSubmit() => OnPointerClick();

    /// <summary>An arrow while focused; true when the control used it (a slider's left and right).</summary>
    internal virtual bool OnNavigate(System.Numerics.Vector2 direction) => false;

    /// <summary>Captures the press, so it never turns into a scroll drag (sliders).</summary>
    internal virtual bool CapturesDrag => false;

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        var rt = SceneObject.GetBehaviour<RectTransform>();
        if (rt != null) rt.PressScale = 1f;
    }

    protected internal override void OnCloned(Behaviour source)
    {
        _hovered = _pressed = false;
    }
}
