/*
 * Turns an icon name or a gem request into calls on UiBatch, which receives the shapes as boxes,
 * capsules and convex polygons. Draw and Gem each build a Frame from a centre, a scale and an
 * axis, then pass it to the small helpers, which map design coordinates through it, so the shape
 * constants stay independent of position, size and rotation. Nothing is kept between calls. Within
 * one drawing the order of calls matters, because later shapes cover earlier ones.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// The gem and the named icons as vector drawings. Icons are designed in a box from -1 to 1 (y down) and
/// drawn centred in the command's rect at the size of its shorter side.
/// </summary>
internal static class VectorIcons
{
    /// <summary>
    /// Maps design coordinates to the caller's space. The axis passed in must have length 1, since
    /// lengths are scaled by Unit alone while points go through the scaled axes.
    /// </summary>
    private readonly struct Frame
    {
        private readonly Vector2 _center, _x, _y;
        public readonly float Unit;

        public Frame(Vector2 center, float unit, Vector2 axis)
        {
            _center = center;
            Unit = unit;
            _x = axis * unit;
            // The x axis turned a quarter turn: axis (1, 0) gives (0, 1), which points down the
            // screen, so the whole drawing turns with the axis.
            _y = new Vector2(-axis.Y, axis.X) * unit;
        }

        /// <summary>
        /// Dividing by Unit recovers the unit axis that the box calls need, so Unit must not be
        /// zero.
        /// </summary>
        public Vector2 Axis => _x / Unit;
        /// <summary>
        /// With centre (100, 50), unit 10 and axis (1, 0), P(0.5, -1) is (105, 40).
        /// </summary>
        public Vector2 P(float x, float y) => _center + _x * x + _y * y;
    }

    /// <summary>
    /// Must list the same names as the cases in Draw: a name missing here is reported unknown
    /// although it draws, and one missing there draws the fallback ring. Matching is
    /// case-sensitive, and null is unknown.
    /// </summary>
    public static bool IsKnown(string? name) => name switch
    {
        "sound-on" or "sound-off" or "back" or "play" or "lock" or "pause" or "share" or "like" or "film" or "dice" or "check" or "close" or "gear" => true,
        _ => false,
    };

    /// <summary>Draws the icon; an unknown name draws a small ring so the gap is visible.</summary>
    public static void Draw(string? name, Vector2 center, float size, Vector2 axis, RColor color)
    {
        // Half the size, because the design box is 2 units wide: size 48 gives a unit of 24.
        var f = new Frame(center, size * 0.5f, axis);
        switch (name)
        {
            case "play":
                Poly(f, color, -1, (-0.42f, -0.7f), (0.72f, 0f), (-0.42f, 0.7f));
                break;
            case "pause":
                Bar(f, color, -0.32f, -0.62f, -0.32f, 0.62f, 0.3f);
                Bar(f, color, 0.32f, -0.62f, 0.32f, 0.62f, 0.3f);
                break;
            case "back":
                Bar(f, color, 0.18f, -0.62f, -0.42f, 0f, 0.22f);
                Bar(f, color, -0.42f, 0f, 0.18f, 0.62f, 0.22f);
                Bar(f, color, -0.4f, 0f, 0.62f, 0f, 0.22f);
                break;
            case "close":
                Bar(f, color, -0.55f, -0.55f, 0.55f, 0.55f, 0.24f);
                Bar(f, color, -0.55f, 0.55f, 0.55f, -0.55f, 0.24f);
                break;
            case "check":
                Bar(f, color, -0.62f, 0.02f, -0.2f, 0.46f, 0.24f);
                Bar(f, color, -0.2f, 0.46f, 0.64f, -0.46f, 0.24f);
                break;
            case "lock":
                // Shackle: the top half of a ring (its pie turned to start at 9 o'clock) and its two legs.
                ArcFrom(f, color, 0, -0.22f, 0.345f, 0.15f, -90f, 0.5f);
                Bar(f, color, -0.345f, -0.22f, -0.345f, 0.05f, 0.15f, square: true);
                Bar(f, color, 0.345f, -0.22f, 0.345f, 0.05f, 0.15f, square: true);
                UiBatch.Box(f.P(0, 0.38f), f.Axis, new Vector2(0.62f, 0.44f) * f.Unit, 0.12f * f.Unit, 0, color);
                // The keyhole, a dot and a short bar, goes on after the body in a darker shade of
                // the same colour; drawn earlier, the body would cover it.
                UiBatch.Box(f.P(0, 0.34f), f.Axis, new Vector2(0.09f, 0.09f) * f.Unit, 0.09f * f.Unit, 0, Darker(color, 0.55f));
                Bar(f, Darker(color, 0.55f), 0, 0.36f, 0, 0.56f, 0.1f);
                break;
            case "sound-on":
                Speaker(f, color);
                Arc(f, color, 0.05f, 0, 0.38f, 0.13f);
                Arc(f, color, 0.05f, 0, 0.7f, 0.13f);
                break;
            case "sound-off":
                Speaker(f, color);
                Bar(f, color, 0.32f, -0.3f, 0.8f, 0.3f, 0.16f);
                Bar(f, color, 0.32f, 0.3f, 0.8f, -0.3f, 0.16f);
                break;
            case "share":
                Bar(f, color, -0.45f, 0f, 0.45f, -0.52f, 0.13f);
                Bar(f, color, -0.45f, 0f, 0.45f, 0.52f, 0.13f);
                Dot(f, color, 0.45f, -0.52f, 0.24f);
                Dot(f, color, -0.45f, 0f, 0.24f);
                Dot(f, color, 0.45f, 0.52f, 0.24f);
                break;
            case "like":
                Dot(f, color, -0.33f, -0.25f, 0.38f);
                Dot(f, color, 0.33f, -0.25f, 0.38f);
                Poly(f, color, 0b110, (-0.7f, -0.13f), (0.7f, -0.13f), (0f, 0.72f));
                // Fills the middle where the two lobes and the triangle meet. All its edges lie
                // inside those shapes, hence no feathered edge: the lobes overlap at x = 0 from
                // about y = -0.44 to -0.06, which hides the top edge at -0.4.
                Poly(f, color, 0, (-0.34f, -0.4f), (0.34f, -0.4f), (0.5f, 0.1f), (-0.5f, 0.1f));
                break;
            case "film":
                UiBatch.Box(f.P(-0.17f, 0), f.Axis, new Vector2(0.55f, 0.42f) * f.Unit, 0.12f * f.Unit, 0, color);
                Poly(f, color, -1, (0.34f, -0.08f), (0.82f, -0.4f), (0.82f, 0.4f), (0.34f, 0.08f));
                break;
            case "dice":
                UiBatch.Box(f.P(0, 0), f.Axis, new Vector2(0.72f, 0.72f) * f.Unit, 0.2f * f.Unit, 0.13f * f.Unit, color);
                Dot(f, color, -0.33f, -0.33f, 0.12f);
                Dot(f, color, 0f, 0f, 0.12f);
                Dot(f, color, 0.33f, 0.33f, 0.12f);
                break;
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    // Tooth i points 45 degrees further clockwise from 12 o'clock: i = 2 runs from
                    // (0.5, 0) to (0.78, 0). The ring drawn below reaches out to 0.56, so it
                    // overlaps the roots of the teeth.
                    float a = i * MathF.PI / 4;
                    Bar(f, color, 0.5f * MathF.Sin(a), -0.5f * MathF.Cos(a), 0.78f * MathF.Sin(a), -0.78f * MathF.Cos(a), 0.22f, square: true);
                }
                ArcFrom(f, color, 0, 0, 0.46f, 0.2f, 0f, 1f);
                break;
            default:
                UiBatch.Box(center, axis, new Vector2(size * 0.35f), size * 0.35f, MathF.Max(1f, size * 0.08f), color);
                break;
        }
    }

    /// <summary>A faceted gem filling the rect: table, crown facets and pavilion in shades of the colour.</summary>
    public static void Gem(Vector2 center, float width, float height, Vector2 axis, RColor color)
    {
        // The gem spans 1.9 units across and 1.4 down, so it is 0.95 s wide and 0.7 s high. The
        // factor 1.15 lets a wide rect give a larger gem that still fits: 100 by 60 gives s = 69
        // and a height of about 48.
        float s = MathF.Min(width, height * 1.15f);
        var f = new Frame(center, s * 0.5f, axis);
        // Girdle at y = -0.22; table from x = ±0.42 at y = -0.62; culet at y = 0.78.
        var light = Lighter(color, 0.45f);
        var mid = Lighter(color, 0.18f);
        var dark = Darker(color, 0.72f);
        var darker = Darker(color, 0.56f);
        // In these facets the feather bits mark only edges on the gem's outline. Edges shared by
        // two facets stay unfeathered, since softening them would let the background show through
        // as seams.
        Poly(f, mid, 0b001, (-0.42f, -0.62f), (0.42f, -0.62f), (0.2f, -0.22f), (-0.2f, -0.22f));
        Poly(f, light, 0b100, (-0.42f, -0.62f), (-0.2f, -0.22f), (-0.95f, -0.22f));
        Poly(f, color, 0b001, (0.42f, -0.62f), (0.95f, -0.22f), (0.2f, -0.22f));
        Poly(f, color, 0b100, (-0.95f, -0.22f), (-0.2f, -0.22f), (0f, 0.78f));
        Poly(f, dark, 0, (-0.2f, -0.22f), (0.2f, -0.22f), (0f, 0.78f));
        Poly(f, darker, 0b010, (0.2f, -0.22f), (0.95f, -0.22f), (0f, 0.78f));
        // A glint on the table.
        Bar(f, new RColor((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.7f)), -0.22f, -0.5f, -0.02f, -0.5f, 0.08f);
    }

    private static void Speaker(in Frame f, RColor color)
    {
        UiBatch.Box(f.P(-0.55f, 0), f.Axis, new Vector2(0.17f, 0.24f) * f.Unit, 0.05f * f.Unit, 0, color);
        // The cone's left edge, its fourth, is left out of the mask because it lies inside the
        // box, which reaches x = -0.38.
        Poly(f, color, 0b0111, (-0.45f, -0.24f), (0.02f, -0.62f), (0.02f, 0.62f), (-0.45f, 0.24f));
    }

    /// <summary>An arc of a ring opening to the right, 100 degrees wide.</summary>
    private static void Arc(in Frame f, RColor color, float cx, float cy, float radius, float width) =>
        ArcFrom(f, color, cx, cy, radius, width, 40f, 100f / 360f);

    /// <summary>
    /// Part of a ring: <paramref name="fraction"/> of the turn clockwise from <paramref name="startDegrees"/>
    /// (clockwise from 12 o'clock). The radial fill starts at 12 o'clock of its box, so the box is turned.
    /// </summary>
    private static void ArcFrom(in Frame f, RColor color, float cx, float cy, float radius, float width, float startDegrees, float fraction)
    {
        // Angles grow clockwise because y points down. Arc passes 40 degrees and spans 100, so it
        // ends at 140 and is centred on 3 o'clock.
        float angle = startDegrees * MathF.PI / 180f;
        var a = f.Axis;
        var rotated = new Vector2(a.X * MathF.Cos(angle) - a.Y * MathF.Sin(angle), a.X * MathF.Sin(angle) + a.Y * MathF.Cos(angle));
        // The radius given is the middle of the stroke, while the box needs the outer edge. For
        // the lock, 0.345 + 0.075 = 0.42, so the ring meets legs of the same width centred at x =
        // ±0.345.
        float r = radius + width * 0.5f;
        UiBatch.Box(f.P(cx, cy), rotated, new Vector2(r, r) * f.Unit, r * f.Unit, width * f.Unit, color,
            UiBatch.FillCode(true, fraction, true));
    }

    /// <summary>
    /// Draws a line with rounded ends that extend past its end points, or with flat ends that stop
    /// exactly on them when square is set.
    /// </summary>
    private static void Bar(in Frame f, RColor color, float x0, float y0, float x1, float y1, float width, bool square = false)
    {
        if (!square)
        {
            UiBatch.Capsule(f.P(x0, y0), f.P(x1, y1), width * f.Unit, color);
            return;
        }
        var a = f.P(x0, y0);
        var b = f.P(x1, y1);
        var d = b - a;
        float len = d.Length();
        // Avoids dividing by zero when both ends coincide; any unit axis will do for a box with no
        // length.
        var axis = len > 1e-4f ? d / len : Vector2.UnitX;
        // The length was measured between mapped points and is already scaled, so only the width
        // is multiplied by Unit.
        UiBatch.Box((a + b) * 0.5f, axis, new Vector2(len * 0.5f, width * 0.5f * f.Unit), 0, 0, color);
    }

    /// <summary>
    /// A box whose corner radius equals its half size is a circle.
    /// </summary>
    private static void Dot(in Frame f, RColor color, float x, float y, float r) =>
        UiBatch.Box(f.P(x, y), f.Axis, new Vector2(r, r) * f.Unit, r * f.Unit, 0, color);

    /// <summary>
    /// Feather is a bit mask over edges: bit i is the edge from point i to the next, the last one
    /// closing back to the first. -1 sets every bit and 0 none. Callers list the points clockwise
    /// on screen and must keep the shape convex.
    /// </summary>
    private static void Poly(in Frame f, RColor color, int feather, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
    {
        Span<Vector2> p = stackalloc Vector2[3];
        p[0] = f.P(a.X, a.Y); p[1] = f.P(b.X, b.Y); p[2] = f.P(c.X, c.Y);
        UiBatch.Convex(p, color, feather);
    }

    private static void Poly(in Frame f, RColor color, int feather, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c,
        (float X, float Y) d)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = f.P(a.X, a.Y); p[1] = f.P(b.X, b.Y); p[2] = f.P(c.X, c.Y); p[3] = f.P(d.X, d.Y);
        UiBatch.Convex(p, color, feather);
    }

    /// <summary>
    /// Moves each channel the fraction t of its way to 255 and keeps alpha: 100 with t = 0.45 gives
    /// 169. t must stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    private static RColor Lighter(RColor c, float t) => new(
        (byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    private static RColor Darker(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
