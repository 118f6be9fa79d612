namespace Brimvale.Desktop.Rendering;

/// <summary>One piece of a mesh that fits 16-bit indices.</summary>
public sealed class MeshChunk
{
    /// <summary>Chunk vertex i is source vertex SourceVertices[i].</summary>
    public int[] SourceVertices = Array.Empty<int>();
    public ushort[] Indices = Array.Empty<ushort>();

    public int VertexCount => SourceVertices.Length;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Splits triangle lists whose vertices do not fit 16-bit indices into chunks that do.
/// Triangles keep their order and winding; a vertex shared by triangles in two chunks is copied into both.
/// </summary>
public static class MeshChunker
{
    public const int MaxChunkVertices = 65535;

    /// <summary>True when the mesh can be drawn as it is: every index is valid and fits 16 bits.</summary>
    public static bool FitsSingleChunk(int vertexCount, ReadOnlySpan<int> indices, int maxVertices = MaxChunkVertices)
    {
        if (vertexCount > maxVertices) return false;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertexCount) return false;
        return true;
    }

    /// <summary>
    /// Splits the triangles of <paramref name="indices"/> (trailing indices that make no full triangle are
    /// ignored, as are triangles naming a vertex outside [0, vertexCount)) into chunks of at most
    /// <paramref name="maxVertices"/> vertices. Returns the number of triangles skipped as invalid.
    /// </summary>
    public static int Split(int vertexCount, ReadOnlySpan<int> indices, List<MeshChunk> result, int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a chunk must hold a triangle");
        result.Clear();
        int triangles = indices.Length / 3;
        // remap[v] = local index + 1 in the chunk being built, stamped by chunk number so it needs no clearing.
        var remap = new int[vertexCount];
        var stamp = new int[vertexCount];
        int chunkNo = 1;
        var sources = new List<int>(Math.Min(vertexCount, maxVertices));
        var local = new List<ushort>(Math.Min(indices.Length, maxVertices * 3));
        int skipped = 0;

        for (int t = 0; t < triangles; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                skipped++;
                continue;
            }
            int fresh = (stamp[a] != chunkNo ? 1 : 0) + (stamp[b] != chunkNo && b != a ? 1 : 0)
                + (stamp[c] != chunkNo && c != a && c != b ? 1 : 0);
            if (sources.Count + fresh > maxVertices)
            {
                Flush(result, sources, local);
                chunkNo++;
            }
            local.Add(Map(a, remap, stamp, chunkNo, sources));
            local.Add(Map(b, remap, stamp, chunkNo, sources));
            local.Add(Map(c, remap, stamp, chunkNo, sources));
        }
        if (local.Count > 0) Flush(result, sources, local);
        return skipped;
    }

    private static ushort Map(int v, int[] remap, int[] stamp, int chunkNo, List<int> sources)
    {
        if (stamp[v] != chunkNo)
        {
            stamp[v] = chunkNo;
            remap[v] = sources.Count;
            sources.Add(v);
        }
        return (ushort)remap[v];
    }

    private static void Flush(List<MeshChunk> result, List<int> sources, List<ushort> local)
    {
        result.Add(new MeshChunk { SourceVertices = sources.ToArray(), Indices = local.ToArray() });
        sources.Clear();
        local.Clear();
    }
}
