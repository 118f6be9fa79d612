using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Bench;

/// <summary>
/// Runs the probe's attempts in worker processes (the game keeps process-wide state, so one game per
/// process at a time). Each worker is this program with `--worker`; it reads "level seed style" lines
/// and answers each with one result line. Workers take the next attempt as soon as they are free.
/// </summary>
internal static class LevelSweep
{
    public static List<LevelProbe.Attempt> Run(LevelOptions options, string[] args)
    {
        var jobs = new ConcurrentQueue<(int level, int seed, PressStyle style)>();
        // Hardest first: the long attempts start early and the sweep ends evenly.
        for (int level = options.To; level >= options.From; level--)
            for (int seed = options.FirstSeed; seed < options.FirstSeed + options.Seeds; seed++)
                foreach (var style in options.Styles)
                    jobs.Enqueue((level, seed, style));
        int total = jobs.Count;
        var results = new ConcurrentBag<LevelProbe.Attempt>();
        int workers = Math.Clamp(options.Jobs, 1, Math.Max(1, total));
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var thread = new Thread(() => Serve(args, jobs, results, total)) { IsBackground = true };
            thread.Start();
            threads.Add(thread);
        }
        foreach (var t in threads) t.Join();
        Console.Error.WriteLine();
        if (results.Count != total) throw new InvalidOperationException($"only {results.Count} of {total} attempts came back");
        return results.OrderBy(a => a.Level).ThenBy(a => a.Style).ThenBy(a => a.Seed).ToList();
    }

    private static void Serve(string[] args, ConcurrentQueue<(int level, int seed, PressStyle style)> jobs,
        ConcurrentBag<LevelProbe.Attempt> results, int total)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath!,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under `dotnet Brimvale.Bench.dll` the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(LevelSweep).Assembly.Location);
        start.ArgumentList.Add("levels");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--worker");
        using var process = Process.Start(start)!;
        while (jobs.TryDequeue(out var job))
        {
            process.StandardInput.WriteLine($"{job.level} {job.seed} {job.style}");
            process.StandardInput.Flush();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("R ", StringComparison.Ordinal)) { }
            if (line == null) throw new InvalidOperationException($"a worker stopped during level {job.level} seed {job.seed}");
            results.Add(LevelProbe.Attempt.Parse(line));
            Console.Error.Write($"\r{results.Count}/{total} attempts");
        }
        process.StandardInput.Close();
        process.WaitForExit();
    }

    /// <summary>The worker's side: plays each attempt named on standard input.</summary>
    public static int Work(LevelOptions options)
    {
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length < 3) continue;
            var attempt = LevelProbe.Play(options, int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture),
                Enum.Parse<PressStyle>(p[2]));
            Console.Out.WriteLine(attempt.ToLine());
            Console.Out.Flush();
        }
        return 0;
    }
}
