using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>A ring of unit cells without caps; the last column closes the ring and is narrower when the count is not whole.</summary>
[AssetMenu("Brimvale/Procedural/Cylinder")]
public sealed class CylinderProceduralModel : ProceduralModel
{
    private const float TwoPi = 6.2831855f;
    public float CellSize = 1;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        float radius = parameters.Radius;
        float s = CellSize;
        // Four vertices per cell can pass the 16-bit range on wide, tall floors.
        var mesh = new Mesh("Cylinder") { IndexFormat = IndexFormat.UInt32 };
        int rows = s > 0f ? MathUtil.RoundToInt(parameters.Height / s) : 0;
        float columns = s > 0f ? radius * TwoPi / s : 0f;
        // The cells of a row: every whole h below the (fractional) column count.
        int cells = rows > 0 && columns > 0f ? (int)MathF.Ceiling(columns) : 0;
        var vertices = MeshBuffers.Rent<Vector3>(4 * rows * cells);
        var normals = MeshBuffers.Rent<Vector3>(vertices.Length);
        var triangles = MeshBuffers.Rent<int>(6 * rows * cells);
        int q = 0, t = 0;
        for (int d = 0; d < rows; d++)
        {
            float y0 = s * d;
            float y1 = s * d + s;
            for (int h = 0; h < cells; h++)
            {
                float theta = TwoPi / columns * h;
                float next = h < columns - 1 ? TwoPi / columns * (h + 1) : 0f;
                vertices[q] = TowerUtility.GetPosition(theta, y0, radius);
                vertices[q + 1] = TowerUtility.GetPosition(next, y0, radius);
                vertices[q + 2] = TowerUtility.GetPosition(theta, y1, radius);
                vertices[q + 3] = TowerUtility.GetPosition(next, y1, radius);
                // Radial, of length R: each vertex less the axis point at its height.
                normals[q] = vertices[q] - new Vector3(0, y0, 0);
                normals[q + 1] = vertices[q + 1] - new Vector3(0, y0, 0);
                normals[q + 2] = vertices[q + 2] - new Vector3(0, y1, 0);
                normals[q + 3] = vertices[q + 3] - new Vector3(0, y1, 0);
                triangles[t++] = q; triangles[t++] = q + 1; triangles[t++] = q + 3;
                triangles[t++] = q + 3; triangles[t++] = q + 2; triangles[t++] = q;
                q += 4;
            }
        }
        mesh.TakeVertices(vertices);
        mesh.TakeTriangles(triangles, false);
        mesh.TakeNormals(normals);
        mesh.RecalculateBounds();
        return new ResultGenerationData { Mesh = mesh };
    }
}

/// <summary>A closed prism with its own number of edges, radial side normals and flat caps.</summary>
[AssetMenu("Brimvale/Procedural/Polygon Cylinder")]
public sealed class PolygonCylinderProceduralModel : ProceduralModel
{
    private const float TwoPi = 6.2831855f;
    public int Edges = 20;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        float radius = parameters.Radius;
        float height = parameters.Height;
        int edges = Math.Max(Edges, 0);
        var mesh = Prism.Build("PolygonCylinder", edges, height, i => (TwoPi / edges * i, radius));
        return new ResultGenerationData { Mesh = mesh };
    }
}

/// <summary>The prism with its ring of columns drawn straight up, no normals and a two-tone UV pattern.</summary>
[AssetMenu("Brimvale/Procedural/Dynamic Polygon Cylinder")]
public sealed class DynamicPolygonCylinderProceduralModel : ProceduralModel
{
    private const float TwoPi = 6.2831855f;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        float radius = parameters.Radius;
        float height = parameters.Height;
        int edges = Math.Max(parameters.Edges, 0);
        var vertices = MeshBuffers.Rent<Vector3>(2 * edges + 2);
        var uvs = MeshBuffers.Rent<Vector2>(vertices.Length);
        var up = new Vector3(0, height, 0);
        for (int i = 0; i < edges; i++)
        {
            var bottom = TowerUtility.GetPosition(TwoPi / edges * i, 0f, radius);
            vertices[2 * i] = bottom;
            vertices[2 * i + 1] = bottom + up;
            float u = i % 2 == 0 ? 0f : 0.5f;
            uvs[2 * i] = new Vector2(u, 0);
            uvs[2 * i + 1] = new Vector2(u, height / 2);
        }
        vertices[2 * edges] = up;
        vertices[2 * edges + 1] = Vector3.Zero;
        uvs[2 * edges] = new Vector2(0.5f, 0.5f);
        uvs[2 * edges + 1] = new Vector2(0.5f, 0.5f);

        var mesh = new Mesh("DynamicPolygonCylinder");
        mesh.TakeVertices(vertices);
        mesh.TakeUVs(uvs);
        mesh.TakeTriangles(Prism.Triangles(edges), false);
        mesh.Bounds = new Bounds(new Vector3(0, height / 2, 0), new Vector3(2 * radius, height, 2 * radius));
        return new ResultGenerationData { Mesh = mesh };
    }
}

/// <summary>The prism with a radius profile around the ring: column i has radius R · Curve(i / N).</summary>
[AssetMenu("Brimvale/Procedural/Based Curve Round")]
public sealed class BasedCurveRoundProceduralModel : ProceduralModel
{
    private const float TwoPi = 6.2831855f;
    public KeyedCurve Curve = KeyedCurve.Constant(1);
    /// <summary>Radians between columns.</summary>
    public float AngularStep = 0.1f;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        float radius = parameters.Radius;
        float height = parameters.Height;
        // A step that is not positive would ask for endless columns.
        int columns = AngularStep > 0f ? Math.Max(MathUtil.RoundToInt(TwoPi / AngularStep), 0) : 0;
        // The angle grows by the step itself, so the last quad closes the ring a little wider or narrower.
        var mesh = Prism.Build("BasedCurveRound", columns, height,
            i => (AngularStep * i, radius * Curve.Evaluate(i / (float)columns)));
        return new ResultGenerationData { Mesh = mesh };
    }
}

/// <summary>Index table shared by the prism models: columns of (bottom, top) vertex pairs, then the two centres.</summary>
internal static class Prism
{
    /// <summary>
    /// A closed prism of <paramref name="columns"/> columns: bottom and top vertex of column i at the angle
    /// and radius <paramref name="column"/> gives, both with the radial normal, then the top and bottom centres.
    /// </summary>
    public static Mesh Build(string name, int columns, float height, Func<int, (float Theta, float Radius)> column)
    {
        var vertices = MeshBuffers.Rent<Vector3>(2 * columns + 2);
        var normals = MeshBuffers.Rent<Vector3>(vertices.Length);
        for (int i = 0; i < columns; i++)
        {
            var (theta, r) = column(i);
            var rim = TowerUtility.GetPosition(theta, 0f, r);
            vertices[2 * i] = rim;
            vertices[2 * i + 1] = TowerUtility.GetPosition(theta, height, r);
            normals[2 * i] = rim;
            normals[2 * i + 1] = rim;
        }
        vertices[2 * columns] = new Vector3(0, height, 0);
        normals[2 * columns] = Vector3.UnitY;
        vertices[2 * columns + 1] = Vector3.Zero;
        normals[2 * columns + 1] = -Vector3.UnitY;

        var mesh = new Mesh(name);
        mesh.TakeVertices(vertices);
        mesh.TakeNormals(normals);
        mesh.TakeTriangles(Triangles(columns));
        return mesh;
    }

    /// <summary>Side quads first, then the caps alternating bottom and top triangles.</summary>
    public static int[] Triangles(int columns)
    {
        if (columns <= 0) return Array.Empty<int>();
        int n = 2 * columns;
        int v = n + 2;
        var indices = MeshBuffers.Rent<int>(12 * columns);
        int k = 0;
        for (int i = 0; i < columns; i++)
        {
            int s = 2 * i;
            indices[k++] = (s + 2) % n; indices[k++] = (s + 1) % n; indices[k++] = s;
            indices[k++] = (s + 1) % n; indices[k++] = (s + 2) % n; indices[k++] = (s + 3) % n;
        }
        for (int m = 0; m < n; m++)
        {
            if (m % 2 == 0)
            {
                // Bottom ring: fan around the bottom centre, facing down.
                int next = m >= v - 4 ? 0 : m + 2;
                indices[k++] = m; indices[k++] = v - 1; indices[k++] = next;
            }
            else
            {
                int next = m >= v - 3 ? 1 : m + 2;
                indices[k++] = next; indices[k++] = v - 2; indices[k++] = m;
            }
        }
        return indices;
    }
}
