using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

internal static class MeshAssert
{
    /// <summary>Reference point inside the solid for triangle t whose centroid is given.</summary>
    public delegate Vector3 Interior(int triangle, Vector3 centroid);

    /// <summary>Every index is a vertex and every non-degenerate triangle's (b − a) × (c − a) points away from the interior.</summary>
    public static void FacesOut(Mesh mesh, Interior interior, string label)
    {
        var v = mesh.Vertices;
        var indices = mesh.Indices;
        Assert.True(indices.Length % 3 == 0, $"{label}: {indices.Length} indices is not whole triangles");
        for (int i = 0; i < indices.Length; i++)
            Assert.True(indices[i] >= 0 && indices[i] < v.Length, $"{label}: index {indices[i]} at {i} outside {v.Length} vertices");
        for (int t = 0; t < indices.Length / 3; t++)
        {
            var a = v[indices[3 * t]];
            var b = v[indices[3 * t + 1]];
            var c = v[indices[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.Length() < 1e-7f) continue;
            var centroid = (a + b + c) / 3f;
            float facing = Vector3.Dot(Vector3.Normalize(n), centroid - interior(t, centroid));
            Assert.True(facing > 0f, $"{label}: triangle {t} ({indices[3 * t]}, {indices[3 * t + 1]}, {indices[3 * t + 2]}) faces in ({facing})");
        }
    }

    /// <summary>Walls face away from the axis; horizontal caps face away from the solid's middle height.</summary>
    public static Interior AroundAxis(float middleHeight) => (_, centroid) => new Vector3(0, centroid.Y, 0);

    public static Interior AroundAxisWithCaps(Mesh mesh, float middleHeight) => (t, centroid) =>
    {
        var v = mesh.Vertices;
        var i = mesh.Indices;
        var n = Vector3.Normalize(Vector3.Cross(v[i[3 * t + 1]] - v[i[3 * t]], v[i[3 * t + 2]] - v[i[3 * t]]));
        return MathF.Abs(n.Y) > 0.999f ? new Vector3(0, middleHeight, 0) : new Vector3(0, centroid.Y, 0);
    };

    public static Interior Convex(Mesh mesh)
    {
        var centre = Vector3.Zero;
        foreach (var p in mesh.Vertices) centre += p;
        centre /= mesh.Vertices.Length;
        return (_, _) => centre;
    }

    public static float AngleOf(Vector3 p) => MathF.Atan2(p.X, p.Z);
}
