using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The gem burst of the result screen: gems burst out, then are pulled into the target, and every
/// arrival is reported so the total can count up. Timed with unscaled time.
/// </summary>
public sealed class RubinsReceiveParticle : Behaviour
{
    public ParticleSystem ParticleSystem = null!;
    /// <summary>Most gems per flight; also the size of the particle buffer.</summary>
    public int MaxParticles = 30;
    /// <summary>Seconds after the burst during which the gems move on their own.</summary>
    public float InitialDelayTime = 0.3f;
    private float _timeFromStart;
    /// <summary>Where the gems fly, in the particle system's simulation space.</summary>
    public Transform ParticleTarget = null!;
    /// <summary>Starting pull speed, units per second.</summary>
    public float ParticleSpeed = 10;
    /// <summary>Growth of the pull speed, units per second squared.</summary>
    public float Acceleration = 5;
    private float _currentSpeed;
    // Only used inside LateUpdate, so every flight shares it; a field of its own would be made again with
    // each renewed scene.
    [ThreadStatic] private static Particle[]? t_particles;

    public event Action? Finished;
    public event Action<int>? ParticlesFinished;

    // Made with the scene (and again by OnCloned), so the first show of a renewed screen makes no handler.
    private Action? _onStopped;

    public RubinsReceiveParticle()
    {
        _onStopped = OnParticleSystemStopped;
        // Made with the first flight's panel, not in its first flight.
        t_particles ??= new Particle[MaxParticles];
    }

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        _onStopped = OnParticleSystemStopped;
        // Play sets the one burst; the list is a copy of the template's, so room for it is made here, at the load.
        ParticleSystem.Bursts.EnsureCapacity(1);
    }

    protected override void Awake()
    {
        ParticleSystem.Stopped += _onStopped ??= OnParticleSystemStopped;
    }

    protected override void OnDestroy() => ParticleSystem.Stopped -= _onStopped;

    public void Play(int amount)
    {
        var bursts = ParticleSystem.Bursts;
        var burst = new ParticleBurst { Time = 0, Count = Math.Clamp(amount, 1, MaxParticles), Probability = 1 };
        if (bursts.Count == 0) bursts.Add(burst);
        else bursts[0] = burst;
        ParticleSystem.Play();
        _timeFromStart = 0;
        _currentSpeed = ParticleSpeed;
    }

    protected override void LateUpdate()
    {
        if (!ParticleSystem.IsPlaying) return;
        float dt = Time.UnscaledDeltaTime;
        _timeFromStart += dt;
        if (_timeFromStart < InitialDelayTime) return;

        var particles = t_particles;
        if (particles == null || particles.Length < MaxParticles) t_particles = particles = new Particle[MaxParticles];
        int n = Math.Min(ParticleSystem.GetParticles(particles), MaxParticles);
        if (n == 0) ParticleSystem.Stop();
        var target = ParticleTarget.LocalPosition;
        int arrived = 0;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            p.Velocity = Vector3.Zero;
            float step = dt * ((float)(n - i) / n + 0.3f) * _currentSpeed;
            p.Position = MathUtil.MoveTowards(p.Position, target, step);
            if (Vector3.Distance(p.Position, target) < 0.001f)
            {
                p.RemainingLifetime = -1;
                arrived++;
            }
            else
            {
                p.RemainingLifetime += dt;
            }
        }
        if (arrived > 0) ParticlesFinished?.Invoke(arrived);
        _currentSpeed += dt * Acceleration;
        ParticleSystem.SetParticles(particles, n);
    }

    private void OnParticleSystemStopped() => Finished?.Invoke();
}

/// <summary>Draws the live particles of a particle system on a UI object as gem images.</summary>
public sealed class UiParticleImages : Behaviour
{
    public ParticleSystem ParticleSystem = null!;
    public RectTransform[] Images = Array.Empty<RectTransform>();

    protected override void LateUpdate()
    {
        var live = ParticleSystem.Live;
        for (int i = 0; i < Images.Length; i++)
        {
            var image = Images[i];
            bool visible = i < live.Length;
            if (image.SceneObject.ActiveSelf != visible) image.SceneObject.SetActive(visible);
            if (!visible) continue;
            var p = live[i];
            image.AnchoredPosition = new Vector2(p.Position.X, p.Position.Y);
            image.SizeDelta = new Vector2(p.Size, p.Size);
        }
    }
}

/// <summary>Keeps a transform at the offset of a UI rect from the rect of its own object, in canvas units.</summary>
public sealed class FollowRect : Behaviour
{
    public RectTransform Origin = null!;
    public RectTransform Target = null!;

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        var o = Origin.GetCanvasRect();
        var t = Target.GetCanvasRect();
        var d = new Vector2(t.X + t.Width * 0.5f - (o.X + o.Width * 0.5f), t.Y + t.Height * 0.5f - (o.Y + o.Height * 0.5f));
        Transform.LocalPosition = new Vector3(d.X, d.Y, 0);
    }
}
