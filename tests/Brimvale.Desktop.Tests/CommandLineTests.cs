using Brimvale.Desktop.Tests.Fixtures;

namespace Brimvale.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsGivesThePortraitWindowAndReadyAds()
    {
        var r = CommandLine.Parse(Array.Empty<string>());
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal("ready", o.Ads);
        Assert.False(o.Headless || o.Fullscreen || o.Autoplay);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
    }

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
        { "--scene host-demo --autoplay", o => (o.Scene, o.Autoplay), ("host-demo", true) },
        { "--help", o => o.ShowHelp, true },
        { "-h", o => o.ShowHelp, true },
    };

    [Theory]
    [MemberData(nameof(GoodCases))]
    public void GoodArgumentsAreRead(string line, Func<HostOptions, object?> read, object? expected)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, read(r.Options!));
    }

    [Fact]
    public void OptionsReachTheGame()
    {
        var o = CommandLine.Parse(Split("--data-dir d --seed 4 --level 2 --ads never --scene s --autoplay")).Options!;
        var g = o.ToGameOptions();
        Assert.Equal(("d", (int?)4, (int?)2, "never", "s", true, false), (g.DataDir, g.Seed, g.Level, g.Ads, g.Scene, g.Autoplay, g.Headless));
    }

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
    [InlineData("--fullscreen=yes", "takes no value")]
    [InlineData("--windowed", "unknown option '--windowed'")]
    [InlineData("level 3", "unexpected argument 'level'")]
    public void BadArgumentsAreRefusedWithAReason(string line, string reason)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void TheProgramExitsWithCodeTwoAndUsageOnBadArguments()
    {
        var (code, _, stderr) = RunProgram("--ads", "sometimes");
        Assert.Equal(2, code);
        Assert.Contains("--ads expects ready, never or flaky", stderr);
        Assert.Contains("Usage: Brimvale", stderr);
    }

    [Fact]
    public void HeadlessRunStepsTheFramesAndExitsCleanly()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-headless").FullName;
        var (code, _, stderr) = RunProgram("--headless", "--frames", "12", "--data-dir", data, "--scene", "host-demo");
        Assert.True(code == 0, stderr);
        Assert.Contains("stepped 12 frames", stderr);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int Code, string Stdout, string Stderr) RunProgram(params string[] args) => ProgramRun.Run(args);
}
