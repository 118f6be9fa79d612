/*
 * Assembles the objects behind the game's feedback effects and hands them over as one filled
 * GameFeel behaviour. AddShake slips a node above the camera and returns the CameraShake on it,
 * which is the kind of object Build takes. Build then collects the flash image, dust, trail and
 * confetti, the particle systems all starting from the shared defaults in Effect. Those systems
 * stay inactive until their settings are complete, and Build wakes them just before it attaches
 * GameFeel to its root.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Builds the game feel: its particle effects, the camera's shake node and the death flash.</summary>
public static class FeelLayout
{
    /// <summary>Puts a shake node between the camera root and the camera.</summary>
    public static CameraShake AddShake(Transform cameraRoot, Transform camera)
    {
        var node = new SceneObject("Camera Shake");
        node.Transform.SetParent(cameraRoot, false);
        // The camera hangs below the node, so shaking the node carries the camera along without
        // writing to the camera's own local pose.
        camera.SetParent(node.Transform, false);
        return node.AddBehaviour<CameraShake>();
    }

    /// <summary>
    /// Dust and confetti live under the new root, but the trail hangs on the character and the
    /// flash on the overlay, so those two share the lifetime of their parents.
    /// </summary>
    public static GameFeel Build(CharacterView character, SoundManager sound, CameraShake shake, Transform overlay)
    {
        var root = new SceneObject("Game Feel");
        var feel = new GameFeel
        {
            Character = character,
            Sound = sound,
            Shake = shake,
            Flash = BuildFlash(overlay),
            Dust = Dust(root.Transform),
            Trail = Trail(character.Transform),
        };
        feel.Confetti = Confetti(root.Transform);
        // Waking comes after all settings. Dust and confetti have PlayOnAwake off, so their bursts
        // don't fire here.
        feel.Dust!.SceneObject.SetActive(true);
        feel.Trail!.SceneObject.SetActive(true);
        for (int i = 0; i < feel.Confetti.Length; i++) feel.Confetti[i].SceneObject.SetActive(true);
        root.AddBehaviour(feel);
        return feel;
    }

    private static Image BuildFlash(Transform overlay)
    {
        var node = UiKit.Node(overlay, "Death Flash").Stretch();
        var image = UiKit.Image(node, new Color(1, 1, 1, 0), null);
        // The stretched image would otherwise catch touches meant for the controls beneath it.
        image.RaycastTarget = false;
        node.SceneObject.SetActive(false);
        return image;
    }

    /// <summary>Made inactive so nothing plays before it is set up; <see cref="Build"/> wakes them all.</summary>
    private static ParticleSystem Effect(Transform? parent, string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.SetParent(parent, false);
        var ps = o.AddBehaviour<ParticleSystem>();
        // World space leaves emitted particles where they were born, which is what lets the trail
        // stay behind a moving character.
        ps.SimulationSpace = ParticleSpace.World;
        ps.Material = new Material(name, "Particle");
        // With no steady rate, particles come only from bursts or from code that raises the rate
        // later.
        ps.EmissionRate = 0;
        return ps;
    }

    /// <summary>A low puff at the feet, spreading outwards.</summary>
    private static ParticleSystem Dust(Transform parent)
    {
        var ps = Effect(parent, "Landing Dust");
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.05f;
        ps.Bursts.Add(new ParticleBurst(0, 10));
        ps.StartColor = new Color(1f, 1f, 1f, 0.85f);
        ps.StartColorMax = new Color(0.86f, 0.82f, 0.76f, 0.8f);
        ps.StartSizeMin = 0.05f;
        ps.StartSizeMax = 0.12f;
        ps.StartSpeedMin = 0.6f;
        ps.StartSpeedMax = 1.6f;
        ps.StartLifetimeMin = 0.2f;
        ps.StartLifetimeMax = 0.4f;
        ps.ConeAngle = 80f;
        ps.ShapeRadius = 0.18f;
        ps.Gravity = new Vector3(0, -2f, 0);
        // Room for four overlapping puffs of 10.
        ps.MaxParticles = 40;
        return ps;
    }

    /// <summary>Pale streaks left behind the character while a near miss trails; emits only then.</summary>
    private static ParticleSystem Trail(Transform character)
    {
        var ps = Effect(character, "Near Miss Trail");
        ps.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        ps.Loop = true;
        ps.Duration = 1f;
        ps.StartColor = new Color(1f, 1f, 1f, 0.9f);
        ps.StartColorMax = new Color(0.7f, 0.9f, 1f, 0.7f);
        ps.StartSizeMin = 0.04f;
        ps.StartSizeMax = 0.09f;
        ps.StartSpeedMin = 0f;
        ps.StartSpeedMax = 0.3f;
        ps.StartLifetimeMin = 0.2f;
        ps.StartLifetimeMax = 0.35f;
        ps.ShapeRadius = 0.2f;
        // At the longest life of 0.35 s, the cap holds a steady rate of about 137 particles a
        // second.
        ps.MaxParticles = 48;
        return ps;
    }

    /// <summary>Three bursts of paper in the theme-neutral party colours, thrown up over the dome.</summary>
    private static ParticleSystem[] Confetti(Transform parent)
    {
        // Each pair yields one system, so adding a colour pair adds a burst.
        var pairs = new (Color, Color)[]
        {
            (new Color(1f, 0.82f, 0.2f), new Color(1f, 0.48f, 0.2f)),
            (new Color(0.95f, 0.3f, 0.55f), new Color(0.6f, 0.35f, 0.95f)),
            (new Color(0.2f, 0.8f, 0.7f), new Color(0.3f, 0.6f, 1f)),
        };
        var systems = new ParticleSystem[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            var ps = Effect(parent, "Confetti " + (i + 1));
            ps.Loop = false;
            ps.PlayOnAwake = false;
            ps.Duration = 0.1f;
            ps.Bursts.Add(new ParticleBurst(0, 36));
            ps.StartColor = pairs[i].Item1;
            ps.StartColorMax = pairs[i].Item2;
            ps.StartSizeMin = 0.12f;
            ps.StartSizeMax = 0.24f;
            ps.StartSpeedMin = 3f;
            ps.StartSpeedMax = 8f;
            ps.StartLifetimeMin = 1.4f;
            ps.StartLifetimeMax = 2.4f;
            ps.ConeAngle = 55f;
            ps.ShapeRadius = 0.8f;
            // A piece thrown straight up at 8 peaks after 2 s, within the longest life of 2.4 s;
            // one at 3 turns after 0.75 s.
            ps.Gravity = new Vector3(0, -4f, 0);
            // One burst of 36 fits; a replay while those pieces live has room for only 4 more.
            ps.MaxParticles = 40;
            systems[i] = ps;
        }
        return systems;
    }
}
