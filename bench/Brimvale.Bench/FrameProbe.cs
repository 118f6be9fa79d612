using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Desktop;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- frames [--scene NAME] [--level N] [--window WxH] [--warmup N] [--measure N]`: opens the real window (vsync off),
/// runs the game (or a scene) with autoplay, and reports frames per second and managed bytes allocated per
/// steady-state frame, split into the engine step and drawing.
/// </summary>
public static class FrameProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["frames"] = Run;

    public static int Run(string[] args)
    {
        string? scene = null, level = null;
        string window = "540x960";
        int warmup = 300, measure = 600;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--window": window = args[i + 1]; break;
                case "--level": level = args[i + 1]; break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--measure": measure = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown probe option " + args[i]); return 2;
            }
        }
        var data = Directory.CreateTempSubdirectory("brimvale-frames").FullName;
        var line = new List<string> { "--window", window, "--data-dir", data, "--seed", "1", "--autoplay" };
        if (scene != null) { line.Add("--scene"); line.Add(scene); }
        if (level != null) { line.Add("--level"); line.Add(level); }
        var parsed = Desktop.CommandLine.Parse(line);
        if (!parsed.Ok) { Console.Error.WriteLine(parsed.Error); return 2; }
        parsed.Options!.VSync = false;
        Log.ConsoleEnabled = false;

        using var host = new DesktopHost(parsed.Options);
        if (!host.Start()) return host.ExitCode;
        for (int i = 0; i < warmup && !host.ShouldStop; i++) host.Frame();

        int gen0 = GC.CollectionCount(0);
        long step0 = host.StepBytes, draw0 = host.DrawBytes;
        long total0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        int frames = 0;
        double worst = 0, last = 0;
        int allocating = 0, loads0 = Runtime.Current.Scenes.LoadCount;
        long largest = 0;
        while (frames < measure && !host.ShouldStop)
        {
            host.Frame();
            frames++;
            if (host.LastFrameBytes > 0) { allocating++; largest = Math.Max(largest, host.LastFrameBytes); }
            double now = watch.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, now - last);
            last = now;
        }
        watch.Stop();
        long total = GC.GetAllocatedBytesForCurrentThread() - total0;
        int loads = Runtime.Current.Scenes.LoadCount - loads0;
        var stats = (host.Scene.DrawCalls, host.UiRenderer.DrawCalls, host.Scene.Meshes.Count, host.UiRenderer.List.Count, host.Scene.Culled);
        host.Shutdown();

        double ms = watch.Elapsed.TotalMilliseconds / Math.Max(1, frames);
        Console.WriteLine($"scene            {scene ?? "(game)"} at {window}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"frames/second    {1000.0 / ms:0.0}  ({ms:0.00} ms mean, {worst:0.0} ms worst)");
        Console.WriteLine($"bytes/frame      {total / (double)Math.Max(1, frames):0.0}  (step {(host.StepBytes - step0) / (double)Math.Max(1, frames):0.0}, draw {(host.DrawBytes - draw0) / (double)Math.Max(1, frames):0.0})");
        Console.WriteLine($"allocating       {allocating} of {frames} frames (largest {largest} bytes); scene loads during the run: {loads}");
        Console.WriteLine($"gen0 collections {GC.CollectionCount(0) - gen0}");
        Console.WriteLine($"draw calls       scene {stats.Item1} ({stats.Item5} renderers culled), ui {stats.Item2}; meshes cached {stats.Item3}; ui commands {stats.Item4}");
        return 0;
    }
}
