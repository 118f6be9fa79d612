using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- content-fuzz [--mutations N] [--seed S] [--first I] [--limit SECONDS] [--play FRAMES] [--content DIR] [--sweep] [--show]`:
/// runs the <see cref="ContentFuzzer"/> over the shipped content (or DIR) and prints the counts; exits 1 unless
/// there were no crashes, no hangs, no broken plays and every rejection named its file and path. --sweep tries
/// every single change in order instead; --show prints the mutations without running them.
/// </summary>
internal static class ContentFuzzProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["content-fuzz"] = Run;

    private static int Run(string[] args)
    {
        int mutations = Arg(args, "--mutations", 10_000), seed = Arg(args, "--seed", 1), first = Arg(args, "--first", 0);
        int limit = Arg(args, "--limit", 20);
        int at = Array.IndexOf(args, "--content");
        var dir = at >= 0 && at + 1 < args.Length ? args[at + 1] : ContentLoader.DefaultDirectory;
        bool show = args.Contains("--show");

        Application.SetDataDirectory(Path.Combine(Path.GetTempPath(), "brimvale-fuzz-data-" + Environment.ProcessId));
        var fuzzer = new ContentFuzzer(dir)
        {
            Limit = TimeSpan.FromSeconds(limit),
            PlayFrames = Arg(args, "--play", 240),
            Log = Console.WriteLine,
        };
        if (args.Contains("--sweep"))
        {
            Console.WriteLine($"content-fuzz --sweep: every single change of {dir}");
            var swept = fuzzer.Sweep();
            Console.WriteLine(swept);
            return swept.Clean ? 0 : 1;
        }
        if (show)
        {
            for (int i = first; i < first + mutations; i++)
                Console.WriteLine($"{i}: {string.Join("; ", fuzzer.Mutate(i, seed).Steps)}");
            return 0;
        }
        Console.WriteLine($"content-fuzz: {mutations} mutations of {dir}, seed {seed}, from {first}, limit {limit} s a mutation");
        var report = fuzzer.Run(mutations, seed, first);
        Console.WriteLine(report);
        Console.WriteLine("operators: " + string.Join(", ", report.Operators.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
        return report.Clean ? 0 : 1;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
