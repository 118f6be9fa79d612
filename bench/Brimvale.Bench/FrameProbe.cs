using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Desktop;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- frames [--scene NAME] [--level N|largest] [--state NAME] [--window WxH] [--warmup N] [--measure N] [--seconds S]`: opens the real
/// window (vsync off), runs the game (or a scene) with autoplay, or drives it to a screen with --state (pause, lose, win,
/// skins, ...), and reports frames per second and managed bytes allocated per steady frame, split into the engine
/// step and drawing. The game starts on the largest shipped tower unless --level says otherwise. Frames that load a
/// scene, those under the loading card before it, and those of the next seconds while the new level builds, opens and
/// still sends meshes, are reported apart. --seconds measures
/// for that long instead of a number of frames (a long run for collections). `-- frames --growth` runs levels 1, 10, 30,
/// 60 and 100 in turn (a process each) and prints their draw calls and frame rate as a table. The slow frames (over twice
/// the median) are sorted by what was in them; --log FILE writes every frame's record (<see cref="FrameLog"/>) as CSV.
/// </summary>
public static class FrameProbe
{
    /// <summary>Seconds after a scene load that count as loading (the tower comes a frame later, the screens open
    /// over a second), and the most that do while meshes are still being sent.</summary>
    private const double MinLoadSeconds = 2.0, MaxLoadSeconds = 5.0;

    /// <summary>One child probe per level; the other options (window, warm-up, frames) are passed on.</summary>
    private static int Growth(string[] rest)
    {
        Console.WriteLine("draw calls by level (most in a steady frame, scene + ui), frames per second, mesh uploads in steady frames:");
        Console.WriteLine("  level  draw calls  scene  ui   frames/second  mesh uploads");
        foreach (int shown in new[] { 1, 10, 30, 60, 100 })
        {
            var self = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under `dotnet x.dll` the child needs the assembly; the built executable is the bench itself.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(FrameProbe).Assembly.Location);
            psi.ArgumentList.Add("frames");
            psi.ArgumentList.Add("--level");
            psi.ArgumentList.Add((shown - 1).ToString(CultureInfo.InvariantCulture));
            foreach (var a in rest) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            var errors = child.StandardError.ReadToEndAsync();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            _ = errors.Result;
            if (child.ExitCode != 0) { Console.WriteLine($"  {shown,5}  probe failed with exit code {child.ExitCode}"); continue; }
            string Field(string prefix, string after, string until)
            {
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) ?? "";
                int at = line.IndexOf(after, StringComparison.Ordinal);
                if (at < 0) return "?";
                at += after.Length;
                int end = line.IndexOf(until, at, StringComparison.Ordinal);
                return (end < 0 ? line[at..] : line[at..end]).Trim();
            }
            string most = Field("draw calls", "most in a frame ", " ");
            string tail = Field("draw calls", "most in a frame ", "\u0000");
            string scene = Between(tail, "(scene ", ",");
            string ui = Between(tail, ", ui ", ")");
            string fps = Field("frames/second", "frames/second", "(");
            string uploads = Field("mesh uploads", "mesh uploads", " in");
            Console.WriteLine($"  {shown,5}  {most,10}  {scene,5}  {ui,3}  {fps,14}  {uploads,12}");
        }
        return 0;
    }

    private static string Between(string text, string after, string until)
    {
        int at = text.IndexOf(after, StringComparison.Ordinal);
        if (at < 0) return "?";
        at += after.Length;
        int end = text.IndexOf(until, at, StringComparison.Ordinal);
        return (end < 0 ? text[at..] : text[at..end]).Trim();
    }

    [ModuleInitializer]
    internal static void Register() => Program.Modes["frames"] = Run;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--growth") return Growth(args[1..]);
        string? scene = null, level = null, state = null, logPath = null;
        string window = "540x960";
        int warmup = 300, measure = 600;
        double seconds = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--window": window = args[i + 1]; break;
                case "--level": level = args[i + 1]; break;
                case "--state": state = args[i + 1]; break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--measure": measure = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--log": logPath = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown probe option " + args[i]); return 2;
            }
        }
        if (args.Length % 2 != 0) { Console.Error.WriteLine("probe option " + args[^1] + " needs a value"); return 2; }
        if (scene == null && (level == null || level == "largest"))
            level = GameScene.Content.LevelCollection.LargestLevel().ToString(CultureInfo.InvariantCulture);
        var data = Directory.CreateTempSubdirectory("brimvale-frames").FullName;
        var line = new List<string> { "--window", window, "--data-dir", data, "--seed", "1" };
        // A screen is held by the state driver; the bot would play on from it.
        if (state == null) line.Add("--autoplay");
        else { line.Add("--state"); line.Add(state); }
        if (scene != null) { line.Add("--scene"); line.Add(scene); }
        if (level != null) { line.Add("--level"); line.Add(level); }
        var parsed = Desktop.CommandLine.Parse(line);
        if (!parsed.Ok) { Console.Error.WriteLine(parsed.Error); return 2; }
        parsed.Options!.VSync = false;
        Log.ConsoleEnabled = false;

        using var host = new DesktopHost(parsed.Options);
        if (!host.Start()) return host.ExitCode;
        for (int i = 0; i < warmup && !host.ShouldStop; i++) host.Frame();
        int fontSizesWarm = host.UiRenderer.Fonts.LoadedSizes;
        // A timed run keeps up to a million frame times.
        if (seconds > 0) measure = 1_000_000;

        var times = new double[measure];
        var sorted = new double[measure];
        // Made before the collection count is read: a log this large may start a collection of its own.
        var clock = new Stopwatch();
        var log = new FrameLog(measure, clock);
        // A timed run's buffers are large enough to start a background collection; it ends here rather than in the
        // first measured frame, where its pause would move the thread's byte count by up to an allocation buffer.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        int gen0 = GC.CollectionCount(0), induced = host.LoadCollections;
        int frames = 0, steady = 0, loads = 0, loadFrames = 0;
        double loadStart = 0;
        bool inLoad = false;
        int allocating = 0, steadyUploads = 0, steadyRewrites = 0, loadUploads = 0, uncoveredUploads = 0, maxScene = 0, maxUi = 0;
        long largest = 0, steadyBytes = 0, stepBytes = 0, drawBytes = 0, loadBytes = 0;
        double steadyMs = 0, loadMs = 0, worst = 0;
        var scenes = Runtime.Current.Scenes;
        clock.Start();
        while (frames < measure && !host.ShouldStop && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds))
        {
            int loadCount = scenes.LoadCount, uploads = host.Scene.MeshUploads, rewrites = host.Scene.VertexRewrites;
            long step0 = host.StepBytes, draw0 = host.DrawBytes;
            log.BeforeFrame(host);
            double start = clock.Elapsed.TotalMilliseconds;
            host.Frame();
            double ms = clock.Elapsed.TotalMilliseconds - start;
            frames++;
            int sent = host.Scene.MeshUploads - uploads;
            bool loaded = scenes.LoadCount != loadCount;
            double since = clock.Elapsed.TotalSeconds - loadStart;
            if (loaded) { loads++; loadStart = clock.Elapsed.TotalSeconds; inLoad = true; }
            else if (inLoad && (since > MaxLoadSeconds || (since > MinLoadSeconds && sent == 0))) inLoad = false;
            // The loading card comes in over the last screen before the load itself: those frames belong to it too.
            bool covered = LoadingScreen.Instance is { IsCovering: true };
            bool loading = inLoad || covered;
            log.AfterFrame(host, ms, steady: !loading, loaded);
            if (loading)
            {
                loadFrames++;
                loadMs += ms;
                loadBytes += host.LastFrameBytes;
                loadUploads += sent;
                // Sent in the seconds after a load once the card is gone: the player may see that frame.
                if (!covered) uncoveredUploads += sent;
                continue;
            }
            times[steady++] = ms;
            steadyMs += ms;
            worst = Math.Max(worst, ms);
            steadyBytes += host.LastFrameBytes;
            stepBytes += host.StepBytes - step0;
            drawBytes += host.DrawBytes - draw0;
            steadyUploads += sent;
            steadyRewrites += host.Scene.VertexRewrites - rewrites;
            if (host.LastFrameBytes > 0) { allocating++; largest = Math.Max(largest, host.LastFrameBytes); }
            if (host.Scene.DrawCalls + host.UiRenderer.DrawCalls > maxScene + maxUi) (maxScene, maxUi) = (host.Scene.DrawCalls, host.UiRenderer.DrawCalls);
        }
        clock.Stop();
        // The host's own full collection after each scene load is counted apart.
        induced = host.LoadCollections - induced;
        int collections = GC.CollectionCount(0) - gen0 - induced;
        var stats = (host.Scene.DrawCalls, host.UiRenderer.DrawCalls, host.Scene.Meshes.Count + host.Scene.Pool.Count,
            host.UiRenderer.List.Count, host.Scene.Culled);
        int fontSizes = host.UiRenderer.Fonts.LoadedSizes;
        long fontTexels = host.UiRenderer.Fonts.AtlasTexels;
        host.Shutdown();

        int n = Math.Max(1, steady);
        double mean = steadyMs / n;
        Array.Copy(times, sorted, steady);
        Array.Sort(sorted, 0, steady);
        double median = steady > 0 ? sorted[steady / 2] : 0;
        double p99 = steady > 0 ? sorted[Math.Min(steady - 1, (int)(steady * 0.99))] : 0;
        int slow = 0;
        for (int i = 0; i < steady; i++) if (times[i] > 2 * median) slow++;

        string what = scene ?? "(game)" + (level != null ? " level " + level : "") + (state != null ? ", screen " + state : "");
        Console.WriteLine($"scene            {what} at {window}, {steady} steady frames of {frames} after {warmup} warm-up");
        Console.WriteLine($"frames/second    {1000.0 / mean:0.0}  ({mean:0.00} ms mean, {worst:0.0} ms worst)");
        Console.WriteLine($"bytes/frame      {steadyBytes / (double)n:0.0}  (step {stepBytes / (double)n:0.0}, draw {drawBytes / (double)n:0.0})");
        Console.WriteLine($"allocating       {allocating} of {steady} frames (largest {largest} bytes); scene loads during the run: {loads}");
        Console.WriteLine($"gen0 collections {collections} (and {induced} full collections after scene loads)");
        Console.WriteLine($"draw calls       scene {stats.Item1} ({stats.Item5} renderers culled), ui {stats.Item2}; meshes cached {stats.Item3}; ui commands {stats.Item4}; most in a frame {maxScene + maxUi} (scene {maxScene}, ui {maxUi})");
        Console.WriteLine($"frame times      median {median:0.00} ms, 99th percentile {p99:0.00} ms, {slow} frames ({100.0 * slow / n:0.00} %) over twice the median");
        Console.WriteLine($"mesh uploads     {steadyUploads} in steady frames; {steadyRewrites} vertex rewrites of animated meshes");
        Console.WriteLine($"font sizes       {fontSizes} rasterised ({fontSizes - fontSizesWarm} during the run), {fontTexels * 2 / (1024.0 * 1024.0):0.0} MB of atlases");
        Console.WriteLine($"scene loads      {loads}: {loadFrames} frames apart, {loadMs:0.0} ms, {loadBytes} bytes, {loadUploads} mesh uploads ({uncoveredUploads} after the loading card)");
        log.PrintSummary(median);
        if (logPath != null) log.Write(logPath);
        return 0;
    }
}
