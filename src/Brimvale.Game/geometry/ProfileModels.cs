/*
 * Three floor shapes answer the same Create call but get their geometry differently: a curve
 * handed to DomeGenerator, a ring computed vertex by vertex, or rotated copies of an existing
 * mesh. The last two work out their buffer sizes first, fill the buffers by index and pass them to
 * a new mesh. Only the curve model sets RadiusFunction; the others leave it null, and readers of
 * the result must allow for that.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>A surface of revolution whose radius follows a provided curve; it also tells the tower that radius.</summary>
[AssetMenu("Brimvale/Procedural/Curve")]
public sealed class CurveProceduralModel : ProceduralModel
{
    private const float Pi = 3.1415927f;
    public AnimationCurveProvider? AnimationCurveParameter;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        if (AnimationCurveParameter == null)
            throw new InvalidOperationException($"Curve model '{Name}' has no curve provider");
        var curve = AnimationCurveParameter.Create();
        // A lambda cannot capture a by-reference parameter, so the radius is copied to a local for
        // RadiusFunction.
        float startRadius = parameters.StartRadius;
        // StartRadius serves as both radii; the floor's own Radius is not used. Pi / Edges is half
        // the angle of one edge, about 0.314 for 10 edges.
        DomeGenerator.Generate(startRadius, startRadius, parameters.Height, curve, Pi / parameters.Edges, 1f, out var result);
        // Uses the same curve and radius as the mesh, so the reported surface matches the shape: a
        // StartRadius of 3 where the curve gives 0.8 yields 2.4.
        result.RadiusFunction = x => startRadius * curve.Evaluate(x);
        return result;
    }
}

/// <summary>An open ring whose radius grows with the square of the distance from its middle height.</summary>
[AssetMenu("Brimvale/Procedural/Parabolic")]
public sealed class ParabolicProceduralModel : ProceduralModel
{
    private const float TwoPi = 6.2831855f;
    public float VerticalStep = 0.1f;
    public float Parabolic = 1;
    public float FromCenter = 1;
    public int Edges = 20;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        float radius = parameters.Radius;
        float v = VerticalStep;
        float k = Parabolic;
        float f = FromCenter;
        int edges = Math.Max(Edges, 0);
        // Height 1 with step 0.1 gives 10 rows and 11 vertices per column. The height is rounded
        // to whole steps, and a step of zero or less gives no rows and so no triangles. The ring
        // uses this asset's Edges, not the one in the parameters.
        int rows = v > 0f ? Math.Max(MathUtil.RoundToInt(parameters.Height / v), 0) : 0;
        int perColumn = rows + 1;
        int count = edges * perColumn;

        var vertices = MeshBuffers.Rent<Vector3>(count);
        for (int i = 0; i < edges; i++)
        {
            float theta = TwoPi / edges * i;
            for (int j = 0; j <= rows; j++)
            {
                // t starts at −0.5 and ends a little below 0.5: with 11 vertices per column the
                // last is (10 − 5.5) / 11 ≈ 0.41.
                float t = (j - perColumn * 0.5f) / perColumn;
                // FromCenter is the radius where t is 0, and also the divisor, so it must not be
                // zero. With radius 3 and both factors 1, the bottom (t = −0.5) gets 1 + 2·3·0.25
                // = 2.5.
                float r = f + 2 * (radius * (t * (t * k))) / f;
                vertices[i * perColumn + j] = TowerUtility.GetPosition(theta, v * j, r);
            }
        }

        var triangles = MeshBuffers.Rent<int>(6 * edges * rows);
        int n = 0;
        for (int i = 0; i < edges; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                // Modulo the vertex count so the last column joins the first.
                int a = i * perColumn + j;
                // For 20 edges of 11 vertices, count is 220; the last column starts at 209, and
                // its right neighbour 220 wraps to 0. With no edges count is 0, but then the loop
                // never gets here.
                triangles[n++] = (a + perColumn + 1) % count;
                triangles[n++] = (a + 1) % count;
                triangles[n++] = a % count;
                triangles[n++] = a % count;
                triangles[n++] = (a + perColumn) % count;
                triangles[n++] = (a + perColumn + 1) % count;
            }
        }

        var mesh = new Mesh("Parabolic");
        // The normals are the positions themselves, as authored: the normals get a copy.
        mesh.SetNormals(vertices);
        mesh.TakeVertices(vertices);
        mesh.TakeTriangles(triangles);
        return new ResultGenerationData { Mesh = mesh };
    }
}

/// <summary>Copies of an authored mesh turned around the tower axis in equal whole-degree steps.</summary>
[AssetMenu("Brimvale/Procedural/Mesh Bake")]
public sealed class MeshBakeProceduralModel : ProceduralModel
{
    public Mesh? Mesh;
    public int Parts;

    public override ResultGenerationData Create(ref GenerationParameters parameters)
    {
        if (Mesh == null) throw new InvalidOperationException($"Mesh bake model '{Name}' has no mesh");
        if (Parts < 1) throw new InvalidOperationException($"Mesh bake model '{Name}' needs at least 1 part, has {Parts}");

        // Limited to the counts in use, as the arrays may be longer.
        var source = Mesh.Vertices.AsSpan(0, Mesh.VertexCount);
        var sourceIndices = Mesh.Indices.AsSpan(0, Mesh.IndexCount);
        // Whole degrees: 7 parts turn by 51° each.
        int step = 360 / Parts;
        var vertices = MeshBuffers.Rent<Vector3>(source.Length * Parts);
        var triangles = MeshBuffers.Rent<int>(sourceIndices.Length * Parts);
        for (int a = 0; a < Parts; a++)
        {
            // Each copy has its own block of vertices, so its indices shift by the blocks before
            // it: with 100 source vertices, index 5 becomes 205 in copy 2.
            int offset = a * source.Length;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * step * MathUtil.Deg2Rad);
            for (int i = 0; i < source.Length; i++)
                vertices[offset + i] = a == 0 ? source[i] : Vector3.Transform(source[i], rotation);
            for (int i = 0; i < sourceIndices.Length; i++)
                triangles[a * sourceIndices.Length + i] = sourceIndices[i] + offset;
        }

        var mesh = new Mesh("MeshBake");
        mesh.TakeVertices(vertices);
        mesh.TakeTriangles(triangles);
        return new ResultGenerationData { Mesh = mesh };
    }
}
