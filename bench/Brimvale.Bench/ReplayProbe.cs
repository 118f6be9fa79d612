/*
 * Measures run recording in three phases that share the process-wide runtime and so go one after
 * another. An autoplayed game first fills a list through the recorder's Finished event. Each
 * replay is then booted as a fresh game in its own data directory and stepped until its player
 * reports done. Last, a recorder without a store is fed made-up frames while the thread's
 * allocation counter is read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// `-- replays [--runs N] [--seed S]`: records autoplayed runs headless and prints, per run, its frames, its
/// file size and size per minute of play, and how fast it plays back headless (and whether it matched);
/// then the bytes the recorder allocates per frame once warm, fed a frame with the pointer moving.
/// </summary>
internal static class ReplayProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["replays"] = Run;

    private static int Run(string[] args)
    {
        int runs = 6, seed = 7;
        // Arguments are read as name and value pairs: an unknown pair is skipped and a last name
        // without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        var recorded = new List<Replay>();
        using (var game = new HeadlessGame(level: null, seed: seed, autoplay: true))
        {
            var recorder = ReplaySession.Recorder!;
            recorder.Finished += recorded.Add;
            // Stops after 72,000 steps, 20 minutes at 60 steps a second, even if fewer runs have
            // finished; the report prints the number really recorded.
            for (int i = 0; i < 60 * 60 * 20 && recorded.Count < runs; i++) game.Step();
        }

        Console.WriteLine($"replays: {recorded.Count} autoplayed runs of --seed {seed}");
        Console.WriteLine("  outcome                        frames   bytes  bytes/min  playback fps  match");
        foreach (var replay in recorded)
        {
            int bytes = replay.ToBytes().Length;
            // 3600 frames count as one minute, so 5400 frames give 1.5.
            double minutes = replay.FrameCount / 3600.0;
            var (fps, code) = PlayBack(replay);
            Console.WriteLine($"  {replay.Outcome.Summary,-30} {replay.FrameCount,6} {bytes,7} {bytes / Math.Max(minutes, 1e-9),10:F0} {fps,13:F0}  {(code == 0 ? "yes" : "NO")}");
        }

        Console.WriteLine($"  recorder: {RecorderBytesPerFrame():F3} bytes allocated per frame (pointer moving every frame, a press every second)");
        return 0;
    }

    /// <summary>
    /// Code 0 is printed as a match; a player that is not done when the frame limit is reached
    /// gives 1.
    /// </summary>
    private static (double Fps, int Code) PlayBack(Replay replay)
    {
        Runtime.Reset();
        Log.ConsoleEnabled = false;
        var dir = ReplayPlayback.PrepareDataDirectory(replay);
        try
        {
            var player = new ReplayPlayer(replay);
            GameApp.Boot(ReplayPlayback.Options(replay, player, dir, headless: true));
            var clock = Stopwatch.StartNew();
            int frames = 0;
            // The 600 extra frames allow ten more seconds of game time before a playback that does
            // not end is given up.
            for (; frames < replay.FrameCount + 600 && !player.Done; frames++) GameLoop.Step(1f / 60f, default);
            return (frames / clock.Elapsed.TotalSeconds, player.Done ? player.ExitCode : 1);
        }
        finally
        {
            Runtime.Reset();
            ReplayPlayback.DeleteDataDirectory(dir);
        }
    }

    /// <summary>The recorder alone, warmed up, over a minute of frames that each change the pointer.</summary>
    private static double RecorderBytesPerFrame()
    {
        Runtime.Reset();
        var recorder = new RunRecorder(0) { Store = null };
        recorder.Begin(GameScene.Content.Set);
        var buttons = new List<string>();
        var control = new ControlState();
        void Frame(int i)
        {
            // The step cycles through about 16.27, 16.67 and 17.07 ms, so successive frames differ
            // in length too.
            float dt = 1f / 60f + (i % 3 - 1) * 0.0004f;
            // The pointer is down for the first 6 of every 60 frames, and the one button list is
            // reused so that the harness adds no list per frame.
            var input = new InputFrame { PointerHeld = i % 60 < 6, PointerPosition = new Vector2(i % 500, 300), ScreenSize = new Vector2(540, 960), Buttons = buttons };
            recorder.BeforeFrame(ref dt, ref input);
            control.IsTouch = input.PointerHeld;
            recorder.NoteControl(control);
        }
        // These 600 frames let buffers grow before counting starts; the measured loop carries on
        // from index 600.
        for (int i = 0; i < 600; i++) Frame(i);
        const int measured = 3600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 600 + measured; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Runtime.Reset();
        return bytes / (double)measured;
    }
}
