using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The character and the effect templates of the play loop.</summary>
public static class PlayTemplates
{
    public const string DeathParticle = "Particle.Death";
    public const string CollectRubinParticle = "Particle.Gem";

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(DeathParticle, CreateDeathParticle());
        registry.Register(CollectRubinParticle, CreateGemParticle());
        registry.OnLoaded(SoundSetAsset.Check);
    }

    /// <summary>The tuning the templates fill in when the content leaves them out.</summary>
    public static void Complete(Prefabs prefabs, TemplateRegistry registry)
    {
        prefabs.DeathParticle ??= registry.Get<SceneObject>(DeathParticle);
        prefabs.CollectRubinParticle ??= registry.Get<SceneObject>(CollectRubinParticle);
    }

    /// <summary>The character: a trigger that reports contacts, and the skin holder that the punch tweens squash.</summary>
    public static CharacterView CreateCharacter(Transform? parent)
    {
        var root = new SceneObject("Character");
        root.Transform.SetParent(parent, false);
        var collider = root.AddBehaviour<SphereCollider>();
        collider.Center = new Vector3(0, 0.45f, 0);
        collider.Radius = 0.32f;
        collider.CheckContacts = true;

        var skinRoot = new SceneObject("Skin Root");
        skinRoot.Transform.SetParent(root.Transform, false);

        var view = new CharacterView
        {
            FollowSpeed = 10,
            JumpTime = 3,
            Collider = collider,
            FollowSpeedAcceleration = 1,
            SkinRoot = skinRoot.Transform,
            Scale = new Vector3(1.2f, 0.8f, 1.2f),
            PunchTime = 0.1f,
            PunchRotate = new Vector3(-12, 0, 0),
            // Slow start, quick middle, gentle landing on the dome.
            PathEaseCurve = new KeyedCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 0.55f, 1.6f, 1.6f), new Keyframe(1, 1, 0, 0)),
        };
        root.AddBehaviour(view);
        return view;
    }

    /// <summary>
    /// The character breaking up: chunky pieces (the game feel paints them in the skin's colours) thrown out
    /// and falling, with a quick spray of hot sparks.
    /// </summary>
    private static SceneObject CreateDeathParticle()
    {
        var root = SceneObject.CreateTemplate("Death Particle");
        var ps = root.AddBehaviour<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0, 18));
        ps.StartColor = new Color(1f, 1f, 1f);
        ps.StartColorMax = new Color(0.8f, 0.8f, 0.85f);
        ps.StartSizeMin = 0.16f;
        ps.StartSizeMax = 0.3f;
        ps.StartSpeedMin = 2.5f;
        ps.StartSpeedMax = 6f;
        ps.StartLifetimeMin = 0.7f;
        ps.StartLifetimeMax = 1.1f;
        ps.Gravity = new Vector3(0, -12f, 0);
        ps.ShapeRadius = 0.25f;
        ps.MaxParticles = 24;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Material = new Material("Death Particle", "Particle");
        root.AddBehaviour<DestroyWhenStopped>();
        ps.StopActionCallback = true;

        // Shorter-lived than the pieces, so the root's stop removes both.
        var sparks = SceneObject.CreateTemplate("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        var sp = sparks.AddBehaviour<ParticleSystem>();
        sp.Loop = false;
        sp.Duration = 0.2f;
        sp.EmissionRate = 0;
        sp.Bursts.Add(new ParticleBurst(0, 30));
        sp.StartColor = new Color(1f, 0.95f, 0.85f);
        sp.StartColorMax = new Color(1f, 0.45f, 0.3f);
        sp.StartSizeMin = 0.05f;
        sp.StartSizeMax = 0.12f;
        sp.StartSpeedMin = 3f;
        sp.StartSpeedMax = 8f;
        sp.StartLifetimeMin = 0.25f;
        sp.StartLifetimeMax = 0.5f;
        sp.Gravity = new Vector3(0, -6f, 0);
        sp.ShapeRadius = 0.2f;
        sp.MaxParticles = 40;
        sp.SimulationSpace = ParticleSpace.World;
        sp.Material = new Material("Death Sparks", "Particle");
        return root;
    }

    private static SceneObject CreateGemParticle()
    {
        var root = SceneObject.CreateTemplate("Gem Particle");
        var ps = root.AddBehaviour<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0;
        ps.Bursts.Add(new ParticleBurst(0, 16));
        ps.StartSizeMin = 0.06f;
        ps.StartSizeMax = 0.14f;
        ps.StartSpeedMin = 1.5f;
        ps.StartSpeedMax = 3.5f;
        ps.StartLifetimeMin = 0.3f;
        ps.StartLifetimeMax = 0.6f;
        ps.Gravity = new Vector3(0, 2f, 0);
        ps.ShapeRadius = 0.15f;
        ps.MaxParticles = 24;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Material = new Material("Gem Particle", "Particle");
        ps.StopActionCallback = true;
        root.AddBehaviour<DestroyWhenStopped>();
        return root;
    }
}

/// <summary>Removes a one-shot effect once its particle system has run out.</summary>
public sealed class DestroyWhenStopped : Behaviour
{
    private ParticleSystem? _particles;
    // Kept so unsubscribing makes no second delegate (clones get theirs in Awake).
    private Action? _onStopped;

    protected override void Awake()
    {
        _particles = GetBehaviour<ParticleSystem>();
        _onStopped = OnStopped;
        if (_particles != null) _particles.Stopped += _onStopped;
    }

    protected override void OnDestroy()
    {
        if (_particles != null) _particles.Stopped -= _onStopped;
    }

    private void OnStopped() => SceneObject.Destroy(SceneObject);
}
