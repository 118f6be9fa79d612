using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- game`: figures of the headless game (start-up cold in a fresh process and warm in this one, the whole
/// frame against the schedule pass, bytes per steady frame at every screen, tower build allocation, growth by
/// level, synthetic towers), then the game benchmarks. `-- game --probes` prints the figures only, `-- game --reloads`
/// the scene loads only; any other arguments go to BenchmarkDotNet (for example `--job short`).
/// </summary>
internal static class GameProbe
{
    private const string ChildFlag = "--cold-child";
    private const int SteadyFrameCount = 3600;

    [ModuleInitializer]
    internal static void Register() => Program.Modes["game"] = Run;

    private static int Run(string[] args)
    {
        if (args.Contains(ChildFlag)) return ColdChild();
        bool probesOnly = args.Contains("--probes");
        if (args.Contains("--reloads"))
        {
            TowerBuildAllocations();
            return 0;
        }
        ColdStartUp();
        StartUp();
        FrameAgainstSchedule();
        ScreenAllocations();
        TowerBuildAllocations();
        GrowthTable();
        ScaleProbe.Print(ScaleProbe.DefaultSizes);
        if (probesOnly) return 0;
        var rest = args.Where(a => a != "--probes").ToList();
        if (!rest.Contains("--filter")) rest.AddRange(new[] { "--filter", "*GameFrameBench*", "*TowerCreationBench*" });
        BenchmarkSwitcher.FromTypes(new[] { typeof(GameFrameBench), typeof(TowerCreationBench) }).Run(rest.ToArray());
        return 0;
    }

    /// <summary>
    /// A fresh process of this bench boots the game on the largest tower: wall time from starting the process
    /// to the title screen (the loading overlay's minimum time stepped through, not waited for), then 3 600
    /// frames of running, and the process's peak working set.
    /// </summary>
    private static void ColdStartUp()
    {
        var exe = Environment.ProcessPath!;
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(GameProbe).Assembly.Location);
        start.ArgumentList.Add("game");
        start.ArgumentList.Add(ChildFlag);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        double interactiveMs = double.NaN;
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line == "interactive") interactiveMs = clock.Elapsed.TotalMilliseconds;
            else lines.Add(line);
        }
        child.WaitForExit();
        Console.WriteLine("cold start in a fresh process (largest tower):");
        Console.WriteLine($"  {interactiveMs,7:0.0} ms from starting the process to the first interactive frame (target 250 ms)");
        foreach (var l in lines) Console.WriteLine("  " + l);
    }

    private static int ColdChild()
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        using var game = new HeadlessGame(level);
        game.StepUntilInteractive();
        Console.WriteLine("interactive");
        Console.Out.Flush();
        int interactiveFrames = game.Frames;
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        game.StartRun();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < SteadyFrameCount; i++) game.Step();
        double framesMs = clock.Elapsed.TotalMilliseconds;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"{sinceStart,7:0.0} ms by the process's own start time, after {interactiveFrames} frames");
        Console.WriteLine($"{framesMs,7:0.0} ms for the next {SteadyFrameCount} frames of running (target 500 ms)");
        Console.WriteLine($"{self.PeakWorkingSet64 / (1024.0 * 1024.0),7:0.0} MB peak working set (target 200 MB)");
        return 0;
    }

    /// <summary>
    /// Wall time from boot to the frame in which the title screen shows, with the loading overlay's
    /// minimum time stepped through at 60 frames a second but not waited for. The first run is cold
    /// in this process (it has already loaded the content); the others are warm reloads.
    /// </summary>
    private static void StartUp()
    {
        Console.WriteLine("start-up to the first interactive frame in this process (wall time spent computing, frames stepped)");
        for (int run = 0; run < 4; run++)
        {
            var clock = Stopwatch.StartNew();
            using var game = new HeadlessGame(level: null);
            double bootMs = clock.Elapsed.TotalMilliseconds;
            game.Step();
            double firstFrameMs = clock.Elapsed.TotalMilliseconds;
            game.StepUntilInteractive();
            double interactiveMs = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  {(run == 0 ? "first" : "again")}: boot {bootMs,7:0.0} ms, first frame {firstFrameMs,7:0.0} ms, " +
                $"interactive {interactiveMs,7:0.0} ms after {game.Frames} frames ({game.Entities} entities)");
        }
    }

    /// <summary>
    /// The largest tower, running: the median whole headless frame against the median schedule pass, taken in
    /// turns in one loop (each schedule pass here is an extra one, outside the frame).
    /// </summary>
    private static void FrameAgainstSchedule()
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        using var game = new HeadlessGame(level);
        game.StartRun();
        game.WarmUp();
        var systems = game.Startup!.Systems!;
        var world = game.Startup.World!;
        var frames = new long[SteadyFrameCount];
        var passes = new long[SteadyFrameCount];
        var wall = Stopwatch.StartNew();
        long frameTotal = 0;
        for (int i = 0; i < SteadyFrameCount; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            long t1 = Stopwatch.GetTimestamp();
            systems.Run();
            world.StripOneFrames();
            long t2 = Stopwatch.GetTimestamp();
            frames[i] = t1 - t0;
            passes[i] = t2 - t1;
            frameTotal += t1 - t0;
        }
        double frame = MedianMicroseconds(frames), pass = MedianMicroseconds(passes);
        Console.WriteLine($"frame against schedule pass at level {level + 1} ({game.Entities} entities, {EntitiesVisited(systems)} entities visited per pass):");
        Console.WriteLine($"  median headless frame {frame,7:0.00} µs, median schedule pass {pass,7:0.00} µs: {frame / pass:0.00}× (target 4×)");
        Console.WriteLine($"  {SteadyFrameCount} headless frames took {Ticks(frameTotal) / 1000:0.0} ms of frame time " +
            $"({wall.Elapsed.TotalMilliseconds:0.0} ms with the extra passes)");
    }

    /// <summary>Bytes and gen-0 collections over 3 600 steady frames at each screen of the game.</summary>
    private static void ScreenAllocations()
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        Console.WriteLine($"steady frames at each screen, level {level + 1} ({SteadyFrameCount} frames after at least 600 of warm-up):");
        foreach (var screen in new[] { "play", "pause", "result", "shop" })
        {
            using var game = new HeadlessGame(level);
            switch (screen)
            {
                case "play":
                    game.StartRun();
                    break;
                case "pause":
                    game.StartRun();
                    game.Press(GameKeys.Pause);
                    break;
                case "result":
                    game.StartRun(endless: false);
                    game.RunIntoResult();
                    break;
                case "shop":
                    game.StepUntilInteractive();
                    game.Step();
                    game.Startup!.UI.TapToStartScreen.OnSkinScreenClick();
                    break;
            }
            game.WarmUp(600, 0.5);
            GC.Collect();
            int gen0 = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < SteadyFrameCount; i++) game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"  {screen,-7} {(double)bytes / SteadyFrameCount,6:0.0} bytes per frame ({bytes} in all), " +
                $"{GC.CollectionCount(0) - gen0} gen-0 collections, {ScreenNow(game)} at the end");
        }
    }

    private static string ScreenNow(HeadlessGame game)
    {
        var ui = game.Startup?.UI;
        if (ui == null) return "no game scene";
        if (ui.PauseScreen.IsVisible) return "paused";
        if (ui.SkinScreen.IsVisible) return "in the shop";
        if (ui.LoseScreen.IsVisible || ui.WinScreen.IsVisible) return "on the result panel";
        if (ui.GameHUD.IsVisible) return "running";
        return ui.TapToStartScreen.IsVisible ? "on the title" : "elsewhere";
    }

    /// <summary>
    /// The game scene loaded again from the pause panel's restart (what every finished run does too), each time
    /// building the tower anew: bytes allocated from the restart to the title screen, against the first load of
    /// the scene in a fresh runtime. Also the fresh loads themselves (a new runtime each, as a cold start).
    /// </summary>
    private static void TowerBuildAllocations()
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        Console.WriteLine($"scene loads with a tower build at level {level + 1} (bytes allocated; target: after warm-up at most 10 % of the first):");
        var fresh = new List<long>();
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            using (var game = new HeadlessGame(level))
                game.StepUntilInteractive();
            fresh.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Console.WriteLine("  fresh runtime each: " + Percentages(fresh));

        // --level starts the first scene only; a reload plays the stored level. A new player's is level 1, a player
        // who got this far has this level stored: both are shown, against the same first build.
        Console.WriteLine("  reloads in the game, to the stored level 1: " + Percentages(Reloads(level, stored: null, fresh[0])));
        Console.WriteLine($"  reloads in the game, to the stored level {level + 1}: " + Percentages(Reloads(level, stored: level, fresh[0])));
    }

    private static List<long> Reloads(int level, int? stored, long first)
    {
        var reloads = new List<long> { first };
        using var game = new HeadlessGame(level);
        game.StepUntilInteractive();
        if (stored is int s) Prefs.SetInt(StoredKeys.CurrentLevel, s);
        for (int run = 0; run < 5; run++)
        {
            game.StartRun();
            reloads.Add(game.RestartFromPause());
            int built = game.Startup!.GameState.LevelToPlay;
            if (built != (stored ?? 0)) throw new InvalidOperationException($"the reload built level {built + 1}, not {(stored ?? 0) + 1}");
        }
        return reloads;
    }

    private static string Percentages(List<long> bytes) => string.Join(", ",
        bytes.Select((b, i) => i == 0 ? $"{b / 1024.0:0} KB" : $"{b / 1024.0:0} KB ({100.0 * b / bytes[0]:0} %)"));

    /// <summary>Level, floors, entities, tower build time and median headless frame for a spread of levels.</summary>
    private static void GrowthTable()
    {
        Console.WriteLine("growth by level (draw calls need the window's renderer: see `-- frames`; none are counted headless):");
        Console.WriteLine("  level  floors  entities  tower build ms  headless frame µs  draw calls");
        foreach (int shown in new[] { 1, 10, 30, 60, 100 })
        {
            using var game = new HeadlessGame(shown - 1);
            game.StepUntilInteractive();
            var world = game.Startup!.World!;
            var tower = FindTower(world);
            double buildMs = TimeBuild(shown - 1);
            game.StartRun();
            game.WarmUp(300, 1.0);
            var frames = new long[1200];
            for (int i = 0; i < frames.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                game.Step();
                frames[i] = Stopwatch.GetTimestamp() - t0;
            }
            Console.WriteLine($"  {shown,5}  {tower?.Height ?? 0,6}  {game.Entities,8}  {buildMs,14:0.00}  {MedianMicroseconds(frames),17:0.00}  {"n/a",10}");
        }
    }

    private static Tower? FindTower(EcsWorld world)
    {
        var towers = world.GetFilter<EcsFilter<Tower>>();
        return towers.GetEntitiesCount() > 0 ? towers.Get1(0) : null;
    }

    /// <summary>Median time to build and tear down the level's tower on its own (warm, several runs).</summary>
    private static double TimeBuild(int n)
    {
        var content = GameScene.Content;
        var levels = content.LevelCollection;
        int index = n % levels.Levels.Length;
        var level = levels.Levels[index];
        level.AmountOfRandomFloorsToCreate = MathUtil.RoundToInt(levels.FloorsCurve.Evaluate(n));
        level.StartRadius = MathUtil.RoundToInt(levels.StartRadiusCurve.Evaluate(n));
        level.EndRadius = MathUtil.RoundToInt(levels.EndRadiusCurve.Evaluate(n));
        var factory = new TowerFactory(content.AreasCollection, content.Prefabs);
        var times = new long[7];
        for (int run = 0; run < times.Length; run++)
        {
            using var world = new EcsWorld();
            long t0 = Stopwatch.GetTimestamp();
            var tower = factory.CreateTower(world, index, level, System.Numerics.Vector3.Zero, levels.GetColor(level)!);
            times[run] = Stopwatch.GetTimestamp() - t0;
            if (world.Get<Tower>(tower)?.value is { } view) SceneObject.DestroyImmediate(view.SceneObject);
        }
        return MedianMicroseconds(times) / 1000;
    }

    /// <summary>Entities a schedule pass walks: the sum of the sizes of the run systems' filters.</summary>
    internal static long EntitiesVisited(EcsSystems systems) => systems.Systems.Sum(EntitiesVisited);

    internal static long EntitiesVisited(IEcsSystem system)
    {
        long visited = 0;
        {
            if (system is not IEcsRunSystem) return 0;
            for (var type = system.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                             System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    if (field.GetValue(system) is EcsFilter filter) visited += filter.GetEntitiesCount();
                }
            }
        }
        return visited;
    }

    internal static double MedianMicroseconds(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        return Ticks(sorted[sorted.Length / 2]);
    }

    internal static double Ticks(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    internal static string Format(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
