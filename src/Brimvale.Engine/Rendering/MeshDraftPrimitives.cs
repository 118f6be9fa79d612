/*
 * Builds a box, a flat grid and round solids as new drafts, which callers can transform, combine
 * or turn into a mesh. The grid, cylinder and sphere write their vertices in a fixed order and
 * then work out triangle indices from that order, so the two loops must change together. The cube
 * goes through AddQuad, which derives normals from the winding. The other shapes write normals
 * themselves, so there winding and normals must be kept in agreement by hand. Cylinder and cone
 * close their flat ends with AddCap.
 */
using System.Numerics;

namespace Brimvale.Engine;

public partial class MeshDraft
{
    /// <summary>A box centred on the origin; 24 vertices so each face has its own normal and 0..1 UVs.</summary>
    public static MeshDraft Cube(Vector3 size)
    {
        var h = size * 0.5f;
        var d = new MeshDraft { Name = "Cube" };
        // (u, v) per face with u × v = outward normal.
        d.AddFace(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        d.AddFace(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        d.AddFace(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        d.AddFace(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        d.AddFace(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        d.AddFace(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        return d;
    }

    /// <summary>
    /// Here u and v are half-edges, so the corners run round the quad from centre − u − v. AddQuad
    /// takes the normal from that order, which comes out along u × v; swapping u and v would turn
    /// the face inward.
    /// </summary>
    private void AddFace(Vector3 centre, Vector3 u, Vector3 v) =>
        AddQuad(centre - u - v, centre + u - v, centre + u + v, centre - u + v);

    /// <summary>A grid in the XZ plane from the origin to (xSize, 0, zSize), facing +Y.</summary>
    public static MeshDraft Plane(float xSize, float zSize, int xSegments, int zSegments)
    {
        // At least one segment each way keeps the divisions by the segment counts below defined.
        xSegments = Math.Max(1, xSegments);
        zSegments = Math.Max(1, zSegments);
        var d = new MeshDraft { Name = "Plane" };
        // Sized up front: a 50 × 50 plane would otherwise leave its lists' smaller copies behind.
        int points = (xSegments + 1) * (zSegments + 1);
        d.Vertices.EnsureCapacity(points);
        d.Normals.EnsureCapacity(points);
        d.Uv.EnsureCapacity(points);
        d.Triangles.EnsureCapacity(6 * xSegments * zSegments);
        for (int j = 0; j <= zSegments; j++)
            for (int i = 0; i <= xSegments; i++)
            {
                float u = (float)i / xSegments, v = (float)j / zSegments;
                d.Vertices.Add(new Vector3(u * xSize, 0, v * zSize));
                d.Normals.Add(Vector3.UnitY);
                d.Uv.Add(new Vector2(u, v));
            }
        // Points lie row by row along X. With 2 × 1 segments a row is 3 points, so cell i = 1, j =
        // 0 uses p00 = 1, p10 = 2, p01 = 4 and p11 = 5.
        int row = xSegments + 1;
        for (int j = 0; j < zSegments; j++)
            for (int i = 0; i < xSegments; i++)
            {
                int p00 = j * row + i, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                d.Triangles.Add(p00); d.Triangles.Add(p01); d.Triangles.Add(p11);
                d.Triangles.Add(p00); d.Triangles.Add(p11); d.Triangles.Add(p10);
            }
        return d;
    }

    /// <summary>A capped cylinder along Y, centred on the origin, with smooth sides.</summary>
    public static MeshDraft Cylinder(float radius, int segments, float height)
    {
        segments = Math.Max(3, segments);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var d = new MeshDraft { Name = "Cylinder" };
        // The <= repeats the first column at the end, so the seam has both u = 0 and u = 1 and the
        // texture doesn't run backwards across the last segment. Each column adds its bottom
        // vertex at 2k and its top at 2k + 1.
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.Tau * k / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)k / segments;
            d.AddVertex(dir * radius + new Vector3(0, y0, 0), dir, new Vector2(u, 0));
            d.AddVertex(dir * radius + new Vector3(0, y1, 0), dir, new Vector2(u, 1));
        }
        for (int k = 0; k < segments; k++)
        {
            int b0 = 2 * k, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            d.AddIndices(b0, t0, t1);
            d.AddIndices(b0, t1, b1);
        }
        d.AddCap(radius, segments, y1, up: true);
        d.AddCap(radius, segments, y0, up: false);
        return d;
    }

    /// <summary>A cone along Y centred on the origin: base at −height/2, apex at +height/2, with a base cap.</summary>
    public static MeshDraft Cone(float radius, int segments, float height)
    {
        segments = Math.Max(3, segments);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var d = new MeshDraft { Name = "Cone" };
        var apex = new Vector3(0, y1, 0);
        // Segments share no vertices: the apex needs a different normal for each side, taken at
        // the middle angle am. Neighbours still shade smoothly along the base, where both use the
        // same angle and so the same normal.
        for (int k = 0; k < segments; k++)
        {
            float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments, am = (a0 + a1) * 0.5f;
            var p0 = new Vector3(MathF.Cos(a0) * radius, y0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, y0, MathF.Sin(a1) * radius);
            int i = d.Vertices.Count;
            d.AddVertex(p0, SlopeNormal(a0, radius, height), new Vector2((float)k / segments, 0));
            d.AddVertex(apex, SlopeNormal(am, radius, height), new Vector2((k + 0.5f) / segments, 1));
            d.AddVertex(p1, SlopeNormal(a1, radius, height), new Vector2((float)(k + 1) / segments, 0));
            d.AddIndices(i, i + 1, i + 2);
        }
        d.AddCap(radius, segments, y0, up: false);
        return d;
    }

    /// <summary>A UV sphere centred on the origin: <paramref name="horizontalSegments"/> around, <paramref name="verticalSegments"/> pole to pole.</summary>
    public static MeshDraft Sphere(float radius, int horizontalSegments, int verticalSegments)
    {
        // With a single band, both pole tests below would skip their triangle and leave nothing to
        // draw, hence at least 2 vertically.
        int hs = Math.Max(3, horizontalSegments), vs = Math.Max(2, verticalSegments);
        var d = new MeshDraft { Name = "Sphere" };
        for (int j = 0; j <= vs; j++)
        {
            float phi = MathF.PI * j / vs;
            float sy = MathF.Cos(phi), sr = MathF.Sin(phi);
            // In floats sin(π) isn't exactly zero, so the radius is forced to 0 to bring each pole
            // ring to one point.
            if (j == 0 || j == vs) sr = 0;
            for (int i = 0; i <= hs; i++)
            {
                float theta = MathF.Tau * i / hs;
                var n = new Vector3(sr * MathF.Cos(theta), sy, sr * MathF.Sin(theta));
                d.AddVertex(n * radius, n, new Vector2((float)i / hs, 1 - (float)j / vs));
            }
        }
        int row = hs + 1;
        for (int j = 0; j < vs; j++)
            for (int i = 0; i < hs; i++)
            {
                // Ring j is above ring j + 1; the pole bands keep only their non-degenerate half.
                int t0 = j * row + i, t1 = t0 + 1, b0 = t0 + row, b1 = b0 + 1;
                // At the top t0 and t1 coincide, at the bottom b0 and b1 do. With 8 around and 4
                // down, 48 triangles remain instead of 64.
                if (j != 0) d.AddIndices(b0, t0, t1);
                if (j != vs - 1) d.AddIndices(b0, t1, b1);
            }
        return d;
    }

    /// <summary>
    /// Perpendicular to the slope, which runs outward by radius while dropping by height. Radius 3
    /// and height 4 at angle 0 give (4, 3, 0) / 5 = (0.8, 0.6, 0).
    /// </summary>
    private static Vector3 SlopeNormal(float angle, float radius, float height) =>
        Vector3.Normalize(new Vector3(MathF.Cos(angle) * height, radius, MathF.Sin(angle) * height));

    /// <summary>
    /// Adds its own centre and rim vertices instead of reusing the side's, because the flat normal
    /// would conflict with the side normals at the edge.
    /// </summary>
    private void AddCap(float radius, int segments, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = Vertices.Count;
        AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.Tau * k / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            AddVertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int k = 0; k < segments; k++)
        {
            int p0 = centre + 1 + k, p1 = p0 + 1;
            // The angle grows from +X towards +Z, so centre, p0, p1 faces down; the upper cap
            // swaps the rim points to face up.
            if (up) AddIndices(centre, p1, p0);
            else AddIndices(centre, p0, p1);
        }
    }

    /// <summary>
    /// Grows the three lists together: FillMesh passes on normals and UVs only when their counts
    /// equal the vertex count.
    /// </summary>
    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(p);
        Normals.Add(n);
        Uv.Add(uv);
    }

    private void AddIndices(int a, int b, int c)
    {
        Triangles.Add(a); Triangles.Add(b); Triangles.Add(c);
    }
}
