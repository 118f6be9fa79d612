/*
 * Makes a frame fail in three ways: in a windowed host stepped by hand, in the whole program
 * through its crash drill variable, and in a headless run inside the test process. Each test first
 * writes a store with SeedSaves, lets the frame throw, then checks the exit code, the single
 * report and the save files against their earlier content. Sabotage is the failing behaviour in
 * the two runs that share the test's process. The engine runtime is shared by the whole process,
 * so it is reset around the seeding and before the store is read back.
 */
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>An error nobody handles stops the game with a report in the data directory, a message, and the saves as they were.</summary>
public class CrashTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts from a reset runtime.
    /// </summary>
    public CrashTests() => Runtime.Reset();

    /// <summary>Changes the store and then throws, inside the engine's frame, at the frame it is told.</summary>
    private sealed class Sabotage : Behaviour
    {
        /// <summary>
        /// Counted in this behaviour's own updates, from one: with 10, nine updates return and the
        /// tenth throws, whatever frame the host has reached.
        /// </summary>
        public int AtFrame;
        private int _frames;

        protected override void Update()
        {
            if (++_frames < AtFrame) return;
            // A half-done change: the crash must not write it.
            Prefs.SetInt("Currency", 999_999);
            throw new InvalidOperationException("forced in a frame by the test");
        }
    }

    // A save of a player who has played a while: some currency, a later level, a bought skin.
    private static string SeedSaves(string dir)
    {
        // Set before the first value is stored, so that Save writes into the test's directory.
        Application.SetDataDirectory(dir);
        Prefs.SetInt("Currency", 120);
        Prefs.SetInt("CurrentLevel", 3);
        Prefs.SetString("SkinProgress", "{\"Skins\":[{\"Id\":\"blob\",\"Amount\":0,\"Bought\":true},{\"Id\":\"cube_bot\",\"Amount\":0,\"Bought\":true}]}");
        Prefs.Save();
        // Comes after Save: the run under test must start from the files, not from the runtime
        // that wrote them.
        Runtime.Reset();
        return File.ReadAllText(Path.Combine(dir, Prefs.FileName));
    }

    /// <summary>
    /// File name to bytes for what lies directly in the directory, leaving out what a run may add
    /// or extend: crash reports, logs and screenshots.
    /// </summary>
    private static Dictionary<string, byte[]> SaveFiles(string dir) =>
        Directory.GetFiles(dir)
            .Where(f => !Path.GetFileName(f).StartsWith(CrashReport.Prefix, StringComparison.Ordinal) && !f.EndsWith(".log", StringComparison.Ordinal)
                        && !f.EndsWith(".png", StringComparison.Ordinal))
            .ToDictionary(Path.GetFileName, File.ReadAllBytes)!;

    [DisplayFact]
    public void AnErrorInAFrameWritesTheReportShowsWhereItIsAndLeavesTheSavesAlone()
    {
        var dir = HostRun.TempDir("crash");
        SeedSaves(dir);
        var shot = Path.Combine(dir, "crash.png");
        var parsed = CommandLine.Parse(new[] { "--data-dir", dir, "--seed", "1", "--screenshot", shot, "--after", "90" });
        Dictionary<string, byte[]> before;
        using (var host = new DesktopHost(parsed.Options!))
        {
            Assert.True(host.Start());
            for (int i = 0; i < 30; i++) host.Frame();
            Assert.False(host.Crashed, host.CrashMessage);
            // Taken after 30 good frames, so files written by a normal start do not count as
            // changes made by the crash.
            before = SaveFiles(dir);
            new SceneObject("Sabotage").AddBehaviour(new Sabotage { AtFrame = 10 });
            while (!host.ShouldStop) host.Frame();

            Assert.True(host.Crashed);
            Assert.Equal(DesktopHost.CrashExitCode, host.ExitCode);
            // 30 frames before the sabotage and nine after it; the failing fortieth is not
            // counted.
            Assert.Equal(39, host.FramesRendered);
            var report = Assert.Single(Directory.GetFiles(dir, CrashReport.Prefix + "*.txt"));
            Assert.Equal(report, host.CrashReportPath);
            Assert.Contains(report, host.CrashMessage);

            var text = File.ReadAllText(report);
            Assert.Contains("Version: " + BuildInfo.Version, text);
            Assert.Contains("OS: ", text);
            Assert.Contains("System.InvalidOperationException: forced in a frame by the test", text);
            Assert.Contains(nameof(Sabotage) + ".Update", text);
            // The log's lines up to the crash, its first line (the build) included.
            Assert.Contains("[Info] " + BuildInfo.NameAndVersion, text);

            // Goes on drawing frames with the message until the screenshot asked for by --after 90
            // is due, hence the count of 90 below.
            host.ShowCrash();
            Assert.Equal(90, host.FramesRendered);
        }
        var picture = Picture.Load(shot);
        Assert.True(picture.Fraction(c => c.R > 230 && c.G > 230 && c.B > 230) > 0.002, "no message text");
        // The green and blue ranges end at 229 and 189, below the white counted above, so message
        // text cannot pass for the heading.
        Assert.True(picture.Fraction(c => c.R > 230 && c.G is > 190 and < 230 && c.B is > 140 and < 190) > 0.0005, "no heading");

        var after = SaveFiles(dir);
        // Names first: a file added or lost fails here, and the lookups below cannot miss a key.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed in the crash");
        // Sabotage left 999,999 in the running store. Only after a reset does the 120 below prove
        // what is on disk.
        Runtime.Reset();
        Application.SetDataDirectory(dir);
        Assert.Equal(120, Prefs.GetInt("Currency"));
    }

    [DisplayFact]
    public void TheProgramStoppedByAnErrorSaysWhereTheReportIsAndExitsWithTheCrashCode()
    {
        var dir = HostRun.TempDir("crash-program");
        SeedSaves(dir);
        var before = SaveFiles(dir);
        // The drill fails in frame 30 of 60, so the run cannot end normally before it.
        var environment = new Dictionary<string, string?> { [CrashDrill.EnvironmentVariable] = "30", ["BRIMVALE_AUDIO"] = "none" };
        var (code, stdout, stderr) = ProgramRun.RunWith(environment, "--data-dir", dir, "--seed", "1", "--frames", "60");

        Assert.True(code == DesktopHost.CrashExitCode, $"exit code {code}: {stderr}");
        var report = Assert.Single(Directory.GetFiles(dir, CrashReport.Prefix + "*.txt"));
        Assert.Contains(DesktopHost.CrashText(report), stderr);
        Assert.Contains("Crash drill: failing in frame 30", File.ReadAllText(report));
        // The run adds its analytics; the saves it found are as they were, and none was set aside.
        var after = SaveFiles(dir);
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed in the crash");
        Assert.DoesNotContain(after.Keys, name => name.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAWindowTheConsoleSaysWhereTheReportIsAndTheRunEndsWithTheCrashCode()
    {
        var dir = HostRun.TempDir("crash-headless");
        var seeded = SeedSaves(dir);
        // Registered after SeedSaves, which ends by resetting the runtime that holds the scenes.
        Runtime.Current.Scenes.Register("test-crash", () => new SceneObject("Sabotage").AddBehaviour(new Sabotage { AtFrame = 3 }));
        var parsed = CommandLine.Parse(new[] { "--headless", "--frames", "20", "--scene", "test-crash", "--data-dir", dir });
        var stderr = new StringWriter();
        var console = Console.Error;
        bool logToConsole = Log.ConsoleEnabled;
        // The captured stream is compared whole with the crash text, so log lines must stay out of
        // it.
        Log.ConsoleEnabled = false;
        Console.SetError(stderr);
        int code;
        // Console and log settings belong to the process, so they are put back even if the run
        // throws; otherwise later tests would write into this one's buffer.
        try { code = DesktopHost.RunHeadless(parsed.Options!); }
        finally
        {
            Console.SetError(console);
            Log.ConsoleEnabled = logToConsole;
        }

        Assert.Equal(DesktopHost.CrashExitCode, code);
        var report = Assert.Single(Directory.GetFiles(dir, CrashReport.Prefix + "*.txt"));
        Assert.Equal(DesktopHost.CrashText(report), stderr.ToString().Trim());
        Assert.Contains("forced in a frame by the test", File.ReadAllText(report));
        Assert.Equal(seeded, File.ReadAllText(Path.Combine(dir, Prefs.FileName)));
    }
}
