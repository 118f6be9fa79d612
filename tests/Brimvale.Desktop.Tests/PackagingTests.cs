/*
 * Checks the Linux packaging files in the repository against outside validators and against the
 * values built into the game. Repo finds the checkout from the test's output folder, and the file
 * paths and the validators' working directory come from it. One test runs each validator as a
 * process; the other compares identifier, file names and version across the menu entry, the
 * metainfo and the changelog.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>What the release archives carry besides the game: the Linux menu entry and AppStream file, the changelog.</summary>
public class PackagingTests
{
    /// <summary>
    /// Walks up from the output folder to the first one holding Directory.Build.props and fails if
    /// there is none. Called without parts it returns the root itself.
    /// </summary>
    private static string Repo(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    private static string DesktopEntry => Repo("packaging", "linux", "com.brimvale.game.desktop");
    private static string Metainfo => Repo("packaging", "linux", "com.brimvale.game.metainfo.xml");

    public static TheoryData<string, string[]> Validators => new()
    {
        { "desktop-file-validate", new[] { "packaging/linux/com.brimvale.game.desktop" } },
        { "appstreamcli", new[] { "validate", "--no-net", "--pedantic", "packaging/linux/com.brimvale.game.metainfo.xml" } },
    };

    [Theory]
    [MemberData(nameof(Validators))]
    public void TheLinuxFilesPassTheirValidators(string tool, string[] args)
    {
        if (!OperatingSystem.IsLinux()) return; // the validators are Linux tools (CI installs them)
        // The file arguments are relative to the repository root, so the tool has to start there.
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Repo() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        // A missing tool fails the test with the packages to install instead of passing unnoticed.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException($"{tool} is not installed (apt: desktop-file-utils, appstream)"); }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{tool}: {output}");
            // Output lines starting with "W: " or "E: " fail the test even when the exit status is
            // zero.
            Assert.DoesNotMatch(@"(?m)^[WE]: ", output);
        }
    }

    [Fact]
    public void TheMenuEntryTheMetainfoAndTheChangelogAgreeWithTheBuild()
    {
        var entry = File.ReadAllLines(DesktopEntry);
        Assert.Contains("Icon=com.brimvale.game", entry);
        var info = XDocument.Load(Metainfo).Root!;
        Assert.Equal(Application.Identifier, info.Element("id")!.Value);
        Assert.Equal(Path.GetFileName(DesktopEntry), info.Element("launchable")!.Value);
        // A new version needs its line in the metainfo and its section in the changelog.
        Assert.Equal(BuildInfo.Version, info.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // Escaping keeps the dots literal, and the word boundary stops 1.2.1 from being satisfied
        // by a heading for 1.2.10.
        Assert.Matches(new Regex("(?m)^## " + Regex.Escape(BuildInfo.Version) + @"\b"), File.ReadAllText(Repo("CHANGELOG.md")));
    }
}
