using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using Brimvale.Testing;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// Right after a reload, with no warm-up, the tower's first volleys, delayed bullets shown, push obstacles turning
/// active, near misses and pick-ups allocate nothing: what they need is made while the tower is built.
/// </summary>
public sealed class FirstPlayFramesAllocationTests
{
    private const int MeasuredFrames = 900;

    [Fact]
    public void TheFirstShotsPushesNearMissesAndPickUpsAfterAReloadAllocateNothing()
    {
        // Every floor has a shooter, a push obstacle and a gem.
        using var run = new GameRun(ads: "never", content: FixtureContent.Busy);
        run.StartRun();
        run.Step(120);
        run.RestartFromPause();
        // The counts below are taken from the new world before its tower is built, as the game's own filters are.
        var world = run.World;
        var waiting = world.GetFilter<EcsFilter<ActivateWithDelay>>();
        var flying = world.GetFilter<EcsFilter<Kill, TransformRef, LifeTime>>();
        var active = world.GetFilter<EcsFilter<PushObstacle, Active>>();
        Assert.True(run.Entities<Tower>().Count == 0, "the tower is not built yet");
        // Contacts are still judged, and a killer touched is destroyed, but the run never ends.
        world.Ensure<Invulnerable>(run.CharacterEntity).Time = float.PositiveInfinity;
        run.StartRun();
        var feel = GameRun.Find<GameFeel>()!;
        var input = new InputFrame { PointerPosition = new Vector2(270, 480), ScreenSize = new Vector2(540, 960) };
        var frames = new List<(long Bytes, bool Paused)>();
        int volleys = 0, shown = 0, pushes = 0, pickUps = 0, nearMisses = feel.NearMisses;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            int w = waiting.GetEntitiesCount(), f = flying.GetEntitiesCount(), a = active.GetEntitiesCount(), points = run.State.Points;
            // A short press every second and a half: one floor up, then a run around the tower.
            input.PointerHeld = i % 90 < 8;
            var meter = AllocationMeter.Start();
            GameLoop.Step(GameRun.Dt, input);
            frames.Add((meter.Bytes(out bool paused), paused));
            if (waiting.GetEntitiesCount() > w) volleys++;
            if (flying.GetEntitiesCount() > f) shown++;
            if (active.GetEntitiesCount() > a) pushes++;
            if (run.State.Points > points) pickUps++;
        }

        Assert.True(run.UI.GameHUD.IsVisible, "the run is still going at the end of the window");
        Assert.True(volleys > 0 && shown > 0 && pushes > 0 && pickUps > 0 && feel.NearMisses > nearMisses,
            $"in the window: {volleys} volleys, {shown} bullets shown, {pushes} pushes, {pickUps} pick-ups, {feel.NearMisses - nearMisses} near misses");
        var noisy = frames.Select((m, i) => (m.Bytes, m.Paused, Frame: i))
            .Where(m => m.Bytes > 0 && !AllocationMeter.MaybeRuntime(m.Bytes, m.Paused)).ToList();
        Assert.True(noisy.Count == 0, "frames that allocated: " + string.Join(", ", noisy.Take(12).Select(m => $"{m.Frame}: {m.Bytes} B")));
    }
}
