using System.Globalization;

namespace Brimvale.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>
/// Diagnostic log: console by default, plus a file once the host opens one. Never shown to the player.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private const int RecentCapacity = 200;
    private static readonly object Gate = new();
    private static readonly Queue<string> RecentLines = new();
    private static StreamWriter? _file;

    static Log() => Runtime.ResetHooks += () =>
    {
        lock (Gate)
        {
            RecentLines.Clear();
            FlushRepeats();
            _lastShape = null;
        }
    };

    /// <summary>Raised after a line was written, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether lines go to standard error as well.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The last ~200 lines as "[Level] message", oldest first.</summary>
    public static IReadOnlyList<string> Recent
    {
        get { lock (Gate) return RecentLines.ToArray(); }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>An info line for the log file only, never the console (chatter of native libraries).</summary>
    public static void FileOnly(string message) => Write(LogLevel.Info, message, console: false);

    /// <summary>Appends to <paramref name="path"/> from now on (replacing an earlier file sink).</summary>
    public static void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        lock (Gate)
        {
            FlushRepeats();
            _lastShape = null;
            _file?.Dispose();
            _file = writer;
            FilePath = full;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushRepeats();
            _lastShape = null;
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    private static void Write(LogLevel level, string message, bool console = true)
    {
        message ??= "";
        var line = "[" + level + "] " + message;
        lock (Gate)
        {
            if (RecentLines.Count == RecentCapacity) RecentLines.Dequeue();
            RecentLines.Enqueue(line);
            // A run of lines that differ only in their numbers is written once, then counted.
            var shape = Shape(level, message);
            if (shape == _lastShape)
            {
                _repeats++;
            }
            else
            {
                FlushRepeats();
                _lastShape = shape;
                _lastConsole = console;
                Emit(line, console);
            }
        }
        Written?.Invoke(level, message);
    }

    private static string? _lastShape;
    private static int _repeats;
    private static bool _lastConsole = true;

    private static void FlushRepeats()
    {
        if (_repeats == 0) return;
        Emit(_repeats == 1 ? "[Info] (1 more line like the one above)" : $"[Info] ({_repeats} more lines like the one above)", _lastConsole);
        _repeats = 0;
    }

    private static void Emit(string line, bool console = true)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        if (ConsoleEnabled && console) Console.Error.WriteLine(stamp + " " + line);
        try { _file?.WriteLine(stamp + " " + line); }
        catch (IOException) { /* a full disk must not take the game down */ }
    }

    /// <summary>The message with every run of digits as one '#': lines of one shape differ only in their numbers.</summary>
    internal static string Shape(LogLevel level, string message)
    {
        var b = new System.Text.StringBuilder(message.Length + 8);
        b.Append((int)level).Append(' ');
        bool inDigits = false;
        foreach (var c in message)
        {
            if (char.IsAsciiDigit(c))
            {
                if (!inDigits) b.Append('#');
                inDigits = true;
                continue;
            }
            inDigits = false;
            b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Writes the count of a pending run of like lines now (before the file closes, at exit).</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            FlushRepeats();
            _lastShape = null;
        }
    }
}
