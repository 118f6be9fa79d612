using System.Runtime.CompilerServices;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- levels [--from A] [--to B] [--seeds N] [--content DIR] [--by-floor]`: lets the autoplay bot take the first attempt
/// at every level from A to B (default 0 to 30) under N seeds (default 8) and prints, per level, the
/// tower's size, how often the bot got over the dome without dying, the game time it took, how high
/// the failed attempts got and which obstacles ended them (with --by-floor, on which kind of floor). The bot is a cautious, short-sighted player,
/// so its rate is a floor for what a person manages; a level it never finishes needs a look.
/// </summary>
internal static class LevelProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["levels"] = Run;

    private const float TimeLimit = 180f;
    private static bool Trace, UseGameBot, ByFloor;

    private static int Run(string[] args)
    {
        int from = Arg(args, "--from", 0), to = Arg(args, "--to", 30), seeds = Arg(args, "--seeds", 8), firstSeed = Arg(args, "--first-seed", 1);
        int contentAt = Array.IndexOf(args, "--content");
        string? contentDir = contentAt >= 0 && contentAt + 1 < args.Length ? args[contentAt + 1] : null;
        if (contentDir != null) GameScene.Content = GameScene.LoadContent(contentDir);
        Trace = args.Contains("--trace");
        UseGameBot = args.Contains("--bot");
        ByFloor = args.Contains("--by-floor");

        Console.WriteLine("level  height  segs   speed  killers  gems  wins      win time (s)    death at  killed by");
        int totalWins = 0, totalRuns = 0;
        for (int level = from; level <= to; level++)
        {
            var wins = new List<float>();
            var deaths = new List<float>();
            var killers = new Dictionary<string, int>();
            Attempt? sample = null;
            for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
            {
                var a = Play(level, seed * 7919 + level);
                sample ??= a;
                if (a.Won) wins.Add(a.Seconds);
                else
                {
                    deaths.Add(a.Progress);
                    killers[a.Killer] = killers.GetValueOrDefault(a.Killer) + 1;
                }
            }
            totalWins += wins.Count;
            totalRuns += seeds;
            wins.Sort();
            string winTime = wins.Count == 0 ? "-" : $"{wins[wins.Count / 2],5:0.0} [{wins[0]:0}-{wins[^1]:0}]";
            string deathAt = deaths.Count == 0 ? "-" : $"{deaths.Average() * 100:0}%";
            string by = string.Join(", ", killers.OrderByDescending(k => k.Value).Select(k => $"{k.Key}×{k.Value}"));
            var s = sample!.Value;
            Console.WriteLine($"{level + 1,5}  {s.Height,6}  {s.Segments,-5}  {s.Speed,5:0}  {s.Killers,7}  {s.Gems,4}  {wins.Count,2}/{seeds,-2}  " +
                $"{winTime,-16}  {deathAt,8}  {by}");
        }
        Console.WriteLine($"first-attempt completion: {totalWins}/{totalRuns}");
        return 0;
    }

    private readonly record struct Attempt(bool Won, float Seconds, float Progress, string Killer, int Height, string Segments, float Speed,
        int Killers, int Gems);

    private static Attempt Play(int level, int seed)
    {
        using var game = new HeadlessGame(level, seed, autoplay: UseGameBot);
        var planner = new Planner();
        int started = -1, title = -1;
        for (int frame = 0; frame < (int)(TimeLimit / HeadlessGame.Dt) + 1200; frame++)
        {
            game.Step();
            var startup = game.Startup;
            var world = startup?.World;
            var view = startup?.GameState.Character;
            if (world == null || view == null) continue;
            var character = view.Entity;
            if (started < 0)
            {
                if (world.Has<Started>(character)) started = frame;
                else if (!UseGameBot && game.IsInteractive && world.Has<TowerId>(character))
                {
                    if (title < 0) title = frame;
                    // Waits for a clear first jump, like a player watching the tower, but not for ever.
                    if (planner.StartIsSafe(world, character, startup!.Prefabs, view) || frame - title > 600)
                        startup!.UI.TapToStartScreen.OnStartClick();
                }
                continue;
            }
            if (!UseGameBot && !world.Has<Locked>(character)) planner.Step(world, character, startup!.Prefabs, view);
            float seconds = (frame - started) * HeadlessGame.Dt;
            if (Trace && (frame - started) % 6 == 0 && world.Get<TowerCoordinates>(character) is { } tc)
                Console.WriteLine($"  t {seconds:0.00} floor {tc.Floor:0.00} angle {tc.Angle:0.00} target {world.Get<TargetFloor>(character)?.Floor}");
            bool won = world.Has<CameraLocked>(startup!.CameraOptions.Entity);
            bool dead = !won && world.Has<Locked>(character);
            if (!won && !dead && seconds < TimeLimit) continue;
            return Describe(world, character, won, dead ? Killer(world, character) : "time", seconds);
        }
        return new Attempt(false, 0, 0, "no start", 0, "", 0, 0, 0);
    }

    private static Attempt Describe(EcsWorld world, EcsEntity character, bool won, string killer, float seconds)
    {
        var towers = world.GetFilter<EcsFilter<Tower>>();
        var tower = towers.Get1(0);
        float floor = world.Get<TowerCoordinates>(character)?.Floor ?? tower.Height;
        int killers = 0, gems = 0;
        var obstacles = world.GetFilter<EcsFilter<Obstacle>>();
        for (int i = 0; i < obstacles.GetEntitiesCount(); i++)
        {
            if (world.Has<Kill>(obstacles.GetEntity(i))) killers++;
            else gems++;
        }
        var level = tower.Level!;
        return new Attempt(won, seconds, tower.Height > 0 ? floor / tower.Height : 0, killer, (int)tower.Height,
            $"{level.StartRadius}-{level.EndRadius}", level.BaseSpeed, killers, gems);
    }

    /// <summary>The killer nearest the character when it died (bullets have no description).</summary>
    private static string Killer(EcsWorld world, EcsEntity character)
    {
        var c = world.Get<TowerCoordinates>(character);
        if (c == null) return "?";
        var killers = world.GetFilter<EcsFilter<Kill, TowerCoordinates>>();
        string best = "?";
        float bestDistance = float.MaxValue;
        for (int i = 0; i < killers.GetEntitiesCount(); i++)
        {
            var o = killers.Get2(i);
            float da = MathF.Abs(MathF.IEEERemainder(o.Angle - c.Angle, MathF.Tau)) * 4f;
            float d = da * da + (o.Floor - c.Floor - 0.5f) * (o.Floor - c.Floor - 0.5f);
            if (Trace && MathF.Abs(o.Floor - c.Floor - 0.5f) < 1.5f)
                Console.WriteLine($"  near {world.Get<Obstacle>(killers.GetEntity(i))?.Description?.Name} angle {o.Angle:0.00} floor {o.Floor:0.00} vs {c.Angle:0.00} {c.Floor:0.00}");
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = world.Get<Obstacle>(killers.GetEntity(i))?.Description?.Name ?? "bullet";
            if (ByFloor && world.Get<FloorRef>(killers.GetEntity(i))?.value is { } floor) best += "@" + floor.Name;
        }
        return best;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
