/*
 * Holds the engine to making no garbage in a frame: in a busy steady state, and in single frames
 * where many behaviours start, many objects are destroyed or many effects begin. Each test sets up
 * its scene and steps the game loop to get one-time costs over with, then measures the allocation
 * of further steps. It also asserts that the expected work took place, since an idle frame would
 * pass as well.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests;

public class SteadyStateAllocationTests
{
    /// <summary>Swings in and out of the gems every few frames and restarts its own squash tween.</summary>
    private sealed class Shuttle : Behaviour
    {
        public int Entered;
        private int _frame;
        protected internal override void Update()
        {
            _frame++;
            // Two frames among the gems, then two frames 50 units away, so a new entry comes once
            // in four frames.
            Transform.Position = new Vector3(_frame % 4 < 2 ? 0 : 50, 0, 0);
            if (_frame % 3 == 0)
            {
                // Ending the previous tween first keeps them from piling up on the transform.
                // Three frames at 1/60 s also last the 0.05 s of the tween.
                Tweens.Kill(Transform, complete: true);
                Tweens.LocalScale(Transform, new Vector3(1.2f), 0.05f);
            }
        }
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
    }

    public SteadyStateAllocationTests() => Runtime.Reset();

    [Fact]
    public void FrameWithTweensParticlesAndTriggersAllocatesNothing()
    {
        Tweens.SetCapacity(200, 10);
        var player = new SceneObject("player");
        player.AddBehaviour<SphereCollider>().CheckContacts = true;
        var shuttle = player.AddBehaviour<Shuttle>();
        for (int i = 0; i < 50; i++)
        {
            var gem = new SceneObject("gem" + i);
            gem.Transform.Position = new Vector3(0, 0, i * 0.01f);
            gem.AddBehaviour<BoxCollider>();
            // A duration of 1000 s keeps this tween and the one on the camera running through all
            // the frames stepped here.
            Tweens.LocalRotate(gem.Transform, new Vector3(0, 180, 0), 1000f).SetEase(Ease.InOutSine);
            var cam = gem.AddBehaviour<Camera>();
            Tweens.FieldOfView(cam, 90, 1000f);
        }
        var fx = new SceneObject("fx").AddBehaviour<ParticleSystem>();
        fx.EmissionRate = 500;
        fx.MaxParticles = 100;
        // At 500 particles a second that live 0.1 s, about 50 are alive at a time, below the
        // maximum of 100.
        fx.StartLifetimeMin = fx.StartLifetimeMax = 0.1f;
        fx.Gravity = new Vector3(0, -9.8f, 0);
        fx.Bursts.Add(new ParticleBurst(0, 20));
        fx.Duration = 0.5f;
        fx.Play();

        var input = new InputFrame { ScreenSize = new Vector2(1080, 1920) };
        for (int i = 0; i < 120; i++) GameLoop.Step(1 / 60f, input);

        int enteredBefore = shuttle.Entered;
        long allocated = AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < 300; i++) GameLoop.Step(1 / 60f, input);
        });

        // In 300 frames there are 75 swings of four frames, each entering up to 50 gems, so about
        // 3750 entries are expected against a bound of 2500.
        Assert.True(shuttle.Entered > enteredBefore + 50 * 50, $"triggers fired {shuttle.Entered - enteredBefore} times");
        Assert.True(fx.ParticleCount > 0);
        // Fifty gems with two long tweens each make the 100.
        Assert.True(Tweens.ActiveCount >= 100);
        Assert.Equal(0, allocated);
    }

    private sealed class Counted : Behaviour
    {
        public static int Started;
        protected internal override void Start() => Started++;
    }

    // A build bigger than any before it: the frame after, where the new behaviours start, makes nothing.
    [Theory]
    [InlineData(40, 400)]
    [InlineData(400, 3000)]
    public void StartingMoreBehavioursThanEverBeforeAllocatesNothing(int first, int second)
    {
        // The counter is static and would otherwise carry over from the previous row.
        Counted.Started = 0;
        for (int i = 0; i < first; i++) new SceneObject("a").AddBehaviour<Counted>();
        GameLoop.Step(1 / 60f);
        GameLoop.Step(1 / 60f);
        for (int i = 0; i < second; i++) new SceneObject("b").AddBehaviour<Counted>();
        // One attempt only: the new behaviours start in this frame alone, and a repeat would
        // measure a frame with nothing left to start.
        long allocated = AllocationMeter.Measure(() => GameLoop.Step(1 / 60f), attempts: 1);
        Assert.Equal(first + second, Counted.Started);
        Assert.Equal(0, allocated);
    }

    private sealed class Destroyer : Behaviour
    {
        public List<SceneObject> Doomed = new();
        protected internal override void Update()
        {
            for (int i = 0; i < Doomed.Count; i++) SceneObject.Destroy(Doomed[i]);
            Doomed.Clear();
        }
    }

    // A clearing around the player: many objects, roots and children, destroyed in one frame of a fresh runtime,
    // after a single destroy has gone through. The frame's queues have room for them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingManyObjectsInOneFrameAllocatesNothing(bool children)
    {
        var destroyer = new SceneObject("destroyer").AddBehaviour<Destroyer>();
        var parent = new SceneObject("tower");
        // Makes either a root or a child of the tower, so that both ways of detaching a destroyed
        // object are covered.
        SceneObject Make(string name)
        {
            var o = new SceneObject(name);
            if (children) o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        destroyer.Doomed.Add(Make("first"));
        GameLoop.Step(1 / 60f);
        GameLoop.Step(1 / 60f);
        var doomed = new List<SceneObject>();
        for (int i = 0; i < 100; i++) doomed.Add(Make("obstacle"));
        destroyer.Doomed.Capacity = doomed.Count;
        destroyer.Doomed.AddRange(doomed);
        long allocated = AllocationMeter.Measure(() => GameLoop.Step(1 / 60f), attempts: 1);
        Assert.All(doomed, o => Assert.True(o.IsDestroyed));
        // The destroyer and the tower are the two that remain.
        Assert.Equal(2, Runtime.Current.Roots.Count);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(0, allocated);
    }

    // Effects made ahead and put away (pick-up bursts): with room made for them, all of them starting at once in one
    // frame grows neither the simulation's list nor its per-step copy, however many more than ever before. One has
    // played first, as one would in play.
    [Fact]
    public void EffectsWithRoomMadeStartAllAtOnceWithoutAllocating()
    {
        const int Count = 3000;
        var systems = new List<ParticleSystem>();
        // Runs to Count inclusive: the one extra system, at index Count, is the one that plays
        // ahead of the measurement.
        for (int i = 0; i <= Count; i++)
        {
            var o = new SceneObject("burst");
            // Inactive before the particle system is added, so that no effect starts until its
            // object is activated.
            o.SetActive(false);
            var p = o.AddBehaviour<ParticleSystem>();
            p.Loop = false;
            p.Bursts.Add(new ParticleBurst(0, 2));
            p.MaxParticles = 4;
            p.Reserve();
            systems.Add(p);
        }
        ParticleSystem.MakeRoom(Count + 1);
        systems[Count].SceneObject.SetActive(true);
        GameLoop.Step(1 / 60f);
        GameLoop.Step(1 / 60f);
        long allocated = AllocationMeter.Measure(() =>
        {
            // Activation is measured together with the step, since either could make a list grow.
            for (int i = 0; i < Count; i++) systems[i].SceneObject.SetActive(true);
            GameLoop.Step(1 / 60f);
        }, attempts: 1);
        Assert.All(systems, p => Assert.True(p.ParticleCount > 0, "every effect played"));
        Assert.Equal(0, allocated);
    }
}
