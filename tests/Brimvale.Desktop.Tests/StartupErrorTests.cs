/*
 * Checks what a player sees when start-up cannot go on. BrokenContent copies the shipped JSON
 * files to a temporary folder and damages one, and the program is then pointed at that folder. The
 * headless test runs a separate process and reads its exit code, streams and log; the window test
 * drives a DesktopHost directly and inspects a screenshot. A last test gives the process a display
 * that does not answer.
 */
using System.Text.RegularExpressions;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>Broken content stops start-up with one message for the player, in the terminal and in the window.</summary>
public class StartupErrorTests
{
    public StartupErrorTests() => Runtime.Reset();

    /// <summary>A copy of the shipped content with one file replaced or rewritten.</summary>
    private static string BrokenContent(string file, Func<string, string> edit)
    {
        // The edit touches only this copy, so the shipped content stays whole for other tests.
        var dir = HostRun.TempDir("content");
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        return dir;
    }

    /// <summary>
    /// The expected path and problem are only the parts the test looks for: "$[" accepts any path
    /// beginning that way. The interval case stays valid JSON, because the old value becomes the
    /// value of "x" and only the type of "interval" is wrong.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Breakages => new()
    {
        // file, text replaced, replacement, JSON path in the message, problem in the message
        { "obstacles.json", "\"movement_type\": \"Static\"", "\"movement_type\": \"Statik\"", "$.assets[0].movement_type", "no asset named 'Statik'" },
        { "properties.json", "\"interval\": ", "\"interval\": \"soon\", \"x\": ", "$[", "expected" },
        { "levels.json", "", "", "$", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void HeadlessStartUpStopsWithOneLineNamingFilePathAndProblem(string file, string from, string to, string jsonPath, string problem)
    {
        // An empty "from" cuts the file in half, as a broken download would.
        var content = BrokenContent(file, text => from.Length == 0 ? text[..(text.Length / 2)] : ReplaceFirst(text, from, to));
        var data = HostRun.TempDir("data");
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--frames", "5", "--content", content, "--data-dir", data);

        Assert.Equal(DesktopHost.ContentExitCode, code);
        // Blank lines are dropped first, then exactly one line must remain, so extra output on
        // stderr fails the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Brimvale cannot start: its content is broken. " + file + ", at " + jsonPath, line);
        Assert.Contains(problem, line);
        // Rejects stack frames such as "at Host.Start(" and the word Exception. The JSON path
        // passes because "$" is not a word character.
        Assert.DoesNotMatch(new Regex(@"\bat \w+\.\w+.*\(|Exception"), line);
        Assert.Equal("", stdout);
        // The player's line must also reach the log in the data folder.
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "brimvale.log")));
        Assert.False(File.Exists(Path.Combine(data, Prefs.FileName)), "nothing was played, so nothing was saved");
    }

    [DisplayFact]
    public void TheWindowShowsTheMessageUntilItIsClosed()
    {
        var content = BrokenContent("obstacles.json", text => ReplaceFirst(text, "\"movement_type\": \"Static\"", "\"movement_type\": \"Statik\""));
        var dir = HostRun.TempDir("content-window");
        var shot = Path.Combine(dir, "error.png");
        // The screenshot after three frames gives the message screen an end, so the test needs
        // nobody to close the window.
        var parsed = CommandLine.Parse(new[] { "--content", content, "--data-dir", dir, "--screenshot", shot, "--after", "3" });
        using var host = new DesktopHost(parsed.Options!);

        // Start reports the broken content by returning false and setting ExitCode and
        // StartupError; the message is drawn only by the separate ShowStartupError call.
        Assert.False(host.Start());
        Assert.Equal(DesktopHost.ContentExitCode, host.ExitCode);
        Assert.Contains("obstacles.json, at $.assets[0].movement_type: no asset named 'Statik'", host.StartupError);
        host.ShowStartupError();

        Assert.Equal(3, host.FramesRendered);
        var picture = Picture.Load(shot);
        // Near-white pixels stand for the message text, and more than 0.2 % of the picture must be
        // such.
        Assert.True(picture.Fraction(c => c.R > 230 && c.G > 230 && c.B > 230) > 0.002, "no message text");
        // The heading is looked for by its warmer colour. Green below 230 keeps the white text
        // from counting here.
        Assert.True(picture.Fraction(c => c.R > 230 && c.G is > 190 and < 230 && c.B is > 140 and < 190) > 0.0005, "no heading");
    }

    [Fact]
    public void ADisplayThatDoesNotAnswerEndsStartUpWithAMessageInsteadOfACrash()
    {
        if (!OperatingSystem.IsLinux()) return; // X11 displays are the Linux desktop's
        var data = HostRun.TempDir("no-display");
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = ":987",
            ["WAYLAND_DISPLAY"] = null,
            ["BRIMVALE_AUDIO"] = "none",
        };
        var (code, _, stderr) = ProgramRun.RunWith(environment, "--frames", "1", "--data-dir", data);

        // Exactly 1 is required, since a process ended by a signal would report a different
        // status.
        Assert.True(code == 1, $"exit code {code}: {stderr}");
        Assert.Contains("Brimvale could not open a window", stderr);
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        // A missing text fails here, so a change to the shipped files cannot leave the copy
        // unbroken without notice. Only the first match changes: in "abcabc", replacing "b" with
        // "X" gives "aXcabc".
        int i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"the shipped file holds '{from}'");
        return text[..i] + to + text[(i + from.Length)..];
    }
}
