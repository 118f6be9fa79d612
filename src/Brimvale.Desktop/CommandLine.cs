/*
 * Turns the program's arguments into HostOptions or a readable refusal. Parse builds a fresh
 * parser from the option entries, gathers the errors, applies the options that were typed, and
 * then runs the checks across options. Each entry ties a parser option to the action that stores
 * its value, and the same entries feed the help text. CheckDataDir is a separate step on finished
 * options and touches the disk, which Parse does not.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Brimvale.Desktop;

/// <summary>Outcome of parsing: options, or the reason the arguments were refused.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two fields, so Options is set whenever this is true.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// The command line. Every option is one entry of <see cref="Define"/> (its name, value name, meaning and
/// what it sets in <see cref="HostOptions"/>); checks across options are entries of <see cref="Rules"/>.
/// The help text is built from those entries, so an option cannot be missing from it.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit status for arguments that were refused.</summary>
    public const int UsageExitCode = 2;

    private static readonly string[] AdModes = { "ready", "never", "flaky" };
    /// <summary>
    /// Both bounds are inclusive and shared by the help text, the check in ParseSize and its error
    /// message.
    /// </summary>
    private const int MinWindow = 100;
    private const int MaxWindow = 16384;

    /// <summary>Every option, in the order the help lists them.</summary>
    private static IEnumerable<Entry> Define() =>
    [
        Value("--window", "WxH", $"window size in pixels, {MinWindow} to {MaxWindow} each way (default: the last size, first {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight})",
            ParseSize, (o, v) => { (o.Width, o.Height) = v; o.WindowGiven = true; }),
        Flag("--fullscreen", "start fullscreen (F11 or Alt+Enter toggles)", o => o.Fullscreen = true),
        Value("--data-dir", "DIR", "where saves, settings, the log and screenshots live", NotBlank("a directory"), (o, v) => o.DataDir = v),
        Value("--content", "DIR", "load the game's content from DIR instead of the shipped folder", NotBlank("a directory"), (o, v) => o.ContentDir = v),
        Value("--seed", "N", "seed the random generator so a tower can be replayed", WholeNumber(int.MinValue), (o, v) => o.Seed = v),
        Value("--level", "N", "start at level N (0 or more)", WholeNumber(0), (o, v) => o.Level = v),
        Value("--ads", "MODE", "how the stand-in ads behave: ready, never or flaky", OneOf(AdModes), (o, v) => o.Ads = v),
        Value("--scene", "NAME", "load a development scene (for example host-demo)", NotBlank("a scene name"), (o, v) => o.Scene = v),
        Value("--state", "NAME", "drive the game to a screen for checks: " + string.Join(", ", GameOptions.States), OneOf(GameOptions.States), (o, v) => o.State = v),
        Flag("--autoplay", "let the game play itself", o => o.Autoplay = true),
        Value("--daily", "DATE", "play the daily tower of DATE (YYYY-MM-DD, UTC) instead of the stored level", ParseDate,
            (o, v) => o.Daily = v),
        Value("--replay", "FILE", "play a recorded run back and check it: exit 0 when it ends as recorded, 1 when not, 2 for a bad file",
            NotBlank("a file"), (o, v) => o.ReplayPath = v),
        Flag("--headless", "no window; needs --frames (or --replay, which then plays as fast as it can)", o => o.Headless = true),
        Value("--frames", "N", "step N frames and exit", WholeNumber(1), (o, v) => o.Frames = v),
        Value("--screenshot", "FILE", "save a PNG of one frame and exit", NotBlank("a file name"), (o, v) => o.ScreenshotPath = v),
        Value("--after", "N", $"the frame to save with --screenshot (default {HostOptions.DefaultScreenshotAfter})", WholeNumber(1), (o, v) => o.ScreenshotAfter = v),
        Flag("--version", "print the game's version and exit", o => o.ShowVersion = true),
    ];

    /// <summary>Checks across options, after every option is read; each gives a reason or null.</summary>
    private static IEnumerable<Func<HostOptions, Given, string?>> Rules() =>
    [
        (o, _) => o.Headless && o.Frames == null && o.ReplayPath == null ? "--headless needs --frames N or --replay FILE" : null,
        (o, _) => o.ReplayPath != null && (o.Autoplay || o.State != null || o.Scene != null || o.Daily != 0)
            ? "--replay plays the recorded input; drop --autoplay, --state, --scene and --daily" : null,
        (o, _) => o.Daily != 0 && o.Level != null ? "--daily and --level exclude each other" : null,
        (o, _) => o.Headless && o.ScreenshotPath != null ? "--screenshot needs a window; drop --headless" : null,
        (o, _) => o.Headless && o.Fullscreen ? "--fullscreen and --headless exclude each other" : null,
        (o, given) => given("--after") && o.ScreenshotPath == null ? "--after is only used with --screenshot FILE" : null,
        (o, given) => o.Frames is int frames && o.ScreenshotPath != null && o.ScreenshotAfter > frames
            ? $"--after {o.ScreenshotAfter} is past the last frame (--frames {frames}); the screenshot would never be taken"
            : null,
    ];

    /// <summary>Whether an option was on the command line.</summary>
    public delegate bool Given(string name);

    /// <summary>
    /// Refused arguments come back as a result with Error set. All parsing errors are reported
    /// together, one per line, but only the first broken rule is.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var (root, entries) = Build();
        var result = root.Parse(args);
        var errors = Errors(result, entries, args);
        if (errors.Count > 0) return new ParseResult(null, string.Join(Environment.NewLine, errors));

        var o = new HostOptions { ShowHelp = result.Action is HelpAction };
        // Implicit results come from defaults, not from the user. Skipping them leaves the values
        // HostOptions starts with, so without --level the Level property is not touched.
        foreach (var e in entries)
            if (result.GetResult(e.Option) is { Implicit: false }) e.Apply(result, o);
        // Leaves before the rules, so --version --headless prints the version instead of asking
        // for --frames.
        if (o.ShowHelp || o.ShowVersion) return new ParseResult(o, null);

        // Lets a rule tell a typed value from a default: --after counts as given even when its
        // number equals the default.
        bool IsGiven(string name) => entries.Any(e => e.Option.Name == name && result.GetResult(e.Option) is { Implicit: false });
        // The order of the rules decides which reason is shown: --headless with --screenshot alone
        // is told about the missing --frames first.
        foreach (var rule in Rules())
            if (rule(o, IsGiven) is string reason) return new ParseResult(null, reason);
        return new ParseResult(o, null);
    }

    /// <summary>The text of --help: every option with its meaning.</summary>
    public static string HelpText()
    {
        // The parser's own help action writes into a string here instead of to the console.
        var (root, _) = Build();
        var output = new StringWriter();
        root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = output });
        return output.ToString().TrimEnd();
    }

    /// <summary>One line telling where the help is, for after an error.</summary>
    public const string HelpHint = "Run 'Brimvale --help' to see every option.";

    /// <summary>
    /// Checks what the options name on disk before the game starts: the data directory must be a folder that
    /// exists or can be made. Null when usable, else the reason.
    /// </summary>
    public static string? CheckDataDir(HostOptions options)
    {
        // No directory was asked for, so there is nothing to check.
        if (string.IsNullOrEmpty(options.DataDir)) return null;
        string full;
        // Made absolute first, so that the walk over the parents below reaches the root even for a
        // relative path.
        try { full = Path.GetFullPath(options.DataDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir '{options.DataDir}' is not a usable path: {e.Message}";
        }
        if (File.Exists(full)) return $"--data-dir '{options.DataDir}' is a file, not a folder";
        // Climbs to the nearest ancestor that exists, to name the file that is in the way. For
        // /tmp/a.txt/saves/x, where a.txt is a file, it passes /tmp/a.txt/saves and stops at
        // /tmp/a.txt. An existing directory ends the search, since everything above it must be a
        // directory too.
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent)) return $"--data-dir '{options.DataDir}' cannot be made: '{parent}' is a file";
            if (Directory.Exists(parent)) break;
        }
        // The check really creates the folder, parents included; an existing one is left as it is.
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--data-dir '{options.DataDir}' cannot be made: {e.Message}";
        }
        // A folder that exists but refuses writes (read-only, full) still plays: the store keeps the
        // progress in memory, retries and tells the player.
        return null;
    }

    /// <summary>
    /// Returns the entries together with the root because results are looked up by Option object:
    /// an entry from another call would find nothing in this root's results. The stock options are
    /// copied to a list before removal, as a collection cannot be changed while it is enumerated.
    /// </summary>
    private static (RootCommand Root, List<Entry> Entries) Build()
    {
        var root = new RootCommand("Brimvale, a one-touch arcade game: hold to climb the tower, clear the dome.");
        // The stock --version goes: the game's own one is an ordinary entry when it is added.
        foreach (var stock in root.Options.Where(x => x is VersionOption).ToList()) root.Options.Remove(stock);
        // Define makes new Option objects on each call, so it is run once and the list is kept.
        var entries = Define().ToList();
        foreach (var e in entries) root.Options.Add(e.Option);
        return (root, entries);
    }

    /// <summary>
    /// Puts the refusals in the program's own words first, then adds those parser errors that do
    /// not repeat them. An empty list means the arguments were read in full.
    /// </summary>
    private static List<string> Errors(System.CommandLine.ParseResult result, List<Entry> entries, IReadOnlyList<string> args)
    {
        var errors = new List<string>();
        var repeated = new HashSet<Option>();
        foreach (var e in entries)
        {
            // Counts how often the name was typed: --seed 1 --seed 2 gives 2. The option is
            // remembered so that the parser's own complaints about it can be dropped below.
            if (result.GetResult(e.Option) is OptionResult { IdentifierTokenCount: > 1 })
            {
                repeated.Add(e.Option);
                errors.Add($"{e.Option.Name} is given more than once");
            }
        }
        foreach (var arg in args)
        {
            int eq = arg.IndexOf('=');
            // A flag's name is longer than its two dashes, so an equals sign at index 2 or
            // earlier, or none at all (-1), cannot follow one. In --headless=yes it is at 10 and
            // the text before it is the flag's name.
            if (eq > 2 && entries.Any(e => e.IsFlag && e.Option.Name == arg[..eq]))
                errors.Add($"{arg[..eq]} takes no value");
        }
        foreach (var token in result.UnmatchedTokens)
        {
            // The yes of --headless=yes can also turn up here as a leftover token; it is
            // recognised by an argument ending in =yes.
            if (args.Any(a => a.Contains('=') && a.EndsWith("=" + token, StringComparison.Ordinal))) continue; // said above
            errors.Add(token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'");
        }
        foreach (var error in result.Errors)
        {
            // The option an error belongs to, whether it was raised on the option itself or on its
            // argument; null for anything else.
            var owner = error.SymbolResult switch
            {
                OptionResult r => r.Option,
                ArgumentResult { Parent: OptionResult r } => r.Option,
                _ => null,
            };
            // One message is enough for a repeated option, which may also break its limit of one
            // value.
            if (owner != null && repeated.Contains(owner)) continue;
            // And binds tighter than or: an error without a symbol is always skipped, one without
            // an owning option only when there are unmatched tokens.
            if (error.SymbolResult == null || owner == null && result.UnmatchedTokens.Count > 0) continue; // unmatched: said above
            if (!errors.Contains(error.Message)) errors.Add(error.Message);
        }
        return errors;
    }

    /// <summary>One option and what it sets.</summary>
    private sealed record Entry(Option Option, bool IsFlag, Action<System.CommandLine.ParseResult, HostOptions> Apply);

    /// <summary>
    /// Zero arity means the flag takes no following word, so --headless true leaves true as an
    /// unexpected argument. The action runs only when the flag was typed, so no bool has to be
    /// read.
    /// </summary>
    private static Entry Flag(string name, string meaning, Action<HostOptions> apply)
    {
        var option = new Option<bool>(name) { Description = meaning, Arity = ArgumentArity.Zero };
        return new Entry(option, true, (_, o) => apply(o));
    }

    /// <summary>An option with one value; <paramref name="read"/> turns its text into the value or gives the reason it cannot.</summary>
    private static Entry Value<T>(string name, string valueName, string meaning, Func<string, string, (T Value, string? Error)> read, Action<HostOptions, T> apply)
    {
        // The arity admits a missing value so that the custom parser can refuse it with its own
        // message.
        var option = new Option<T>(name)
        {
            Description = meaning,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                // Covers both a bare --seed and an empty text after it.
                if (r.Tokens.Count == 0 || r.Tokens[0].Value.Length == 0)
                {
                    r.AddError($"{name} needs a value");
                    return default!;
                }
                var (value, error) = read(name, r.Tokens[0].Value);
                // The value that accompanies an error is only a filler; Parse returns the errors
                // before any entry is applied.
                if (error != null) r.AddError(error);
                return value;
            },
        };
        // The typed value is fetched when the entry is applied, through the same option object the
        // parser filled.
        return new Entry(option, false, (result, o) => apply(o, result.GetValue(option)!));
    }

    /// <summary>
    /// Text of nothing but white space is refused; other text is passed on untrimmed.
    /// </summary>
    private static Func<string, string, (string, string?)> NotBlank(string what) =>
        (name, text) => text.Trim().Length == 0 ? ("", $"{name} expects {what}") : (text, null);

    /// <summary>
    /// The comparison is exact, case included: Ready is refused where ready is listed.
    /// </summary>
    private static Func<string, string, (string, string?)> OneOf(IReadOnlyList<string> choices) =>
        (name, text) => choices.Contains(text)
            ? (text, null)
            : ("", $"{name} expects {Choices(choices)}, got '{text}'");

    /// <summary>
    /// Three choices read as "ready, never or flaky"; four or more become "one of" and a plain
    /// list.
    /// </summary>
    private static string Choices(IReadOnlyList<string> choices) =>
        choices.Count <= 3 ? string.Join(", ", choices.Take(choices.Count - 1)) + " or " + choices[^1] : "one of " + string.Join(", ", choices);

    /// <summary>
    /// Only digits with an optional leading sign pass, so 1.5, 1,000 and numbers too large for an
    /// int are refused. A minimum of int.MinValue stands for no lower limit, and the message then
    /// leaves the bound out.
    /// </summary>
    private static Func<string, string, (int, string?)> WholeNumber(int min) => (name, text) =>
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min)
            return (value, null);
        return (0, min == int.MinValue
            ? $"{name} expects a whole number, got '{text}'"
            : $"{name} expects a whole number of at least {min}, got '{text}'");
    };

    /// <summary>
    /// The date is carried as an int, and the rules read a Daily of 0 as no daily tower asked for.
    /// </summary>
    private static (int, string?) ParseDate(string name, string text) =>
        DailyTower.TryParse(text, out var date) ? (date, null) : (0, $"{name} expects a date as YYYY-MM-DD, got '{text}'");

    private static ((int, int) Value, string? Error) ParseSize(string name, string text)
    {
        // Splits at the first x: 540x960 gives index 3, then 540 and 960. A missing side, as in
        // x960 or 540x, fails the position test. A second x stays in the height and makes it
        // unreadable, and NumberStyles.None also refuses signs and spaces.
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x > 0 && x < text.Length - 1
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= MinWindow and <= MaxWindow && height is >= MinWindow and <= MaxWindow)
            return ((width, height), null);
        return (default, $"{name} expects WIDTHxHEIGHT between {MinWindow} and {MaxWindow}, got '{text}'");
    }
}
