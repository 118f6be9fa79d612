using System.Diagnostics.Tracing;
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- alloctypes [RELOADS]`: what the game scene's reloads allocate, by type: the runtime's allocation samples
/// (one about every 100 KB) over in-game restarts of the largest level, after three to warm up.
/// </summary>
internal static class AllocTypes
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["alloctypes"] = Run;

    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The GC keyword at verbose level carries the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = at >= 0 ? e.Payload![at]?.ToString() ?? "?" : "?";
            lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
        }
    }

    private static int Run(string[] args)
    {
        int reloads = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        int level = GameScene.Content.LevelCollection.LargestLevel();
        using var listener = new Listener();
        using var game = new HeadlessGame(level);
        game.StepUntilInteractive();
        // Reloads play the stored level, not the one the session started at.
        Prefs.SetInt(StoredKeys.CurrentLevel, level);
        long bytes = 0;
        for (int run = 0; run < reloads + 3; run++)
        {
            if (run == 3) listener.On = true;
            game.StartRun();
            long reload = game.RestartFromPause();
            if (run >= 3) bytes += reload;
        }
        listener.On = false;
        Thread.Sleep(300);
        int samples;
        lock (listener.Counts) samples = listener.Counts.Values.Sum();
        Console.WriteLine($"allocation samples over {reloads} reloads at level {level + 1} ({bytes / 1024.0 / reloads:0} KB each):");
        lock (listener.Counts)
        {
            foreach (var kv in listener.Counts.OrderByDescending(k => k.Value).Take(25))
                Console.WriteLine($"  {100.0 * kv.Value / Math.Max(1, samples),5:0.0} %  {kv.Key}");
        }
        return 0;
    }
}
