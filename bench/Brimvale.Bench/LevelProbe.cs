/*
 * Measures how a simulated player fares on first attempts at a range of levels. Run parses the
 * options, then either serves as a worker through LevelSweep.Work or acts as the parent: it lets
 * LevelSweep spread the attempts, summarises them and passes the rows to the report, the plot and
 * the pacing table. In a worker, Play drives one headless game frame by frame until a win, a death
 * or the time limit. The outcome goes back to the parent as one text line, written by
 * Attempt.ToLine and read by Attempt.Parse, so those two must agree.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- levels [--player human|planner|bot] [--reaction S] [--press-gap S] [--style hold|tap|both] [--jitter S]
/// [--from A] [--to B] [--seeds N] [--first-seed K] [--jobs N] [--csv FILE] [--plot FILE] [--content DIR]`:
/// a first attempt at every level from A to B (numbered as the HUD shows them, default 1 to 30) under N
/// seeds (default 8), spread over worker processes on all cores (or N jobs). Prints per level and style
/// the tower's size, the first-attempt wins, the mean height reached, the gems taken and what ended the
/// failed attempts; writes the same table as CSV, a plot of it as PNG, and the economy pacing table.
/// The human player (default) sees only the screen and reacts like a person (<see cref="HumanPlayer"/>);
/// `planner` is the older careful bench player that reads timers; `bot` is the in-game autoplayer.
/// </summary>
internal static class LevelProbe
{
    /// <summary>
    /// Runs when the module is initialised, so the mode is registered without a call from
    /// elsewhere.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => Program.Modes["levels"] = Run;

    /// <summary>
    /// Seconds of play, counted from the frame in which the character is first seen as started; the
    /// wait at the title is not included.
    /// </summary>
    internal const float TimeLimit = 180f;

    private static int Run(string[] args)
    {
        LevelOptions options;
        try { options = LevelOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("levels: " + e.Message);
            return 2;
        }
        // Has to come before the worker branch: each worker is a process of its own, gets the same
        // arguments and must load the same content.
        if (options.ContentDir != null) GameScene.Content = GameScene.LoadContent(options.ContentDir);
        // A worker must leave here, or it would start a sweep and workers of its own.
        if (args.Contains("--worker")) return LevelSweep.Work(options);

        var started = DateTime.UtcNow;
        var attempts = LevelSweep.Run(options, args);
        var rows = LevelRow.Summarise(attempts, options);
        LevelReport.Print(rows, options);
        Console.WriteLine($"{attempts.Count} attempts in {(DateTime.UtcNow - started).TotalSeconds:0} s on {options.Jobs} workers");
        if (options.Csv != null) LevelReport.WriteCsv(rows, options.Csv);
        if (options.Plot != null) LevelPlot.Write(rows, options, options.Plot);
        if (options.Player == "human") Pacing.Print(rows, GameScene.Content);
        return 0;
    }

    internal readonly record struct Attempt(int Level, int Seed, PressStyle Style, bool Won, float Seconds, float Height, int Gems,
        int Points, string Killer, int Floors, string Segments, float Speed, int Killers, int GemsOnTower)
    {
        /// <summary>
        /// Spaces separate the fields, so those in a killer's name become underscores and stay so
        /// after Parse. The leading "R" lets LevelSweep.Serve tell a result from other text on the
        /// worker's output.
        /// </summary>
        public string ToLine() => string.Join(' ', "R", Level, Seed, Style, Won ? 1 : 0, F(Seconds), F(Height), Gems, Points,
            Killer.Replace(' ', '_'), Floors, Segments, F(Speed), Killers, GemsOnTower);

        /// <summary>
        /// Reads the fields by position: p[0] is the "R" marker, so the level is p[1] and the
        /// killer p[9]. A new field needs the same place here and in ToLine.
        /// </summary>
        public static Attempt Parse(string line)
        {
            var p = line.Split(' ');
            return new Attempt(int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture),
                Enum.Parse<PressStyle>(p[3]), p[4] == "1", P(p[5]), P(p[6]), int.Parse(p[7], CultureInfo.InvariantCulture),
                int.Parse(p[8], CultureInfo.InvariantCulture), p[9], int.Parse(p[10], CultureInfo.InvariantCulture), p[11], P(p[12]),
                int.Parse(p[13], CultureInfo.InvariantCulture), int.Parse(p[14], CultureInfo.InvariantCulture));
        }

        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        private static float P(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    }

    /// <summary>One first attempt at a level (1-based, as the HUD shows it) with one seed.</summary>
    internal static Attempt Play(LevelOptions options, int level, int seed, PressStyle style)
    {
        string player = options.Player;
        // The game counts levels from 0. Mixing the level into the seed varies the game between
        // levels yet keeps it repeatable: seed 2 at level 5 gives 2 * 7919 + 5 = 15843. The style
        // is left out, so hold and tap get the same game seed.
        using var game = new HeadlessGame(level - 1, seed * 7919 + level, autoplay: player == "bot");
        var planner = player == "planner" ? new Planner() : null;
        var human = player == "human" ? new HumanPlayer(options.Profile with { Style = style }, seed * 31 + level) : null;
        // For both frame numbers, -1 means that the moment has not come yet.
        int started = -1, title = -1, gemsAtStart = 0;
        // The 1200 frames on top of the time limit leave room for loading and for the wait at the
        // title.
        for (int frame = 0; frame < (int)(TimeLimit / HeadlessGame.Dt) + 1200; frame++)
        {
            game.Step();
            var startup = game.Startup;
            var world = startup?.World;
            var view = startup?.GameState.Character;
            if (world == null || view == null) continue;
            var character = view.Entity;
            // Called before the start as well, so the human player has already been watching the
            // tower when its first Step comes.
            human?.Observe(world, startup!);
            if (started < 0)
            {
                if (world.Has<Started>(character))
                {
                    started = frame;
                    gemsAtStart = CountGems(world);
                }
                else if (player != "bot" && game.IsInteractive && world.Has<TowerId>(character))
                {
                    if (title < 0) title = frame;
                    // Waits for a clear first jump, like a player watching the tower, but not for ever.
                    bool safe = human?.StartIsSafe(world, character, startup!.Prefabs, view)
                        ?? planner!.StartIsSafe(world, character, startup!.Prefabs, view);
                    if (safe || frame - title > 600) startup!.UI.TapToStartScreen.OnStartClick();
                }
                continue;
            }
            if (!world.Has<Locked>(character))
            {
                human?.Step(world, character, startup!.Prefabs, view);
                planner?.Step(world, character, startup!.Prefabs, view);
            }
            float seconds = (frame - started) * HeadlessGame.Dt;
            // The win is tested first, through the camera's lock. A locked character counts as
            // dead only without it.
            bool won = world.Has<CameraLocked>(startup!.CameraOptions.Entity);
            bool dead = !won && world.Has<Locked>(character);
            if (!won && !dead && seconds < TimeLimit) continue;
            // Gems taken are the drop in the number of gem entities since the start.
            int gems = gemsAtStart - CountGems(world);
            int points = won ? startup.GameState.Currency : Math.Max(startup.GameState.Points, 1);
            // A win also carries the killer "time", which does no harm because LevelRow.Summarise
            // groups killers over failed attempts only.
            return Describe(world, character, level, seed, style, won, dead ? Killer(world, character) : "time", seconds, gems,
                points, gemsAtStart);
        }
        // Reached when the frames run out first. The zeros and the "-" keep every field filled, so
        // the line still parses and the sweep's count of results comes out right.
        return new Attempt(level, seed, style, false, 0, 0, 0, 0, "no_start", 0, "-", 0, 0, 0);
    }

    /// <summary>
    /// An obstacle without a Kill component counts as a gem; Describe counts the others as killers.
    /// </summary>
    private static int CountGems(EcsWorld world)
    {
        var obstacles = world.GetFilter<EcsFilter<Obstacle>>();
        int gems = 0;
        for (int i = 0; i < obstacles.GetEntitiesCount(); i++)
            if (!world.Has<Kill>(obstacles.GetEntity(i))) gems++;
        return gems;
    }

    private static Attempt Describe(EcsWorld world, EcsEntity character, int number, int seed, PressStyle style, bool won,
        string killer, float seconds, int gems, int points, int gemsOnTower)
    {
        var towers = world.GetFilter<EcsFilter<Tower>>();
        var tower = towers.Get1(0);
        float floor = world.Get<TowerCoordinates>(character)?.Floor ?? tower.Height;
        int killers = 0;
        var obstacles = world.GetFilter<EcsFilter<Obstacle>>();
        for (int i = 0; i < obstacles.GetEntitiesCount(); i++)
            if (world.Has<Kill>(obstacles.GetEntity(i))) killers++;
        var level = tower.Level!;
        // Share of the tower climbed: floor 30 of 40 gives 0.75. A win counts as 1 whatever the
        // floor, and a tower of height 0 gives 0 instead of a division by zero.
        float height = won ? 1f : tower.Height > 0 ? Math.Clamp(floor / tower.Height, 0, 1) : 0;
        return new Attempt(number, seed, style, won, seconds, height, gems, points, killer, (int)tower.Height,
            $"{level.StartRadius}-{level.EndRadius}", level.BaseSpeed, killers, gemsOnTower);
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
            // The remainder takes the short way round the tower: angles 6.2 and 0.1 differ by 6.1,
            // which wraps to about -0.18. The factor 4 weighs radians against floors in the
            // squared distance below, where heights are compared half a floor above the
            // character's own.
            float da = MathF.Abs(MathF.IEEERemainder(o.Angle - c.Angle, MathF.Tau)) * 4f;
            float d = da * da + (o.Floor - c.Floor - 0.5f) * (o.Floor - c.Floor - 0.5f);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = world.Get<Obstacle>(killers.GetEntity(i))?.Description?.Name ?? "bullet";
        }
        return best;
    }
}

/// <summary>The options of the level probe.</summary>
internal sealed record LevelOptions(string Player, HumanProfile Profile, PressStyle[] Styles, int From, int To, int Seeds,
    int FirstSeed, int Jobs, string? Csv, string? Plot, string? ContentDir)
{
    public static LevelOptions Parse(string[] args)
    {
        string style = Text(args, "--style") ?? "hold";
        var styles = style switch
        {
            "both" => new[] { PressStyle.Hold, PressStyle.Tap },
            "tap" => new[] { PressStyle.Tap },
            "hold" => new[] { PressStyle.Hold },
            _ => throw new ArgumentException($"--style must be hold, tap or both, not '{style}'"),
        };
        string player = Text(args, "--player") ?? "human";
        if (player is not ("human" or "planner" or "bot")) throw new ArgumentException($"--player must be human, planner or bot, not '{player}'");
        // The Hold given here is replaced in Play, which copies the profile with the style of the
        // attempt.
        var profile = new HumanProfile(Number(args, "--reaction", 0.2f), Number(args, "--press-gap", 0.15f), PressStyle.Hold,
            Number(args, "--jitter", 0.04f));
        // The planner and the bot do not use the style, so a second one would only repeat the same
        // attempts.
        if (player != "human") styles = new[] { PressStyle.Hold };
        int from = (int)Number(args, "--from", 1), to = (int)Number(args, "--to", 30);
        if (from < 1 || to < from) throw new ArgumentException("levels are numbered from 1: --from A --to B with 1 <= A <= B");
        // The fallback of 1 for the jobs serves this check alone; without --jobs, the count used
        // below is the number of processors.
        if (Number(args, "--seeds", 8) < 1 || Number(args, "--jobs", 1) < 1) throw new ArgumentException("--seeds and --jobs need at least 1");
        return new LevelOptions(player, profile, styles, from, to, (int)Number(args, "--seeds", 8), (int)Number(args, "--first-seed", 1),
            (int)Number(args, "--jobs", Environment.ProcessorCount), Text(args, "--csv"), Text(args, "--plot"), Text(args, "--content"));
    }

    /// <summary>
    /// Gives the argument after the first match of the name. A name in last place has no value and
    /// yields null, so the caller's default applies.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static float Number(string[] args, string name, float fallback)
    {
        var text = Text(args, name);
        if (text == null) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new ArgumentException($"{name} needs a number, not '{text}'");
        return v;
    }
}
