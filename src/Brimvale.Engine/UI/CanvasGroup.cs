namespace Brimvale.Engine;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies everything below, <see cref="Interactable"/> false
/// disables the selectables below (they still take hits), <see cref="BlocksRaycasts"/> false lets the
/// pointer pass through the subtree to whatever lies beneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
