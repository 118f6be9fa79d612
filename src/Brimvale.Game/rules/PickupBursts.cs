using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The bursts played where a gem is picked up. A burst that has run out is put away inactive instead of
/// destroyed, and put-away bursts outlive scene loads, so once a few have played a pick-up makes no objects
/// and no particle buffers. Each burst owns one copy of the template's material and paints it in the colour
/// of the gem it plays for.
/// </summary>
public static class PickupBursts
{
    private sealed class Burst
    {
        public SceneObject Root = null!;
        public ParticleSystem? Particles;
        /// <summary>The template's material, shown when a gem has no colour of its own.</summary>
        public Material? SourceMaterial;
        /// <summary>This burst's copy of it, painted in the gem's colour.</summary>
        public Material? Painted;
        public Action OnStopped = null!;
    }

    private static SceneObject? _template;
    private static readonly List<Burst> All = new();
    private static readonly Stack<Burst> Idle = new();

    static PickupBursts() => Runtime.ResetHooks += Forget;

    /// <summary>Bursts made so far (playing and put away).</summary>
    public static int Count => All.Count;

    /// <summary>Bursts put away, ready for the next pick-up.</summary>
    public static int IdleCount => Idle.Count;

    /// <summary>Bursts made ahead, enough for the gems a quick climb takes while earlier bursts still play.</summary>
    public const int MadeAhead = 6;

    /// <summary>Makes bursts of <paramref name="template"/> until <paramref name="count"/> are put away, so the
    /// first pick-ups make none (a scene start is the time; the bursts then serve every later scene).</summary>
    public static void MakeAhead(SceneObject template, int count = MadeAhead)
    {
        if (!ReferenceEquals(template, _template))
        {
            Clear();
            _template = template;
        }
        while (Idle.Count < count)
        {
            var burst = Make(template);
            burst.Root.SetActive(false);
            burst.Particles?.Reserve();
            Idle.Push(burst);
        }
    }

    /// <summary>Plays <paramref name="template"/> at <paramref name="position"/>, drawn in <paramref name="color"/>
    /// when one is given (else in the template's material); returns the burst's root.</summary>
    public static SceneObject Play(SceneObject template, Vector3 position, Color? color)
    {
        if (!ReferenceEquals(template, _template))
        {
            // Other content: the bursts of the old template go.
            Clear();
            _template = template;
        }
        var burst = TakeIdle() ?? Make(template);
        var root = burst.Root;
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.Identity;
        if (burst.Particles != null && color is { } c)
        {
            var painted = burst.Painted ??= burst.SourceMaterial != null ? new Material(burst.SourceMaterial) : new Material("Gem Particle", "Particle");
            painted.Color = c;
            burst.Particles.Material = painted;
        }
        else if (burst.Particles != null) burst.Particles.Material = burst.SourceMaterial;
        root.SetActive(true);
        // Enabling plays a system that reported its stop; one put away early (a scene load) is started here.
        burst.Particles?.Play();
        return root;
    }

    /// <summary>Stops every playing burst and puts it away (the scene it played in is going).</summary>
    public static void PutAwayAll()
    {
        for (int i = 0; i < All.Count; i++)
        {
            var burst = All[i];
            if (!SceneObject.Exists(burst.Root) || !burst.Root.ActiveSelf) continue;
            burst.Particles?.Stop();
            burst.Particles?.Clear();
            PutAway(burst);
        }
    }

    private static Burst? TakeIdle()
    {
        while (Idle.Count > 0)
        {
            var burst = Idle.Pop();
            if (SceneObject.Exists(burst.Root) && ReferenceEquals(burst.Root.Runtime, Runtime.Current)) return burst;
            All.Remove(burst);
        }
        return null;
    }

    private static Burst Make(SceneObject template)
    {
        var root = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        root.DontDestroyOnLoad = true;
        var burst = new Burst { Root = root, Particles = root.GetBehaviourInChildren<ParticleSystem>() };
        burst.SourceMaterial = burst.Particles?.Material;
        // The burst goes back to the pool, never to the bin.
        var destroyer = root.GetBehaviour<DestroyWhenStopped>();
        if (destroyer != null) SceneObject.Destroy(destroyer);
        burst.OnStopped = () => PutAway(burst);
        if (burst.Particles != null)
        {
            burst.Particles.StopActionCallback = true;
            burst.Particles.Stopped += burst.OnStopped;
        }
        All.Add(burst);
        return burst;
    }

    private static void PutAway(Burst burst)
    {
        if (!SceneObject.Exists(burst.Root) || !burst.Root.ActiveSelf) return;
        burst.Root.SetActive(false);
        Idle.Push(burst);
    }

    private static void Clear()
    {
        for (int i = 0; i < All.Count; i++)
            if (ReferenceEquals(All[i].Root.Runtime, Runtime.Current)) SceneObject.Destroy(All[i].Root);
        Forget();
    }

    private static void Forget()
    {
        All.Clear();
        Idle.Clear();
        _template = null;
    }
}
