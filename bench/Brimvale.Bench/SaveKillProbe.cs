/*
 * Tests that saves survive a sudden kill, with the same program acting as parent and child. Each
 * parallel lane owns one data directory and repeatedly starts a child on it, follows its
 * "writing", "ok N" and "idle" lines, kills it, then loads the directory in this process to check
 * it. The directory carries over from kill to kill, so each child continues from what the last one
 * left. Harness counters stored next to the game's own values let the check recompute what
 * currency, owned skins and level must be.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- saves --kills N [--lanes L] [--seed S]`: a child process buys skins, collects gems, counts ad videos
/// and finishes levels in a loop through the game's own save paths while this process kills it (SIGKILL)
/// at random instants, half of the children slowed inside every write step so kills land mid-write. After
/// each kill the next start's load runs here and checks: the ledger balances (every owned skin paid for,
/// every payment owning a skin), no acknowledged change is lost, no temp file is left, nothing is damaged.
/// </summary>
public static class SaveKillProbe
{
    /// <summary>
    /// Both modes are registered because the parent starts this same program again with
    /// "saves-child" as its first argument.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Modes["saves"] = Run;
        Program.Modes["saves-child"] = Child;
    }

    // Keys the harness keeps beside the game's own, written in the same changes.
    private const string EarnedKey = "Harness.Earned";
    /// <summary>
    /// Sum of skin prices written off by resets; without it the ledger could not balance once owned
    /// skins are cleared.
    /// </summary>
    private const string ForfeitKey = "Harness.Forfeit";
    /// <summary>
    /// Number of changes made so far. The child prints it after "ok", and the check compares it
    /// with the count found on disk.
    /// </summary>
    private const string OpsKey = "Harness.Ops";
    /// <summary>
    /// Second copy of the current level, which the check compares with the level in the restored
    /// game state.
    /// </summary>
    private const string LevelsKey = "Harness.Levels";
    private const int LevelGems = 23, CollectGems = 7;

    /// <summary>
    /// Runtime, the data directory and Prefs are process-wide, so only one lane at a time may load
    /// a save. The gate also guards the plain counters raised after each check.
    /// </summary>
    private static readonly object CheckGate = new();

    private static int Run(string[] args)
    {
        int kills = IntArg(args, "--kills", 500);
        int lanes = IntArg(args, "--lanes", Math.Max(1, Environment.ProcessorCount / 2));
        int seed = IntArg(args, "--seed", 1);
        var root = Path.Combine(Path.GetTempPath(), "brimvale-kills-" + Guid.NewGuid().ToString("N")[..8]);
        var exe = Environment.ProcessPath!;
        var dll = typeof(SaveKillProbe).Assembly.Location;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"save kill harness: {kills} kills on {lanes} lanes, seed {seed}, data under {root}");

        int done = 0, disagreeing = 0, lost = 0, strayTemps = 0, damaged = 0, midWrite = 0;
        long opsTotal = 0;
        var problems = new List<string>();
        var sw = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            // Each lane gets its own random sequence: seed 1 on lane 2 starts from 7921. The
            // instant a kill lands still depends on the machine's timing.
            var rng = new Random(seed * 7919 + lane);
            var dir = Path.Combine(root, "lane" + lane);
            Directory.CreateDirectory(dir);
            // Change count found by the last check of this lane, the least the next check must
            // find.
            long acknowledged = 0;
            // A lane claims a kill by raising the shared counter first, so the lanes together make
            // exactly the requested number: with 500 kills, the lane that draws 501 stops.
            while (Interlocked.Increment(ref done) <= kills)
            {
                bool slow = rng.Next(2) == 0;
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // When the running executable is the dotnet host, it needs the assembly path
                // before the program's own arguments.
                if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "saves-child", "--data-dir", dir, "--seed", rng.Next().ToString(CultureInfo.InvariantCulture), "--slow", slow ? "1" : "0" })
                    psi.ArgumentList.Add(a);
                using var child = Process.Start(psi)!;
                // The error output is read and dropped, because a full pipe would block the child.
                child.ErrorDataReceived += (_, _) => { };
                child.BeginErrorReadLine();
                // Starts from the previous check's count, so a child killed before its first "ok"
                // must still keep all earlier changes.
                long lastAck = acknowledged;
                bool ready = false, inWrite = false;
                var readyAt = new ManualResetEventSlim();
                // Runs on another thread as lines arrive. "ok 42" raises the acknowledged count to
                // 42 and ends the write; "idle" ends it without acknowledging anything.
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    if (e.Data == "ready") { ready = true; readyAt.Set(); }
                    else if (e.Data.StartsWith("ok ", StringComparison.Ordinal)) { Interlocked.Exchange(ref lastAck, long.Parse(e.Data.AsSpan(3), CultureInfo.InvariantCulture)); inWrite = false; }
                    else if (e.Data == "writing") inWrite = true;
                    else if (e.Data == "idle") inWrite = false;
                };
                child.BeginOutputReadLine();
                // One kill in ten lands during start-up, where recovery itself may be writing.
                bool early = rng.Next(10) == 0;
                // An early kill comes 0 to 399 ms after the start without waiting for "ready", so
                // a child that was not ready is no problem in that case.
                if (early) Thread.Sleep(rng.Next(0, 400));
                else
                {
                    // After 30 seconds without "ready" the kill goes ahead anyway, and the missing
                    // line is reported below.
                    readyAt.Wait(TimeSpan.FromSeconds(30));
                    Thread.Sleep(rng.Next(5, 250));
                }
                // Judged by the last line received from the child, before the kill.
                if (inWrite) Interlocked.Increment(ref midWrite);
                try { child.Kill(); } catch (InvalidOperationException) { }
                // Without a timeout this also waits for the redirected output to end, so every
                // "ok" line the child got out is counted before the check reads the total.
                child.WaitForExit();
                if (!ready && !early) lock (problems) problems.Add($"lane {lane}: the child never got ready");

                lock (CheckGate)
                {
                    var verdict = CheckNextStart(dir, Interlocked.Read(ref lastAck), out var ops, out var lostHere, out var damagedHere);
                    // Counted after the load, so temp files that the load itself clears away do
                    // not count as stray.
                    var tempsAfter = Directory.GetFiles(dir, "*.tmp").Length;
                    // A lost change always yields a verdict as well, so one kill can raise both
                    // this counter and the lost one.
                    if (verdict != null) { disagreeing++; lock (problems) problems.Add($"lane {lane}: {verdict}"); }
                    if (lostHere) lost++;
                    if (damagedHere) damaged++;
                    strayTemps += tempsAfter;
                    // The count on disk may be ahead of the acknowledged one, say 43 against 42,
                    // when the kill fell between the save and its "ok". The next round builds on
                    // what was found.
                    acknowledged = ops;
                }
            }
        });
        Interlocked.Exchange(ref done, kills);
        foreach (var lane in Directory.GetDirectories(root))
        {
            lock (CheckGate)
            {
                Runtime.Reset();
                Application.SetDataDirectory(lane);
                // The count in each directory runs on across kills, so one read per lane at the
                // end gives the total.
                opsTotal += Prefs.GetInt(OpsKey);
            }
        }
        Console.WriteLine($"kills                 {kills}");
        Console.WriteLine($"kills during a write  {midWrite}");
        Console.WriteLine($"changes committed     {opsTotal}");
        Console.WriteLine($"disagreeing states    {disagreeing}");
        Console.WriteLine($"acknowledged but lost {lost}");
        Console.WriteLine($"damaged on load       {damaged}");
        Console.WriteLine($"stray temp files      {strayTemps}");
        Console.WriteLine($"wall time             {sw.Elapsed.TotalSeconds:F1} s");
        foreach (var p in problems.Take(10)) Console.WriteLine("  " + p);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        return disagreeing + lost + damaged + strayTemps == 0 && problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Loads the data directory as the next start of the game would and checks the ledger.</summary>
    private static string? CheckNextStart(string dir, long acknowledged, out long ops, out bool lost, out bool damaged)
    {
        // The order matters: the old runtime is dropped and the directory set before anything
        // reads a save, and the saves are guarded before state and skins are loaded.
        Runtime.Reset();
        Application.SetDataDirectory(dir);
        var skins = GameScene.Content.Set.Single<CharacterCollection>();
        GameApp.GuardSaves(skins);
        var notice = Prefs.TakeNotice();
        damaged = notice != null || AtomicFile.DamagedCopies(Prefs.FilePath).Count > 0;
        var state = new GameState();
        state.Restore();
        skins.LoadStatus();
        ops = Prefs.GetInt(OpsKey);
        // More changes than acknowledged are fine; only fewer mean a loss.
        lost = ops < acknowledged;
        int earned = Prefs.GetInt(EarnedKey), forfeit = Prefs.GetInt(ForfeitKey);
        int owned = 0;
        foreach (var s in skins.Skins)
            if (s.Price.PriceType == PriceType.Money && skins.SkinProgressData.IsBought(s.Name)) owned += s.Price.Amount;
        // Gems earned must all be in hand, in owned skins or written off: two level finishes and
        // one collect earn 53, and after buying a 50 gem skin that is 3 + 50 + 0.
        if (earned != state.Currency + owned + forfeit)
            return $"ledger off after {ops} changes: earned {earned} != currency {state.Currency} + owned {owned} + reset {forfeit}";
        if (state.CurrentLevel != Prefs.GetInt(LevelsKey))
            return $"level {state.CurrentLevel} but {Prefs.GetInt(LevelsKey)} level finishes";
        if (lost) return $"{acknowledged} changes acknowledged, {ops} found";
        return null;
    }

    /// <summary>The child: the game's save paths in a loop, one line on stdout after each durable change.</summary>
    private static int Child(string[] args)
    {
        var dir = StringArg(args, "--data-dir");
        var rng = new Random(IntArg(args, "--seed", 1));
        bool slow = IntArg(args, "--slow", 0) == 1;
        Log.ConsoleEnabled = false;
        Runtime.Reset();
        Application.SetDataDirectory(dir);
        var skins = GameScene.Content.Set.Single<CharacterCollection>();
        GameApp.GuardSaves(skins);
        var state = new GameState();
        state.Restore();
        skins.LoadStatus();
        var output = Console.Out;
        // Sleeps 0 to 3 ms at each hook call. It draws from the same generator as the choice of
        // operations, so a slow child also follows a different sequence.
        if (slow) AtomicFile.FaultHook = _ => Thread.Sleep(rng.Next(0, 4));
        // Sent only once the load is complete, as the parent times its normal kills from this
        // line.
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            // Out of ten draws, three finish a level, two collect, three buy, one counts a video
            // and one tries a reset.
            int op = rng.Next(10);
            output.WriteLine("writing");
            bool durable;
            if (op < 3) durable = FinishLevel(state);
            else if (op < 5) durable = Collect(state);
            else if (op < 8) durable = BuyCheapest(state, skins);
            else if (op < 9) durable = CountVideo(skins);
            else durable = ResetWhenAllOwned(state, skins);
            // The count is acknowledged only after the change reported itself durable. "idle"
            // covers both an operation with nothing to do and a failed write.
            output.WriteLine(durable ? "ok " + Prefs.GetInt(OpsKey).ToString(CultureInfo.InvariantCulture) : "idle");
            output.Flush();
        }
    }

    // Like the level finish: level and currency in memory, written by the end-of-frame save.
    private static bool FinishLevel(GameState state)
    {
        state.CurrentLevel += 1;
        state.Currency += LevelGems;
        Prefs.SetInt(EarnedKey, Prefs.GetInt(EarnedKey) + LevelGems);
        Prefs.SetInt(LevelsKey, state.CurrentLevel);
        Prefs.SetInt(OpsKey, Prefs.GetInt(OpsKey) + 1);
        state.Save();
        // All values are set before this step, so the save at the end of the frame writes them
        // together; the failure flag is read only afterwards.
        GameLoop.Step(1 / 60f);
        return !Prefs.WriteFailing;
    }

    /// <summary>
    /// Currency and the earned total rise by the same amount before the one store, which keeps the
    /// ledger balanced.
    /// </summary>
    private static bool Collect(GameState state)
    {
        state.Currency += CollectGems;
        Prefs.SetInt(EarnedKey, Prefs.GetInt(EarnedKey) + CollectGems);
        Prefs.SetInt(OpsKey, Prefs.GetInt(OpsKey) + 1);
        return ProgressCommit.Store(state);
    }

    /// <summary>
    /// Picks the cheapest money skin not yet owned, the first listed on a tie, and changes nothing
    /// if there is none or the currency falls short.
    /// </summary>
    private static bool BuyCheapest(GameState state, CharacterCollection skins)
    {
        SkinDescription? pick = null;
        foreach (var s in skins.Skins)
            if (s.Price.PriceType == PriceType.Money && !skins.SkinProgressData.IsBought(s.Name) && (pick == null || s.Price.Amount < pick.Price.Amount))
                pick = s;
        if (pick == null || state.Currency < pick.Price.Amount) return false;
        // Payment, ownership and the change count are altered inside one callback. The price moves
        // from currency to owned, so the earned total stays as it is.
        return ProgressCommit.Purchase(state, skins, () =>
        {
            state.Currency -= pick.Price.Amount;
            skins.Buy(pick);
            Prefs.SetInt(OpsKey, Prefs.GetInt(OpsKey) + 1);
        });
    }

    /// <summary>
    /// Counts one video for the first ad skin not yet owned. No gems move, so only the change count
    /// is raised, before the call that records the video.
    /// </summary>
    private static bool CountVideo(CharacterCollection skins)
    {
        foreach (var s in skins.Skins)
        {
            if (s.Price.PriceType != PriceType.Ads || skins.SkinProgressData.IsBought(s.Name)) continue;
            Prefs.SetInt(OpsKey, Prefs.GetInt(OpsKey) + 1);
            skins.CountAdVideo(s);
            return !Prefs.WriteFailing;
        }
        return false;
    }

    // Keeps purchases coming in a long run: with every money skin owned, their price is written off.
    private static bool ResetWhenAllOwned(GameState state, CharacterCollection skins)
    {
        if (!skins.AllBought) return false;
        // Summed before the callback, which replaces the progress this is read from.
        int owned = 0;
        foreach (var s in skins.Skins)
            if (s.Price.PriceType == PriceType.Money && skins.SkinProgressData.IsBought(s.Name)) owned += s.Price.Amount;
        return ProgressCommit.Purchase(state, skins, () =>
        {
            skins.SkinProgressData = new SkinProgressData();
            if (skins.DefaultSkin != null) skins.SkinProgressData.Buy(skins.DefaultSkin);
            // The default skin is owned again after the reset, so its price must not be written
            // off: with 300 owned and a default priced 50, 250 are forfeited and 50 remain owned.
            int defaultPrice = skins.DefaultSkin is { Price.PriceType: PriceType.Money } d ? d.Price.Amount : 0;
            Prefs.SetInt(ForfeitKey, Prefs.GetInt(ForfeitKey) + owned - defaultPrice);
            Prefs.SetInt(OpsKey, Prefs.GetInt(OpsKey) + 1);
        });
    }

    /// <summary>
    /// A missing name or value gives the default, while a value that is not a number throws.
    /// </summary>
    private static int IntArg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    private static string StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(name + " is needed");
    }
}
