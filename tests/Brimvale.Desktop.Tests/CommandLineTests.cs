/*
 * Checks the command line at two levels. Most tests hand arguments to CommandLine.Parse and look
 * at the result, while the refusal, help and headless tests go through RunProgram and judge the
 * exit code and the text of the output streams. Accepted and refused lines are tables of data: a
 * good row carries a function that reads the options to compare, a bad row a piece of the expected
 * reason. The tests share no state, and those that need files make their own temporary
 * directories.
 */
using Brimvale.Desktop.Tests.Fixtures;

namespace Brimvale.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Frames and ScreenshotPath must stay null, not zero or empty, so that an option left out can
    /// be told from one that was given.
    /// </summary>
    [Fact]
    public void NoArgumentsGivesThePortraitWindowAndReadyAds()
    {
        var r = CommandLine.Parse(Array.Empty<string>());
        // The parser's own reason is the failure message, and Options is read only once Ok is
        // known to hold.
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal("ready", o.Ads);
        Assert.False(o.Headless || o.Fullscreen || o.Autoplay);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
    }

    /// <summary>
    /// Each row is a line, a reader and the value it must return. Values are compared as objects,
    /// so the casts to int? give an expected tuple the same type as the one read; a lone nullable
    /// is boxed as its plain value and needs no cast. Some rows hold a rule: --after may precede
    /// --screenshot and may equal --frames, a replay runs headless without --frames, and a daily
    /// date becomes year * 10000 + month * 100 + day.
    /// </summary>
    public static TheoryData<string, Func<HostOptions, object?>, object?> GoodCases() => new()
    {
        { "--window 300x300", o => (o.Width, o.Height), (300, 300) },
        { "--window=2000X1200", o => (o.Width, o.Height), (2000, 1200) },
        { "--fullscreen", o => o.Fullscreen, true },
        { "--data-dir /tmp/brimvale-data", o => o.DataDir, "/tmp/brimvale-data" },
        { "--content /tmp/mod --data-dir d", o => (o.ContentDir, o.ToGameOptions().ContentDir), ("/tmp/mod", "/tmp/mod") },
        { "--seed -17", o => o.Seed, -17 },
        { "--seed=2147483647", o => o.Seed, int.MaxValue },
        { "--level 0", o => o.Level, 0 },
        { "--level 12", o => o.Level, 12 },
        { "--ads flaky", o => o.Ads, "flaky" },
        { "--ads never", o => o.Ads, "never" },
        { "--headless --frames 30", o => (o.Headless, o.Frames), (true, (int?)30) },
        { "--frames 5", o => (o.Headless, o.Frames), (false, (int?)5) },
        { "--screenshot shot.png", o => (o.ScreenshotPath, o.ScreenshotAfter), ("shot.png", HostOptions.DefaultScreenshotAfter) },
        { "--screenshot shot.png --after 3", o => (o.ScreenshotPath, o.ScreenshotAfter), ("shot.png", 3) },
        { "--after 3 --screenshot shot.png", o => o.ScreenshotAfter, 3 },
        { "--screenshot shot.png --after 10 --frames 10", o => (o.ScreenshotAfter, o.Frames), (10, (int?)10) },
        { "--scene host-demo --autoplay", o => (o.Scene, o.Autoplay), ("host-demo", true) },
        { "--replay run.bvr --headless", o => (o.ReplayPath, o.Headless, o.Frames), ("run.bvr", true, (int?)null) },
        { "--replay=run.bvr", o => (o.ReplayPath, o.Headless), ("run.bvr", false) },
        { "--daily 2026-12-24", o => (o.Daily, o.ToGameOptions().Daily), (20261224, 20261224) },
        { "--help", o => o.ShowHelp, true },
        { "-h", o => o.ShowHelp, true },
        { "--version", o => (o.ShowVersion, o.ShowHelp), (true, false) },
        // Asking for the version is answered even when other options could not run together.
        { "--version --headless", o => o.ShowVersion, true },
    };

    /// <summary>
    /// A reader may return several options as one tuple, so a single row can also check that
    /// options given together do not disturb each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodCases))]
    public void GoodArgumentsAreRead(string line, Func<HostOptions, object?> read, object? expected)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, read(r.Options!));
    }

    /// <summary>
    /// Follows values through both steps, parsing and the copy into the game's options. Ads is
    /// "never" because "ready" is the default and would hide a value that was not copied. Headless
    /// was not given and must arrive as false.
    /// </summary>
    [Fact]
    public void OptionsReachTheGame()
    {
        var o = CommandLine.Parse(Split("--data-dir d --seed 4 --level 2 --ads never --scene s --autoplay")).Options!;
        var g = o.ToGameOptions();
        Assert.Equal(("d", (int?)4, (int?)2, "never", "s", true, false), (g.DataDir, g.Seed, g.Level, g.Ads, g.Scene, g.Autoplay, g.Headless));
    }

    /// <summary>
    /// Many rows sit just outside a rule that a good row keeps: --after 11 with ten frames against
    /// --after 10, or a seed too large for an int against int.MaxValue. In "--data-dir --seed 3"
    /// the next option must not be swallowed as the value, though "--seed -17" is a value despite
    /// its minus. A well-formed date that is not in the calendar is refused too.
    /// </summary>
    [Theory]
    [InlineData("--window", "needs a value")]
    [InlineData("--window 540", "WIDTHxHEIGHT")]
    [InlineData("--window 0x960", "WIDTHxHEIGHT")]
    [InlineData("--window 99x960", "WIDTHxHEIGHT")]
    [InlineData("--window 540x-960", "WIDTHxHEIGHT")]
    [InlineData("--window 540x960x2", "WIDTHxHEIGHT")]
    [InlineData("--window 20000x960", "WIDTHxHEIGHT")]
    [InlineData("--seed ten", "whole number")]
    [InlineData("--seed 99999999999", "whole number")]
    [InlineData("--level -1", "at least 0")]
    [InlineData("--level 1.5", "whole number")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--ads sometimes", "ready, never or flaky")]
    [InlineData("--ads", "needs a value")]
    [InlineData("--data-dir --seed 3", "needs a value")]
    [InlineData("--headless", "--frames")]
    [InlineData("--headless --frames 3 --screenshot a.png", "needs a window")]
    [InlineData("--headless --frames 3 --fullscreen", "exclude")]
    [InlineData("--after 10", "only used with --screenshot")]
    [InlineData("--screenshot a.png --after 0", "at least 1")]
    [InlineData("--seed 1 --seed 2", "more than once")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("--autoplay --autoplay", "--autoplay is given more than once")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--screenshot a.png --after 11 --frames 10", "--after 11 is past the last frame (--frames 10)")]
    [InlineData("--windowed", "unknown option '--windowed'")]
    [InlineData("level 3", "unexpected argument 'level'")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay run.bvr --autoplay", "--replay plays the recorded input")]
    [InlineData("--daily 24.12.2026", "--daily expects a date as YYYY-MM-DD")]
    [InlineData("--daily 2026-02-30", "--daily expects a date")]
    [InlineData("--daily 2026-12-24 --level 3", "exclude each other")]
    public void BadArgumentsAreRefusedWithAReason(string line, string reason)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.False(r.Ok);
        // A refused line gives no options at all, so a caller cannot go on with half-read ones.
        Assert.Null(r.Options);
        // Only a fragment is compared, so the rest of a message can be reworded without touching
        // the table.
        Assert.Contains(reason, r.Error);
    }

    /// <summary>
    /// A method, because the last rows need a real file on disk before their arguments can be
    /// written. That file stands where a folder is needed, once as the data directory itself and
    /// once as its parent. Those two lines parse well and fail only when the directory is checked;
    /// their two headless frames would keep the run short if it were accepted after all.
    /// </summary>
    public static TheoryData<string[], string> ProgramErrorCases()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-cli").FullName;
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        return new()
        {
            { new[] { "--windowed" }, "unknown option '--windowed'" },
            { new[] { "--ads", "sometimes" }, "--ads expects ready, never or flaky, got 'sometimes'" },
            { new[] { "--window", "540" }, "--window expects WIDTHxHEIGHT" },
            { new[] { "--seed", "1", "--seed", "2" }, "--seed is given more than once" },
            { new[] { "--screenshot", Path.Combine(dir, "s.png"), "--after", "30", "--frames", "10" }, "--after 30 is past the last frame (--frames 10)" },
            { new[] { "--data-dir", file, "--headless", "--frames", "2" }, $"--data-dir '{file}' is a file, not a folder" },
            { new[] { "--data-dir", Path.Combine(file, "saves"), "--headless", "--frames", "2" }, $"cannot be made: '{file}' is a file" },
        };
    }

    [Theory]
    [MemberData(nameof(ProgramErrorCases))]
    public void TheProgramRefusesBadArgumentsWithAMessageAndExitStatusTwo(string[] args, string message)
    {
        var (code, stdout, stderr) = RunProgram(args);
        Assert.Equal(CommandLine.UsageExitCode, code);
        // The reason belongs on the error stream alone. "   at " is how .NET starts a stack trace
        // line, so a refusal that came out as an unhandled exception fails here even if its
        // message matches.
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("Exception", stderr);
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void HelpListsEveryOptionWithItsMeaning()
    {
        var (code, stdout, _) = RunProgram("--help");
        Assert.Equal(0, code);
        // Kept by hand: a new option is checked for its help line only once its name is added
        // here.
        string[] options =
        {
            "--window", "--fullscreen", "--data-dir", "--content", "--seed", "--level", "--ads", "--scene", "--state",
            "--autoplay", "--headless", "--frames", "--screenshot", "--after", "--help",
        };
        var lines = stdout.Split('\n');
        foreach (var name in options)
        {
            // Looks for an indented line that starts with the name, after any short forms: in "
            // -h, --help" the group takes "-h, ". The word boundary keeps a name from matching a
            // longer word that begins with it.
            var line = lines.FirstOrDefault(l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^\s+(-\S+, )*{name}\b"));
            Assert.True(line != null, $"{name} is missing from the help:\n{stdout}");
            // Cuts off the indent, short forms, name and a placeholder such as " <word>"; what is
            // left is the meaning. It must be longer than eight characters, so a bare name fails.
            var meaning = System.Text.RegularExpressions.Regex.Replace(line!, $@"^\s+(-\S+, )*{name}( <\w+>)?", "").Trim();
            Assert.True(meaning.Length > 8, $"{name} has no meaning in the help: '{line}'");
        }
        Assert.Contains("hold to climb", CommandLine.HelpText());
    }

    [Fact]
    public void AGoodDataDirectoryIsMadeAndAcceptedWhenMissing()
    {
        // Two levels are missing, "new" and "saves", so the check has to make the parent as well.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("brimvale-cli").FullName, "new", "saves");
        var o = CommandLine.Parse(new[] { "--data-dir", dir }).Options!;
        // Null means accepted; otherwise the result is the reason for refusing.
        Assert.Null(CommandLine.CheckDataDir(o));
        Assert.True(Directory.Exists(dir));
        // Whatever the check does to try the directory, it must leave nothing behind in it.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void HeadlessRunStepsTheFramesAndExitsCleanly()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-headless").FullName;
        var (code, _, stderr) = RunProgram("--headless", "--frames", "12", "--data-dir", data, "--scene", "host-demo");
        // Assert.True instead of Assert.Equal, so that a failure shows what the program wrote and
        // not just two numbers.
        Assert.True(code == 0, stderr);
        Assert.Contains("stepped 12 frames", stderr);
    }

    /// <summary>
    /// There is no quoting, so a value with a space cannot be written in the tables of lines;
    /// ProgramErrorCases passes arrays because its temporary paths may hold one. Repeated spaces
    /// give no empty arguments.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int Code, string Stdout, string Stderr) RunProgram(params string[] args) => ProgramRun.Run(args);
}
