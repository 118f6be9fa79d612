/*
 * Measures how much memory the game holds by running it as a child process and sampling its /proc
 * files. Run starts the game, polls until it exits, and keeps the highest resident size together
 * with a breakdown by kind of mapping from ByKind and Kind. The process can vanish between two
 * reads, so the readers report that as 0 or null and Run carries on with what it has. Sizes are
 * held in kB and turned into MB for printing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimvale.Bench;

/// <summary>
/// `-- memory [--exe PATH] [--window WxH] [--level N|largest] [--frames N] [--seconds S]`: starts the game's executable
/// (the one built next to this bench unless told) autoplaying in a window with a fresh data folder, reads its resident
/// pages every 50 ms until it exits and reports the peak working set: the most resident at one reading, when it came,
/// and the kernel's high-water mark; then what held the pages at the peak, by kind of mapping, against a reading
/// 5 s after the title. --seconds ends the game with SIGTERM (its own clean quit, so shutdown counts) after that
/// long; otherwise it runs --frames frames (default 3 600). Linux only (it reads /proc).
/// </summary>
internal static partial class MemoryProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["memory"] = Run;

    /// <summary>
    /// Process.Kill would send SIGKILL, which gives the game no chance to shut down, so the signal
    /// is sent through libc.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private const int SigTerm = 15;
    /// <summary>
    /// Measured on the clock that starts just before the process does.
    /// </summary>
    private const double StartReadingSeconds = 5;

    /// <summary>
    /// Returns 2 for a wrong platform, bad options or a missing executable, otherwise the game's
    /// own exit code.
    /// </summary>
    private static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("the memory probe reads /proc: Linux only"); return 2; }
        string exe = Path.Combine(AppContext.BaseDirectory, "Brimvale");
        string window = "540x960";
        string? level = null;
        int frames = 3600;
        double seconds = 0;
        // Options come in pairs, so the loop stops before a last name without a value. With three
        // arguments it reads the first pair, and the odd-length check below reports the third.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--exe": exe = args[i + 1]; break;
                case "--window": window = args[i + 1]; break;
                case "--level": level = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown memory option " + args[i]); return 2;
            }
        }
        if (args.Length % 2 != 0) { Console.Error.WriteLine("memory option " + args[^1] + " needs a value"); return 2; }
        if (!File.Exists(exe)) { Console.Error.WriteLine("No game executable at " + exe); return 2; }
        if (level == null || level == "largest")
            level = GameScene.Content.LevelCollection.LargestLevel().ToString(CultureInfo.InvariantCulture);

        var data = Directory.CreateTempSubdirectory("brimvale-memory").FullName;
        try
        {
            var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--window", window, "--autoplay", "--seed", "1", "--level", level, "--data-dir", data })
                start.ArgumentList.Add(a);
            start.ArgumentList.Add("--frames");
            // With --seconds the frame limit is lifted as far as it goes, so that the signal ends
            // the run.
            start.ArgumentList.Add((seconds > 0 ? int.MaxValue : frames).ToString(CultureInfo.InvariantCulture));
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            // The game logs to both streams; drained so it never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // The rollup is one sum over the mappings and cheap enough for each round; the full
            // smaps lists them one by one and is read only for a breakdown.
            string rollup = $"/proc/{process.Id}/smaps_rollup", smaps = $"/proc/{process.Id}/smaps", status = $"/proc/{process.Id}/status";
            long peak = 0, highWater = 0, last = 0;
            double peakAt = 0, lastAt = 0;
            Dictionary<string, long>? atPeak = null, atStart = null;
            bool stopped = false;
            var minutes = new List<(double At, long Kb)>();
            long minutePeak = 0;
            // The timed wait is both the sampling interval and the test for the end of the game.
            while (!process.WaitForExit(50))
            {
                double now = clock.Elapsed.TotalSeconds;
                // The flag makes sure the signal is sent once. Sampling goes on afterwards, so a
                // peak during shutdown is still seen.
                if (seconds > 0 && !stopped && now >= seconds)
                {
                    Kill(process.Id, SigTerm);
                    stopped = true;
                }
                long rss = ReadKb(rollup, "Rss:");
                // Nothing resident means the process is gone or going, and such a reading must not
                // replace the last real one.
                if (rss <= 0) continue;
                // The kernel tracks its own maximum, so this can catch a spike that falls between
                // two samples.
                highWater = Math.Max(highWater, ReadKb(status, "VmHWM:"));
                (last, lastAt) = (rss, now);
                minutePeak = Math.Max(minutePeak, rss);
                // Closes a minute at the first reading past its end: with one minute stored, the
                // next closes at 120 s. A last, unfinished minute is not listed.
                if (now >= 60 * (minutes.Count + 1)) { minutes.Add((now, minutePeak)); minutePeak = 0; }
                // A failed breakdown leaves this null, so the next round tries again.
                if (atStart == null && now >= StartReadingSeconds) atStart = ByKind(smaps);
                if (rss > peak)
                {
                    peak = rss;
                    peakAt = now;
                    // A breakdown is a longer read: only when the peak has moved by a quarter of a megabyte.
                    if (atPeak == null || rss - Total(atPeak) >= 256) atPeak = ByKind(smaps) ?? atPeak;
                }
            }
            double wall = clock.Elapsed.TotalSeconds;
            // The wait without a timeout also lets the asynchronous output handlers finish, which
            // the timed one does not promise.
            process.WaitForExit();

            Console.WriteLine($"game at {window}, level {level}, autoplay, " +
                (seconds > 0 ? $"{seconds:0} s then a clean quit" : $"{frames} frames") + $": exit {process.ExitCode} after {wall:0.0} s");
            Console.WriteLine($"peak working set {Mb(peak)} MB at {peakAt:0.0} s ({wall - peakAt:0.0} s before exit); " +
                $"kernel high-water mark {Mb(highWater)} MB; {Mb(last)} MB at the last reading ({lastAt:0.0} s)");
            if (minutes.Count > 1)
                Console.WriteLine("peak by minute   " + string.Join("  ", minutes.Select((m, i) => $"{i + 1}: {Mb(m.Kb)}")));
            if (atPeak != null)
            {
                Console.WriteLine($"resident by kind (MB)   {StartReadingSeconds:0} s in    at the peak   change");
                // The union keeps kinds that were present at the early reading but gone at the
                // peak; they count as 0 there and sort last.
                foreach (var kind in atPeak.Keys.Union(atStart?.Keys ?? Enumerable.Empty<string>()).OrderByDescending(k => atPeak.GetValueOrDefault(k)))
                {
                    long then = atStart?.GetValueOrDefault(kind) ?? 0, at = atPeak.GetValueOrDefault(kind);
                    Console.WriteLine($"  {kind,-20} {Mb(then),8} {Mb(at),12} {(at - then) / 1024.0,+9:+0.0;-0.0;0.0}");
                }
            }
            return process.ExitCode;
        }
        finally
        {
            // A failed clean-up must not hide the result, so an I/O error is swallowed here.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Mb(long kb) => (kb / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static long Total(Dictionary<string, long> kinds) => kinds.Values.Sum();

    /// <summary>A "Name:   N kB" field of a /proc file, 0 when the process has gone.</summary>
    private static long ReadKb(string path, string field)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Resident kB by kind of mapping, from /proc/PID/smaps.</summary>
    private static Dictionary<string, long>? ByKind(string path)
    {
        var kinds = new Dictionary<string, long>();
        string kind = "other";
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                int space = line.IndexOf(' ');
                // A mapping starts with its address range, such as "7f10a000-7f10b000 r--p", while
                // the field lines after it have a colon before the first space.
                if (space > 0 && line[space - 1] != ':' && line.AsSpan(0, space).Contains('-'))
                {
                    // At most six pieces, so a path with spaces stays whole in the last one. A
                    // mapping without a name has only five.
                    var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    kind = Kind(fields.Length > 5 ? fields[5].Trim() : "");
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kinds[kind] = kinds.GetValueOrDefault(kind) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { return null; }
        // A read that breaks off returns null above rather than this, so a partial sum is never
        // taken for a full breakdown.
        return kinds;
    }

    /// <summary>What a mapping is, from its name.</summary>
    internal static string Kind(string name)
    {
        string file = Path.GetFileName(name);
        if (name.Length == 0 || name.StartsWith("[anon", StringComparison.Ordinal)) return "anonymous";
        if (name == "[heap]") return "native heap";
        if (name.StartsWith("[stack", StringComparison.Ordinal)) return "stacks";
        if (name.Contains("memfd:doublemapper", StringComparison.Ordinal)) return "jit code";
        if (name.StartsWith("/SYSV", StringComparison.Ordinal) || file.StartsWith("SYSV", StringComparison.Ordinal)) return "x shared image";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("_dri", StringComparison.Ordinal)
            || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)
            || file.StartsWith("libglapi", StringComparison.Ordinal)) return "gl driver";
        if (file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)
            || file.StartsWith("libSystem.", StringComparison.Ordinal) || file.StartsWith("libhost", StringComparison.Ordinal)) return "runtime";
        if (file.EndsWith(".dll", StringComparison.Ordinal)) return "assemblies";
        if (file.StartsWith("libraylib", StringComparison.Ordinal)) return "raylib";
        return "other files";
    }
}
