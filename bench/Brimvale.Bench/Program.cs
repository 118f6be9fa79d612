using BenchmarkDotNet.Running;

namespace Brimvale.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Brimvale.Bench` runs the benchmarks (BenchmarkDotNet switcher);
/// `-- MODE ...` runs a probe registered by a file of this project (see <see cref="Modes"/>).
/// </summary>
public static class Program
{
    /// <summary>Probes by name; each probe file adds itself from a module initializer.</summary>
    public static readonly Dictionary<string, Func<string[], int>> Modes = new(StringComparer.OrdinalIgnoreCase);

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Modes.TryGetValue(args[0], out var probe)) return probe(args[1..]);
        if (args.Length > 0 && args[0] == "--list-probes")
        {
            foreach (var name in Modes.Keys) Console.WriteLine(name);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
