using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Steps every enabled particle system once per frame, after LateUpdate.</summary>
internal static class ParticleSimulation
{
    private static readonly List<ParticleSystem> Systems = new();
    private static ParticleSystem[] _snapshot = new ParticleSystem[16];

    static ParticleSimulation()
    {
        Runtime.ResetHooks += Reset;
        FrameHooks.AddLate(Step);
    }

    public static void Register(ParticleSystem p)
    {
        if (p.Slot >= 0) return;
        p.Slot = Systems.Count;
        Systems.Add(p);
    }

    /// <summary>Room for <paramref name="more"/> systems beyond those enabled now, in the list and in the step's copy.</summary>
    public static void MakeRoom(int more)
    {
        int n = Systems.Count + Math.Max(0, more);
        if (Systems.Capacity < n) Systems.Capacity = n;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[n];
    }

    public static void Unregister(ParticleSystem p)
    {
        int slot = p.Slot;
        if (slot < 0 || slot >= Systems.Count || Systems[slot] != p) return;
        int last = Systems.Count - 1;
        Systems[slot] = Systems[last];
        Systems[slot].Slot = slot;
        Systems.RemoveAt(last);
        p.Slot = -1;
    }

    private static void Step()
    {
        // Stopped handlers may disable or destroy systems, so walk a copy.
        int n = Systems.Count;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[Math.Max(n, _snapshot.Length * 2)];
        Systems.CopyTo(_snapshot);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var p = _snapshot[i];
            _snapshot[i] = null!;
            if (p.IsActiveAndEnabled) p.Simulate(dt);
        }
    }

    private static void Reset()
    {
        for (int i = 0; i < Systems.Count; i++) Systems[i].Slot = -1;
        Systems.Clear();
        Array.Clear(_snapshot);
        ParticleRandom.Seed(12345);
    }
}

/// <summary>Randomness for effects, kept apart from <see cref="Rng"/> so particles never shift a seeded game.</summary>
internal static class ParticleRandom
{
    private static Random _random = new(12345);

    public static void Seed(int seed) => _random = new Random(seed);

    public static float Value => (float)_random.NextDouble();

    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A unit direction: anywhere on the sphere for 0, else within the cone around +Y.</summary>
    public static Vector3 Direction(float coneAngleDegrees)
    {
        float phi = MathF.Tau * Value;
        float cosMax = coneAngleDegrees > 0 ? MathF.Cos(Math.Clamp(coneAngleDegrees, 0, 180) * MathUtil.Deg2Rad) : -1;
        // Uniform over the spherical cap: cos θ uniform in [cosMax, 1].
        float cosT = 1 - (1 - cosMax) * Value;
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        return new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
    }

    public static Vector3 OnDisc(float radius)
    {
        float a = MathF.Tau * Value;
        float r = radius * MathF.Sqrt(Value);
        return new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
    }
}
