using System.Numerics;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>Samples raylib's input into the engine's <see cref="InputFrame"/> (no allocation per frame).</summary>
public sealed class InputSampler
{
    public const string Pause = "Pause";
    public const string Mute = "Mute";
    public const string Restart = "Restart";
    public const string Debug = "Debug";
    public const string Fullscreen = "Fullscreen";
    public const string Screenshot = "Screenshot";
    public const string FocusLost = "FocusLost";
    public const string Skip = "Skip";

    private static readonly (KeyboardKey Key, string Name)[] Keys =
    {
        (KeyboardKey.Escape, Pause), (KeyboardKey.M, Mute), (KeyboardKey.R, Restart),
        (KeyboardKey.F3, Debug), (KeyboardKey.F11, Fullscreen), (KeyboardKey.F12, Screenshot),
        (KeyboardKey.B, Skip),
    };

    private readonly List<string> _buttons = new(8);
    private bool _everFocused;

    /// <summary>When false (scripted runs) focus changes are not reported, so the game never pauses on them.</summary>
    public bool ReportFocus { get; set; } = true;

    public InputFrame Sample(int width, int height, bool minimized = false)
    {
        _buttons.Clear();
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].Key)) _buttons.Add(Keys[i].Name);
        // The pad's B (right face, right) skips like the B key.
        if (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight) && !_buttons.Contains(Skip))
            _buttons.Add(Skip);

        bool focused = Raylib.IsWindowFocused();
        minimized |= Raylib.IsWindowMinimized();
        // Without a window manager (a virtual display) the window may never get focus; only a loss after
        // having had it counts.
        if (focused) _everFocused = true;
        if (ReportFocus && (minimized || (_everFocused && !focused))) _buttons.Add(FocusLost);

        bool touch = Raylib.GetTouchPointCount() > 0;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || touch
            || Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Up);
        var position = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        return new InputFrame
        {
            PointerHeld = held,
            PointerPosition = position,
            Buttons = _buttons,
            ScreenSize = new Vector2(width, height),
        };
    }
}
