using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Surfaces of revolution: rings of a curve-scaled radius closed by a fan to an apex, no bottom cap.</summary>
public static class DomeGenerator
{
    private const float TwoPi = 6.2831855f;

    /// <summary>
    /// Ring e lies at e · verticalStep with radius curve(y / height) · bottomRadius; the apex is at height.
    /// The result owns a native copy of the vertices. topRadius is not used.
    /// </summary>
    public static void Generate(float bottomRadius, float topRadius, float height, KeyedCurve curve,
        float radianStep, float verticalStep, out ResultGenerationData result)
    {
        result = new ResultGenerationData();
        // Steps that are not positive would ask for endless columns or rings.
        int columns = radianStep > 0f ? Math.Max(MathUtil.RoundToInt(TwoPi / radianStep), 0) : 0;
        int rings = verticalStep > 0f ? Math.Max(MathUtil.RoundToInt(height / verticalStep), 0) : 0;
        int grid = columns * (rings + 1);

        var vertices = new NativeArray<Vector3>(grid + 2);
        var span = vertices.AsSpan();
        var indices = MeshBuffers.Rent<int>(columns == 0 ? 0 : 6 * columns * rings + 3 * columns);
        int n = 0;
        float maxRadius = 0f;
        for (int e = 0; e <= rings; e++)
        {
            float y = e * verticalStep;
            // A flat dome (height 0) samples the curve at its start.
            float r = curve.Evaluate(height > 0f ? y / height : 0f) * bottomRadius;
            if (r > maxRadius) maxRadius = r;

            // Here x takes the cosine, unlike the tower's polar point.
            float theta = 0f;
            for (int k = 0; k < columns; k++)
            {
                span[e * columns + k] = new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
                theta += TwoPi / columns;
            }
            for (int k = 0; k < columns; k++)
            {
                int a = e * columns + k;
                int b = e * columns + (k + 1) % columns;
                if (e < rings)
                {
                    indices[n++] = a; indices[n++] = a + columns; indices[n++] = b + columns;
                    indices[n++] = b + columns; indices[n++] = b; indices[n++] = a;
                }
                else
                {
                    indices[n++] = b; indices[n++] = a; indices[n++] = grid;
                }
            }
        }
        span[grid] = new Vector3(0, height, 0);
        // grid + 1 stays at the origin and is never indexed.

        var mesh = new Mesh("Dome");
        mesh.SetVertices(span);
        mesh.TakeTriangles(indices, false);
        mesh.Bounds = new Bounds(new Vector3(0, height / 2, 0), new Vector3(2 * maxRadius, height, 2 * maxRadius));
        result.Mesh = mesh;
        result.Vertices = vertices;
    }

    /// <summary>The x component of the unit vector from point1 to point2, times step (0 for coincident points).</summary>
    public static float Get(ref Vector2 point1, ref Vector2 point2, float step)
    {
        var d = point2 - point1;
        float length = d.Length();
        return length > 1e-5f ? d.X / length * step : 0f;
    }
}

/// <summary>A new random dome profile on every call: 1 at the bottom, m + 1 at relative height g, 0 at the top.</summary>
[AssetMenu("Brimvale/Curves/Dome")]
public sealed class DomeCurveProvider : AnimationCurveProvider
{
    public float MaxGenerationRange;
    public float MinGenerationRange;
    public float MinRadius;
    public float MaxRadius;

    public override KeyedCurve Create()
    {
        float g = Rng.Range(MinGenerationRange, MaxGenerationRange);
        float m = Rng.Range(MinRadius, MaxRadius);
        return Profile(g, m);
    }

    /// <summary>The three-key profile with flat tangents.</summary>
    public static KeyedCurve Profile(float middleTime, float bulge) =>
        new(new Keyframe(0, 1), new Keyframe(middleTime, bulge + 1), new Keyframe(1, 0));
}
