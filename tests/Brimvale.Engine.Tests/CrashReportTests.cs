/*
 * Checks the text of a crash report and the files it is written to. Both tests use an exception
 * that was really thrown and a fixed time, so text and file names can be compared exactly. xUnit
 * builds a new instance per test, so the constructor resets the runtime before each one.
 */
using Brimvale.Engine.Tests.Fixtures;

namespace Brimvale.Engine.Tests;

public class CrashReportTests
{
    public CrashReportTests() => Runtime.Reset();

    /// <summary>
    /// Throwing and catching gives the exception a stack trace, which one that is only constructed
    /// lacks.
    /// </summary>
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the tower fell over"); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void TheReportHoldsTheLast200LogLinesOldestFirstAfterTheException()
    {
        // The setting is static, so it is put back in a finally block even if logging throws.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { for (int i = 0; i < 250; i++) Log.Info("line " + i); }
        finally { Log.ConsoleEnabled = console; }

        var text = CrashReport.Format(Thrown(), new DateTime(2026, 12, 24, 1, 2, 3), Log.Recent);

        Assert.DoesNotContain("[Info] line 49\n", text.ReplaceLineEndings("\n"));
        int first = text.IndexOf("[Info] line 50", StringComparison.Ordinal);
        int last = text.IndexOf("[Info] line 249", StringComparison.Ordinal);
        int exception = text.IndexOf("System.InvalidOperationException: the tower fell over", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so the chain also proves that all three were found.
        Assert.True(exception >= 0 && exception < first && first < last, "exception, then lines 50..249 in order");
        Assert.Contains("Last 200 log lines:", text);
        Assert.Contains("Version: " + BuildInfo.Version, text);
        Assert.Contains("Time: 2026-12-24 01:02:03", text);
    }

    [Fact]
    public void TwoCrashesInOneSecondKeepBothReportsAndTouchNothingElse()
    {
        using var data = new TempDataDirectory();
        File.WriteAllText(data.File("prefs.json"), "{}");
        var now = new DateTime(2026, 12, 24, 1, 2, 3);

        var a = CrashReport.Write(Thrown(), now);
        // The same second gives the same base name, so the second report must take a suffix
        // instead of overwriting the first.
        var b = CrashReport.Write(Thrown(), now);

        Assert.Equal(data.File("crash-20261224-010203.txt"), a);
        Assert.Equal(data.File("crash-20261224-010203-1.txt"), b);
        Assert.Equal(new[] { "crash-20261224-010203-1.txt", "crash-20261224-010203.txt", "prefs.json" },
            Directory.GetFiles(data.Path).Select(Path.GetFileName).Order());
        Assert.Equal("{}", File.ReadAllText(data.File("prefs.json")));
    }
}
