using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- afterloads [--frames N] [--seeds 1,2,3]`: headless autoplay from boot, through every scene load it reaches, with
/// the bytes each frame allocates on the main thread. Frames are told apart as: a load and the two frames after it
/// (the tower build), the first ten seconds of play after a load (first volleys, pushes, near misses, pick-ups),
/// later play, and event frames (a frame with an analytics event, or the one after: deaths, continues, finishes).
/// A frame that shows at most one allocation buffer while a collection paused the process is counted apart, as
/// the runtime's and not the game's.
/// </summary>
internal static class AfterLoadsProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["afterloads"] = Run;

    private const int LoadFrames = 3;
    private const int SoonFrames = 600;
    private const long AllocationBuffer = 8 * 1024;

    private sealed class CountingSink : IAnalyticsSink
    {
        public int Count;
        public void Write(AnalyticsEvent e) => Count++;
        public void WriteDesign(ReadOnlySpan<char> name) => Count++;
    }

    private sealed class Tally
    {
        public int Frames, Allocating;
        public long Bytes, Largest;
        // The largest frames, and how often each number of frames after a load allocated.
        private readonly List<(long Bytes, string Where)> _largest = new();
        private readonly SortedDictionary<int, int> _byOffset = new();

        public void Add(long bytes, int sinceLoad, string where)
        {
            Frames++;
            if (bytes <= 0) return;
            Allocating++;
            Bytes += bytes;
            Largest = Math.Max(Largest, bytes);
            _byOffset[sinceLoad] = _byOffset.GetValueOrDefault(sinceLoad) + 1;
            _largest.Add((bytes, where));
            _largest.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
            if (_largest.Count > 6) _largest.RemoveAt(6);
        }

        public string Line(string name)
        {
            var line = $"  {name,-22} {Frames,8} frames  {Allocating,5} allocating  {Bytes / Math.Max(1.0, Frames),8:F1} B/frame  largest {Largest,7} B";
            if (_largest.Count == 0) return line;
            var often = _byOffset.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} ({kv.Value}x)");
            return line + "\n      largest: " + string.Join("; ", _largest.Select(l => $"{l.Bytes} B {l.Where}")) +
                   "\n      most often at frames after a load: " + string.Join(", ", often);
        }
    }

    private static int Run(string[] args)
    {
        int frames = 40_000;
        var seeds = new List<int> { 1, 2, 3 };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        var load = new Tally();
        var soon = new Tally();
        var later = new Tally();
        var events = new Tally();
        int paused = 0, loads = 0;
        foreach (int seed in seeds)
        {
            using var game = new HeadlessGame(level: null, seed: seed, autoplay: true);
            var sink = new CountingSink();
            GameAnalytics.Sink = sink;
            int lastLoad = 0, lastLoadFrame = -1_000_000, lastEvent = -10;
            for (int f = 0; f < frames; f++)
            {
                int seen = sink.Count;
                var pauses = GC.GetTotalPauseDuration();
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool wasPaused = GC.GetTotalPauseDuration() != pauses;
                int loadCount = Runtime.Current.Scenes.LoadCount;
                if (loadCount != lastLoad)
                {
                    lastLoad = loadCount;
                    lastLoadFrame = f;
                    loads++;
                }
                if (sink.Count != seen) lastEvent = f;
                int sinceLoad = f - lastLoadFrame;
                if (wasPaused && bytes > 0 && bytes <= AllocationBuffer)
                {
                    paused++;
                    continue;
                }
                string where = $"(seed {seed}, {sinceLoad} frames after load {loadCount})";
                if (sinceLoad < LoadFrames) load.Add(bytes, sinceLoad, where);
                else if (f - lastEvent <= 1) events.Add(bytes, sinceLoad, where);
                else if (sinceLoad < SoonFrames) soon.Add(bytes, sinceLoad, where);
                else later.Add(bytes, sinceLoad, where);
            }
        }

        Console.WriteLine($"headless autoplay, seeds {string.Join(",", seeds)}, {frames} frames each, {loads} scene loads:");
        Console.WriteLine(load.Line("loads (3 frames)"));
        Console.WriteLine(soon.Line("play, first 10 s"));
        Console.WriteLine(later.Line("play, later"));
        Console.WriteLine(events.Line("event frames"));
        Console.WriteLine($"  {paused} frames paused by a collection with at most one allocation buffer, left out");
        return 0;
    }
}
