using System.Numerics;

namespace Brimvale.Engine;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float RemainingLifetime;
    public float StartLifetime;
    public float Size;
    public Color Color;
}

public struct ParticleBurst
{
    /// <summary>Seconds after the start of a cycle.</summary>
    public float Time;
    public int Count;
    /// <summary>Chance in [0, 1] that the burst fires in a cycle.</summary>
    public float Probability;

    public ParticleBurst(float time, int count, float probability = 1)
    {
        Time = time;
        Count = count;
        Probability = probability;
    }
}

public enum ParticleSpace { Local, World }

/// <summary>
/// A CPU particle system simulated once per frame on scaled time, after LateUpdate.
/// Emission comes from a sphere of <see cref="ShapeRadius"/> (outward) or, with a <see cref="ConeAngle"/>,
/// a cone around the object's local up axis. Positions are in the object's local space or in world space.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float EmissionRate = 10;
    public List<ParticleBurst> Bursts = new();
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax;
    public float StartSizeMin = 1, StartSizeMax = 1;
    public float StartSpeedMin = 5, StartSpeedMax = 5;
    public float StartLifetimeMin = 5, StartLifetimeMax = 5;
    public int MaxParticles = 1000;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public bool Loop = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5;
    public bool PlayOnAwake = true;
    public Vector3 Gravity;
    public float ShapeRadius = 1;
    /// <summary>Half-angle in degrees of the emission cone; 0 emits in every direction.</summary>
    public float ConeAngle;
    public Material? Material;
    /// <summary>Raise <see cref="Stopped"/> when the system has stopped and its last particle is gone.</summary>
    public bool StopActionCallback;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _stopReported = true;
    private float _cycleTime;
    private float _emitDebt;
    private ulong _burstsFired;
    private bool _pendingStart;

    /// <summary>Raised once when a stopped system has no particles left (only with <see cref="StopActionCallback"/>).</summary>
    public event Action? Stopped;

    /// <summary>True from Play until stopped and empty (a finished cycle keeps it true while particles live).</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    public void Play()
    {
        _playing = true;
        _emitting = true;
        _stopReported = false;
        _cycleTime = 0;
        _emitDebt = 0;
        _burstsFired = 0;
        _pendingStart = true;
    }

    /// <summary>Stops emitting; live particles run out their lifetime.</summary>
    public void Stop()
    {
        _playing = false;
        _emitting = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Makes the particle buffer now instead of in the first step (for systems made ahead of use).</summary>
    public void Reserve() => EnsureCapacity();

    /// <summary>Makes room in the per-frame simulation for <paramref name="count"/> systems more than are enabled now,
    /// so enabling them later grows nothing (effects made ahead and put away).</summary>
    public static void MakeRoom(int count) => ParticleSimulation.MakeRoom(count);

    /// <summary>The buffer is made with the system and again when it is renewed, not in its first step: for an effect
    /// of a panel, whose first show would make it.</summary>
    public bool BufferAhead;

    /// <summary>Copies up to buffer.Length live particles; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(_count, buffer.Length);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles; those with no lifetime left are dropped.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, Math.Max(0, MaxParticles)));
        EnsureCapacity();
        int w = 0;
        for (int i = 0; i < count && w < _particles.Length; i++)
            if (buffer[i].RemainingLifetime > 0) _particles[w++] = buffer[i];
        _count = w;
    }

    protected internal override void OnEnable()
    {
        ParticleSimulation.Register(this);
        if (PlayOnAwake && _stopReported && !_playing) Play();
    }

    protected internal override void OnDisable() => ParticleSimulation.Unregister(this);

    protected internal override void OnDestroy()
    {
        ParticleSimulation.Unregister(this);
        GiveBack(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    // Buffers of systems that ended (destroyed, or retired to be renewed with the next scene), by length, so the
    // same system in the next scene takes its buffer back instead of making one in its first step.
    [ThreadStatic] private static Dictionary<int, Stack<Particle[]>>? t_spareBuffers;
    private const int SparePerLength = 32;

    private static void GiveBack(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        var spares = t_spareBuffers ??= new Dictionary<int, Stack<Particle[]>>();
        if (!spares.TryGetValue(buffer.Length, out var spare)) spares[buffer.Length] = spare = new Stack<Particle[]>();
        if (spare.Count < SparePerLength) spare.Push(buffer);
    }

    // A buffer taken back is emptied, so the system starts as one with a new buffer does.
    private static Particle[] TakeBuffer(int length)
    {
        if (t_spareBuffers == null || !t_spareBuffers.TryGetValue(length, out var spare) || !spare.TryPop(out var buffer))
            return new Particle[length];
        Array.Clear(buffer);
        return buffer;
    }

    protected internal override void OnCloned(Behaviour source)
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        Slot = -1;
        if (BufferAhead) EnsureCapacity();
    }

    internal int Slot = -1;

    internal void Simulate(float dt)
    {
        EnsureCapacity();
        Age(dt);
        if (_emitting) Emit(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (!_playing && _count == 0 && !_stopReported)
        {
            _stopReported = true;
            if (StopActionCallback) Stopped?.Invoke();
        }
    }

    private void Age(float dt)
    {
        int w = 0;
        var g = Gravity * dt;
        for (int r = 0; r < _count; r++)
        {
            var p = _particles[r];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private void Emit(float dt)
    {
        float duration = Math.Max(Duration, 1e-4f);
        float from = _cycleTime;
        if (_pendingStart) { _pendingStart = false; dt = 0; }
        float to = from + dt;
        FireBursts(to);
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn();
        _cycleTime = to;
        if (_cycleTime >= duration)
        {
            if (Loop)
            {
                _cycleTime -= duration;
                _burstsFired = 0;
                FireBursts(_cycleTime);
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void FireBursts(float upTo)
    {
        int count = Math.Min(Bursts.Count, 64);
        for (int i = 0; i < count; i++)
        {
            ulong bit = 1UL << i;
            var b = Bursts[i];
            if ((_burstsFired & bit) != 0 || b.Time > upTo) continue;
            _burstsFired |= bit;
            if (b.Probability < 1 && ParticleRandom.Value > b.Probability) continue;
            for (int k = 0; k < b.Count; k++) Spawn();
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        var dir = ParticleRandom.Direction(ConeAngle);
        float speed = ParticleRandom.Range(StartSpeedMin, StartSpeedMax);
        float life = Math.Max(1e-3f, ParticleRandom.Range(StartLifetimeMin, StartLifetimeMax));
        // Sphere: anywhere inside, moving outward. Cone: across the base disc, moving along the cone.
        var pos = ConeAngle > 0
            ? ParticleRandom.OnDisc(ShapeRadius)
            : dir * (ShapeRadius * ParticleRandom.Value);
        var vel = dir * speed;
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Vector3.Transform(vel, Transform.Rotation);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            RemainingLifetime = life,
            StartLifetime = life,
            Size = ParticleRandom.Range(StartSizeMin, StartSizeMax),
            Color = StartColorMax is { } max ? Color.LerpUnclamped(StartColor, max, ParticleRandom.Value) : StartColor,
        };
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        var next = max == 0 ? Array.Empty<Particle>() : TakeBuffer(max);
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        GiveBack(_particles);
        _particles = next;
    }
}
