using System.Numerics;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>
/// Samples raylib's keyboard, mouse, touch and gamepads into the engine's <see cref="InputFrame"/> (no
/// allocation per frame). The mouse and touch are the pointer; keys and pad buttons become named buttons:
/// the climb, the menu arrows and confirm, back/pause, page turns. Pads are looked for every frame, so one
/// plugged in mid-game works at once.
/// </summary>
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
    public const string Climb = "Climb";
    public const string PageNext = "PageNext";
    public const string PagePrev = "PagePrev";

    private const int MaxGamepads = 4;
    /// <summary>Stick deflection that counts as an arrow, and trigger travel that counts as a press.</summary>
    private const float StickThreshold = 0.6f;
    private const float TriggerThreshold = 0.5f;

    private static readonly (KeyboardKey Key, string Name)[] Keys =
    {
        (KeyboardKey.Escape, Pause), (KeyboardKey.M, Mute), (KeyboardKey.R, Restart),
        (KeyboardKey.F3, Debug), (KeyboardKey.F11, Fullscreen), (KeyboardKey.F12, Screenshot),
        (KeyboardKey.B, Skip),
        (KeyboardKey.Up, UiFocus.Up), (KeyboardKey.Down, UiFocus.Down), (KeyboardKey.Left, UiFocus.Left), (KeyboardKey.Right, UiFocus.Right),
        (KeyboardKey.W, UiFocus.Up), (KeyboardKey.S, UiFocus.Down), (KeyboardKey.A, UiFocus.Left), (KeyboardKey.D, UiFocus.Right),
        (KeyboardKey.Space, UiFocus.Submit), (KeyboardKey.Space, Climb), (KeyboardKey.Up, Climb),
        (KeyboardKey.PageDown, PageNext), (KeyboardKey.PageUp, PagePrev),
    };

    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, UiFocus.Submit), (GamepadButton.RightFaceDown, Climb),
        (GamepadButton.RightFaceRight, Pause), (GamepadButton.MiddleRight, Pause),
        (GamepadButton.LeftFaceUp, UiFocus.Up), (GamepadButton.LeftFaceDown, UiFocus.Down),
        (GamepadButton.LeftFaceLeft, UiFocus.Left), (GamepadButton.LeftFaceRight, UiFocus.Right),
        (GamepadButton.LeftTrigger1, PagePrev), (GamepadButton.RightTrigger1, PageNext),
    };

    private readonly List<string> _buttons = new(16);
    private readonly Func<GamepadButton, bool>?[] _padButtons = new Func<GamepadButton, bool>?[MaxGamepads];
    private readonly Func<GamepadAxis, float>?[] _padAxes = new Func<GamepadAxis, float>?[MaxGamepads];
    private bool _everFocused;
    private InputDevice _lastDevice = InputDevice.Pointer;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>When false (scripted runs) focus changes are not reported, so the game never pauses on them.</summary>
    public bool ReportFocus { get; set; } = true;

    /// <summary>The device the player touched last.</summary>
    public InputDevice LastDevice => _lastDevice;

    /// <summary>Alt+Enter this frame (the host toggles fullscreen on it).</summary>
    public static bool AltEnterPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));

    public InputFrame Sample(int width, int height, bool minimized = false)
    {
        _buttons.Clear();
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].Key)) Add(Keys[i].Name);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!alt && (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter))) Add(UiFocus.Submit);
        if (Raylib.GetKeyPressed() != 0) _lastDevice = InputDevice.Keyboard;

        SamplePads();

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel > 0) Add(PagePrev);
        else if (wheel < 0) Add(PageNext);

        bool focused = Raylib.IsWindowFocused();
        minimized |= Raylib.IsWindowMinimized();
        // Without a window manager (a virtual display) the window may never get focus; only a loss after
        // having had it counts.
        if (focused) _everFocused = true;
        if (ReportFocus && (minimized || (_everFocused && !focused))) _buttons.Add(FocusLost);

        bool touch = Raylib.GetTouchPointCount() > 0;
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool moved = !float.IsNaN(_lastMouse.X) && Vector2.DistanceSquared(position, _lastMouse) > 4f;
        _lastMouse = position;
        if (touch || moved || wheel != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) _lastDevice = InputDevice.Pointer;
        return new InputFrame
        {
            PointerHeld = mouse || touch,
            PointerPosition = position,
            Buttons = _buttons,
            ScreenSize = new Vector2(width, height),
            LastDevice = _lastDevice,
        };
    }

    private void SamplePads()
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (_padButtons[pad] == null) MakeReaders(pad);
            if (AddPad(_buttons, _padButtons[pad]!, _padAxes[pad]!)) _lastDevice = InputDevice.Gamepad;
        }
    }

    /// <summary>The readers of one pad slot, made once, so sampling a connected pad allocates nothing per frame.</summary>
    private void MakeReaders(int pad)
    {
        _padButtons[pad] = b => Raylib.IsGamepadButtonDown(pad, b);
        _padAxes[pad] = a => Raylib.GetGamepadAxisMovement(pad, a);
    }

    /// <summary>Adds the named buttons one pad's state stands for; true when the pad was used at all.</summary>
    internal static bool AddPad(List<string> buttons, Func<GamepadButton, bool> isDown, Func<GamepadAxis, float> axis)
    {
        bool any = false;
        void Name(string name)
        {
            if (!buttons.Contains(name)) buttons.Add(name);
            any = true;
        }
        for (int i = 0; i < PadButtons.Length; i++)
            if (isDown(PadButtons[i].Button)) Name(PadButtons[i].Name);
        float x = axis(GamepadAxis.LeftX), y = axis(GamepadAxis.LeftY);
        if (y < -StickThreshold) Name(UiFocus.Up);
        else if (y > StickThreshold) Name(UiFocus.Down);
        if (x < -StickThreshold) Name(UiFocus.Left);
        else if (x > StickThreshold) Name(UiFocus.Right);
        // Triggers rest at -1 on most pads and at 0 on some.
        if (axis(GamepadAxis.RightTrigger) > TriggerThreshold || axis(GamepadAxis.LeftTrigger) > TriggerThreshold) Name(Climb);
        return any;
    }

    private void Add(string name)
    {
        if (!_buttons.Contains(name)) _buttons.Add(name);
    }
}
