/*
 * Plays gem pick-ups through a stepped game run and checks the burst objects behind them: how many
 * exist, whether they are reused, what colour they take, and how many bytes a warm pick-up
 * allocates. Each burst test starts a run, places a gem ahead of the character, steps until that
 * entity is dead, then inspects the root objects that Bursts finds. The idle and total counts on
 * PickupBursts are static, so they are read beside the run, not through it. A separate theory
 * holds two ways of formatting a gem amount, into a span and as a string, to the same text.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Gem pick-ups reuse their bursts, share a material per gem colour and cost nothing once warm.</summary>
public sealed class PickupBurstTests
{
    private static GameRun Started()
    {
        var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        return run;
    }

    /// <summary>A gem just ahead of the character, painted <paramref name="color"/> when given.</summary>
    private static EcsEntity PlaceGem(GameRun run, Color? color = null)
    {
        // The position is read from the character at the time of the call, so the run must have
        // started, and a gem placed later lands ahead of wherever the character is by then.
        var gem = run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.35f, kill: false, gem: true);
        if (color is { } c)
        {
            var view = run.World.Get<TransformRef>(gem)!.value!.SceneObject.GetBehaviour<ObstacleView>()!;
            view.MeshRenderer = view.SceneObject.AddBehaviour<MeshRenderer>();
            view.MeshRenderer.SharedMaterial = new Material("Gem", "Lit") { Color = c };
        }
        return gem;
    }

    /// <summary>
    /// A snapshot of the root objects in their order. Comparing two snapshots with Assert.Equal
    /// therefore fails if a burst was added, lost or moved between them.
    /// </summary>
    private static List<SceneObject> Bursts() => Runtime.Current.Roots.Where(o => o.Name == "Gem Particle").ToList();

    /// <summary>Steps until the gem is taken and every burst has run out (no lambdas: this is measured).</summary>
    private static void TakeAndLetFade(GameRun run, EcsEntity gem)
    {
        // Both conditions are needed: until the pick-up all bursts may be idle and only the living
        // gem keeps the loop going, while afterwards the gem is dead and the playing burst does.
        // The cap of 900 steps turns a gem that is never taken into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 900 && (run.World.IsAlive(gem) || PickupBursts.IdleCount < PickupBursts.Count); i++) run.Step();
        Assert.True(!run.World.IsAlive(gem), "the gem was picked up");
        Assert.True(PickupBursts.IdleCount == PickupBursts.Count, "the bursts ran out");
    }

    [Fact]
    public void PickUpsAllocateNothingAndReuseTheBurstsMadeAtTheStart()
    {
        using var run = Started();
        var made = Bursts();
        Assert.Equal(PickupBursts.MadeAhead, made.Count);
        Assert.All(made, b => Assert.False(b.ActiveSelf, "a burst made ahead waits put away"));
        // The world's first pick-up makes its first records of a contact, a destroy and points, once per scene.
        TakeAndLetFade(run, PlaceGem(run));
        // Read after the warm-up gem, so that gem's point is not part of the total checked at the
        // end.
        int points = run.State.Points;

        const int PickUps = 6;
        int taken = 0;
        for (int i = 0; i < PickUps; i++)
        {
            var gem = PlaceGem(run);
            // Started after PlaceGem, so what placing the gem allocates stays out of the count.
            var meter = AllocationMeter.Start();
            TakeAndLetFade(run, gem);
            long bytes = meter.Bytes(out bool paused);
            // Counts repeated pick-ups too, since each of them scores a point whether or not its
            // measurement is used.
            taken++;
            // A collection that stopped the thread may have moved the count: another pick-up is measured instead.
            if (AllocationMeter.MaybeRuntime(bytes, paused) && taken < 3 * PickUps)
            {
                // Cancels the loop's own increment so the same pick-up number is measured again.
                // With 6 pick-ups, retries end once 18 gems are taken; from then on a doubtful
                // count has to be zero like the rest.
                i--;
                continue;
            }
            Assert.True(bytes == 0, $"pick-up {i + 1} allocated {bytes} bytes (score label, burst, log line and all)");
        }

        Assert.Equal(points + taken, run.State.Points);
        Assert.Equal(made, Bursts());
        Assert.All(made, b => Assert.False(b.ActiveSelf, "a burst that ran out is put away"));
        Assert.Contains(Log.Recent, l => l.StartsWith("[Info] Particle position: <", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryBurstIsDrawnInTheColourOfItsOwnGem()
    {
        using var run = Started();
        var red = new Color(0.9f, 0.1f, 0.2f);
        var blue = new Color(0.1f, 0.3f, 0.9f);
        // Taken one right after the other, so the second burst plays while the first still does.
        var first = PlaceGem(run, red);
        run.Until(() => !run.World.IsAlive(first), 10, "the first pick-up");
        var second = PlaceGem(run, blue);
        run.Until(() => !run.World.IsAlive(second), 10, "the second pick-up");
        var playing = Bursts().Where(b => b.ActiveSelf).Select(b => b.GetBehaviour<ParticleSystem>()!).ToList();
        Assert.Equal(2, playing.Count);
        // Sorting by the red channel puts 0.9 before 0.1, so the check does not depend on which
        // burst object took which gem.
        Assert.Equal(new[] { red, blue }, playing.Select(p => p.Material!.Color).OrderByDescending(c => c.R));
        Assert.All(playing, p => Assert.Equal("Particle", p.Material!.Shader));
        Assert.All(playing, p => Assert.True(p.ParticleCount > 0, "a burst shows its particles"));

        // A put-away burst is painted again for the next gem; a gem without a colour shows the template's.
        run.Until(() => PickupBursts.IdleCount == PickupBursts.Count, 3, "both bursts running out");
        var third = PlaceGem(run, blue);
        run.Until(() => !run.World.IsAlive(third), 10, "the third pick-up");
        Assert.Equal(blue, Assert.Single(Bursts(), b => b.ActiveSelf).GetBehaviour<ParticleSystem>()!.Material!.Color);
        var plain = PlaceGem(run);
        run.Until(() => !run.World.IsAlive(plain), 10, "the fourth pick-up");
        var template = run.Startup.Prefabs.CollectRubinParticle!.GetBehaviourInChildren<ParticleSystem>()!.Material!;
        // Contains and not Single, because the blue burst of the third gem may still be playing.
        // The name is compared as well, so another material that merely has the template's colour
        // does not pass.
        Assert.Contains(Bursts(), b => b.ActiveSelf && b.GetBehaviour<ParticleSystem>()!.Material!.Color == template.Color
            && b.GetBehaviour<ParticleSystem>()!.Material!.Name == template.Name);
        Assert.Equal(PickupBursts.MadeAhead, PickupBursts.Count);
    }

    [Fact]
    public void ABurstCutShortByASceneLoadIsPutAwayAndPlaysAgainInTheNextScene()
    {
        using var run = Started();
        var gem = PlaceGem(run);
        run.Until(() => !run.World.IsAlive(gem), 10, "the pick-up");
        var made = Bursts();
        // Kept by reference, so the checks after the load follow this very object and not just any
        // burst.
        var burst = Assert.Single(made, b => b.ActiveSelf);

        Runtime.Current.Scenes.LoadScene(GameScene.Name);
        run.Step();
        Assert.False(burst.ActiveSelf, "the load stopped the burst");
        Assert.Equal(made, Bursts());
        Assert.Equal(0, burst.GetBehaviour<ParticleSystem>()!.ParticleCount);

        run.StartRun();
        var next = PlaceGem(run);
        run.Until(() => !run.World.IsAlive(next), 10, "the pick-up in the new scene");
        run.Step();
        Assert.Equal(made, Bursts());
        Assert.Same(burst, Assert.Single(made, b => b.ActiveSelf));
        Assert.True(burst.GetBehaviour<ParticleSystem>()!.ParticleCount > 0, "the reused burst plays from its start");
    }
}

public sealed class AmountTextTests
{
    /// <summary>
    /// 2.5 and 3.5 are midpoints, where the span version must round as MathUtil.RoundToInt does;
    /// 999 and 1000 sit either side of a fourth digit. int.MinValue is exact as a float, and its
    /// magnitude has no positive int, so code that negates the number before writing digits would
    /// fail here.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(2.5f)]
    [InlineData(3.5f)]
    [InlineData(999f)]
    [InlineData(1000f)]
    [InlineData(1234567f)]
    [InlineData(-42f)]
    [InlineData(int.MinValue)]
    public void TheAmountWrittenIntoAReusedBufferIsTheFormattedString(float value)
    {
        string expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, RubinLabel.Format, MathUtil.RoundToInt(value));
        // The buffer is exactly MaxLength, so the longest amount has to fit in it. FormatAmount
        // returns the number of characters written, and the slice drops the unused rest.
        Span<char> text = stackalloc char[RubinLabel.MaxLength];
        Assert.Equal(expected, new string(text[..RubinLabel.FormatAmount(value, text)]));
        Assert.Equal(expected, RubinLabel.FormatAmount(value));
    }
}
