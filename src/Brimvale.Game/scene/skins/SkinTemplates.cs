using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Builds the skin templates from <see cref="SkinLooks"/> and registers them for the content:
/// "Skin.ID" is the template (a <see cref="GameSkin"/> at its root) and "Skin.ID.Preview" its tile picture.
/// </summary>
public static class SkinTemplates
{
    public const string Prefix = "Skin.";
    public const string PreviewSuffix = ".Preview";

    private static Dictionary<string, GameSkin>? _built;

    /// <summary>The template of every look, built once per process (meshes and materials are shared by all instances).</summary>
    public static IReadOnlyDictionary<string, GameSkin> All
    {
        get
        {
            if (_built != null) return _built;
            var built = new Dictionary<string, GameSkin>(StringComparer.Ordinal);
            foreach (var look in SkinLooks.All) built[look.Id] = Build(look);
            return _built = built;
        }
    }

    /// <summary>Registers every look and checks the skins of the content once it is loaded.</summary>
    public static void Register(TemplateRegistry registry)
    {
        foreach (var (id, skin) in All)
        {
            registry.Register(Prefix + id, skin.SceneObject);
            registry.Register(Prefix + id + PreviewSuffix, SkinPreviews.Picture(skin.SceneObject));
        }
        registry.OnLoaded(SkinContentRules.Check);
    }

    /// <summary>A new template of one look: the parts under a "Model" child, and a particle trail.</summary>
    public static GameSkin Build(SkinLook look)
    {
        var root = SceneObject.CreateTemplate(Prefix + look.Id);
        var skin = root.AddBehaviour<GameSkin>();

        var model = SceneObject.CreateTemplate("Model");
        model.Transform.SetParent(root.Transform, false);
        foreach (var part in look.Parts)
        {
            var o = SceneObject.CreateTemplate(part.Name);
            o.Transform.SetParent(model.Transform, false);
            o.Transform.LocalPosition = part.Position;
            o.Transform.LocalRotation = MathUtil.Euler(part.Euler);
            o.Transform.LocalScale = part.Scale;
            var draft = part.Draft;
            draft.Name = look.Id + "." + part.Name;
            o.AddBehaviour<MeshFilter>().SharedMesh = draft.ToMesh();
            o.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(look.Id + "." + part.Name) { Color = part.Color };
        }

        skin.ParticleView = BuildTrail(root, look);
        return skin;
    }

    private static ParticleView BuildTrail(SceneObject root, SkinLook look)
    {
        var o = SceneObject.CreateTemplate("Trail");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        var ps = o.AddBehaviour<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.Duration = 1;
        ps.MaxParticles = 120;
        ps.EmissionRate = Trail.ReleasedRate;
        ps.StartColor = look.TrailColor;
        ps.StartColorMax = look.TrailColor.WithAlpha(0.6f);
        ps.StartSizeMin = 0.05f;
        ps.StartSizeMax = 0.12f;
        ps.StartSpeedMin = 0.05f;
        ps.StartSpeedMax = 0.3f;
        ps.StartLifetimeMin = 0.4f;
        ps.StartLifetimeMax = 0.8f;
        ps.ShapeRadius = 0.15f;
        ps.Gravity = new Vector3(0, -0.6f, 0);
        ps.Material = new Material(look.Id + ".trail", "Particle") { Color = Color.White };

        var view = o.AddBehaviour<ParticleView>();
        view.particles = ps;
        view.TouchUpEmission = Trail.ReleasedRate;
        view.TouchDownEmission = Trail.PressedRate;
        view.TouchDownColor = look.PressedTrailColor;
        return view;
    }

    /// <summary>Trail emission rates, particles per second.</summary>
    public static class Trail
    {
        public const float ReleasedRate = 10;
        public const float PressedRate = 45;
    }
}
