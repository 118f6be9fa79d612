using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>A destroyed mesh's arrays go to the next mesh of their size, zeroed, and the destroyed mesh keeps none of them.</summary>
public class MeshBuffersTests
{
    // Lengths no other test uses, so tests running alongside do not take these arrays.
    private const int Vertices = 7919, Indices = 7927;

    [Fact]
    public void ADestroyedMeshsArraysAreRentedAgainZeroedAndTheMeshReadsEmpty()
    {
        var vertices = MeshBuffers.Rent<Vector3>(Vertices);
        var indices = MeshBuffers.Rent<int>(Indices);
        Array.Fill(vertices, new Vector3(1, 2, 3));
        for (int i = 0; i < indices.Length; i++) indices[i] = i % 3;
        var uv = new Vector2[Vertices];
        uv[5] = Vector2.One;

        var mesh = new Mesh("Pooled") { IndexFormat = IndexFormat.UInt32 };
        mesh.TakeVertices(vertices);
        mesh.TakeTriangles(indices);
        mesh.SetUVs(0, uv);
        mesh.Destroy();

        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Indices);
        Assert.Null(mesh.Uv);

        var again = MeshBuffers.Rent<Vector3>(Vertices);
        var againIndices = MeshBuffers.Rent<int>(Indices);
        var againUv = MeshBuffers.Rent<Vector2>(Vertices);
        Assert.Same(vertices, again);
        Assert.Same(indices, againIndices);
        Assert.All(again, v => Assert.Equal(Vector3.Zero, v));
        Assert.All(againIndices, i => Assert.Equal(0, i));
        Assert.All(againUv, v => Assert.Equal(Vector2.Zero, v));
        // The UVs were copied in, so the caller's own array stays the caller's.
        Assert.NotSame(uv, againUv);
        Assert.Equal(Vector2.One, uv[5]);
    }

    [Fact]
    public void ArraysOfALiveMeshAreNotHandedOut()
    {
        var mesh = new Mesh("Live");
        mesh.SetVertices(new Vector3[Vertices + 2]);
        var rented = MeshBuffers.Rent<Vector3>(Vertices + 2);
        Assert.NotSame(mesh.Vertices, rented);
        Assert.Empty(MeshBuffers.Rent<int>(0));
    }

    // A scene load lets go of what waited a whole scene unrented; what the last scene gave back stays.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    public void ArraysNotRentedForAWholeSceneAreLetGo(int loads, bool kept)
    {
        int length = Vertices + 10 + loads;
        var array = new Vector3[length];
        MeshBuffers.Return(array);
        long keptBytes = MeshBuffers.KeptBytes;
        for (int i = 0; i < loads; i++) MeshBuffers.DropStale();

        // Other tests' leftovers may go too, so only this array's bytes are checked.
        if (!kept) Assert.True(MeshBuffers.KeptBytes <= keptBytes - length * 12L);
        Assert.Equal(kept, ReferenceEquals(array, MeshBuffers.Rent<Vector3>(length)));
    }

    [Fact]
    public void ArraysGivenBackAfterALoadOutliveOlderOnesOfTheSameLength()
    {
        int length = Vertices + 20;
        var older = new int[length];
        var newer = new int[length];
        MeshBuffers.Return(older);
        MeshBuffers.DropStale();
        MeshBuffers.Return(newer);
        MeshBuffers.DropStale();

        Assert.Same(newer, MeshBuffers.Rent<int>(length));
        Assert.NotSame(older, MeshBuffers.Rent<int>(length));
    }

    // A type of the test's own, so no other test's arrays are in reach.
    private struct Cell
    {
        public int Value;
    }

    // A mesh that draws part of its arrays takes the shortest kept one that is long enough and at most half as
    // long again; failing that, a new one with a quarter to spare.
    [Theory]
    [InlineData(new[] { 100 }, 100, 100)]
    [InlineData(new[] { 150 }, 100, 150)]
    [InlineData(new[] { 160, 120, 110 }, 100, 110)]
    [InlineData(new[] { 151 }, 100, 0)]
    [InlineData(new[] { 99 }, 100, 0)]
    public void ArraysWithRoomToSpareGoToTheNextMeshOfAboutTheirSize(int[] kept, int asked, int takenLength)
    {
        var arrays = kept.Select(length => new Cell[length]).ToArray();
        foreach (var array in arrays) MeshBuffers.Return(array);

        var got = MeshBuffers.RentAtLeast<Cell>(asked);

        if (takenLength > 0)
            Assert.Same(arrays.Single(a => a.Length == takenLength), got);
        else
            Assert.True(got.Length >= asked + asked / 4 && !arrays.Contains(got), $"a new array of {got.Length}");
        // The rest stay kept, by their own lengths.
        foreach (var array in arrays.Where(a => !ReferenceEquals(a, got)))
            Assert.Same(array, MeshBuffers.Rent<Cell>(array.Length));
    }
}
