using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Brimvale.Desktop.Demo;
using Brimvale.Desktop.Rendering;
using Brimvale.Desktop.UiDrawing;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>
/// The window and its frame loop: samples input, steps the engine, draws the scene and the UI, and handles
/// the host's own keys (F3 overlay, F11 fullscreen, F12 screenshot). A minimised or zero-size window is
/// neither stepped nor drawn, and real time does not run on for the game while it is.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    public const string Title = "Brimvale";

    private static volatile bool s_stopRequested;
    private readonly HostOptions _options;
    private readonly InputSampler _input = new();
    private readonly DisplayState _display;
    private readonly DebugOverlay _overlay = new();
    private readonly List<string> _captures = new();
    // The F12 screenshot waiting to be saved; the player is told its name.
    private string? _keyCapture;
    private readonly Stopwatch _clock = new();
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private TextureCache? _textures;
    private FontSet? _fonts;
    private RaylibAudio? _audio;
    private DesktopPlatform? _platform;
    private double _lastFrameTime;
    private float _lastDelta = 1f / 60f;
    private bool _windowOpen;
    private bool _drawing;
    private bool _idle;
    private bool _booted;
    private PosixSignalRegistration? _sigterm;

    public DesktopHost(HostOptions options)
    {
        _options = options;
        _display = new DisplayState(options);
    }

    /// <summary>Frames drawn so far (minimised time does not count).</summary>
    public int FramesRendered { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>Why start-up stopped, as shown to the player; null when it did not stop for broken content.</summary>
    public string? StartupError { get; private set; }
    public bool ShouldStop { get; private set; }
    public SceneRenderer Scene => _scene ?? throw new InvalidOperationException("the host has not started");
    public UiRenderer UiRenderer => _ui ?? throw new InvalidOperationException("the host has not started");
    public bool AudioAvailable => _audio?.IsAvailable == true;
    /// <summary>How many sizes of the game's icon the window was given.</summary>
    public int WindowIconSizes { get; private set; }

    /// <summary>The F3 overlay of frame time, fps, draw calls and cache sizes.</summary>
    public bool OverlayVisible
    {
        get => _overlay.Visible;
        set => _overlay.Visible = value;
    }

    /// <summary>When set, every frame steps the game by this many seconds instead of the real time since the last one (repeatable pictures).</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Managed bytes this thread allocated in the engine step and in drawing, summed over all frames.</summary>
    public long StepBytes { get; private set; }
    public long DrawBytes { get; private set; }
    /// <summary>Managed bytes allocated by the last <see cref="Frame"/> (step and drawing).</summary>
    public long LastFrameBytes { get; private set; }
    /// <summary>Where the last <see cref="Frame"/>'s time went, in <see cref="Stopwatch"/> ticks: the engine step,
    /// building and sending the draw lists, presenting (the swap, where software GL finishes), and a collection after a load.</summary>
    public long LastStepTicks { get; private set; }
    public long LastDrawTicks { get; private set; }
    public long LastPresentTicks { get; private set; }
    public long LastCollectTicks { get; private set; }

    /// <summary>Runs the whole program for parsed options; returns the process exit code.</summary>
    public static int Run(HostOptions options)
    {
        InstallStopHandlers();
        InstallCrashHandler();
        if (options.ReplayPath != null) return ReplayCommand.Run(options);
        if (options.Headless) return RunHeadless(options);
        using var host = new DesktopHost(options);
        bool started;
        try { started = host.Start(); }
        catch (Exception e)
        {
            host.Crash(e);
            started = false;
        }
        if (!started)
        {
            if (host.StartupError != null) host.ShowStartupError();
            else if (host.Crashed) host.ShowCrash();
            return host.ExitCode;
        }
        while (!host.ShouldStop) host.Frame();
        if (host.Crashed) host.ShowCrash();
        host.Shutdown();
        return host.ExitCode;
    }

    /// <summary>No window: steps the loop at 1/60 s for the requested frames.</summary>
    public static int RunHeadless(HostOptions options)
    {
        try
        {
            OpenSessionLog(options);
            if (!Boot(options, out var contentError)) return contentError != null ? ContentExitCode : 1;
            CrashDrill.InstallFromEnvironment();
            var frame = new InputFrame { ScreenSize = new System.Numerics.Vector2(options.Width, options.Height) };
            int frames = options.Frames ?? 1;
            for (int i = 0; i < frames && !s_stopRequested && !Application.IsQuitRequested; i++)
                GameLoop.Step(1f / 60f, frame);
        }
        catch (Exception e)
        {
            // No quit: the store keeps what the last finished frame saved.
            ReportCrash(e);
            return CrashExitCode;
        }
        Application.Quit();
        Log.Info($"Headless run stepped {Time.FrameCount} frames");
        return 0;
    }

    private static void InstallStopHandlers()
    {
        s_stopRequested = false;
        Console.CancelKeyPress += OnCancelKeyPress;
    }

    private static void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        // The first Ctrl+C ends the loop cleanly (saving prefs); a second one is left to end the process.
        if (s_stopRequested) return;
        e.Cancel = true;
        s_stopRequested = true;
    }

    internal static bool StopRequested => s_stopRequested;

    /// <summary>Asks a running host to end after the current frame (tests, signals).</summary>
    public static void RequestStop() => s_stopRequested = true;

    /// <summary>Exit code of a start-up stopped by broken content.</summary>
    public const int ContentExitCode = 2;

    /// <summary>The one message for the player when the content is broken: the file, the place in it and the problem.</summary>
    public static string ContentErrorMessage(ContentException e) =>
        $"Brimvale cannot start: its content is broken. {e.File}, at {e.JsonPath}: {e.Problem}";

    private static bool Boot(HostOptions options) => Boot(options, out _);

    internal static bool Boot(HostOptions options, out string? contentError)
    {
        contentError = null;
        try
        {
            HostDemoScene.Register(Runtime.Current.Scenes);
            GameApp.Boot(options.ToGameOptions());
            var scenes = Runtime.Current.Scenes;
            if (options.Scene != null && !scenes.IsRegistered(options.Scene))
            {
                Console.Error.WriteLine($"No scene named '{options.Scene}'.");
                return false;
            }
            if (scenes.ActiveSceneName.Length == 0)
            {
                // The game has not chosen a first scene: show the host's own scene instead of an empty window.
                Log.Info("No start scene was loaded; showing " + HostDemoScene.Name);
                scenes.LoadSceneNow(HostDemoScene.Name, Runtime.Current);
            }
            return true;
        }
        catch (ContentException e)
        {
            contentError = ContentErrorMessage(e);
            // Once on standard error, and in the log file only: no stack trace for the player.
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            Log.Error(contentError);
            Log.ConsoleEnabled = console;
            Console.Error.WriteLine(contentError);
            return false;
        }
    }

    /// <summary>Opens the window and the services and boots the game. False (with <see cref="ExitCode"/>) on failure.</summary>
    public bool Start()
    {
        OpenSessionLog(_options);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        if (!X11Display.TryHold(TimeSpan.FromSeconds(2), out var display))
        {
            Console.Error.WriteLine("Brimvale could not open a window: the display does not answer.");
            ExitCode = 1;
            return false;
        }
        // The remembered size is read before the window opens, so it opens at that size.
        if (!string.IsNullOrEmpty(_options.DataDir)) Application.SetDataDirectory(_options.DataDir);
        var (width, height) = _display.InitialSize();
        using (display) Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Brimvale could not open a window (is there a display with OpenGL 3.3?).");
            ExitCode = 1;
            return false;
        }
        _windowOpen = true;
        WindowIconSizes = WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        try { _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate); }
        catch (PlatformNotSupportedException) { }

        try
        {
            _scene = new SceneRenderer();
            _textures = new TextureCache(_scene);
            _fonts = FontSet.Load(FontLocator.Find());
            _ui = new UiRenderer(_fonts, _textures);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine("Brimvale could not set up drawing: " + e.Message);
            ExitCode = 1;
            return false;
        }
        Label.Measurer = _fonts;
        _audio = RaylibAudio.Open();
        _platform = new DesktopPlatform(this);
        _platform.Install();
        _input.ReportFocus = _options.ScreenshotPath == null && _options.Frames == null && !_options.Autoplay;

        if (!Boot(_options, out var contentError))
        {
            StartupError = contentError;
            ExitCode = ContentExitCode;
            return false;
        }
        _booted = true;
        // Start-up leaves the content's parsing and the font files' reading behind, and steady frames allocate next
        // to nothing, so no collection would come to clear it: one now keeps it out of the working set (~3 ms).
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
        _seenLoads = Runtime.Current.Scenes.LoadCount;
        CrashDrill.InstallFromEnvironment();
        _display.Restore();
        _clock.Start();
        _lastFrameTime = _clock.Elapsed.TotalSeconds;
        return true;
    }

    /// <summary>
    /// Shows <see cref="StartupError"/> in the open window until the player closes it (Esc, Enter, a click),
    /// or for --frames N frames, or up to the --screenshot frame, which it saves.
    /// </summary>
    public void ShowStartupError()
    {
        if (StartupError != null) ShowMessage(StartupErrorScreen.Title, StartupError, 1);
    }

    // The page stays until the player closes it; --frames N and --screenshot FILE --after N end it at frame N,
    // counting the frames drawn before it, or at its first frame when that is later.
    private void ShowMessage(string title, string message, int firstFrame)
    {
        if (!_windowOpen) return;
        int shotFrame = Math.Max(_options.ScreenshotAfter, firstFrame);
        int lastFrame = _options.Frames is int limit ? Math.Max(limit, firstFrame) : int.MaxValue;
        for (int frame = firstFrame; !s_stopRequested && !Raylib.WindowShouldClose(); frame++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            Raylib.BeginDrawing();
            StartupErrorScreen.Draw(title, message, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool last = frame >= lastFrame;
            if (_options.ScreenshotPath != null && frame == shotFrame)
            {
                SaveScreen(_options.ScreenshotPath);
                last = true;
            }
            Raylib.EndDrawing();
            FramesRendered++;
            if (last) break;
        }
    }

    private static void OnTerminate(PosixSignalContext context)
    {
        context.Cancel = true;
        s_stopRequested = true;
    }

    /// <summary>One pass of the loop: step and draw, or idle while minimised. An error in it stops the host with a crash report.</summary>
    public void Frame()
    {
        if (ShouldStop) return;
        try { FrameOrIdle(); }
        catch (Exception e) { Crash(e); }
    }

    private void FrameOrIdle()
    {
        if (s_stopRequested || Raylib.WindowShouldClose() || Application.IsQuitRequested)
        {
            ShouldStop = true;
            return;
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (Raylib.IsWindowMinimized() || width <= 0 || height <= 0)
        {
            if (!_idle)
            {
                // One zero-length step tells the game focus is gone (it pauses) before time stops for it.
                _idle = true;
                if (_input.ReportFocus) GameLoop.Step(0f, _input.Sample(width, height, minimized: true));
            }
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.05);
            _lastFrameTime = _clock.Elapsed.TotalSeconds;
            return;
        }
        _idle = false;

        double now = _clock.Elapsed.TotalSeconds;
        float dt = FixedDelta ?? (FramesRendered == 0 ? 1f / 60f : (float)(now - _lastFrameTime));
        _lastFrameTime = now;
        _lastDelta = dt;
        HandleHostKeys();

        var frame = _input.Sample(width, height);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        GameLoop.Step(dt, frame);
        _audio?.Update();
        long stepped = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        LastStepTicks = t1 - t0;
        StepBytes += stepped - before;
        Draw(width, height);
        long drawn = GC.GetAllocatedBytesForCurrentThread();
        DrawBytes += drawn - stepped;
        LastFrameBytes = drawn - before;
        long t2 = Stopwatch.GetTimestamp();
        CollectAfterSceneLoad();
        LastCollectTicks = Stopwatch.GetTimestamp() - t2;
        if (_options.Frames is int limit && FramesRendered >= limit) ShouldStop = true;
    }

    // Play allocates too little for a collection ever to come, so without one every scene load's leftovers (the old
    // scene, the new tower's build) stay in the working set: 10-20 MB more after a few minutes of play. One full
    // collection a few frames after each load, once the tower is built and while the loading card still covers
    // the screen, keeps it level (a few ms).
    private const int CollectFramesAfterLoad = 3;
    private int _seenLoads, _collectAtFrame = -1;

    /// <summary>Full collections made after scene loads (counted apart from the ones allocation brings).</summary>
    public int LoadCollections { get; private set; }

    private void CollectAfterSceneLoad()
    {
        int loads = Runtime.Current.Scenes.LoadCount;
        if (loads != _seenLoads)
        {
            _seenLoads = loads;
            _collectAtFrame = FramesRendered + CollectFramesAfterLoad;
        }
        if (FramesRendered != _collectAtFrame) return;
        _collectAtFrame = -1;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The old scene's meshes and textures were freed in the driver; its C heap keeps their pages otherwise.
        NativeHeap.Trim();
        LoadCollections++;
    }

    private void HandleHostKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;
        _display.Update();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
            var path = Path.Combine(Application.PersistentDataPath, name);
            if (RequestCapture(path)) _keyCapture = path;
            else Toast.Show("The screenshot could not be saved (see the log)");
        }
    }

    private void Draw(int width, int height)
    {
        var scene = _scene!;
        var ui = _ui!;
        long drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _drawing = true;
        UiSystem.BuildDrawList(ui.List, new System.Numerics.Vector2(width, height));
        _textures!.Prepare(ui.List);
        // Under an opaque sheet over the whole window (the shop, a video, the loading card) the scene would not show.
        scene.Render(width, height, hidden: ui.WindowCover(ui.List, width, height) >= 0);
        ui.Draw(ui.List, width, height);
        ui.Begin(height);
        _overlay.Draw(_fonts!, _lastDelta, scene.DrawCalls + ui.DrawCalls, scene.Culled, scene.Meshes.Count + scene.Pool.Count, ui.List.Count, scene.Particles.LastParticleCount,
            OverlayTop(width, height));
        ui.End();
        FramesRendered++;

        if (_options.ScreenshotPath != null && FramesRendered == _options.ScreenshotAfter)
        {
            bool ok = SaveScreen(_options.ScreenshotPath);
            ExitCode = ok ? 0 : 1;
            ShouldStop = true;
        }
        for (int i = 0; i < _captures.Count; i++)
        {
            bool saved = SaveScreen(_captures[i]);
            if (_captures[i] == _keyCapture)
            {
                Toast.Show(saved ? "Screenshot saved: " + Path.GetFileName(_keyCapture) : "The screenshot could not be saved (see the log)");
                _keyCapture = null;
            }
        }
        _captures.Clear();
        long presenting = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _drawing = false;
        long presented = Stopwatch.GetTimestamp();
        LastPresentTicks = presented - presenting;
        LastDrawTicks = presenting - drawStart;
    }

    /// <summary>The F3 box sits bottom-left, above the banner strip, where the HUD has nothing.</summary>
    private static float OverlayTop(int width, int height)
    {
        float scale = MathF.Min(width / 1080f, height / 1920f);
        return MathF.Max(8, height - UiTheme.BannerSpace * scale - DebugOverlay.BoxHeight - 12);
    }

    /// <summary>Saves the frame being drawn when it is complete (at the end of this frame's drawing).</summary>
    public bool RequestCapture(string path)
    {
        if (!_windowOpen || string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"Screenshot '{path}': {e.Message}");
            return false;
        }
        _captures.Add(path);
        return true;
    }

    /// <summary>Writes the back buffer (the finished frame, before it is shown) as a PNG.</summary>
    private static bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info("Screenshot saved to " + full);
            else Log.Warn("Screenshot could not be written to " + full);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"Screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Saves prefs (through the application's quit) and closes everything the host opened.</summary>
    public void Shutdown()
    {
        if (!_windowOpen) return;
        // After a crash nothing more is saved: the store keeps what the last finished frame wrote.
        if (!Crashed)
        {
            if (_booted) _display.Store();
            Application.Quit();
        }
        _platform?.Uninstall();
        _audio?.Dispose();
        _audio = null;
        Label.Measurer = null!;
        _ui?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        _scene?.Dispose();
        _ui = null;
        _textures = null;
        _fonts = null;
        _scene = null;
        Raylib.CloseWindow();
        _windowOpen = false;
    }

    public void Dispose()
    {
        Shutdown();
        _sigterm?.Dispose();
        _sigterm = null;
        Console.CancelKeyPress -= OnCancelKeyPress;
    }
}
