/*
 * Runs the time-driven systems in small worlds that hold just those a test needs, covering delayed
 * activation, lifetimes and invulnerability. Prepared makes an entity with a hidden object waiting
 * to be shown; the other tests add their components directly. Each test then ticks the world and
 * checks the entity, its components or its object, often right at the point where the time runs
 * out.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class TimerSystemTests
{
    public TimerSystemTests() => Runtime.Reset();

    private static (EcsEntity entity, SceneObject shown) Prepared(TowerWorld tw, float delay, Transform parent)
    {
        var e = tw.World.NewEntity();
        var shown = new SceneObject("bullet");
        shown.SetActive(false);
        var activate = tw.World.Add<ActivateWithDelay>(e);
        activate.SceneObject = shown;
        activate.Parent = parent;
        tw.World.Add<Delay>(e).value = delay;
        return (e, shown);
    }

    [Fact]
    public void ZeroDelayIsShownInTheSamePass()
    {
        // DelaySystem is passed first, so a delay that has run out is gone by the time activation
        // looks, within the same tick.
        using var tw = new TowerWorld(1f).With(new DelaySystem(), new ActivateAfterDelaySystem());
        var parent = new SceneObject("tower");
        var (now, shownNow) = Prepared(tw, 0f, parent.Transform);
        var (later, shownLater) = Prepared(tw, 0.15f, parent.Transform);
        tw.Tick(0.1f);

        Assert.False(tw.World.IsAlive(now));
        Assert.True(shownNow.ActiveSelf);
        Assert.Same(parent.Transform, shownNow.Transform.Parent);
        Assert.False(shownLater.ActiveSelf);

        // A delay of 0.15 has 0.05 left after the first tick, so the second one ends it.
        tw.Tick(0.1f);
        Assert.True(shownLater.ActiveSelf);
        Assert.False(tw.World.IsAlive(later));
    }

    [Fact]
    public void ActivationWaitsWhileTheEntityStillMirrorsATransform()
    {
        using var tw = new TowerWorld(1f).With(new ActivateAfterDelaySystem());
        var (e, shown) = Prepared(tw, 0f, new SceneObject("tower").Transform);
        // No DelaySystem runs in this world, so the delay is taken off by hand; the TransformRef
        // is then what holds activation back.
        tw.World.Remove<Delay>(e);
        tw.World.Add<TransformRef>(e).value = new SceneObject("mirror").Transform;
        tw.Tick(0.1f);

        Assert.False(shown.ActiveSelf);
        Assert.True(tw.World.IsAlive(e));
    }

    [Fact]
    public void ActivationWithTheObjectGoneStillDropsTheEntity()
    {
        using var tw = new TowerWorld(1f).With(new ActivateAfterDelaySystem());
        var (e, shown) = Prepared(tw, 0f, new SceneObject("tower").Transform);
        tw.World.Remove<Delay>(e);
        // Destroyed immediately rather than at the end of a frame, so the system meets an object
        // that is already gone and must still remove the entity.
        SceneObject.DestroyImmediate(shown);
        tw.Tick(0.1f);

        Assert.False(tw.World.IsAlive(e));
    }

    [Fact]
    public void LifetimeRemovesTheEntityAndItsObjectOnceExceeded()
    {
        using var tw = new TowerWorld(1f).With(new TimerSystem(), new LifetimeCheckSystem());
        var e = tw.World.NewEntity();
        tw.World.Add<PassedTime>(e);
        tw.World.Add<LifeTime>(e).value = 0.25f;
        var view = new SceneObject("bullet");
        tw.World.Add<TransformRef>(e).value = view.Transform;

        // Steps of 0.125 add up to 0.25 without rounding error, so the check really hits equality;
        // the third tick reaches 0.375 and exceeds the lifetime.
        tw.Tick(0.125f);
        tw.Tick(0.125f); // exactly at its lifetime: not yet
        Assert.True(tw.World.IsAlive(e));
        tw.Tick(0.125f);

        Assert.False(tw.World.IsAlive(e));
        GameLoop.Step(0f); // scene objects go at the end of a frame
        Assert.False(SceneObject.Exists(view));
    }

    [Fact]
    public void InvulnerabilityEndsOnceItsTimeIsBelowZero()
    {
        using var tw = new TowerWorld(1f).With(new InvulnerabilityTimeSystem());
        var e = tw.World.NewEntity();
        tw.World.Add<Invulnerable>(e).Time = 0.2f;
        tw.World.Add<Character>(e);

        // Two ticks bring 0.2 down to zero, which still protects; only the third takes it below.
        tw.Tick(0.1f);
        tw.Tick(0.1f);
        Assert.True(tw.World.Has<Invulnerable>(e));
        tw.Tick(0.1f);
        Assert.False(tw.World.Has<Invulnerable>(e));
    }
}
