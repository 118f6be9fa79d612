namespace Brimvale.Desktop;

/// <summary>What the command line asked the host for.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotAfter = 60;

    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    /// <summary>--window was given: its size wins over the remembered one.</summary>
    public bool WindowGiven;
    public bool Fullscreen;
    public string? DataDir;
    /// <summary>The content folder to load instead of the one next to the executable (checks, modding).</summary>
    public string? ContentDir;
    public int? Seed;
    public int? Level;
    public string Ads = "ready";
    public bool Headless;
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames;
    public bool Autoplay;
    public string? ScreenshotPath;
    /// <summary>The frame (1-based) whose picture is saved to <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotAfter = DefaultScreenshotAfter;
    public string? Scene;
    public bool ShowHelp;
    public bool ShowVersion;
    /// <summary>A screen state to drive the game into, for screenshots (title, hud, lose, continue, win, ...).</summary>
    public string? State;
    /// <summary>Wait for the display's refresh (always from the command line; the frame probe turns it off).</summary>
    public bool VSync = true;
    /// <summary>The daily tower's date (yyyymmdd) for the first scene; 0 for the stored level.</summary>
    public int Daily;
    /// <summary>A replay file to play back instead of taking input.</summary>
    public string? ReplayPath;
    /// <summary>The playback of <see cref="ReplayPath"/>, set up by the host before boot.</summary>
    public ReplayPlayer? Player;

    public GameOptions ToGameOptions() => new()
    {
        DataDir = DataDir,
        ContentDir = ContentDir,
        Seed = Seed,
        Level = Level,
        Ads = Ads,
        Scene = Scene,
        State = State,
        Headless = Headless,
        Autoplay = Autoplay,
        Replay = Player,
        Daily = Daily,
        Record = Player == null,
    };
}
