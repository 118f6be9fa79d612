using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>
/// The host's side of a crash: an error nobody handled stops the loop, leaves a report in the data directory,
/// tells the player where it is (in the window, or on the console without one) and ends with
/// <see cref="CrashExitCode"/>. Nothing is saved after it: the store keeps what the last finished frame wrote,
/// never the half-done changes of the frame that failed.
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>Exit code of a run that stopped on an unhandled error.</summary>
    public const int CrashExitCode = 3;

    public const string CrashTitle = "Brimvale has stopped";

    private static bool s_crashHandlerInstalled;

    /// <summary>The player's message after a crash (where the report is); null while the host runs normally.</summary>
    public string? CrashMessage { get; private set; }
    public string? CrashReportPath { get; private set; }
    public bool Crashed => CrashMessage != null;

    /// <summary>The message for the player, given where the report was written (null: nowhere).</summary>
    public static string CrashText(string? reportPath) => "Brimvale stopped because of an error. " + CrashDetail(reportPath);

    private static string CrashDetail(string? reportPath) => reportPath != null
        ? $"A report was saved to {reportPath}. Your saved progress is kept."
        : "The report could not be written; the log has the details. Your saved progress is kept.";

    /// <summary>Logs the error, writes the report and prints the message on standard error; returns the message.</summary>
    internal static string ReportCrash(Exception error, out string? reportPath)
    {
        // The report first, so its log lines end where the game was, then the whole error for the log file.
        reportPath = CrashReport.Write(error, DateTime.Now);
        Log.Error("Unhandled error: " + error);
        Log.Info(reportPath != null ? "Crash report written to " + reportPath : "The crash report could not be written");
        var message = CrashText(reportPath);
        Console.Error.WriteLine(message);
        return message;
    }

    private static void ReportCrash(Exception error) => ReportCrash(error, out _);

    /// <summary>Stops the host on <paramref name="error"/>: the report, the message, the exit code.</summary>
    internal void Crash(Exception error)
    {
        if (Crashed) return;
        CrashMessage = ReportCrash(error, out var path);
        CrashReportPath = path;
        ExitCode = CrashExitCode;
        ShouldStop = true;
        if (_drawing)
        {
            // The frame broke off while drawing: close what it had open so the message page draws on a clean state.
            _drawing = false;
            try
            {
                Raylib.EndShaderMode();
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Shows <see cref="CrashMessage"/> in the window until the player closes it (or --frames / --screenshot end it).</summary>
    public void ShowCrash()
    {
        if (CrashMessage == null) return;
        try { ShowMessage(CrashTitle, "It ran into an error. " + CrashDetail(CrashReportPath), FramesRendered + 1); }
        catch (Exception e) { Log.Exception(e); } // the console has the message already
    }

    // Errors on other threads end the process whatever we do; the report and the message still get out.
    private static void InstallCrashHandler()
    {
        if (s_crashHandlerInstalled) return;
        s_crashHandlerInstalled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) ReportCrash(error);
        };
    }

    /// <summary>Opens this session's log in the data directory; its first line names the build and the machine.</summary>
    private static void OpenSessionLog(HostOptions options)
    {
        if (!string.IsNullOrEmpty(options.DataDir)) Application.SetDataDirectory(options.DataDir);
        try
        {
            var path = Path.Combine(Application.PersistentDataPath, LogFileName);
            Log.CloseFile();
            // One session per file, so the version line is the first; the session before is kept beside it.
            if (File.Exists(path)) File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, PreviousLogFileName), overwrite: true);
            Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("No log file: " + e.Message); }
        // In the file and the recent lines, not on the terminal of a player who only ran the game.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Info(BuildInfo.Describe());
        Log.ConsoleEnabled = console;
    }

    public const string LogFileName = "brimvale.log";
    public const string PreviousLogFileName = "brimvale.previous.log";
}
