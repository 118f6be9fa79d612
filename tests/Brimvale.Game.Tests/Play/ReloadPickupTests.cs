using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using Brimvale.Testing;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// Gems taken right after a reload go back to a pool that the last scene handed on, some of them renewed from that
/// scene's own pick-ups: giving them back grows nothing. Only the world's first pick-up makes records (the first
/// contact, destroy and points of a new world), a few hundred bytes.
/// </summary>
public sealed class ReloadPickupTests
{
    private const long FirstRecords = 1024;

    private static List<EcsEntity> GemsNear(GameRun run, int count)
    {
        var tower = run.TowerEntity;
        float floor = run.Coordinates.Floor;
        return run.Entities<Rubin>()
            .Where(g => run.World.Get<TowerId>(g)?.value == tower)
            .OrderBy(g => MathF.Abs(run.World.Get<TowerCoordinates>(g)!.Floor - floor))
            .Take(count).ToList();
    }

    // As a physics contact reports a touched gem.
    private static void Touch(GameRun run, EcsEntity gem)
    {
        var contact = run.World.Add<Collided>(run.World.NewEntity());
        contact.This = run.CharacterEntity;
        contact.With = gem;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 9)]
    [InlineData(3, 37)]
    [InlineData(4, 60)]
    public void GemsTakenRightAfterAReloadGrowNothing(int seed, int level)
    {
        using var run = new GameRun(seed: seed, level: level);
        // Reloads play the stored level: this one.
        Prefs.SetInt(StoredKeys.CurrentLevel, level);
        run.StartRun();
        // Gems of this scene go back to the pool and are handed to the next scene with it.
        foreach (var gem in GemsNear(run, 4)) Touch(run, gem);
        run.Step(3);
        run.RestartFromPause();
        run.StartRun();
        Assert.Equal(level, run.State.CurrentLevel);

        var gems = GemsNear(run, 7);
        Assert.True(gems.Count >= 4, $"only {gems.Count} gems on the tower");
        var frames = new List<(long Bytes, bool Paused)>();
        // Three at once, then one at a time.
        var batches = new[] { gems.Take(3) }.Concat(gems.Skip(3).Select(g => new[] { g }));
        foreach (var batch in batches)
        {
            foreach (var gem in batch) Touch(run, gem);
            var meter = AllocationMeter.Start();
            run.Step(40);
            frames.Add((meter.Bytes(out bool paused), paused));
        }
        Assert.All(gems, g => Assert.False(run.World.IsAlive(g), "taken"));
        Assert.True(frames[0].Bytes <= FirstRecords || AllocationMeter.MaybeRuntime(frames[0].Bytes, frames[0].Paused),
            $"the first pick-ups allocated {frames[0].Bytes} bytes");
        for (int i = 1; i < frames.Count; i++)
            Assert.True(frames[i].Bytes == 0 || AllocationMeter.MaybeRuntime(frames[i].Bytes, frames[i].Paused),
                $"pick-up {i + 3} after the reload allocated {frames[i].Bytes} bytes ({string.Join(", ", frames.Select(f => f.Bytes))})");
    }
}
