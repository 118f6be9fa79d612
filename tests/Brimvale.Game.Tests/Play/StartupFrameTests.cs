/*
 * Pins down when the character gets its tower, counted in frames from the moment the game scene's
 * world exists: not at once, not after one step, but after two.
 */
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

public sealed class StartupFrameTests
{
    [Fact]
    public void TheFirstFrameShowsNoTowerAndTheSecondBuildsIt()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        // The guard ends the wait after 120 steps, so a world that never comes fails the next
        // assertion instead of hanging.
        int guard = 0;
        while (GameRun.Find<EcsStartup>()?.World == null && guard++ < 120) run.Step();
        Assert.NotNull(run.Startup.World);

        Assert.Null(run.World.Get<TowerId>(run.CharacterEntity));
        run.Step();
        Assert.Null(run.World.Get<TowerId>(run.CharacterEntity));
        run.Step();
        Assert.NotNull(run.World.Get<TowerId>(run.CharacterEntity));
    }
}
