/*
 * Drives particle systems through the game loop in fixed steps of 1/30 s and checks emission,
 * ageing, stopping and buffer reuse. Make configures a template and returns the particle system of
 * a copy, and Steps then advances the whole loop, not just that system. The first step starts the
 * cycle and fires bursts set for time 0 without ageing their particles, which the step counts in
 * the tests rely on.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests;

public class ParticleTests
{
    private const float Dt = 1 / 30f;

    public ParticleTests() => Runtime.Reset();

    /// <summary>
    /// The defaults give a silent, non-looping system of 1 s whose particles live 0.5 s. The setup
    /// runs after them, so it can override any, and before the copy is made, so Instantiate has to
    /// carry the settings over, bursts included.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var template = SceneObject.CreateTemplate("fx");
        var ps = template.AddBehaviour<ParticleSystem>();
        ps.EmissionRate = 0;
        ps.Loop = false;
        ps.Duration = 1;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 0.5f;
        setup(ps);
        return SceneObject.Instantiate(ps);
    }

    private static void Steps(int n) { for (int i = 0; i < n; i++) GameLoop.Step(Dt); }

    [Theory]
    [InlineData(12, 100, 12)]
    [InlineData(45, 30, 30)] // capped by MaxParticles
    public void BurstEmitsItsCountUpToMaxParticles(int count, int max, int expected)
    {
        var ps = Make(p =>
        {
            p.MaxParticles = max;
            p.Bursts.Add(new ParticleBurst(0, count));
        });
        GameLoop.Step(Dt);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void RateEmitsPerSecondAndNeverPastTheMaximum()
    {
        // A lifetime of 10 s outlasts the 91 steps of this test, so no particle expires and the
        // count shows emission alone.
        var ps = Make(p => { p.EmissionRate = 30; p.StartLifetimeMin = p.StartLifetimeMax = 10; p.Duration = 100; });
        Steps(31); // the first step starts the cycle, then 30 steps of 1/30 s
        // At 30 per second a step of 1/30 s owes one particle; 29 is accepted because rounding may
        // leave the last one just short.
        Assert.InRange(ps.ParticleCount, 29, 30);
        ps.MaxParticles = 40;
        // Another 60 steps would bring about 90 particles, so stopping at 40 shows that a limit
        // changed while playing is obeyed.
        Steps(60);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void StoppedIsRaisedOnceWhenTheLastParticleIsGone()
    {
        int stopped = 0;
        var ps = Make(p => { p.Bursts.Add(new ParticleBurst(0, 5)); p.StopActionCallback = true; });
        ps.Stopped += () => stopped++;
        GameLoop.Step(Dt);
        Assert.True(ps.IsPlaying);
        Steps(10); // cycle over after 1 s, particles gone after 0.5 s: still playing until then
        Assert.Equal(0, stopped);
        // That makes about 1.3 s, past both the cycle of 1 s and the lifetime of 0.5 s, so the end
        // must have been reported by now.
        Steps(30);
        Assert.Equal(1, stopped);
        Assert.False(ps.IsPlaying);
        Steps(30);
        Assert.Equal(1, stopped);

        // A second run must report its own end. Stop cuts the cycle short after three steps, and
        // the particles left expire within the next 30.
        ps.Play();
        Steps(3);
        ps.Stop();
        Steps(30);
        Assert.Equal(2, stopped);
    }

    [Fact]
    public void StoppedNeedsTheCallbackSetting()
    {
        int stopped = 0;
        // Without StopActionCallback the system still ends, but the event stays silent.
        var ps = Make(p => p.Bursts.Add(new ParticleBurst(0, 1)));
        ps.Stopped += () => stopped++;
        Steps(60);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, stopped);
    }

    [Fact]
    public void SetParticlesReplacesLiveOnesAndDropsExpired()
    {
        var ps = Make(p => { p.Bursts.Add(new ParticleBurst(0, 3)); p.StartLifetimeMin = p.StartLifetimeMax = 5; });
        GameLoop.Step(Dt);
        var buffer = new Particle[3];
        Assert.Equal(3, ps.GetParticles(buffer));
        // An expired particle is dropped when written back and the rest close up, so the second
        // entry of the buffer becomes the first live one.
        buffer[0].RemainingLifetime = -1;
        buffer[1].Position = new Vector3(7, 0, 0);
        buffer[1].Velocity = Vector3.Zero;
        ps.SetParticles(buffer, 3);
        Assert.Equal(2, ps.ParticleCount);
        Assert.Equal(new Vector3(7, 0, 0), ps.Live[0].Position);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindWhenTheEmitterMoves()
    {
        // Speed and radius are zero, so the particle sits exactly where it was emitted. The
        // emitter moves before the first step: in world space the particle's position is then (10,
        // 0, 0), in local space it is relative to the emitter and stays zero.
        ParticleSystem Emit(ParticleSpace space)
        {
            var ps = Make(p =>
            {
                p.SimulationSpace = space;
                p.Bursts.Add(new ParticleBurst(0, 1));
                p.StartSpeedMin = p.StartSpeedMax = 0;
                p.ShapeRadius = 0;
                p.StartLifetimeMin = p.StartLifetimeMax = 5;
            });
            ps.Transform.Position = new Vector3(10, 0, 0);
            return ps;
        }
        var world = Emit(ParticleSpace.World);
        var local = Emit(ParticleSpace.Local);
        GameLoop.Step(Dt);
        Assert.Equal(new Vector3(10, 0, 0), world.Live[0].Position);
        Assert.Equal(Vector3.Zero, local.Live[0].Position);
    }

    [Fact]
    public void ParticlesAgeOnScaledTimeAndFallWithGravity()
    {
        var ps = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 1));
            p.StartSpeedMin = p.StartSpeedMax = 0;
            p.ShapeRadius = 0;
            p.Gravity = new Vector3(0, -10, 0);
            p.StartLifetimeMin = p.StartLifetimeMax = 1;
        });
        GameLoop.Step(Dt);
        // With time stopped, 100 steps must not take anything off the lifetime, hence the exact
        // comparison below.
        Time.TimeScale = 0;
        Steps(100);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(1f, ps.Live[0].RemainingLifetime);
        Time.TimeScale = 1;
        // 15 steps are 0.5 s, which leaves half the lifetime. The fall is about 10 * 0.5² / 2 =
        // 1.25, so the limit of -1 leaves room for the error of stepwise integration.
        Steps(15);
        Assert.Equal(0.5f, ps.Live[0].RemainingLifetime, 3);
        Assert.True(ps.Live[0].Position.Y < -1f);
    }

    [Fact]
    public void ConeEmitsWithinItsAngleAroundUp()
    {
        var ps = Make(p =>
        {
            p.ConeAngle = 20;
            p.Bursts.Add(new ParticleBurst(0, 200));
            p.MaxParticles = 200;
        });
        GameLoop.Step(Dt);
        foreach (var p in ps.Live)
        {
            // The Y of a unit vector is the cosine of its angle to straight up; the extra 0.01
            // degrees allow for rounding.
            float angle = MathF.Acos(Vector3.Normalize(p.Velocity).Y) * MathUtil.Rad2Deg;
            Assert.InRange(angle, 0, 20.01f);
        }
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("retired")]
    public void AnEndedSystemsBufferServesTheNextOfItsSizeWithoutAllocating(string end)
    {
        // Both systems use the same MaxParticles, so the buffer of the first fits the second.
        ParticleSystem Burst() => Make(p =>
        {
            p.MaxParticles = 40;
            p.Bursts.Add(new ParticleBurst(0, 10));
        });
        var first = Burst();
        GameLoop.Step(Dt);
        Assert.Equal(10, first.ParticleCount);
        if (end == "destroyed") SceneObject.Destroy(first.SceneObject);
        else SceneObject.Retire(first.SceneObject);
        // The ended system must be empty after this step, before the next one is made to take over
        // its buffer.
        GameLoop.Step(Dt);
        Assert.Equal(0, first.ParticleCount);

        var next = Burst();
        // The next system is created before the reading starts, because instantiating allocates by
        // itself. The counter covers this thread only, so tests running alongside do not add to
        // it.
        long start = GC.GetAllocatedBytesForCurrentThread();
        GameLoop.Step(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(10, next.ParticleCount);
        Assert.True(bytes == 0, $"the first step of the next system allocated {bytes} bytes");
    }
}
