using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>
/// Diagnostic log: console by default, plus a file once the host opens one. Never shown to the player.
/// Safe to call from any thread. A line written through an interpolated string is formatted into a reused
/// buffer, and the recent lines live in reused buffers too, so logging allocates nothing once warm.
/// </summary>
public static class Log
{
    private const int RecentCapacity = 200;
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private static readonly object Gate = new();
    private static readonly string[] Prefixes = { "[Info] ", "[Warn] ", "[Error] " };
    // The recent lines as "[Level] message", a ring of reused buffers.
    private static readonly char[]?[] RecentBuffers = new char[RecentCapacity][];
    private static readonly int[] RecentLengths = new int[RecentCapacity];
    private static int _recentNext, _recentCount;
    private static StreamWriter? _file;

    static Log()
    {
        // Made up front, so the first two hundred lines of a session fill buffers instead of making them.
        for (int i = 0; i < RecentCapacity; i++) RecentBuffers[i] = new char[96];
        Runtime.ResetHooks += () =>
        {
            lock (Gate)
            {
                _recentNext = _recentCount = 0;
                FlushRepeats();
                _lastShapeLength = -1;
            }
        };
    }

    /// <summary>Raised after a line was written, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether lines go to standard error as well.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The last ~200 lines as "[Level] message", oldest first.</summary>
    public static IReadOnlyList<string> Recent
    {
        get
        {
            lock (Gate)
            {
                var lines = new string[_recentCount];
                int first = (_recentNext - _recentCount + RecentCapacity) % RecentCapacity;
                for (int i = 0; i < lines.Length; i++)
                {
                    int slot = (first + i) % RecentCapacity;
                    lines[i] = new string(RecentBuffers[slot]!, 0, RecentLengths[slot]);
                }
                return lines;
            }
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Info(ref LogLine line) => Write(LogLevel.Info, ref line);
    public static void Warn(ref LogLine line) => Write(LogLevel.Warn, ref line);
    public static void Error(ref LogLine line) => Write(LogLevel.Error, ref line);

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
            _lastShapeLength = -1;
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
            _lastShapeLength = -1;
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    private static void Write(LogLevel level, string message, bool console = true)
    {
        message ??= "";
        Write(level, message.AsSpan(), console);
        Written?.Invoke(level, message);
    }

    private static void Write(LogLevel level, ref LogLine line)
    {
        try
        {
            Write(level, line.Written, console: true);
            // Only a listener needs the line as a string.
            Written?.Invoke(level, line.Written.ToString());
        }
        finally { line.Release(); }
    }

    private static void Write(LogLevel level, ReadOnlySpan<char> message, bool console)
    {
        lock (Gate)
        {
            var prefix = Prefixes[(int)level];
            int slot = _recentNext;
            var buffer = Fit(ref RecentBuffers[slot], prefix.Length + message.Length);
            prefix.CopyTo(buffer);
            message.CopyTo(buffer.AsSpan(prefix.Length));
            int length = prefix.Length + message.Length;
            RecentLengths[slot] = length;
            _recentNext = (slot + 1) % RecentCapacity;
            if (_recentCount < RecentCapacity) _recentCount++;

            // A run of lines that differ only in their numbers is written once, then counted.
            int shapeLength = Shape(level, message, ref _shape);
            if (shapeLength == _lastShapeLength && _shape.AsSpan(0, shapeLength).SequenceEqual(_lastShape.AsSpan(0, shapeLength)))
            {
                _repeats++;
            }
            else
            {
                FlushRepeats();
                (_shape, _lastShape) = (_lastShape, _shape);
                _lastShapeLength = shapeLength;
                _lastConsole = console;
                Emit(buffer.AsSpan(0, length), console);
            }
        }
    }

    // The shape of the last line written out, and the buffer the next line's shape is made in.
    // Sized for long lines, so neither grows in a later frame.
    private static char[]? _shape = new char[256], _lastShape = new char[256];
    private static int _lastShapeLength = -1;
    private static int _repeats;
    private static bool _lastConsole = true;
    private static char[]? _emit = new char[128];

    private static void FlushRepeats()
    {
        if (_repeats == 0) return;
        Span<char> line = stackalloc char[64];
        int n;
        if (_repeats == 1) n = Append(line, 0, "[Info] (1 more line like the one above)");
        else
        {
            n = Append(line, 0, "[Info] (");
            _repeats.TryFormat(line[n..], out int digits, default, CultureInfo.InvariantCulture);
            n = Append(line, n + digits, " more lines like the one above)");
        }
        Emit(line[..n], _lastConsole);
        _repeats = 0;
    }

    private static int Append(Span<char> to, int at, string text)
    {
        text.CopyTo(to[at..]);
        return at + text.Length;
    }

    private static void Emit(ReadOnlySpan<char> line, bool console = true)
    {
        var buffer = Fit(ref _emit, StampFormat.Length + 1 + line.Length);
        DateTime.Now.TryFormat(buffer, out int n, StampFormat, CultureInfo.InvariantCulture);
        buffer[n++] = ' ';
        line.CopyTo(buffer.AsSpan(n));
        var text = new ReadOnlySpan<char>(buffer, 0, n + line.Length);
        if (ConsoleEnabled && console) Console.Error.WriteLine(text);
        try { _file?.WriteLine(text); }
        catch (IOException) { /* a full disk must not take the game down */ }
    }

    private static char[] Fit(ref char[]? buffer, int length)
    {
        if (buffer == null || buffer.Length < length) buffer = new char[Math.Max(length, (buffer?.Length ?? 32) * 2)];
        return buffer;
    }

    /// <summary>The message with every run of digits as one '#': lines of one shape differ only in their numbers.</summary>
    internal static string Shape(LogLevel level, string message)
    {
        char[]? buffer = null;
        int n = Shape(level, message, ref buffer);
        return new string(buffer!, 0, n);
    }

    private static int Shape(LogLevel level, ReadOnlySpan<char> message, ref char[]? buffer)
    {
        var b = Fit(ref buffer, message.Length + 2);
        int n = 0;
        b[n++] = (char)('0' + (int)level);
        b[n++] = ' ';
        bool inDigits = false;
        foreach (var c in message)
        {
            if (char.IsAsciiDigit(c))
            {
                if (!inDigits) b[n++] = '#';
                inDigits = true;
                continue;
            }
            inDigits = false;
            b[n++] = c;
        }
        return n;
    }

    /// <summary>Writes the count of a pending run of like lines now (before the file closes, at exit).</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            FlushRepeats();
            _lastShapeLength = -1;
        }
    }

    [ThreadStatic] private static char[]? t_spareLine;

    internal static char[] TakeLineBuffer()
    {
        var buffer = t_spareLine ?? new char[256];
        t_spareLine = null;
        return buffer;
    }

    internal static void ReturnLineBuffer(char[] buffer) => t_spareLine = buffer;
}

/// <summary>
/// Formats an interpolated log line into a buffer the log keeps for the next line, so a line with numbers
/// and vectors in it allocates nothing. Values are written as their ToString() would write them.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        _buffer = Log.TakeLineBuffer();
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Written => new(_buffer, 0, _length);

    internal void Release()
    {
        if (_buffer == null) return;
        Log.ReturnLineBuffer(_buffer);
        _buffer = null!;
    }

    public void AppendLiteral(string value) => AppendSpan(value);

    public void AppendFormatted(string? value) => AppendSpan(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => AppendSpan(value);

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => AppendFormatted<string?>(value, alignment, format);

    /// <summary>As <see cref="Vector3.ToString()"/>: "&lt;x, y, z&gt;" in the current culture.</summary>
    public void AppendFormatted(Vector3 value)
    {
        var separator = NumberFormatInfo.CurrentInfo.NumberGroupSeparator;
        AppendSpan("<");
        AppendFormatted(value.X);
        AppendSpan(separator);
        AppendSpan(" ");
        AppendFormatted(value.Y);
        AppendSpan(separator);
        AppendSpan(" ");
        AppendFormatted(value.Z);
        AppendSpan(">");
    }

    // Numbers go through a constrained call, which boxes nothing even in unoptimised code.
    public void AppendFormatted(int value, int alignment = 0, string? format = null) => AppendNumber(value, alignment, format);
    public void AppendFormatted(long value, int alignment = 0, string? format = null) => AppendNumber(value, alignment, format);
    public void AppendFormatted(ulong value, int alignment = 0, string? format = null) => AppendNumber(value, alignment, format);
    public void AppendFormatted(float value, int alignment = 0, string? format = null) => AppendNumber(value, alignment, format);
    public void AppendFormatted(double value, int alignment = 0, string? format = null) => AppendNumber(value, alignment, format);

    private void AppendNumber<T>(T value, int alignment, string? format) where T : ISpanFormattable
    {
        int start = _length;
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer.Length * 2);
        _length += written;
        if (alignment != 0) Align(start, alignment);
    }

    // One generic form with the optional parts, so the number forms above are preferred over it. Optimised
    // from the first call: unoptimised code would box a value for the interface call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, int alignment = 0, string? format = null)
    {
        int start = _length;
        if (value is Vector3 v)
        {
            AppendFormatted(v);
        }
        else if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer.Length * 2);
            _length += written;
        }
        else if (value is IFormattable)
        {
            AppendSpan(((IFormattable)value).ToString(format, null));
        }
        else
        {
            AppendSpan(value?.ToString());
        }
        if (alignment != 0) Align(start, alignment);
    }

    private void Align(int start, int alignment)
    {
        int width = _length - start;
        int pad = Math.Abs(alignment) - width;
        if (pad <= 0) return;
        if (_length + pad > _buffer.Length) Grow(_length + pad);
        if (alignment > 0)
        {
            // Right-aligned: the value moves right, spaces before it.
            Array.Copy(_buffer, start, _buffer, start + pad, width);
            _buffer.AsSpan(start, pad).Fill(' ');
        }
        else _buffer.AsSpan(_length, pad).Fill(' ');
        _length += pad;
    }

    private void AppendSpan(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _buffer.Length) Grow(_length + value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    private void Grow(int atLeast)
    {
        var next = new char[Math.Max(atLeast, _buffer.Length * 2)];
        _buffer.AsSpan(0, _length).CopyTo(next);
        _buffer = next;
    }
}
