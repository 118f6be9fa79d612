using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// One-shot particle bursts of one template, reused. A burst that has run out is put away inactive instead of
/// destroyed, and put-away bursts outlive scene loads, so once the pool has grown a burst makes no objects and
/// no particle buffers. A burst plays as a fresh copy of the template would: its start colours are the
/// template's again, and with a colour given it is drawn in a material of its own painted in that colour.
/// When every burst is playing (gems taken in quick succession), the one nearest its end that has stopped emitting
/// plays again where asked: its last particles live on where they are (they fly in world space) beside the new
/// ones, since each burst has room for a second burst's particles. Only when none can is another burst made.
/// </summary>
public sealed class BurstPool
{
    /// <summary>The bursts where a gem is picked up.</summary>
    public static readonly BurstPool Pickups = new(6);
    /// <summary>The character breaking up (one death at a time; a second waits for a continue).</summary>
    public static readonly BurstPool Deaths = new(1);

    private sealed class Burst
    {
        public SceneObject Root = null!;
        public ParticleSystem? Particles;
        /// <summary>Every system of the burst, root first, and the template's in the same order.</summary>
        public ParticleSystem[] Systems = Array.Empty<ParticleSystem>();
        public ParticleSystem[] TemplateSystems = Array.Empty<ParticleSystem>();
        /// <summary>The template's material, shown when no colour is given.</summary>
        public Material? SourceMaterial;
        /// <summary>This burst's copy of it, painted in the colour asked for (made with the burst).</summary>
        public Material Painted = null!;
        public Action OnStopped = null!;
        /// <summary>Particles one play of each system emits at most; 0 for a looping one.</summary>
        public int[] Incoming = Array.Empty<int>();
    }

    private SceneObject? _template;
    private readonly List<Burst> _all = new();
    private readonly Stack<Burst> _idle = new();
    private static readonly List<ParticleSystem> Found = new();
    // Particle systems in the bursts of all pools.
    private static int s_systems;

    public BurstPool(int madeAhead)
    {
        MadeAhead = madeAhead;
        Runtime.ResetHooks += Forget;
    }

    /// <summary>Bursts made at a scene start, enough for what plays at once in a quick climb.</summary>
    public int MadeAhead { get; }

    /// <summary>Bursts made so far (playing and put away).</summary>
    public int Count => _all.Count;

    /// <summary>Bursts put away, ready to play.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Makes bursts of <paramref name="template"/> until <see cref="MadeAhead"/> are put away, so the
    /// first ones played make none (a scene start is the time; the bursts then serve every later scene).</summary>
    public void MakeAhead(SceneObject template)
    {
        Use(template);
        while (_idle.Count < MadeAhead)
        {
            var burst = Make(template);
            burst.Root.SetActive(false);
            foreach (var system in burst.Systems) system.Reserve();
            _idle.Push(burst);
        }
        // Every pool's bursts may play at once beside the scene's own effects.
        ParticleSystem.MakeRoom(s_systems);
    }

    /// <summary>Plays <paramref name="template"/> at <paramref name="position"/>, drawn in <paramref name="color"/>
    /// when one is given (else in the template's material); returns the burst's root.</summary>
    public SceneObject Play(SceneObject template, Vector3 position, Color? color = null)
    {
        Use(template);
        var burst = TakeIdle() ?? NearestItsEnd() ?? Make(template);
        var root = burst.Root;
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.Identity;
        for (int i = 0; i < burst.Systems.Length && i < burst.TemplateSystems.Length; i++)
        {
            // What a player of the burst may have painted (the death pieces take the skin's colours).
            burst.Systems[i].StartColor = burst.TemplateSystems[i].StartColor;
            burst.Systems[i].StartColorMax = burst.TemplateSystems[i].StartColorMax;
        }
        if (burst.Particles != null && color is { } c)
        {
            burst.Painted.Color = c;
            burst.Particles.Material = burst.Painted;
        }
        else if (burst.Particles != null) burst.Particles.Material = burst.SourceMaterial;
        root.SetActive(true);
        // Enabling plays a system that reported its stop; one put away early (a scene load) is started here.
        foreach (var system in burst.Systems) system.Play();
        return root;
    }

    /// <summary>Stops every playing burst and puts it away (the scene it played in is going).</summary>
    public void PutAwayAll()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var burst = _all[i];
            if (!SceneObject.Exists(burst.Root) || !burst.Root.ActiveSelf) continue;
            foreach (var system in burst.Systems)
            {
                system.Stop();
                system.Clear();
            }
            PutAway(burst);
        }
    }

    private void Use(SceneObject template)
    {
        if (ReferenceEquals(template, _template)) return;
        // Other content: the bursts of the old template go.
        for (int i = 0; i < _all.Count; i++)
            if (ReferenceEquals(_all[i].Root.Runtime, Runtime.Current)) SceneObject.Destroy(_all[i].Root);
        Forget();
        _template = template;
    }

    private Burst? TakeIdle()
    {
        while (_idle.Count > 0)
        {
            var burst = _idle.Pop();
            if (SceneObject.Exists(burst.Root) && ReferenceEquals(burst.Root.Runtime, Runtime.Current)) return burst;
            if (_all.RemoveSame(burst)) s_systems -= burst.Systems.Length;
        }
        return null;
    }

    /// <summary>
    /// Of the bursts playing in this scene, the one whose last particle dies first among those that have stopped
    /// emitting and have room for another play's particles beside what they still show; null when there is none.
    /// </summary>
    private Burst? NearestItsEnd()
    {
        Burst? best = null;
        float bestLeft = float.MaxValue;
        for (int i = 0; i < _all.Count; i++)
        {
            var burst = _all[i];
            if (!SceneObject.Exists(burst.Root) || !burst.Root.ActiveSelf || !ReferenceEquals(burst.Root.Runtime, Runtime.Current)) continue;
            float left = 0f;
            bool fits = true;
            for (int k = 0; k < burst.Systems.Length && fits; k++)
            {
                var system = burst.Systems[k];
                fits = !system.IsEmitting && burst.Incoming[k] > 0 && system.ParticleCount + burst.Incoming[k] <= system.MaxParticles;
                var live = system.Live;
                for (int p = 0; p < live.Length; p++) left = MathF.Max(left, live[p].RemainingLifetime);
            }
            if (fits && left < bestLeft)
            {
                best = burst;
                bestLeft = left;
            }
        }
        return best;
    }

    /// <summary>
    /// Particles one play of <paramref name="system"/> emits at most: its bursts and its rate over its duration. A
    /// looping system has no such bound, and one simulated in its own space would carry its last particles along
    /// to the new place: neither is played again early (0).
    /// </summary>
    private static int Incoming(ParticleSystem system)
    {
        if (system.Loop || system.SimulationSpace != ParticleSpace.World) return 0;
        int n = (int)MathF.Ceiling(MathF.Max(0f, system.EmissionRate) * MathF.Max(system.Duration, 0f));
        for (int i = 0; i < system.Bursts.Count; i++) n += Math.Max(0, system.Bursts[i].Count);
        return n;
    }

    private Burst Make(SceneObject template)
    {
        var root = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        root.DontDestroyOnLoad = true;
        var burst = new Burst { Root = root, Particles = root.GetBehaviour<ParticleSystem>() ?? root.GetBehaviourInChildren<ParticleSystem>() };
        burst.Systems = Systems(root);
        burst.TemplateSystems = Systems(template);
        burst.Incoming = new int[burst.Systems.Length];
        for (int i = 0; i < burst.Systems.Length; i++)
        {
            var system = burst.Systems[i];
            int incoming = Incoming(system);
            // A play from empty shows what the template's would; the room beyond holds a last play's particles.
            if (incoming == 0 || incoming > system.MaxParticles) continue;
            burst.Incoming[i] = incoming;
            system.MaxParticles += incoming;
        }
        burst.SourceMaterial = burst.Particles?.Material;
        burst.Painted = burst.SourceMaterial != null ? new Material(burst.SourceMaterial) : new Material(template.Name, "Particle");
        // Its colour entry is made now, so painting it later only changes a value.
        burst.Painted.Color = burst.Painted.Color;
        // The burst goes back to the pool, never to the bin.
        var destroyer = root.GetBehaviour<DestroyWhenStopped>();
        if (destroyer != null) SceneObject.Destroy(destroyer);
        burst.OnStopped = () => PutAway(burst);
        if (burst.Particles != null)
        {
            burst.Particles.StopActionCallback = true;
            burst.Particles.Stopped += burst.OnStopped;
        }
        _all.Add(burst);
        s_systems += burst.Systems.Length;
        return burst;
    }

    private static ParticleSystem[] Systems(SceneObject root)
    {
        Found.Clear();
        root.GetBehavioursInChildren(Found);
        var systems = Found.ToArray();
        Found.Clear();
        return systems;
    }

    private void PutAway(Burst burst)
    {
        if (!SceneObject.Exists(burst.Root) || !burst.Root.ActiveSelf) return;
        burst.Root.SetActive(false);
        _idle.Push(burst);
    }

    private void Forget()
    {
        for (int i = 0; i < _all.Count; i++) s_systems -= _all[i].Systems.Length;
        _all.Clear();
        _idle.Clear();
        _template = null;
    }
}
