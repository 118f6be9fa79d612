/*
 * Covers the particle bursts of gem pick-ups, first in a running game, then in the pool alone, and
 * last the text of gem amounts. The game tests place a gem ahead of the character, step until it
 * is taken and watch the shared BurstPool.Pickups and the scene roots named "Gem Particle". The
 * pool tests build their own BurstPool over a small template with fixed lifetimes, so the number
 * of particles in each frame can be worked out. Allocation is measured only around the code in
 * question, since the set-up and the messages of the checks allocate themselves.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using Brimvale.Testing;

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
        var gem = run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.35f, kill: false, gem: true);
        // Without a colour no renderer is added, which is how a gem comes to show the template's
        // own material. With one, each gem gets a new Material object, even for a colour used
        // before.
        if (color is { } c)
        {
            var view = run.World.Get<TransformRef>(gem)!.value!.SceneObject.GetBehaviour<ObstacleView>()!;
            view.MeshRenderer = view.SceneObject.AddBehaviour<MeshRenderer>();
            view.MeshRenderer.SharedMaterial = new Material("Gem", "Lit") { Color = c };
        }
        return gem;
    }

    /// <summary>
    /// A new list on each call, holding playing and put-away bursts alike, so comparing two of them
    /// shows whether any burst was added or replaced.
    /// </summary>
    private static List<SceneObject> Bursts() => Runtime.Current.Roots.Where(o => o.Name == "Gem Particle").ToList();

    /// <summary>Steps until the gem is taken and every burst has run out (no lambdas: this is measured).</summary>
    private static void TakeAndLetFade(GameRun run, EcsEntity gem)
    {
        // The loop ends early once the gem is gone and every burst is idle; 900 steps only bound a
        // pick-up that never comes. The checks after it use constant messages, as building a text
        // would count as allocation.
        for (int i = 0; i < 900 && (run.World.IsAlive(gem) || BurstPool.Pickups.IdleCount < BurstPool.Pickups.Count); i++) run.Step();
        Assert.True(!run.World.IsAlive(gem), "the gem was picked up");
        Assert.True(BurstPool.Pickups.IdleCount == BurstPool.Pickups.Count, "the bursts ran out");
    }

    [Fact]
    public void PickUpsAllocateNothingAndReuseTheBurstsMadeAtTheStart()
    {
        using var run = Started();
        var made = Bursts();
        Assert.Equal(BurstPool.Pickups.MadeAhead, made.Count);
        Assert.All(made, b => Assert.False(b.ActiveSelf, "a burst made ahead waits put away"));
        // The world's first pick-up makes its first records of a contact, a destroy and points, once per scene.
        TakeAndLetFade(run, PlaceGem(run));
        int points = run.State.Points;

        // Gems of two colours, so every burst made ahead is painted for the first time while measured.
        const int PickUps = 8;
        int taken = 0;
        for (int i = 0; i < PickUps; i++)
        {
            // The gem is placed before the meter starts, because making its obstacle and material
            // allocates.
            var gem = PlaceGem(run, i % 2 == 0 ? new Color(0.9f, 0.1f, 0.2f) : new Color(0.1f, 0.3f, 0.9f));
            var meter = AllocationMeter.Start();
            TakeAndLetFade(run, gem);
            long bytes = meter.Bytes(out bool paused);
            // Discarded measurements count too, since their gems also gave a point; the total is
            // compared with the points at the end.
            taken++;
            // A collection that stopped the thread may have moved the count: another pick-up is measured instead.
            if (AllocationMeter.MaybeRuntime(bytes, paused) && taken < 3 * PickUps)
            {
                i--;
                continue;
            }
            Assert.True(bytes == 0, $"pick-up {i + 1} allocated {bytes} bytes (score label, burst, log line and all)");
        }

        Assert.Equal(points + taken, run.State.Points);
        Assert.Equal(made, Bursts());
        Assert.All(made, b => Assert.False(b.ActiveSelf, "a burst that ran out is put away"));
        // Shows that the log line was really written, so the zero above includes its cost.
        Assert.Contains(Log.Recent, l => l.StartsWith("[Info] Particle position: <", StringComparison.Ordinal));
    }

    private sealed class PrepareSpy : IAudioBackend
    {
        /// <summary>
        /// Compared by reference, so each clip object has to be prepared itself and an equal one
        /// does not stand in for it.
        /// </summary>
        public readonly HashSet<AudioClip> Prepared = new(ReferenceEqualityComparer.Instance);
        public void Play(AudioClip clip, float volume) { }
        public void Prepare(AudioClip clip) => Prepared.Add(clip);
    }

    [Fact]
    public void EveryGemLadderStepAndOtherSoundIsMadeReadyBeforeItFirstPlays()
    {
        using var run = Started();
        // The device comes after the scene asked (it opens off the main thread).
        var spy = new PrepareSpy();
        // No sound has been played through the spy at this point, so whatever it holds was passed
        // on when it became the backend.
        Audio.Backend = spy;
        var sounds = GameRun.Find<SoundManager>()!;
        Assert.Equal(SoundSetAsset.RubinLadderSteps, sounds.RubinLadder.Length);
        Assert.All(sounds.RubinLadder, clip => Assert.Contains(clip, spy.Prepared));
        Assert.Contains(sounds.DeathSound!, spy.Prepared);
        Assert.Contains(sounds.TapSound!, spy.Prepared);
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
        // Sorting by the red part, 0.9 before 0.1, makes the check independent of which pooled
        // burst each gem got.
        Assert.Equal(new[] { red, blue }, playing.Select(p => p.Material!.Color).OrderByDescending(c => c.R));
        Assert.All(playing, p => Assert.Equal("Particle", p.Material!.Shader));
        Assert.All(playing, p => Assert.True(p.ParticleCount > 0, "a burst shows its particles"));

        // A put-away burst is painted again for the next gem; a gem without a colour shows the template's.
        run.Until(() => BurstPool.Pickups.IdleCount == BurstPool.Pickups.Count, 3, "both bursts running out");
        var third = PlaceGem(run, blue);
        run.Until(() => !run.World.IsAlive(third), 10, "the third pick-up");
        Assert.Equal(blue, Assert.Single(Bursts(), b => b.ActiveSelf).GetBehaviour<ParticleSystem>()!.Material!.Color);
        var plain = PlaceGem(run);
        run.Until(() => !run.World.IsAlive(plain), 10, "the fourth pick-up");
        var template = run.Startup.Prefabs.CollectRubinParticle!.GetBehaviourInChildren<ParticleSystem>()!.Material!;
        // The third gem's burst may still be playing, so one matching active burst is enough here,
        // where the check before could ask for exactly one.
        Assert.Contains(Bursts(), b => b.ActiveSelf && b.GetBehaviour<ParticleSystem>()!.Material!.Color == template.Color
            && b.GetBehaviour<ParticleSystem>()!.Material!.Name == template.Name);
        // Four pick-ups, two of them overlapping, did not make the pool grow.
        Assert.Equal(BurstPool.Pickups.MadeAhead, BurstPool.Pickups.Count);
    }

    [Fact]
    public void ABurstCutShortByASceneLoadIsPutAwayAndPlaysAgainInTheNextScene()
    {
        using var run = Started();
        var gem = PlaceGem(run);
        run.Until(() => !run.World.IsAlive(gem), 10, "the pick-up");
        var made = Bursts();
        var burst = Assert.Single(made, b => b.ActiveSelf);

        Runtime.Current.Scenes.LoadScene(GameScene.Name);
        // The load is carried out by the next step, not by the call to LoadScene.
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

/// <summary>The pool itself, on a small template of two systems like the death burst's.</summary>
public sealed class BurstPoolTests
{
    /// <summary>
    /// Both systems emit once at time 0 and have equal least and greatest lifetimes, so their
    /// counts are exact: at 60 steps a second 8 pieces last about 18 steps and 4 sparks about 12.
    /// </summary>
    private static SceneObject Template(ParticleSpace space = ParticleSpace.World)
    {
        var root = SceneObject.CreateTemplate("Burst");
        var pieces = root.AddBehaviour<ParticleSystem>();
        pieces.SimulationSpace = space;
        pieces.Loop = false;
        pieces.Duration = 0.1f;
        pieces.EmissionRate = 0;
        pieces.Bursts.Add(new ParticleBurst(0, 8));
        pieces.StartLifetimeMin = pieces.StartLifetimeMax = 0.3f;
        pieces.StartColor = Color.White;
        // The cap equals one burst, yet the test of fast plays expects more than 8 particles in
        // one system, so a pooled copy must have room for overlapping plays.
        pieces.MaxParticles = 8;
        pieces.StopActionCallback = true;
        root.AddBehaviour<DestroyWhenStopped>();
        var sparks = SceneObject.CreateTemplate("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var sp = sparks.AddBehaviour<ParticleSystem>();
        sp.Loop = false;
        sp.Duration = 0.1f;
        sp.EmissionRate = 0;
        sp.Bursts.Add(new ParticleBurst(0, 4));
        sp.StartLifetimeMin = sp.StartLifetimeMax = 0.2f;
        sp.MaxParticles = 4;
        sp.SimulationSpace = space;
        return root;
    }

    [Fact]
    public void AReusedBurstPlaysAsAFreshCopyOfTheTemplateWould()
    {
        Runtime.Reset();
        var pool = new BurstPool(1);
        var template = Template();
        pool.MakeAhead(template);
        var first = pool.Play(template, new Vector3(1, 2, 3));
        // A player paints what it plays, as the death pieces take the skin's colours.
        first.GetBehaviour<ParticleSystem>()!.StartColor = new Color(1, 0, 0);
        first.GetBehaviour<ParticleSystem>()!.StartColorMax = new Color(0, 1, 0);
        // Sixty steps make one second, well past the 0.3 s lifetime, so a burst still active
        // afterwards did not stop by itself.
        for (int i = 0; i < 60 && first.ActiveSelf; i++) GameLoop.Step(1 / 60f);
        Assert.False(first.ActiveSelf, "a burst that ran out is put away, not destroyed");
        Assert.False(first.IsDestroyed);

        var again = pool.Play(template, new Vector3(4, 5, 6));
        GameLoop.Step(1 / 60f);
        Assert.Same(first, again);
        Assert.Equal(1, pool.Count);
        Assert.Equal(new Vector3(4, 5, 6), again.Transform.Position);
        var pieces = again.GetBehaviour<ParticleSystem>()!;
        Assert.Equal(Color.White, pieces.StartColor);
        Assert.Null(pieces.StartColorMax);
        // Exactly one burst of 8, so nothing was left over from the first play.
        Assert.Equal(8, pieces.ParticleCount);
        Assert.Equal(4, again.Transform.GetChild(0).SceneObject.GetBehaviour<ParticleSystem>()!.ParticleCount);
        // The template has this behaviour, but on a pooled copy it would destroy the burst that
        // the pool means to play again.
        Assert.Null(again.GetBehaviour<DestroyWhenStopped>());

        // Two at once: the pool grows by one and keeps both.
        var other = pool.Play(template, Vector3.Zero);
        Assert.NotSame(again, other);
        Assert.Equal(2, pool.Count);
    }

    /// <summary>
    /// The pieces live about 18 frames, so a play every 5 frames overlaps up to four bursts and one
    /// every 8 frames up to three. With only two objects, some must start again while their last
    /// particles are still in the air.
    /// </summary>
    [Theory]
    // Frames between plays: three or four bursts would play at once, of two made ahead.
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    public void BurstsPlayedFasterThanTheyRunOutReuseTheOneNearestItsEndWithoutCuttingAParticleShort(int every)
    {
        Runtime.Reset();
        var pool = new BurstPool(2);
        var template = Template();
        pool.MakeAhead(template);
        const float Dt = 1 / 60f;
        var systems = new List<ParticleSystem>();
        // The systems are collected once, before the first play. One made later would escape the
        // checks, which is why the pool must still count 2 at the end.
        foreach (var root in Runtime.Current.Roots)
            if (root.Name == template.Name) root.GetBehavioursInChildren(systems);
        var survivors = new int[systems.Count];
        var counts = new int[systems.Count];
        int plays = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            SceneObject? played = null;
            // Only the play lies between the start and the reading of the meter. The message is
            // built after the reading and does not count.
            var meter = AllocationMeter.Start();
            if (frame % every == 0)
            {
                played = pool.Play(template, new Vector3(frame, 0, 0));
                plays++;
            }
            long bytes = meter.Bytes(out bool paused);
            Assert.True(bytes == 0 || AllocationMeter.MaybeRuntime(bytes, paused), $"play {plays} allocated {bytes} B");
            // Worked out before the step: a particle lives on if one more Dt leaves it some
            // lifetime. After the step each system must show just these plus what it newly
            // emitted, so a reuse that clears old particles gives too low a count.
            for (int i = 0; i < systems.Count; i++)
            {
                survivors[i] = 0;
                foreach (var p in systems[i].Live)
                    if (p.RemainingLifetime - Dt > 0) survivors[i]++;
            }
            GameLoop.Step(Dt);
            for (int i = 0; i < systems.Count; i++)
            {
                // A play emits in the root system and in its direct child, so both are matched to
                // the played object: 8 new particles for the one, 4 for the other. The others must
                // have emitted nothing.
                int emitted = played != null && (systems[i].SceneObject == played || systems[i].Transform.Parent == played.Transform) ? systems[i].Bursts[0].Count : 0;
                Assert.True(systems[i].ParticleCount == survivors[i] + emitted,
                    $"frame {frame}: a burst shows {systems[i].ParticleCount} particles, {survivors[i]} lived on and {emitted} were emitted");
                counts[i] = Math.Max(counts[i], systems[i].ParticleCount);
            }
        }
        Assert.Equal(2, pool.Count);
        // Some plays found every burst busy, and one played again beside its last particles.
        Assert.True(counts[0] > 8, $"at most {counts[0]} particles in one burst");
    }

    [Fact]
    public void ABurstSimulatedInItsOwnSpaceIsNotPlayedAgainBeforeItRunsOut()
    {
        // Moving it would carry its last particles along: another is made instead.
        Runtime.Reset();
        var pool = new BurstPool(1);
        var template = Template(ParticleSpace.Local);
        pool.MakeAhead(template);
        var first = pool.Play(template, Vector3.Zero);
        // Ten steps are about 0.17 s, past the 0.1 s duration but short of the 0.3 s lifetime, so
        // the burst has finished emitting and still shows its pieces.
        for (int i = 0; i < 10; i++) GameLoop.Step(1 / 60f);
        Assert.True(first.GetBehaviour<ParticleSystem>()!.ParticleCount > 0);
        var second = pool.Play(template, new Vector3(5, 0, 0));
        Assert.NotSame(first, second);
        // The first burst stayed where it was, so its remaining particles were not dragged to the
        // new place.
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Assert.Equal(2, pool.Count);
    }
}

/// <summary>
/// Holds both ways of writing a gem amount, into a caller's buffer and as a new string, to what
/// string.Format gives for the rounded value in the invariant culture.
/// </summary>
public sealed class AmountTextTests
{
    /// <summary>
    /// 2.5 and 3.5 lie halfway between whole numbers, so they show whether the rounding agrees with
    /// MathUtil.RoundToInt. int.MinValue is exact as a float, has no positive counterpart in an
    /// int, and is the longest number the buffer must hold.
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
        Span<char> text = stackalloc char[RubinLabel.MaxLength];
        // FormatAmount returns how many characters it wrote, and only that part of the buffer is
        // compared; the rest has no meaning.
        Assert.Equal(expected, new string(text[..RubinLabel.FormatAmount(value, text)]));
        Assert.Equal(expected, RubinLabel.FormatAmount(value));
    }
}
