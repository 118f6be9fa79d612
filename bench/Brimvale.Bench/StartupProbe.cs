using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Brimvale.Bench;

/// <summary>
/// `-- startup [--exe PATH] [--window] [--runs N]`: starts the game's executable (the one built next to this bench
/// unless told, for example a published one) with a fresh data folder, headless or in a window (needs a display),
/// and reads from its log how long after the process started the title screen was ready; also the wall time of
/// the whole process and its peak resident size.
/// </summary>
internal static partial class StartupProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["startup"] = Run;

    [GeneratedRegex(@"Title screen ready (\d+) ms after the process started")]
    private static partial Regex ReadyLine();

    private static int Run(string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Brimvale.exe" : "Brimvale");
        bool window = false;
        int runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--exe" when i + 1 < args.Length: exe = args[++i]; break;
                case "--window": window = true; break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown startup option " + args[i]); return 2;
            }
        }
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine("No game executable at " + exe);
            return 2;
        }
        Console.WriteLine($"start-up of {exe} ({(window ? "window 540x960" : "headless")}, cold processes):");
        for (int run = 0; run < runs; run++)
        {
            var data = Directory.CreateTempSubdirectory("brimvale-startup").FullName;
            try
            {
                var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in window
                             ? new[] { "--window", "540x960", "--frames", "150" }
                             : new[] { "--headless", "--frames", "80" })
                    start.ArgumentList.Add(a);
                start.ArgumentList.Add("--data-dir");
                start.ArgumentList.Add(data);
                var clock = Stopwatch.StartNew();
                using var process = Process.Start(start)!;
                long peak = 0;
                while (!process.WaitForExit(5))
                {
                    try
                    {
                        process.Refresh();
                        peak = Math.Max(peak, process.PeakWorkingSet64);
                    }
                    catch (InvalidOperationException) { }
                }
                double wall = clock.Elapsed.TotalMilliseconds;
                var log = Path.Combine(data, "brimvale.log");
                var match = File.Exists(log) ? ReadyLine().Match(File.ReadAllText(log)) : Match.Empty;
                string ready = match.Success ? match.Groups[1].Value + " ms" : "not reached";
                Console.WriteLine($"  title screen ready {ready,8} after the process started; process {wall,6:0} ms in all " +
                    $"(exit {process.ExitCode}), peak working set {peak / (1024.0 * 1024.0):0.0} MB");
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
            }
        }
        return 0;
    }
}
