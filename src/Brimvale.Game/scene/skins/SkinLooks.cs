/*
 * Builds a fixed catalogue of character looks, each a flat list of coloured, placed mesh drafts
 * plus two trail colours. Static initialisation runs Build once and keeps the result in All, which
 * Get then searches by id. Inside Build, the small helpers shorten the tables: Ball and Torus make
 * drafts, Eyes makes a mirrored pair, and Join flattens single pieces and pairs into one array.
 * The looks handed out are the shared catalogue objects, so callers should treat them as
 * read-only.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>One solid piece of a skin: a mesh draft in one colour, placed in the skin's space.</summary>
public readonly record struct SkinPart(string Name, MeshDraft Draft, Color Color, Vector3 Position, Vector3 Euler, Vector3 Scale)
{
    /// <summary>
    /// Shorthand for a piece that is neither turned nor resized. It passes a scale of one
    /// explicitly, because a default SkinPart would have a scale of zero in every direction.
    /// </summary>
    public SkinPart(string name, MeshDraft draft, Color color, Vector3 position)
        : this(name, draft, color, position, Vector3.Zero, Vector3.One) { }
}

/// <summary>How a skin looks: its pieces and its particle trail (released and pressed colours).</summary>
public sealed class SkinLook
{
    /// <summary>
    /// The key that Get compares with ==, so case matters. It must be unique in the catalogue: with
    /// two equal ids, Get returns the earlier entry and never reaches the later one.
    /// </summary>
    public required string Id;
    /// <summary>
    /// Positions are all in the skin's own space, with no parent and child links between pieces.
    /// Moving a head therefore means moving its eyes, nose and hat by the same amount. The array
    /// belongs to the shared look, so writing to an element changes it for everyone who reads that
    /// look.
    /// </summary>
    public required SkinPart[] Parts;
    public required Color TrailColor;
    public required Color PressedTrailColor;
}

/// <summary>
/// The character looks, built from mesh-draft primitives. Every look fits a box of about
/// 0.8 × 0.8 × 0.8 units centred on its origin, with its face towards +z.
/// </summary>
public static class SkinLooks
{
    /// <summary>
    /// Stops on a colour that cannot be parsed, with the bad text as the message, where UiTheme.Hex
    /// falls back to white. A typo here makes the type's static initialisation fail, so none of the
    /// looks can be used.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>
    /// The fixed colour of the pairs made by Eyes, also used for a few other dark pieces. A look
    /// that needs eyes of another colour lists its own two parts, as the penguin does with Snow.
    /// </summary>
    private static readonly Color Ink = Hex("#1E1B2E");
    private static readonly Color Snow = Hex("#F7F7FB");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Derives the sphere's last argument from detail so that callers choose only one number.
    /// Integer division applies: the default 16 gives 16 / 2 + 2 = 10, and a tiny ball with detail
    /// 8 gives 6.
    /// </summary>
    private static MeshDraft Ball(float r, int detail = 16) => MeshDraft.Sphere(r, detail, detail / 2 + 2);

    /// <summary>
    /// Mirrors one ball across x = 0, so x is half the distance between the eye centres and should
    /// be positive to keep EyeL on the -x side. For example, Eyes(0.13f, 0.08f, 0.33f) puts the
    /// centres at x -0.13 and 0.13 with the default radius 0.07. z has to bring the balls through
    /// the front of the head, or they stay hidden inside it.
    /// </summary>
    private static SkinPart[] Eyes(float x, float y, float z, float r = 0.07f) => new[]
    {
        new SkinPart("EyeL", Ball(r, 10), Ink, V(-x, y, z)),
        new SkinPart("EyeR", Ball(r, 10), Ink, V(x, y, z)),
    };

    /// <summary>
    /// Lets a table mix single parts with the arrays returned by Eyes, keeping the order in which
    /// they are written. The parameters are plain objects, so the compiler does not check them:
    /// only SkinPart and SkinPart[] are collected, and anything else, null included, adds nothing.
    /// </summary>
    private static SkinPart[] Join(params object[] items)
    {
        var list = new List<SkinPart>();
        foreach (var item in items)
        {
            if (item is SkinPart p) list.Add(p);
            else if (item is SkinPart[] ps) list.AddRange(ps);
        }
        return list.ToArray();
    }

    /// <summary>A ring around the y axis: major radius <paramref name="radius"/>, tube radius <paramref name="tube"/>.</summary>
    public static MeshDraft Torus(float radius, float tube, int segments, int sides)
    {
        var d = new MeshDraft { Name = "Torus" };
        // Gives the surface point for step i around the ring and step j around the tube.
        // Neighbouring quads ask for the same i and j along a common edge and so get identical
        // corners there.
        Vector3 P(int i, int j)
        {
            // Multiplying by Tau first keeps the arithmetic in float; i / segments on its own
            // would be integer division and give 0 for each i below segments. At i = segments the
            // angle is a full turn, so the last quads close the ring up to rounding, without
            // wrapping the index.
            float u = MathF.Tau * i / segments, v = MathF.Tau * j / sides;
            // w is the point's distance from the y axis. For Saturn's ring, with radius 0.4 and
            // tube 0.035, j = 0 gives the outer edge at 0.435, j = 2 of 8 gives the top at
            // distance 0.4 and height 0.035, and j = 4 gives the inner edge at 0.365.
            float w = radius + tube * MathF.Cos(v);
            return new Vector3(w * MathF.Cos(u), tube * MathF.Sin(v), w * MathF.Sin(u));
        }
        // Corner order decides which way a face points. At i = j = 0, on the outer edge at +x, the
        // first step along j goes up (+y) and the step along i goes towards +z; the cross product
        // y × z is +x, away from the tube. Swapping the second and fourth corners would turn the
        // whole ring inside out.
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
                // Going round u (towards +z from +x) and then round v (up from outside) faces out of the tube.
                d.AddQuad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j));
        // The draft now holds segments × sides quads: 32 × 8 = 256 for Saturn's ring. If either
        // count is zero, the loops add nothing and the draft stays empty.
        return d;
    }

    /// <summary>
    /// Must stay below Ink and Snow. Static initialisers run in textual order, so if this ran
    /// first, Build would copy default colours into the eyes and the white pieces. The getter
    /// returns the stored list and does not build the meshes again.
    /// </summary>
    public static IReadOnlyList<SkinLook> All { get; } = Build();

    /// <summary>
    /// Scans the catalogue from the start, which is enough for a list this short. An unknown or
    /// null id matches nothing and throws, so a caller never gets null back.
    /// </summary>
    public static SkinLook Get(string id)
    {
        foreach (var look in All)
            if (look.Id == id) return look;
        throw new KeyNotFoundException($"No skin look '{id}'");
    }

    /// <summary>
    /// Angles are in degrees: the crystal's lower cone uses (180, 0, 0) to hang upside down.
    /// Offsets treat cones and cylinders as centred on their own origin, so that crystal's cones,
    /// 0.42 and 0.36 high, sit at y 0.21 and -0.18 and meet at y = 0. Changing a height means
    /// moving the piece by half the difference to keep such a joint closed.
    /// </summary>
    private static SkinLook[] Build() => new[]
    {
        new SkinLook
        {
            // The numbers show how a look is fitted to its box: the body's radius 0.38 times 1.05
            // gives 0.399 sideways and in depth, just inside 0.4, and times 0.92 gives about 0.35
            // in height. The eyes reach z 0.33 + 0.07 = 0.40, so they bulge slightly from the
            // face.
            Id = "blob",
            Parts = Join(new SkinPart("Body", Ball(0.38f, 20), Hex("#38D1C5"), V(0, 0, 0), Vector3.Zero, V(1.05f, 0.92f, 1.05f)),
                Eyes(0.13f, 0.08f, 0.33f), new SkinPart("Cheek", Ball(0.05f, 8), Hex("#FF8FA3"), V(0.24f, -0.04f, 0.29f))),
            TrailColor = Hex("#38D1C5"), PressedTrailColor = Hex("#FFFFFF"),
        },
        new SkinLook
        {
            Id = "cube_bot",
            Parts = Join(new SkinPart("Body", MeshDraft.Cube(V(0.6f, 0.6f, 0.6f)), Hex("#8E9AAF"), V(0, -0.05f, 0)),
                new SkinPart("Visor", MeshDraft.Cube(V(0.44f, 0.16f, 0.04f)), Hex("#2EC4FF"), V(0, 0.05f, 0.31f)),
                new SkinPart("Antenna", MeshDraft.Cylinder(0.025f, 8, 0.2f), Ink, V(0, 0.35f, 0)),
                new SkinPart("Tip", Ball(0.06f, 10), Hex("#FF4D6D"), V(0, 0.47f, 0))),
            TrailColor = Hex("#2EC4FF"), PressedTrailColor = Hex("#FF4D6D"),
        },
        new SkinLook
        {
            Id = "bunny",
            Parts = Join(new SkinPart("Body", MeshDraft.Cylinder(0.26f, 18, 0.3f), Hex("#FFD6E8"), V(0, -0.1f, 0)),
                new SkinPart("Top", Ball(0.26f, 18), Hex("#FFD6E8"), V(0, 0.05f, 0)),
                new SkinPart("Bottom", Ball(0.26f, 18), Hex("#FFD6E8"), V(0, -0.25f, 0)),
                new SkinPart("EarL", Ball(0.08f, 12), Hex("#FFD6E8"), V(-0.11f, 0.38f, 0), V(0, 0, 12), V(0.8f, 2.6f, 0.6f)),
                new SkinPart("EarR", Ball(0.08f, 12), Hex("#FFD6E8"), V(0.11f, 0.38f, 0), V(0, 0, -12), V(0.8f, 2.6f, 0.6f)),
                Eyes(0.09f, 0.07f, 0.23f, 0.045f),
                new SkinPart("Nose", Ball(0.035f, 8), Hex("#FF6FA8"), V(0, 0f, 0.26f))),
            TrailColor = Hex("#FFB3D1"), PressedTrailColor = Hex("#FFF3B0"),
        },
        new SkinLook
        {
            Id = "wizard",
            Parts = Join(new SkinPart("Robe", MeshDraft.Cone(0.34f, 20, 0.5f), Hex("#5B3FD6"), V(0, -0.17f, 0)),
                new SkinPart("Head", Ball(0.17f, 16), Hex("#FFE0BD"), V(0, 0.1f, 0)),
                new SkinPart("Brim", MeshDraft.Cylinder(0.25f, 20, 0.03f), Hex("#3A2699"), V(0, 0.21f, 0)),
                new SkinPart("Hat", MeshDraft.Cone(0.17f, 20, 0.34f), Hex("#3A2699"), V(0, 0.39f, 0), V(-8, 0, 0), Vector3.One),
                new SkinPart("Star", Ball(0.04f, 8), Hex("#FFD23F"), V(0, 0.36f, 0.1f)),
                Eyes(0.06f, 0.11f, 0.15f, 0.03f)),
            TrailColor = Hex("#B69CFF"), PressedTrailColor = Hex("#FFD23F"),
        },
        new SkinLook
        {
            Id = "saturn",
            Parts = Join(new SkinPart("Planet", Ball(0.27f, 20), Hex("#F4A259"), V(0, 0, 0)),
                new SkinPart("Ring", Torus(0.4f, 0.035f, 32, 8), Hex("#F6E7B4"), V(0, 0, 0), V(18, 0, 10), Vector3.One),
                new SkinPart("Moon", Ball(0.06f, 10), Hex("#D9D9E3"), V(0.36f, 0.28f, 0)),
                Eyes(0.09f, 0.06f, 0.24f, 0.04f)),
            TrailColor = Hex("#F6E7B4"), PressedTrailColor = Hex("#F4A259"),
        },
        new SkinLook
        {
            Id = "penguin",
            Parts = Join(new SkinPart("Body", Ball(0.3f, 18), Hex("#22223B"), V(0, -0.05f, 0), Vector3.Zero, V(1, 1.25f, 0.95f)),
                new SkinPart("Belly", Ball(0.24f, 18), Snow, V(0, -0.09f, 0.08f), Vector3.Zero, V(0.9f, 1.1f, 0.9f)),
                new SkinPart("Beak", MeshDraft.Cone(0.05f, 10, 0.12f), Hex("#FF9F1C"), V(0, 0.12f, 0.31f), V(90, 0, 0), Vector3.One),
                new SkinPart("FootL", Ball(0.07f, 10), Hex("#FF9F1C"), V(-0.1f, -0.39f, 0.08f), Vector3.Zero, V(1, 0.4f, 1.4f)),
                new SkinPart("FootR", Ball(0.07f, 10), Hex("#FF9F1C"), V(0.1f, -0.39f, 0.08f), Vector3.Zero, V(1, 0.4f, 1.4f)),
                new SkinPart("EyeL", Ball(0.035f, 8), Snow, V(-0.09f, 0.2f, 0.25f)),
                new SkinPart("EyeR", Ball(0.035f, 8), Snow, V(0.09f, 0.2f, 0.25f))),
            TrailColor = Hex("#BDE0FE"), PressedTrailColor = Hex("#FF9F1C"),
        },
        new SkinLook
        {
            Id = "ufo",
            Parts = Join(new SkinPart("Saucer", Ball(0.4f, 24), Hex("#A8DADC"), V(0, -0.05f, 0), Vector3.Zero, V(1, 0.3f, 1)),
                new SkinPart("Dome", Ball(0.18f, 16), Hex("#CDEAC0"), V(0, 0.09f, 0)),
                new SkinPart("Pilot", Ball(0.09f, 12), Hex("#52B788"), V(0, 0.1f, 0.05f)),
                new SkinPart("Light", Torus(0.3f, 0.03f, 24, 6), Hex("#FFD23F"), V(0, -0.1f, 0))),
            TrailColor = Hex("#CDEAC0"), PressedTrailColor = Hex("#FFD23F"),
        },
        new SkinLook
        {
            Id = "snowman",
            Parts = Join(new SkinPart("Base", Ball(0.24f, 18), Snow, V(0, -0.2f, 0)),
                new SkinPart("Middle", Ball(0.18f, 16), Snow, V(0, 0.08f, 0)),
                new SkinPart("Head", Ball(0.13f, 14), Snow, V(0, 0.3f, 0)),
                new SkinPart("Carrot", MeshDraft.Cone(0.03f, 8, 0.14f), Hex("#FF7B00"), V(0, 0.3f, 0.19f), V(90, 0, 0), Vector3.One),
                new SkinPart("Scarf", Torus(0.14f, 0.035f, 20, 6), Hex("#E63946"), V(0, 0.2f, 0)),
                Eyes(0.05f, 0.35f, 0.11f, 0.022f)),
            TrailColor = Snow, PressedTrailColor = Hex("#A8DADC"),
        },
        new SkinLook
        {
            Id = "crystal",
            Parts = Join(new SkinPart("Top", MeshDraft.Cone(0.3f, 6, 0.42f), Hex("#7AE7FF"), V(0, 0.21f, 0)),
                new SkinPart("Bottom", MeshDraft.Cone(0.3f, 6, 0.36f), Hex("#4CC9F0"), V(0, -0.18f, 0), V(180, 0, 0), Vector3.One),
                new SkinPart("Core", Ball(0.08f, 10), Snow, V(0, 0.02f, 0.24f))),
            TrailColor = Hex("#7AE7FF"), PressedTrailColor = Snow,
        },
        new SkinLook
        {
            Id = "mushroom",
            Parts = Join(new SkinPart("Stem", MeshDraft.Cylinder(0.14f, 16, 0.36f), Hex("#FFF1D6"), V(0, -0.2f, 0)),
                new SkinPart("Cap", Ball(0.34f, 20), Hex("#E63946"), V(0, 0.08f, 0), Vector3.Zero, V(1, 0.62f, 1)),
                new SkinPart("Spot1", Ball(0.06f, 8), Snow, V(0.12f, 0.27f, 0.15f)),
                new SkinPart("Spot2", Ball(0.05f, 8), Snow, V(-0.18f, 0.22f, 0.14f)),
                new SkinPart("Spot3", Ball(0.05f, 8), Snow, V(0.02f, 0.3f, -0.16f)),
                Eyes(0.06f, -0.12f, 0.13f, 0.03f)),
            TrailColor = Hex("#FFB4A2"), PressedTrailColor = Snow,
        },
        new SkinLook
        {
            Id = "rocket",
            Parts = Join(new SkinPart("Hull", MeshDraft.Cylinder(0.15f, 16, 0.42f), Snow, V(0, -0.04f, 0)),
                new SkinPart("Nose", MeshDraft.Cone(0.15f, 16, 0.22f), Hex("#E63946"), V(0, 0.28f, 0)),
                new SkinPart("Window", MeshDraft.Cylinder(0.06f, 12, 0.03f), Hex("#4CC9F0"), V(0, 0.05f, 0.15f), V(90, 0, 0), Vector3.One),
                new SkinPart("FinL", MeshDraft.Cube(V(0.16f, 0.16f, 0.03f)), Hex("#E63946"), V(-0.17f, -0.22f, 0), V(0, 90, 30), Vector3.One),
                new SkinPart("FinR", MeshDraft.Cube(V(0.16f, 0.16f, 0.03f)), Hex("#E63946"), V(0.17f, -0.22f, 0), V(0, 90, -30), Vector3.One),
                new SkinPart("Nozzle", MeshDraft.Cylinder(0.1f, 12, 0.06f), Hex("#6C757D"), V(0, -0.28f, 0))),
            TrailColor = Hex("#FFB703"), PressedTrailColor = Hex("#FB5607"),
        },
        new SkinLook
        {
            Id = "duck",
            Parts = Join(new SkinPart("Body", Ball(0.27f, 18), Hex("#FFD23F"), V(0, -0.12f, -0.03f), Vector3.Zero, V(1, 0.85f, 1.2f)),
                new SkinPart("Head", Ball(0.17f, 16), Hex("#FFD23F"), V(0, 0.2f, 0.08f)),
                new SkinPart("Bill", Ball(0.08f, 10), Hex("#FF7B00"), V(0, 0.16f, 0.25f), Vector3.Zero, V(1, 0.45f, 1.2f)),
                new SkinPart("Tail", MeshDraft.Cone(0.07f, 8, 0.14f), Hex("#FFD23F"), V(0, -0.02f, -0.33f), V(-120, 0, 0), Vector3.One),
                Eyes(0.08f, 0.26f, 0.2f, 0.03f)),
            TrailColor = Hex("#FFF3B0"), PressedTrailColor = Hex("#4CC9F0"),
        },
        new SkinLook
        {
            Id = "ghost",
            Parts = Join(new SkinPart("Head", Ball(0.28f, 20), Hex("#E9ECF5"), V(0, 0.08f, 0)),
                new SkinPart("Sheet", MeshDraft.Cylinder(0.28f, 20, 0.3f), Hex("#E9ECF5"), V(0, -0.12f, 0)),
                new SkinPart("Hem", Torus(0.25f, 0.05f, 20, 6), Hex("#E9ECF5"), V(0, -0.27f, 0)),
                Eyes(0.1f, 0.1f, 0.25f, 0.055f),
                new SkinPart("Mouth", Ball(0.04f, 8), Ink, V(0, -0.02f, 0.27f), Vector3.Zero, V(1.2f, 1.5f, 0.6f))),
            TrailColor = Hex("#C8B6FF"), PressedTrailColor = Hex("#80FFDB"),
        },
        new SkinLook
        {
            Id = "cat",
            Parts = Join(new SkinPart("Head", MeshDraft.Cube(V(0.56f, 0.46f, 0.5f)), Hex("#F79D65"), V(0, -0.05f, 0)),
                new SkinPart("EarL", MeshDraft.Cone(0.1f, 4, 0.2f), Hex("#F79D65"), V(-0.18f, 0.27f, 0), V(0, 45, 10), Vector3.One),
                new SkinPart("EarR", MeshDraft.Cone(0.1f, 4, 0.2f), Hex("#F79D65"), V(0.18f, 0.27f, 0), V(0, 45, -10), Vector3.One),
                new SkinPart("Muzzle", MeshDraft.Cube(V(0.22f, 0.12f, 0.05f)), Hex("#FFF1E6"), V(0, -0.12f, 0.26f)),
                new SkinPart("Nose", Ball(0.03f, 8), Hex("#E5383B"), V(0, -0.08f, 0.29f)),
                Eyes(0.12f, 0.04f, 0.255f, 0.045f)),
            TrailColor = Hex("#F79D65"), PressedTrailColor = Hex("#FFF1E6"),
        },
        new SkinLook
        {
            Id = "jelly",
            Parts = Join(new SkinPart("Bell", Ball(0.3f, 20), Hex("#FF70A6"), V(0, 0.08f, 0), Vector3.Zero, V(1, 0.75f, 1)),
                new SkinPart("Rim", Torus(0.27f, 0.04f, 24, 6), Hex("#FF9770"), V(0, -0.04f, 0)),
                new SkinPart("Arm1", MeshDraft.Cylinder(0.025f, 6, 0.3f), Hex("#FF9770"), V(0.14f, -0.22f, 0.08f), V(0, 0, 8), Vector3.One),
                new SkinPart("Arm2", MeshDraft.Cylinder(0.025f, 6, 0.34f), Hex("#FF9770"), V(-0.12f, -0.24f, 0.1f), V(0, 0, -8), Vector3.One),
                new SkinPart("Arm3", MeshDraft.Cylinder(0.025f, 6, 0.28f), Hex("#FF9770"), V(0.02f, -0.21f, -0.14f), V(10, 0, 0), Vector3.One),
                Eyes(0.1f, 0.1f, 0.26f, 0.04f)),
            TrailColor = Hex("#FFD6FF"), PressedTrailColor = Hex("#70D6FF"),
        },
    };
}
