/*
 * Builds geometry for the tower in three ways: a raised patch of cells, a plain ring and a single
 * obstacle block. The patch fills vertex, UV and index lists by hand through AddVertex and
 * AddTriangle, with radii looked up from the given tower. The ring and the block collect triangles
 * in a MeshDraft instead; the ring is returned as a draft, the block is converted to a mesh first.
 * The class holds no state of its own, so the calls do not depend on each other's order.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Run-time meshes on the tower's surface besides the floor shells.</summary>
public static class MeshFactory
{
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// A raised band of cells with walls down to the tower surface: rect.width columns of <paramref name="step"/>
    /// radians from <paramref name="angle"/> (cell centres), rect.height rows of cellSize from startY.
    /// The tower's view owns the mesh and destroys it with the tower.
    /// </summary>
    public static Mesh CreateMovementZone(EcsWorld world, EcsEntity towerEntity, float cellSize, float startY,
        float angle, RectInt rect, ref double step, float height)
    {
        int width = rect.width;
        int rows = rect.height;
        // The step is only read, although it comes by reference; the caller's value stays
        // unchanged.
        double s = step;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();

        for (int c = 0; c < width; c++)
        {
            for (int j = 0; j < rows; j++)
            {
                float y0 = startY + j * cellSize;
                float y1 = y0 + cellSize;
                // The radius is looked up at both edges of the row, so the band follows a surface
                // that widens or narrows with height. The last argument differs between the lower
                // and the upper edge, so the two calls are not interchangeable.
                float rb = TowerUtility.GetRadius(world, towerEntity, y0, false);
                float rt = TowerUtility.GetRadius(world, towerEntity, y1, true);
                // Column c is centred on angle + s·c, so its left edge lies half a step earlier:
                // with angle 0 and step 0.2, column 1 spans 0.1 to 0.3. Multiplying by c rather
                // than adding up steps keeps rounding errors from growing along the band.
                double left = angle + s * c - s * 0.5;
                double right = left + s;

                // The raised corners follow q in the order left bottom, left top, right top, right
                // bottom. The wall branches below index them as q to q + 3 and rely on that order.
                int q = vertices.Count;
                AddVertex(vertices, uvs, left, y0, rb + height, 0, 0);
                AddVertex(vertices, uvs, left, y1, rt + height, 0, 1);
                AddVertex(vertices, uvs, right, y1, rt + height, 1, 1);
                AddVertex(vertices, uvs, right, y0, rb + height, 1, 0);
                AddTriangle(triangles, q, q + 2, q + 1);
                AddTriangle(triangles, q, q + 3, q + 2);

                // Each of the four tests holds on one border of the rect, so no walls rise between
                // cells. A wall reuses two raised corners and adds two at the surface radius. A 1
                // × 1 rect takes all four branches: 4 + 4·2 = 12 vertices and 2 + 4·2 = 10
                // triangles.
                int o;
                if (c == 0)
                {
                    o = vertices.Count;
                    AddVertex(vertices, uvs, left, y0, rb, 0, 1);
                    AddVertex(vertices, uvs, left, y1, rt, 1, 1);
                    AddTriangle(triangles, o + 1, q, q + 1);
                    AddTriangle(triangles, o + 1, o, q);
                }
                if (c == width - 1)
                {
                    o = vertices.Count;
                    AddVertex(vertices, uvs, right, y0, rb, 0, 0);
                    AddVertex(vertices, uvs, right, y1, rt, 0, 1);
                    AddTriangle(triangles, q + 3, o + 1, q + 2);
                    AddTriangle(triangles, q + 3, o, o + 1);
                }
                if (j == 0)
                {
                    o = vertices.Count;
                    AddVertex(vertices, uvs, right, y0, rb, 0, 1);
                    AddVertex(vertices, uvs, left, y0, rb, 1, 1);
                    AddTriangle(triangles, q + 3, q, o + 1);
                    AddTriangle(triangles, q + 3, o + 1, o);
                }
                if (j == rows - 1)
                {
                    o = vertices.Count;
                    AddVertex(vertices, uvs, right, y1, rt, 0, 0);
                    AddVertex(vertices, uvs, left, y1, rt, 1, 0);
                    AddTriangle(triangles, o + 1, q + 1, q + 2);
                    AddTriangle(triangles, o + 1, q + 2, o);
                }
            }
        }

        var mesh = new Mesh("MovementZone");
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
        mesh.SetUVs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        // Cells share no vertices, so every face keeps flat normals.
        mesh.RecalculateNormals();
        // Without a Tower component or its view this step is skipped: the mesh is still returned,
        // but it is then up to the caller to destroy it.
        world.Get<Tower>(towerEntity)?.value?.Own(mesh);
        return mesh;
    }

    /// <summary>A draft of height rows by segments columns on a ring; the last column closes at angle 0.</summary>
    public static MeshDraft Create(float y, int segments, int height, float cellSize, float radius)
    {
        var draft = new MeshDraft();
        for (int i = 0; i < height; i++)
        {
            float bottom = y + i * cellSize;
            float top = bottom + 1;
            for (int j = 0; j < segments; j++)
            {
                float a0 = TwoPi / segments * j;
                // The last column ends at exactly 0 rather than a rounded 2π, so its vertices
                // coincide with those of column 0 and leave no seam. With 4 segments, column 3
                // runs from 3π/2 to 0.
                float a1 = j < segments - 1 ? TwoPi / segments * (j + 1) : 0f;
                var bottomLeft = TowerUtility.GetPosition(a0, bottom, radius);
                var bottomRight = TowerUtility.GetPosition(a1, bottom, radius);
                var topRight = TowerUtility.GetPosition(a1, top, radius);
                var topLeft = TowerUtility.GetPosition(a0, top, radius);
                draft.AddTriangle(bottomLeft, bottomRight, topRight);
                draft.AddTriangle(topRight, topLeft, bottomLeft);
            }
        }
        return draft;
    }

    /// <summary>
    /// The obstacle block built from flat-shaded draft triangles, its top at 0.5 − sizeModificator, without the
    /// tower's cache. The block's frame has its origin at the inner radius.
    /// </summary>
    public static Mesh CreateProceduralObstacle(EcsWorld world, EcsEntity entity, float height, float endDistance,
        float radiusModificator, float sizeModificator)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        ProceduralObstacleView.ComputeCorners(world, entity, height, endDistance, radiusModificator, sizeModificator,
            0.5f - sizeModificator, corners, out float r1, out float r2);
        float inner = MathF.Min(r1, r2);
        var draft = new MeshDraft();
        // A flat list with three corner indices per triangle. It is tied to the corner order
        // ComputeCorners writes, so the two must change together.
        var triangles = ProceduralObstacleView.triangles;
        for (int t = 0; t < triangles.Length; t += 3)
            draft.AddTriangle(corners[triangles[t]], corners[triangles[t + 1]], corners[triangles[t + 2]]);
        // Moves the block from the tower axis to its own frame, and has to happen before the draft
        // becomes a mesh. Radii 5 and 4 with a radiusModificator of 0.5 shift it by −4.5 along z.
        draft.Move(new Vector3(0, 0, -(inner + radiusModificator)));
        return draft.ToMesh();
    }

    private static void AddVertex(List<Vector3> vertices, List<Vector2> uvs, double angle, float y, float radius, float u, float v)
    {
        // Both lists grow together, so one index serves a vertex and its UV.
        vertices.Add(TowerUtility.GetPosition(angle, y, radius));
        uvs.Add(new Vector2(u, v));
    }

    private static void AddTriangle(List<int> triangles, int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
