using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// Writes UI primitives into raylib's quad batch for the one UI shader (see ShaderSources.UiFragment for
/// the packing). Shapes never change the bound texture, so shapes and text of one font size share draw calls.
/// </summary>
internal static class UiBatch
{
    public const int ModeFilled = 0;
    public const int ModeOutline = 1;
    public const int ModeTexture = 2;
    public const int ModeSolid = 3;

    /// <summary>Pixels added around a shape so its anti-aliased edge is not cut by the quad (the shader knows it too).</summary>
    private const float Pad = 1.5f;

    public static float FillCode(bool radial, float amount, bool clockwise)
    {
        if (!radial) return 0f;
        float code = 1f + MathF.Round(Math.Clamp(amount, 0f, 1f) * 1000f);
        return clockwise ? code : code + 2000f;
    }

    /// <summary>
    /// A rounded box (filled or outlined) centred at <paramref name="center"/>, rotated by the unit vector
    /// <paramref name="axis"/> (its local +x on screen). <paramref name="cutRight"/> in [0,1] keeps the left
    /// part of the box (horizontal fill) without changing its shape.
    /// </summary>
    public static void Box(Vector2 center, Vector2 axis, Vector2 half, float radius, float thickness, RColor color,
        float fillCode = 0f, float cutRight = 1f)
    {
        if (half.X <= 0 || half.Y <= 0 || color.A == 0) return;
        int mode = thickness > 0 ? ModeOutline : ModeFilled;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        float code = mode + 4f * fillCode;
        float x0 = -half.X - Pad, x1 = half.X + Pad, y0 = -half.Y - Pad, y1 = half.Y + Pad;
        if (cutRight < 1f) x1 = -half.X + 2f * half.X * Math.Clamp(cutRight, 0f, 1f);
        if (x1 <= x0) return;
        var up = new Vector2(-axis.Y, axis.X);
        Rlgl.Normal3f(radius, MathF.Max(thickness, 0f), 1f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The last two corners are the provoking vertices of the batch's two triangles (0,1,2) and (0,2,3):
        // they sit on the left edge, which a horizontal cut never moves, so the shader reads the size there.
        Corner(center, axis, up, x1, y0, code);
        Corner(center, axis, up, x1, y1, code);
        Corner(center, axis, up, x0, y1, code);
        Corner(center, axis, up, x0, y0, code);
    }

    private static void Corner(Vector2 c, Vector2 axis, Vector2 up, float lx, float ly, float code)
    {
        var p = c + axis * lx + up * ly;
        Rlgl.TexCoord2f(lx, ly);
        Rlgl.Vertex3f(p.X, p.Y, code);
    }

    /// <summary>A line of the given width with round ends.</summary>
    public static void Capsule(Vector2 a, Vector2 b, float width, RColor color)
    {
        var d = b - a;
        float len = d.Length();
        var axis = len > 1e-4f ? d / len : Vector2.UnitX;
        float r = width * 0.5f;
        Box((a + b) * 0.5f, axis, new Vector2(len * 0.5f + r, r), r, 0f, color);
    }

    /// <summary>A textured quad; <paramref name="uv0"/> and <paramref name="uv1"/> are the top-left and bottom-right texture coordinates.</summary>
    public static void Textured(float x, float y, float w, float h, Vector2 uv0, Vector2 uv1, RColor color)
    {
        float code = ModeTexture;
        Rlgl.Normal3f(0, 0, 0);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex3f(x, y, code);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex3f(x, y + h, code);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex3f(x + w, y + h, code);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex3f(x + w, y, code);
    }

    /// <summary>
    /// A convex polygon (points in order, either winding) in one colour. Edges flagged in
    /// <paramref name="featherMask"/> (bit i = edge i → i+1) get a one-pixel fade so they are anti-aliased;
    /// edges shared with a neighbouring facet stay hard so no seam shows.
    /// </summary>
    public static void Convex(ReadOnlySpan<Vector2> points, RColor color, int featherMask = -1)
    {
        int n = points.Length;
        if (n < 3 || color.A == 0) return;
        Rlgl.Normal3f(0, 0, 0);
        Rlgl.TexCoord2f(0, 0);
        // Fan of quads: (0, i, i+1, i+1) is a triangle in the quad batch.
        for (int i = 1; i + 1 < n; i++)
        {
            Solid(points[0], color);
            Solid(points[i], color);
            Solid(points[i + 1], color);
            Solid(points[i + 1], color);
        }
        var centroid = Vector2.Zero;
        for (int i = 0; i < n; i++) centroid += points[i];
        centroid /= n;
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        for (int i = 0; i < n; i++)
        {
            if ((featherMask & (1 << i)) == 0) continue;
            var a = points[i];
            var b = points[(i + 1) % n];
            var e = b - a;
            float len = e.Length();
            if (len < 1e-4f) continue;
            var normal = new Vector2(e.Y, -e.X) / len;
            if (Vector2.Dot(normal, a - centroid) < 0) normal = -normal;
            var o = normal;
            Solid(a, color);
            Solid(b, color);
            Solid(b + o, clear);
            Solid(a + o, clear);
        }
    }

    /// <summary>The rect (x0, y0)-(x1, y1) in one flat colour, less <paramref name="hole"/> (inside it), as up to four quads.</summary>
    public static void SolidFrame(float x0, float y0, float x1, float y1, in Brimvale.Engine.Rect hole, RColor color)
    {
        float hx0 = hole.X, hy0 = hole.Y, hx1 = hole.X + hole.Width, hy1 = hole.Y + hole.Height;
        Rlgl.Normal3f(0, 0, 0);
        Rlgl.TexCoord2f(0, 0);
        SolidQuad(x0, y0, x1, hy0, color);
        SolidQuad(x0, hy1, x1, y1, color);
        SolidQuad(x0, hy0, hx0, hy1, color);
        SolidQuad(hx1, hy0, x1, hy1, color);
    }

    private static void SolidQuad(float x0, float y0, float x1, float y1, RColor c)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Solid(new Vector2(x0, y0), c);
        Solid(new Vector2(x0, y1), c);
        Solid(new Vector2(x1, y1), c);
        Solid(new Vector2(x1, y0), c);
    }

    private static void Solid(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, ModeSolid);
    }
}
