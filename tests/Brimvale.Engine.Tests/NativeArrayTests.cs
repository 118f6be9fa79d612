/*
 * Checks the life of a native array: zeroed at creation, written through indexer, span or
 * reference, and released by Dispose. After that, access must throw instead of touching freed
 * memory.
 */
namespace Brimvale.Engine.Tests;

public class NativeArrayTests
{
    public NativeArrayTests() => Runtime.Reset();

    [Fact]
    public void StartsZeroedAndWritesThroughIndexerAndSpan()
    {
        using var a = new NativeArray<int>(4);
        Assert.Equal(new[] { 0, 0, 0, 0 }, a.AsSpan().ToArray());
        a[1] = 5;
        a.AsSpan()[2] = 7;
        // The indexer returns a reference, so assigning to the local writes into the array.
        ref var r = ref a[3];
        r = 9;
        Assert.Equal(new[] { 0, 5, 7, 9 }, a.AsSpan().ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => a[4]);
        Assert.Throws<IndexOutOfRangeException>(() => a[-1]);
    }

    [Fact]
    public void SecondDisposeDoesNothingAndUseAfterDisposeThrows()
    {
        // Measured as a difference, since other arrays may be alive. A second Dispose that counted
        // again would end at one below this value.
        int before = NativeArray<long>.LiveCount;
        var a = new NativeArray<long>(16);
        Assert.Equal(before + 1, NativeArray<long>.LiveCount);
        a.Dispose();
        a.Dispose();
        Assert.False(a.IsCreated);
        Assert.Equal(before, NativeArray<long>.LiveCount);
        Assert.Throws<ObjectDisposedException>(() => a[0]);
        Assert.Throws<ObjectDisposedException>(() => a.AsSpan());
    }
}
