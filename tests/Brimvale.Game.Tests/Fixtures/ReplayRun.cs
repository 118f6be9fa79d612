using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// Plays a replay back headless in this process, as --replay --headless does: a fresh runtime, a
/// throwaway data directory with the recorded settings, the recorded input in place of the host's.
/// </summary>
internal static class ReplayRun
{
    public sealed record Result(int ExitCode, string Message, RunOutcome? Played, AnalyticsSpy Analytics);

    public static Result Play(Replay replay, GameContent? content = null)
    {
        Runtime.Reset();
        Engine.Platform.Current = new HeadlessPlatform();
        var analytics = new AnalyticsSpy();
        GameAnalytics.Sink = analytics;
        GameScene.Content = content ?? GameRun.Shipped;
        var dir = ReplayPlayback.PrepareDataDirectory(replay);
        try
        {
            var player = new ReplayPlayer(replay);
            GameApp.Boot(ReplayPlayback.Options(replay, player, dir, headless: true));
            int limit = replay.FrameCount + 600;
            for (int i = 0; i < limit && !player.Done; i++) GameLoop.Step(GameRun.Dt, default);
            if (!player.Done) player.Fail("the recorded run never started");
            return new Result(player.ExitCode, player.Message, player.Played, analytics);
        }
        finally
        {
            Runtime.Reset();
            ReplayPlayback.DeleteDataDirectory(dir);
        }
    }

    /// <summary>Boots an autoplaying game and steps it until the first run's replay is finished.</summary>
    public static (Replay Replay, string? Path, List<string> Analytics) RecordAutoplay(int seed, int level, float recklessFrom = 2f,
        float recklessUntil = 2f, float seconds = 240, bool watchDeaths = false, int daily = 0)
    {
        GameScene.ConfigureAutoplay = null;
        using var run = new GameRun(seed: seed, level: daily != 0 ? null : level, autoplay: true, beforeBoot: _ =>
        {
            if (daily != 0) DailyTower.Request(daily);
            GameScene.ConfigureAutoplay = bot =>
            {
                bot.RecklessFrom = recklessFrom;
                bot.RecklessUntil = recklessUntil;
                bot.WatchDeaths = watchDeaths;
            };
        });
        var recorder = ReplaySession.Recorder!;
        run.Until(() => recorder.LastReplay != null, seconds, "the end of the first run");
        return (recorder.LastReplay!, recorder.LastPath, run.Analytics.Lines);
    }
}
