using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>
/// The window's side of the settings: puts the window where it was last time, applies fullscreen, vsync
/// and the frame cap whenever the settings change (F11 and Alt+Enter go through the setting too), follows
/// the windowed size and position while playing and stores them when the host shuts down.
/// </summary>
internal sealed class DisplayState
{
    private readonly HostOptions _options;
    private int _appliedVersion = -1;
    private Placement? _windowed;
    private System.Numerics.Vector2 _mouse;
    private double _mouseMovedAt;
    private bool _cursorHidden;

    /// <summary>Seconds the mouse must rest during play before its cursor hides.</summary>
    public const double CursorIdleSeconds = 1.5;

    public DisplayState(HostOptions options) => _options = options;

    /// <summary>The size to open the window at: the command line's, else the stored one, else the default.</summary>
    public (int Width, int Height) InitialSize()
    {
        if (_options.WindowGiven || !WindowPlacement.TryLoad(out var stored)) return (_options.Width, _options.Height);
        return (stored.Width, stored.Height);
    }

    /// <summary>Right after the window opened and the game booted: position, monitor, then the settings.</summary>
    public void Restore()
    {
        if (_options.Fullscreen) GameSettings.Fullscreen = true;
        if (!_options.WindowGiven && WindowPlacement.TryLoad(out var stored))
        {
            var monitors = WindowPlacement.Monitors();
            var fit = WindowPlacement.Fit(stored, monitors);
            if (fit != stored) Log.Info($"Window: the stored place {stored} does not fit the screens; using {fit}");
            if (Raylib.GetScreenWidth() != fit.Width || Raylib.GetScreenHeight() != fit.Height) Raylib.SetWindowSize(fit.Width, fit.Height);
            var origin = monitors.Count > fit.Monitor ? monitors[fit.Monitor] : default;
            Raylib.SetWindowPosition(origin.X + fit.X, origin.Y + fit.Y);
        }
        Apply();
    }

    /// <summary>Every frame: re-apply changed settings and follow the windowed placement.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || InputSampler.AltEnterPressed()) GameSettings.Fullscreen = !GameSettings.Fullscreen;
        if (GameSettings.DisplayVersion != _appliedVersion) Apply();
        if (!IsFullscreen && !Raylib.IsWindowMinimized()) Follow();
        UpdateCursor();
    }

    /// <summary>The cursor hides while the mouse rests during play and comes back when it moves or a panel opens.</summary>
    private void UpdateCursor()
    {
        double now = Raylib.GetTime();
        var mouse = Raylib.GetMousePosition();
        if (mouse != _mouse || Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouse = mouse;
            _mouseMovedAt = now;
        }
        bool hide = Input.CursorMayHide && now - _mouseMovedAt > CursorIdleSeconds;
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    /// <summary>Stores the windowed placement in the settings (the store is saved by the application's quit).</summary>
    public void Store()
    {
        if (!IsFullscreen && !Raylib.IsWindowMinimized()) _windowed = Current();
        if (_windowed is Placement p) WindowPlacement.Store(p);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private (int X, int Y, int W, int H) _followed = (int.MinValue, 0, 0, 0);

    /// <summary>Looks the monitors up again only when the window moved or changed size (no allocation per frame).</summary>
    private void Follow()
    {
        var pos = Raylib.GetWindowPosition();
        var now = ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now == _followed && _windowed != null) return;
        _followed = now;
        _windowed = Current();
    }

    private static Placement Current()
    {
        var pos = Raylib.GetWindowPosition();
        return WindowPlacement.FromDesktop((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), WindowPlacement.Monitors());
    }

    private void Apply()
    {
        _appliedVersion = GameSettings.DisplayVersion;
        bool fullscreen = GameSettings.Fullscreen;
        if (fullscreen != IsFullscreen)
        {
            if (fullscreen && !Raylib.IsWindowMinimized()) _windowed = Current();
            Raylib.ToggleBorderlessWindowed();
        }
        // The frame probe measures the renderer unthrottled: it turns vsync off and the settings do not apply.
        if (!_options.VSync) return;
        if (GameSettings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(GameSettings.FrameCap);
    }
}
