/*
 * Sizes synthetic towers to the wanted entity counts, times the game on each, then times a bare
 * ECS world of the same sizes. Print swaps the shared level collection's FloorsCurve for constant
 * ones, so a curve must be set before the HeadlessGame that should see it is built, and the old
 * curve is put back at the end. Entities supplies two sample counts from which Print derives the
 * floors per target, and Measure prints one table row per tower. WorldOnly needs no level and runs
 * last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- scale [ENTITIES ...]`: the real game on synthetic towers, the largest level's description stretched to
/// as many floors as it takes to reach about the given entity counts (250, 2 500 and 25 000 unless told), and
/// for each the median schedule pass, the median whole headless frame and the time per entity visited.
/// </summary>
internal static class ScaleProbe
{
    public static readonly int[] DefaultSizes = { 250, 2500, 25000 };

    /// <summary>
    /// A module initializer runs before other code of the assembly, so the mode is in the table
    /// without any call from elsewhere.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => Program.Modes["scale"] = Run;

    private static int Run(string[] args)
    {
        var sizes = args.Length == 0 ? DefaultSizes : args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        Print(sizes);
        return 0;
    }

    public static void Print(int[] sizes)
    {
        var levels = GameScene.Content.LevelCollection;
        int level = levels.LargestLevel();
        var curve = levels.FloorsCurve;
        try
        {
            // Entities grow with the floors; two small towers give the rate.
            int small = Entities(levels, level, 8), large = Entities(levels, level, 40);
            // The samples are 40 - 8 = 32 floors apart. With 100 and 420 entities the rate is 10
            // per floor, and a target of 250 gives 8 + (250 - 100) / 10 = 23 floors.
            double perFloor = (large - small) / 32.0;
            Console.WriteLine($"synthetic towers (level {level + 1}'s description, {perFloor:0.0} entities per floor):");
            Console.WriteLine("  entities  floors  visited/pass  schedule pass µs  ns/visited  headless frame µs  frame/pass");
            foreach (int target in sizes)
            {
                // A target well below the small sample would come out at zero or fewer floors,
                // hence the lower bound of 1.
                int floors = Math.Max(1, (int)Math.Round(8 + (target - small) / perFloor));
                levels.FloorsCurve = KeyedCurve.Constant(floors);
                Measure(level, floors);
            }
        }
        finally
        {
            levels.FloorsCurve = curve;
        }
        WorldOnly(sizes);
    }

    private sealed class Angle
    {
        public float Value;
    }

    private sealed class Speed
    {
        public float Value;
    }

    private sealed class Frozen
    {
    }

    /// <summary>One system over two components of every entity, with an exclusion: the world's own cost per entity.</summary>
    private sealed class TurnSystem : Brimvale.Ecs.IEcsRunSystem
    {
        /// <summary>
        /// Nothing in this class assigns the filter; it has to be filled from outside before Run,
        /// which is why WorldOnly calls Initialize first.
        /// </summary>
        private readonly Brimvale.Ecs.EcsFilter<Angle, Speed>.Exclude<Frozen> _turning = null!;

        public void Run()
        {
            foreach (var i in _turning)
                _turning.Get1(i).Value += _turning.Get2(i).Value;
        }
    }

    private static void WorldOnly(int[] sizes)
    {
        Console.WriteLine("the world on its own (one system reading two components and writing one, one entity in ten excluded):");
        foreach (int size in sizes)
        {
            using var world = new Brimvale.Ecs.EcsWorld();
            var systems = new Brimvale.Ecs.EcsSystems(world).Add(new TurnSystem());
            systems.Initialize();
            for (int i = 0; i < size; i++)
            {
                var e = world.NewEntity<Angle>(out _);
                world.Add<Speed>(e).Value = 0.01f;
                // Entities 0, 10, 20 and so on are excluded, so 250 entities leave 225 to visit.
                if (i % 10 == 0) world.Add<Frozen>(e);
            }
            var passes = new long[400];
            var warm = Stopwatch.StartNew();
            // Goes on until both limits are met: at least 200 passes and at least half a second.
            for (int i = 0; i < 200 || warm.Elapsed.TotalSeconds < 0.5; i++) systems.Run();
            for (int i = 0; i < passes.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                systems.Run();
                passes[i] = Stopwatch.GetTimestamp() - t0;
            }
            double pass = GameProbe.MedianMicroseconds(passes);
            long visited = GameProbe.EntitiesVisited(systems);
            Console.WriteLine($"  {size,8} entities: pass {pass,9:0.00} µs, {pass * 1000 / visited,5:0.00} ns per entity visited");
            systems.Dispose();
        }
    }

    /// <summary>
    /// Leaves its constant curve in place; Print's finally block undoes it.
    /// </summary>
    private static int Entities(LevelCollectionAsset levels, int level, int floors)
    {
        levels.FloorsCurve = KeyedCurve.Constant(floors);
        using var game = new HeadlessGame(level);
        game.StepUntilInteractive();
        return game.Entities;
    }

    private static void Measure(int level, int floors)
    {
        using var game = new HeadlessGame(level);
        game.StartRun();
        game.WarmUp(300, 1.5);
        var systems = game.Startup!.Systems!;
        var world = game.Startup.World!;
        // Towers above 10000 entities get fewer samples to keep the run short.
        int count = game.Entities > 10000 ? 300 : 1200;
        var frames = new long[count];
        var passes = new long[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            long t1 = Stopwatch.GetTimestamp();
            // An extra pass outside the frame, timed together with its one-frame cleanup; each
            // iteration therefore advances the systems beyond what Step does.
            systems.Run();
            world.StripOneFrames();
            frames[i] = t1 - t0;
            passes[i] = Stopwatch.GetTimestamp() - t1;
        }
        long visited = GameProbe.EntitiesVisited(systems);
        if (Environment.GetEnvironmentVariable("BRIMVALE_SYSTEM_TIMES") == "1")
        {
            // Per-system timing starts only after the samples above are taken, so it cannot
            // distort the medians.
            systems.Timer = new long[systems.Systems.Count];
            for (int i = 0; i < 100; i++) game.Step();
            // The query is lazy and reads systems.Timer while sorting, so the loop below must
            // finish before Timer is set to null.
            var order = Enumerable.Range(0, systems.Timer.Length).OrderByDescending(i => systems.Timer[i]).Take(10);
            foreach (int i in order)
                Console.WriteLine($"    {systems.Systems[i].GetType().Name,-40} {GameProbe.Ticks(systems.Timer[i]) / 100,9:0.00} µs over {GameProbe.EntitiesVisited(systems.Systems[i])} entities");
            systems.Timer = null;
        }
        double pass = GameProbe.MedianMicroseconds(passes), frame = GameProbe.MedianMicroseconds(frames);
        // Microseconds times 1000 over visits gives nanoseconds each; the bound of 1 avoids
        // dividing by zero when nothing was visited.
        Console.WriteLine($"  {game.Entities,8}  {floors,6}  {visited,12}  {pass,16:0.00}  {pass * 1000 / Math.Max(1, visited),10:0.00}  " +
            $"{frame,17:0.00}  {frame / pass,10:0.00}");
    }
}
