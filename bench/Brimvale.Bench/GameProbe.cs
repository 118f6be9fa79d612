using System.Diagnostics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- game`: figures of the headless game (start-up to the first interactive frame, bytes allocated per
/// steady-state frame), then the game benchmarks. `-- game --probes` prints the figures only; any other
/// arguments go to BenchmarkDotNet (for example `--job short`).
/// </summary>
internal static class GameProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["game"] = Run;

    private static int Run(string[] args)
    {
        bool probesOnly = args.Contains("--probes");
        StartUp();
        SteadyFrames();
        if (probesOnly) return 0;
        var rest = args.Where(a => a != "--probes").ToList();
        if (!rest.Contains("--filter")) rest.AddRange(new[] { "--filter", "*GameFrameBench*", "*TowerCreationBench*" });
        BenchmarkSwitcher.FromTypes(new[] { typeof(GameFrameBench), typeof(TowerCreationBench) }).Run(rest.ToArray());
        return 0;
    }

    /// <summary>
    /// Wall time from boot to the frame in which the title screen shows, with the loading overlay's
    /// minimum time stepped through at 60 frames a second but not waited for. The first run is cold
    /// (content load, template building, JIT); the others are warm reloads in the same process.
    /// </summary>
    private static void StartUp()
    {
        Console.WriteLine("start-up to the first interactive frame (wall time spent computing, frames stepped)");
        for (int run = 0; run < 6; run++)
        {
            var clock = Stopwatch.StartNew();
            using var game = new HeadlessGame(level: null);
            double bootMs = clock.Elapsed.TotalMilliseconds;
            game.Step();
            double firstFrameMs = clock.Elapsed.TotalMilliseconds;
            game.StepUntilInteractive();
            double interactiveMs = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {(run == 0 ? "cold" : "warm")}: boot {bootMs,7:0.0} ms, first frame {firstFrameMs,7:0.0} ms, " +
                $"interactive {interactiveMs,7:0.0} ms after {game.Frames} frames ({game.Entities} entities)");
        }
    }

    /// <summary>Bytes allocated per frame while the character runs around the largest tower.</summary>
    private static void SteadyFrames()
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        using var game = new HeadlessGame(level);
        game.StartRun();
        for (int i = 0; i < 300; i++) game.Step();
        const int frames = 600;
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) game.Step();
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        bool running = game.Startup?.UI.GameHUD.IsVisible ?? false;
        Console.WriteLine($"steady frames at level {level + 1} ({game.Entities} entities, {(running ? "still running" : "run ended")}):");
        Console.WriteLine($"  {(double)bytes / frames:0.0} bytes allocated per frame over {frames} frames, " +
            $"{GC.CollectionCount(0) - gen0} gen-0 collections, {clock.Elapsed.TotalMilliseconds / frames:0.000} ms per frame");
    }
}
