using System.Numerics;

namespace Brimvale.Engine;

/// <summary>What the host sampled for one frame.</summary>
public struct InputFrame
{
    /// <summary>The primary pointer (mouse button, touch, Space, Up) is held.</summary>
    public bool PointerHeld;
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition;
    /// <summary>Named buttons held this frame ("Fire1", "Cancel", ...); may be null.</summary>
    public IReadOnlyList<string>? Buttons;
    /// <summary>Window size in pixels, used to map the pointer onto the UI canvas.</summary>
    public Vector2 ScreenSize;
    /// <summary>The device the player touched last (prompts follow it).</summary>
    public InputDevice LastDevice;
}

public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>Per-frame input as the game sees it: edges are computed from consecutive frames.</summary>
public static class Input
{
    private static readonly HashSet<string> Held = new();
    private static readonly HashSet<string> Previous = new();

    public static bool PointerDown { get; private set; }
    public static bool PointerUp { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 ScreenSize { get; private set; } = new(540, 960);
    /// <summary>The device the player touched last.</summary>
    public static InputDevice LastDevice { get; private set; }

    /// <summary>Set by the game while play is on and no panel is up: the host may hide an idle mouse cursor.</summary>
    public static bool CursorMayHide { get; set; }

    static Input() => Runtime.ResetHooks += () =>
    {
        CursorMayHide = false;
        LastDevice = InputDevice.Pointer;
    };

    /// <summary>Set by the UI pass: the pointer is over an interactive UI element.</summary>
    public static bool PointerOverUI { get; set; }

    public static bool GetButton(string name) => Held.Contains(name);
    public static bool GetButtonDown(string name) => Held.Contains(name) && !Previous.Contains(name);
    public static bool GetButtonUp(string name) => !Held.Contains(name) && Previous.Contains(name);

    /// <summary>This frame's input as the next frame's edges will see it (recordings start from it).</summary>
    public static InputState Capture()
    {
        var held = new string[Held.Count];
        Held.CopyTo(held);
        Array.Sort(held, StringComparer.Ordinal);
        return new InputState(PointerHeld, PointerPosition, ScreenSize, LastDevice, held);
    }

    /// <summary>Makes a captured frame the last one, so the next frame's presses and releases are judged against it.</summary>
    public static void Restore(in InputState s)
    {
        PointerHeld = s.PointerHeld;
        PointerPosition = s.PointerPosition;
        if (s.ScreenSize.X > 0 && s.ScreenSize.Y > 0) ScreenSize = s.ScreenSize;
        LastDevice = s.LastDevice;
        Held.Clear();
        foreach (var name in s.Held) Held.Add(name);
    }

    internal static void Reset()
    {
        PointerDown = PointerUp = PointerHeld = false;
        PointerOverUI = false;
        CursorMayHide = false;
        LastDevice = InputDevice.Pointer;
        Held.Clear();
        Previous.Clear();
    }

    internal static void BeginFrame(in InputFrame frame)
    {
        PointerDown = frame.PointerHeld && !PointerHeld;
        PointerUp = !frame.PointerHeld && PointerHeld;
        PointerHeld = frame.PointerHeld;
        PointerPosition = frame.PointerPosition;
        LastDevice = frame.LastDevice;
        if (frame.ScreenSize.X > 0 && frame.ScreenSize.Y > 0) ScreenSize = frame.ScreenSize;
        Previous.Clear();
        Previous.UnionWith(Held);
        Held.Clear();
        var buttons = frame.Buttons;
        if (buttons != null)
            for (int i = 0; i < buttons.Count; i++) Held.Add(buttons[i]);
    }
}

/// <summary>A copy of the input of one frame (see <see cref="Input.Capture"/>).</summary>
public readonly record struct InputState(bool PointerHeld, Vector2 PointerPosition, Vector2 ScreenSize, InputDevice LastDevice, string[] Held);
