using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Samples the primary pointer into the shared ControlState for the next frame's control step.
/// A press that starts on an interactive UI element (the pause button, a panel) is the UI's, not a
/// jump; its release still comes through so the squash and field of view are undone. The climb key
/// (Space, Up, gamepad A, a trigger) is a press like the pointer's while the HUD is up.
/// </summary>
public sealed class AnalyzeInput : IEcsRunSystem
{
    private ControlState _controlState = null!;
    private UI _ui = null!;
    private bool _wasHeld;
    private bool _sampled;
    private bool _pressOnUi;

    public void Run()
    {
        // The climb key counts only in play: on a panel the same key confirms.
        bool key = Input.GetButton(GameKeys.Climb) && _ui != null && _ui.GameHUD.IsVisible && !PauseScreen.IsPaused;
        bool held = Input.PointerHeld || key || VirtualPointer.Held;
        if (!_sampled)
        {
            // A press held through the scene load is not a new press.
            _sampled = true;
            _wasHeld = held;
        }
        bool down = held && !_wasHeld;
        bool up = !held && _wasHeld;
        _wasHeld = held;
        if (down) _pressOnUi = Input.PointerDown && Input.PointerOverUI && !VirtualPointer.Held;
        _controlState.IsTouchDown = down && !_pressOnUi;
        _controlState.IsTouchUp = up;
        _controlState.IsTouch = held && !_pressOnUi;
        if (!held) _pressOnUi = false;
        ReplaySession.Control(_controlState);
    }
}

/// <summary>A second primary pointer for code that plays the game (the autoplay bot).</summary>
public static class VirtualPointer
{
    static VirtualPointer() => Runtime.ResetHooks += () => Held = false;

    public static bool Held { get; set; }
}
