using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimvale.Engine;

/// <summary>
/// A growable mesh under construction. Triangles face the side their (b − a) × (c − a) points to;
/// every primitive here faces out of the solid.
/// </summary>
public partial class MeshDraft
{
    public string Name = "MeshDraft";
    public List<Vector3> Vertices = new();
    public List<Vector3> Normals = new();
    public List<Vector2> Uv = new();
    public List<int> Triangles = new();

    public int VertexCount => Vertices.Count;

    /// <summary>Adds three new vertices; with <paramref name="calculateNormal"/> each gets the face's unit normal.</summary>
    public MeshDraft AddTriangle(Vector3 a, Vector3 b, Vector3 c, bool calculateNormal = true) =>
        AddTriangle(a, b, c, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1), calculateNormal);

    public MeshDraft AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, bool calculateNormal = true)
    {
        var n = calculateNormal ? FaceNormal(a, b, c) : Vector3.Zero;
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Uv.Add(uvA); Uv.Add(uvB); Uv.Add(uvC);
        Triangles.Add(i); Triangles.Add(i + 1); Triangles.Add(i + 2);
        return this;
    }

    /// <summary>Adds a quad a-b-c-d (in order around its edge) as triangles (a, b, c) and (a, c, d), four new vertices.</summary>
    public MeshDraft AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool calculateNormal = true) =>
        AddQuad(a, b, c, d, Vector2.Zero, new Vector2(1, 0), Vector2.One, new Vector2(0, 1), calculateNormal);

    public MeshDraft AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, bool calculateNormal = true)
    {
        var n = Vector3.Zero;
        if (calculateNormal)
        {
            // Sum of both halves, so a slightly bent quad gets one sensible normal.
            var sum = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            n = Normalize(sum);
        }
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c); Vertices.Add(d);
        Normals.Add(n); Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Uv.Add(uvA); Uv.Add(uvB); Uv.Add(uvC); Uv.Add(uvD);
        Triangles.Add(i); Triangles.Add(i + 1); Triangles.Add(i + 2);
        Triangles.Add(i); Triangles.Add(i + 2); Triangles.Add(i + 3);
        return this;
    }

    /// <summary>Appends a copy of <paramref name="other"/>'s geometry.</summary>
    public MeshDraft Add(MeshDraft other)
    {
        int offset = Vertices.Count;
        int count = other.Vertices.Count;
        Vertices.AddRange(other.Vertices);
        for (int i = 0; i < count; i++)
        {
            Normals.Add(i < other.Normals.Count ? other.Normals[i] : Vector3.Zero);
            Uv.Add(i < other.Uv.Count ? other.Uv[i] : Vector2.Zero);
        }
        for (int i = 0; i < other.Triangles.Count; i++) Triangles.Add(other.Triangles[i] + offset);
        return this;
    }

    public MeshDraft Move(Vector3 offset)
    {
        for (int i = 0; i < Vertices.Count; i++) Vertices[i] += offset;
        return this;
    }

    public MeshDraft Scale(float factor) => Scale(new Vector3(factor));

    /// <summary>Scales positions; normals follow the inverse scale, and a mirroring scale flips the faces back outward.</summary>
    public MeshDraft Scale(Vector3 factor)
    {
        for (int i = 0; i < Vertices.Count; i++) Vertices[i] *= factor;
        if (factor.X != 0 && factor.Y != 0 && factor.Z != 0)
        {
            var inv = new Vector3(1 / factor.X, 1 / factor.Y, 1 / factor.Z);
            for (int i = 0; i < Normals.Count; i++) Normals[i] = Normalize(Normals[i] * inv);
        }
        // Normals are already right; only the winding turned inside out.
        if (factor.X * factor.Y * factor.Z < 0) ReverseWinding();
        return this;
    }

    public MeshDraft Rotate(Quaternion rotation)
    {
        for (int i = 0; i < Vertices.Count; i++) Vertices[i] = Vector3.Transform(Vertices[i], rotation);
        for (int i = 0; i < Normals.Count; i++) Normals[i] = Vector3.Transform(Normals[i], rotation);
        return this;
    }

    /// <summary>Reverses every triangle's winding and negates the normals.</summary>
    public MeshDraft FlipFaces()
    {
        ReverseWinding();
        for (int i = 0; i < Normals.Count; i++) Normals[i] = -Normals[i];
        return this;
    }

    private void ReverseWinding()
    {
        for (int i = 0; i + 2 < Triangles.Count; i += 3)
            (Triangles[i + 1], Triangles[i + 2]) = (Triangles[i + 2], Triangles[i + 1]);
    }

    /// <summary>Builds a mesh. With <paramref name="autoIndexFormat"/> indices are 32-bit when there are more than 65535 vertices.</summary>
    public Mesh ToMesh(bool calculateBounds = true, bool autoIndexFormat = true)
    {
        var mesh = new Mesh(Name);
        FillMesh(mesh, calculateBounds, autoIndexFormat);
        return mesh;
    }

    /// <summary>Writes the draft into an existing mesh (regenerated geometry keeps its mesh object).</summary>
    public void FillMesh(Mesh mesh, bool calculateBounds = true, bool autoIndexFormat = true)
    {
        if (autoIndexFormat) mesh.IndexFormat = Vertices.Count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(CollectionsMarshal.AsSpan(Vertices));
        if (Normals.Count == Vertices.Count) mesh.SetNormals(CollectionsMarshal.AsSpan(Normals));
        if (Uv.Count == Vertices.Count) mesh.SetUVs(0, CollectionsMarshal.AsSpan(Uv));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(Triangles), calculateBounds);
    }

    public void Clear()
    {
        Vertices.Clear();
        Normals.Clear();
        Uv.Clear();
        Triangles.Clear();
    }

    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Normalize(Vector3.Cross(b - a, c - a));

    private static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }
}
