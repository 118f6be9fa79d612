using System.Globalization;

namespace Brimvale.Desktop;

/// <summary>What the command line asked the host for.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotAfter = 60;

    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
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
    /// <summary>A screen state to drive the game into, for screenshots (title, hud, lose, continue, win, ...).</summary>
    public string? State;
    /// <summary>Wait for the display's refresh (always from the command line; the frame probe turns it off).</summary>
    public bool VSync = true;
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
        Record = Player == null,
    };
}

/// <summary>Outcome of parsing: options, or the reason the arguments were refused.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

public static class CommandLine
{
    public const string Usage =
        """
        Usage: Brimvale [options]
          --window WxH          window size in pixels (default 540x960, resizable)
          --fullscreen          start fullscreen (F11 toggles)
          --data-dir DIR        where saves, prefs and logs live
          --content DIR         load the game's content from DIR instead of the shipped folder
          --seed N              seed the random generator so a tower can be replayed
          --level N             start at level N (0 or more)
          --ads MODE            ready | never | flaky
          --scene NAME          load a development scene (for example host-demo)
          --state NAME          drive the game to a screen for checks: title, hud, pause, popup, skins,
                                lose, continue, ad, win, collect, share
          --autoplay            let the game play itself
          --replay FILE         play a recorded run back (with --headless: as fast as possible) and check it
          --headless            no window; needs --frames (or --replay)
          --frames N            step N frames and exit
          --screenshot FILE     save a PNG of one frame and exit
          --after N             the frame to save with --screenshot (default 60)
          --help                show this text
        """;

    private static readonly string[] AdModes = { "ready", "never", "flaky" };
    private const int MinWindow = 100;
    private const int MaxWindow = 16384;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool afterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!seen.Add(name == "-h" ? "--help" : name))
                return Fail($"{name} is given more than once");

            string? error = null;
            switch (name)
            {
                case "--help":
                case "-h":
                    if (inline != null) return Fail($"{name} takes no value");
                    o.ShowHelp = true;
                    break;
                case "--fullscreen":
                case "--headless":
                case "--autoplay":
                    if (inline != null) return Fail($"{name} takes no value");
                    if (name == "--fullscreen") o.Fullscreen = true;
                    else if (name == "--headless") o.Headless = true;
                    else o.Autoplay = true;
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, name, inline, out var size, out error)) return Fail(error!);
                    if (!TryParseSize(size, out o.Width, out o.Height))
                        return Fail($"--window expects WIDTHxHEIGHT between {MinWindow} and {MaxWindow}, got '{size}'");
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, name, inline, out var dir, out error)) return Fail(error!);
                    if (dir.Trim().Length == 0) return Fail("--data-dir expects a directory");
                    o.DataDir = dir;
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, name, inline, out var content, out error)) return Fail(error!);
                    if (content.Trim().Length == 0) return Fail("--content expects a directory");
                    o.ContentDir = content;
                    break;
                case "--seed":
                    if (!TakeInt(args, ref i, name, inline, int.MinValue, out var seed, out error)) return Fail(error!);
                    o.Seed = seed;
                    break;
                case "--level":
                    if (!TakeInt(args, ref i, name, inline, 0, out var level, out error)) return Fail(error!);
                    o.Level = level;
                    break;
                case "--frames":
                    if (!TakeInt(args, ref i, name, inline, 1, out var frames, out error)) return Fail(error!);
                    o.Frames = frames;
                    break;
                case "--after":
                    if (!TakeInt(args, ref i, name, inline, 1, out var after, out error)) return Fail(error!);
                    o.ScreenshotAfter = after;
                    afterGiven = true;
                    break;
                case "--ads":
                    if (!TakeValue(args, ref i, name, inline, out var ads, out error)) return Fail(error!);
                    if (Array.IndexOf(AdModes, ads) < 0) return Fail($"--ads expects ready, never or flaky, got '{ads}'");
                    o.Ads = ads;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, name, inline, out var shot, out error)) return Fail(error!);
                    if (shot.Trim().Length == 0) return Fail("--screenshot expects a file name");
                    o.ScreenshotPath = shot;
                    break;
                case "--state":
                    if (!TakeValue(args, ref i, name, inline, out var state, out error)) return Fail(error!);
                    if (Array.IndexOf(GameOptions.States, state) < 0)
                        return Fail($"--state expects one of {string.Join(", ", GameOptions.States)}, got '{state}'");
                    o.State = state;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, name, inline, out var replay, out error)) return Fail(error!);
                    if (replay.Trim().Length == 0) return Fail("--replay expects a file");
                    o.ReplayPath = replay;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, name, inline, out var scene, out error)) return Fail(error!);
                    if (scene.Trim().Length == 0) return Fail("--scene expects a scene name");
                    o.Scene = scene;
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        if (o.Headless && o.Frames == null && o.ReplayPath == null) return Fail("--headless needs --frames N or --replay FILE");
        if (o.ReplayPath != null && (o.Autoplay || o.State != null || o.Scene != null))
            return Fail("--replay plays the recorded input; drop --autoplay, --state and --scene");
        if (o.Headless && o.ScreenshotPath != null) return Fail("--screenshot needs a window; drop --headless");
        if (o.Headless && o.Fullscreen) return Fail("--fullscreen and --headless exclude each other");
        if (afterGiven && o.ScreenshotPath == null) return Fail("--after is only used with --screenshot FILE");
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            value = inline;
            return true;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool TakeInt(IReadOnlyList<string> args, ref int i, string name, string? inline, int min, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, inline, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = min == int.MinValue
                ? $"{name} expects a whole number, got '{text}'"
                : $"{name} expects a whole number of at least {min}, got '{text}'";
            return false;
        }
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindow and <= MaxWindow && height is >= MinWindow and <= MaxWindow;
    }
}
