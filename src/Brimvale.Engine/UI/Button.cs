namespace Brimvale.Engine;

/// <summary>A control that raises <see cref="Clicked"/> when the pointer is released over it after going down on it.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Clicks the button as the pointer would: nothing happens while it is inactive or not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        Clicked?.Invoke();
    }

    internal override void OnPointerClick() => Click();
}
