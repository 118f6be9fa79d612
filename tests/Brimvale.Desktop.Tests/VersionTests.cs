/*
 * Reads the version out of Directory.Build.props and compares it with what the program reports in
 * three places. One test runs the program with --version; the other runs a title screen session
 * and reads its log and label. Both take the expected value from VersionInBuildProperties, so a
 * version change needs no edit here.
 */
using System.Text.RegularExpressions;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>One version, set in the build properties, is what --version, the log and the title screen show.</summary>
public class VersionTests
{
    public VersionTests() => Runtime.Reset();

    private static string VersionInBuildProperties()
    {
        // Climbs from the test's output folder to the nearest folder holding the file; at the root
        // Parent is null, which ends the loop and fails the assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var match = Regex.Match(File.ReadAllText(Path.Combine(dir!.FullName, "Directory.Build.props")), "<Version>([^<]+)</Version>");
        Assert.True(match.Success, "Directory.Build.props sets <Version>");
        return match.Groups[1].Value;
    }

    [Fact]
    public void TheVersionOptionPrintsTheVersionOfTheBuildProperties()
    {
        var version = VersionInBuildProperties();
        var (code, stdout, stderr) = ProgramRun.Run("--version");

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Equal("Brimvale " + version, stdout.Trim());
        Assert.Equal(version, BuildInfo.Version);
    }

    [DisplayFact]
    public void TheLogsFirstLineAndTheTitleScreenShowTheSameVersion()
    {
        var version = VersionInBuildProperties();
        var dir = HostRun.TempDir("version");
        // An older session's log is kept beside the new one, which starts with this build's line.
        File.WriteAllText(Path.Combine(dir, DesktopHost.LogFileName), "an older session\n");
        string? titleText = null;
        HostRun.Until(new[] { "--data-dir", dir, "--state", "title", "--frames", "240" }, everyFrame: _ =>
        {
            // The label is found by its parent's name, "Version". Later frames overwrite the text,
            // and it stays null if no such label is ever active.
            foreach (var b in Runtime.Current.AllBehaviours)
                if (b is Label { IsActiveAndEnabled: true } label && label.SceneObject.Transform.Parent?.SceneObject.Name == "Version")
                    titleText = label.Text;
        });

        var firstLine = File.ReadLines(Path.Combine(dir, DesktopHost.LogFileName)).First();
        // Escape keeps the version's dots literal, and the word boundary stops 1.2.3 from matching
        // 1.2.34.
        Assert.Matches(@"\[Info\] Brimvale " + Regex.Escape(version) + @"\b.* on .+, \.NET \d+", firstLine);
        Assert.Equal("an older session\n", File.ReadAllText(Path.Combine(dir, DesktopHost.PreviousLogFileName)));
        Assert.Equal("v" + version, titleText);
    }
}
