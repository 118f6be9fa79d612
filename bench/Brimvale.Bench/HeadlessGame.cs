using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// The real game booted headless in this process: boot scene, loading overlay, game scene, stepped at
/// 60 frames a second with no presses. Saves go to a fresh temporary folder.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const float Dt = 1f / 60f;
    private static readonly InputFrame Idle = new() { ScreenSize = new Vector2(540, 960) };
    private readonly string _data;

    public HeadlessGame(int? level, int seed = 1, bool autoplay = false)
    {
        Runtime.Reset();
        _data = Path.Combine(Path.GetTempPath(), "brimvale-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetDataDirectory(_data);
        Log.ConsoleEnabled = false;
        GameAnalytics.Sink = new NullSink();
        GameApp.Boot(new GameOptions { Seed = seed, Ads = "never", Level = level, Headless = true, Autoplay = autoplay });
    }

    public EcsStartup? Startup => Find<EcsStartup>();
    public int Frames { get; private set; }

    /// <summary>The title screen is up: the first frame in which the player can act.</summary>
    public bool IsInteractive => Startup is { } s && s.UI.TapToStartScreen.IsVisible;

    public void Step()
    {
        GameLoop.Step(Dt, Idle);
        Frames++;
    }

    public void Step(in InputFrame input)
    {
        GameLoop.Step(Dt, input);
        Frames++;
    }

    /// <summary>One frame with a host button pressed (for example "Pause").</summary>
    public void Press(string button) => Step(new InputFrame { ScreenSize = Idle.ScreenSize, Buttons = new[] { button } });

    /// <summary>Holds the climb until the run ends on a killer: the result panel.</summary>
    public void RunIntoResult(int maxFrames = 7200)
    {
        var held = new InputFrame { ScreenSize = Idle.ScreenSize, PointerHeld = true, PointerPosition = new Vector2(270, 480) };
        var ui = Startup!.UI;
        for (int i = 0; i < maxFrames && !ui.LoseScreen.IsVisible && !ui.WinScreen.IsVisible; i++)
            Step(i % 40 < 20 ? held : Idle);
        if (!ui.LoseScreen.IsVisible && !ui.WinScreen.IsVisible)
            throw new InvalidOperationException($"No result panel after {maxFrames} frames");
    }

    public void StepUntilInteractive(int maxFrames = 600)
    {
        while (!IsInteractive)
        {
            if (Frames > maxFrames) throw new InvalidOperationException($"No title screen after {maxFrames} frames");
            Step();
        }
    }

    /// <summary>Title screen, then the start control: the character runs around the tower. An endless
    /// invulnerability keeps the run going (contacts are still judged) so frames stay comparable.</summary>
    public void StartRun(bool endless = true)
    {
        StepUntilInteractive();
        Step();
        var startup = Startup!;
        startup.UI.TapToStartScreen.OnStartClick();
        if (endless) startup.World!.Ensure<Invulnerable>(startup.GameState.Character!.Entity).Time = float.PositiveInfinity;
        Step();
    }

    /// <summary>
    /// Steps at least <paramref name="frames"/> frames and at least <paramref name="seconds"/> of wall time, so the
    /// runtime has moved the frame's code to its optimised form before anything is measured.
    /// </summary>
    public void WarmUp(int frames = 600, double seconds = 1.5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames || clock.Elapsed.TotalSeconds < seconds; i++) Step();
    }

    /// <summary>Entities of the world, for reports.</summary>
    /// <summary>Restarts the level from the pause screen and steps until the new scene shows its title (the screens
    /// themselves may be the last scene's, renewed); the bytes the reload allocated on this thread.</summary>
    public long RestartFromPause()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var pause = Startup!.UI.PauseScreen;
        int loads = Runtime.Current.Scenes.LoadCount;
        pause.Pause();
        pause.RestartLevel();
        for (int i = 0; i < 600 && (Runtime.Current.Scenes.LoadCount == loads || !IsInteractive); i++) Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public int Entities => Startup?.World?.EntityCount ?? 0;

    public static T? Find<T>() where T : class
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && all[i].Exists) return t;
        return null;
    }

    public void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private sealed class NullSink : IAnalyticsSink
    {
        public void Write(AnalyticsEvent e) { }
        public void WriteDesign(ReadOnlySpan<char> name) { }
    }
}
