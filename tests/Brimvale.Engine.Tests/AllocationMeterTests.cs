namespace Brimvale.Engine.Tests;

/// <summary>The allocation readings the other tests rely on: a collection is seen, a real allocation never hidden.</summary>
public class AllocationMeterTests
{
    private static object? _kept;

    [Fact]
    public void ACollectionDuringAReadingIsSeen()
    {
        var meter = AllocationMeter.Start();
        GC.Collect();
        meter.Bytes(out bool paused);
        Assert.True(paused);
    }

    [Fact]
    public void ARealAllocationIsCountedEvenWhenACollectionPausesEveryRun()
    {
        int runs = 0;
        long bytes = AllocationMeter.Measure(() =>
        {
            runs++;
            _kept = new byte[16];
            GC.Collect();
        });
        // Each run was paused and showed bytes, so each was taken again; the last one's bytes are the answer.
        Assert.Equal(8, runs);
        Assert.True(bytes >= 40, $"{bytes} bytes");
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(4616, false, false)]
    [InlineData(4616, true, true)]
    [InlineData(AllocationMeter.AllocationBuffer, true, true)]
    [InlineData(AllocationMeter.AllocationBuffer + 1, true, false)]
    public void OnlyAPausedReadingWithinABufferMayBeTheRuntimes(long bytes, bool paused, bool runtime) =>
        Assert.Equal(runtime, AllocationMeter.MaybeRuntime(bytes, paused));
}
