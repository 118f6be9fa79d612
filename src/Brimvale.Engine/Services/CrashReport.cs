using System.Globalization;
using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// The text file left behind when the game stops on an error nobody handled: the version, the machine,
/// the exception and the last lines of the log, as "crash-&lt;time&gt;.txt" in the data directory.
/// Writing it touches nothing else there, so saves stay as they were after the last finished frame.
/// </summary>
public static class CrashReport
{
    public const string Prefix = "crash-";

    /// <summary>Writes the report and returns its path; falls back to the temp folder, null when neither can be written.</summary>
    public static string? Write(Exception error, DateTime now)
    {
        var text = Format(error, now, Log.Recent);
        var name = Prefix + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        foreach (var dir in Folders())
        {
            var path = TryWrite(dir, name, text);
            if (path != null) return path;
        }
        return null;
    }

    public static string Format(Exception error, DateTime now, IReadOnlyList<string> recentLog)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Application.ProductName + " stopped because of an error.");
        sb.AppendLine("Version: " + BuildInfo.Version + (BuildInfo.Commit.Length > 0 ? " (" + BuildInfo.Commit + ")" : ""));
        sb.AppendLine("Time: " + now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture));
        sb.AppendLine("OS: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim() + " "
                      + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture);
        sb.AppendLine("Runtime: .NET " + Environment.Version);
        sb.AppendLine();
        sb.AppendLine("Exception:");
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        sb.AppendLine($"Last {recentLog.Count} log lines:");
        for (int i = 0; i < recentLog.Count; i++) sb.AppendLine(recentLog[i]);
        return sb.ToString();
    }

    private static IEnumerable<string> Folders()
    {
        string? data = null;
        try { data = Application.PersistentDataPath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        if (data != null) yield return data;
        yield return Path.GetTempPath();
    }

    // A new file every time: two crashes in one second keep both reports.
    private static string? TryWrite(string dir, string name, string text)
    {
        try
        {
            Directory.CreateDirectory(dir);
            for (int n = 0; n < 100; n++)
            {
                var path = Path.Combine(dir, name + (n == 0 ? "" : "-" + n) + ".txt");
                try
                {
                    using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                    return Path.GetFullPath(path);
                }
                catch (IOException) when (File.Exists(path)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return null;
    }
}
