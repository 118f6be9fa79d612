using Brimvale.Engine;

namespace Brimvale.Desktop;

/// <summary>
/// --replay FILE: plays a recorded run back, in the window or (with --headless) as fast as it steps, prints
/// the outcome and exits 0 when it matches the recording, 1 when it does not, 2 when the file is not a
/// replay of this game's content.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Frames allowed before the recorded scene starts (boot and the first load).</summary>
    private const int BootFrames = 600;
    /// <summary>Frames the window stays on the end of a played-back run.</summary>
    private const int LingerFrames = 90;

    public static int Run(HostOptions options)
    {
        // The outcome goes to the terminal; the game's log stays in the (throwaway) log file.
        Log.ConsoleEnabled = false;
        GameContent content;
        try { content = GameScene.LoadContent(options.ContentDir); }
        catch (ContentException e)
        {
            Console.Error.WriteLine(DesktopHost.ContentErrorMessage(e));
            return DesktopHost.ContentExitCode;
        }
        if (!ReplayPlayback.TryOpen(options.ReplayPath!, content, out var replay, out var error))
        {
            Console.Error.WriteLine("brimvale: " + error);
            return ReplayPlayback.BadFile;
        }
        GameScene.Content = content;
        options.ContentDir = null;
        // Playback writes its saves and log to a throwaway folder, never over the player's.
        options.DataDir = ReplayPlayback.PrepareDataDirectory(replay);
        options.Level = replay.DailyDate != 0 ? null : replay.LevelIndex;
        options.Daily = replay.DailyDate;
        options.Ads = replay.Ads is "ready" or "never" or "flaky" ? replay.Ads : "ready";
        var player = new ReplayPlayer(replay);
        options.Player = player;
        try
        {
            if (options.Headless) RunHeadless(options, player);
            else RunWindowed(options, player);
        }
        finally
        {
            Log.CloseFile();
            ReplayPlayback.DeleteDataDirectory(options.DataDir);
        }
        return Report(player);
    }

    private static int Report(ReplayPlayer player)
    {
        if (player.Played is { } played && player.ExitCode != ReplayPlayer.Match) Console.WriteLine(played.Summary);
        if (player.ExitCode == ReplayPlayer.Match) Console.WriteLine(player.Message);
        else Console.Error.WriteLine("brimvale: " + player.Message);
        return player.ExitCode;
    }

    private static void RunHeadless(HostOptions options, ReplayPlayer player)
    {
        if (!DesktopHost.Boot(options, out var contentError))
        {
            player.Fail(contentError ?? "the game could not start");
            return;
        }
        var frame = new InputFrame { ScreenSize = new System.Numerics.Vector2(options.Width, options.Height) };
        int limit = player.Replay.FrameCount + BootFrames;
        for (int i = 0; i < limit && !player.Done && !DesktopHost.StopRequested; i++)
        {
            try { GameLoop.Step(1f / 60f, frame); }
            catch (Exception e)
            {
                Log.Exception(e);
                player.Fail($"the game failed at frame {player.Frame}: {e.Message}");
            }
        }
        if (!player.Done) player.Fail(DesktopHost.StopRequested ? "stopped before the run ended" : "the recorded run never started");
        Application.Quit();
    }

    private static void RunWindowed(HostOptions options, ReplayPlayer player)
    {
        using var host = new DesktopHost(options);
        if (!host.Start())
        {
            player.Fail(host.StartupError ?? "the window could not open");
            return;
        }
        while (!host.ShouldStop && !player.Done) host.Frame();
        if (!player.Done) player.Fail("the window closed before the run ended");
        // A moment on the end before the window goes, so the watcher sees how it ended.
        for (int i = 0; i < LingerFrames && !host.ShouldStop; i++) host.Frame();
        host.Shutdown();
    }
}
