/*
 * Checks how MeshChunker.Split cuts an indexed triangle list into chunks that each stay within a
 * vertex limit. Each split test builds a source index array, splits it, and turns the chunks back
 * into source-vertex triples with Rebuild. Comparing those with Triangles on the input proves that
 * no triangle was lost, reordered or flipped. The last test covers FitsSingleChunk, the test for
 * meshes that need no split.
 */
using Brimvale.Desktop.Rendering;

namespace Brimvale.Desktop.Tests;

public class MeshChunkerTests
{
    /// <summary>Triangles as source-vertex triples, in order, read back through each chunk's vertex map.</summary>
    private static List<(int, int, int)> Rebuild(List<MeshChunk> chunks)
    {
        var tris = new List<(int, int, int)>();
        // A chunk's indices are local to it, so each goes through SourceVertices to name the
        // source vertex again. Chunks are read in list order, which makes their order part of what
        // is checked.
        foreach (var c in chunks)
            for (int i = 0; i + 2 < c.Indices.Length; i += 3)
                tris.Add((c.SourceVertices[c.Indices[i]], c.SourceVertices[c.Indices[i + 1]], c.SourceVertices[c.Indices[i + 2]]));
        return tris;
    }

    private static List<(int, int, int)> Triangles(int[] indices)
    {
        var tris = new List<(int, int, int)>();
        for (int i = 0; i + 2 < indices.Length; i += 3) tris.Add((indices[i], indices[i + 1], indices[i + 2]));
        return tris;
    }

    [Fact]
    public void A32BitMeshKeepsEveryTriangleInOrderAndWinding()
    {
        // 30000 separate quads: 120000 vertices, like the cylinder-of-cells floor.
        const int quads = 30000;
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Quad q owns vertices 4q to 4q + 3, so quad 1 gives triangles (4, 5, 6) and (4, 6,
            // 7). Quads share nothing with each other.
            int v = q * 4;
            indices[q * 6] = v; indices[q * 6 + 1] = v + 1; indices[q * 6 + 2] = v + 2;
            indices[q * 6 + 3] = v; indices[q * 6 + 4] = v + 2; indices[q * 6 + 5] = v + 3;
        }
        var chunks = new List<MeshChunk>();
        int skipped = MeshChunker.Split(quads * 4, indices, chunks);

        Assert.Equal(0, skipped);
        Assert.True(chunks.Count >= 2, $"expected a split, got {chunks.Count} chunk(s)");
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, MeshChunker.MaxChunkVertices));
        Assert.Equal(Triangles(indices), Rebuild(chunks));
    }

    [Fact]
    public void VerticesSharedAcrossTheSplitAreCopiedIntoBothChunks()
    {
        // A fan around vertex 0: every triangle uses it, so every chunk needs its own copy.
        const int rim = 40;
        var indices = new List<int>();
        for (int i = 1; i < rim; i++) { indices.Add(0); indices.Add(i); indices.Add(i + 1); }
        var chunks = new List<MeshChunk>();
        // Seven vertices leave room for the hub and six rim vertices, at most five triangles, so
        // the 39 triangles of this fan need at least eight chunks.
        MeshChunker.Split(rim + 1, indices.ToArray(), chunks, maxVertices: 7);

        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.Contains(0, c.SourceVertices));
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, 7));
        Assert.Equal(Triangles(indices.ToArray()), Rebuild(chunks));
    }

    [Fact]
    public void ATriangleRepeatingAVertexCountsItOnce()
    {
        var chunks = new List<MeshChunk>();
        // The first triangle has only two distinct vertices. The second would bring the chunk to
        // four, over the limit of three, so it must open a new chunk and leave the first with two.
        MeshChunker.Split(4, new[] { 0, 0, 1, 1, 2, 3 }, chunks, maxVertices: 3);
        Assert.Equal(new[] { (0, 0, 1), (1, 2, 3) }, Rebuild(chunks));
        Assert.Equal(2, chunks[0].VertexCount);
    }

    [Fact]
    public void BadTrianglesAreSkippedAndCountedAndTrailingIndicesIgnored()
    {
        var chunks = new List<MeshChunk>();
        // With three vertices, 7 and -1 are out of range, which makes two skipped triangles. The
        // last two indices form no triangle and must not add to the count.
        int skipped = MeshChunker.Split(3, new[] { 0, 1, 2, 0, 1, 7, -1, 1, 2, 2, 1 }, chunks);
        Assert.Equal(2, skipped);
        Assert.Equal(new[] { (0, 1, 2) }, Rebuild(chunks));
    }

    /// <summary>
    /// An index equal to the vertex count is already out of range, as in the case 10, 10. The first
    /// two cases pin the size limit: 65535 vertices fit, 65536 do not, even when the indices used
    /// are small.
    /// </summary>
    [Theory]
    [InlineData(65535, 65534, true)]
    [InlineData(65536, 10, false)]
    [InlineData(10, 10, false)]
    [InlineData(10, -1, false)]
    public void FitsSingleChunkOnlyWhenEveryIndexIsValidAndSmall(int vertexCount, int biggestIndex, bool fits)
    {
        Assert.Equal(fits, MeshChunker.FitsSingleChunk(vertexCount, new[] { 0, 1, biggestIndex }));
    }
}
