namespace Brimvale.Testing;

/// <summary>
/// Counts what the test thread allocates. The runtime's count for a thread can jump by up to the unused part of
/// the thread's allocation buffer when a collection started elsewhere (the test host's threads, a background
/// collection finishing) stops the thread, with nothing allocated. So a reading says whether a collection paused
/// the process while it was taken, and a paused reading that shows bytes is not taken as the code's own.
/// </summary>
public readonly struct AllocationMeter
{
    /// <summary>The most a collection moves the count without an allocation: one allocation buffer.</summary>
    public const long AllocationBuffer = 8 * 1024;

    private readonly long _start;
    private readonly TimeSpan _pauses;

    private AllocationMeter(TimeSpan pauses, long start)
    {
        _pauses = pauses;
        _start = start;
    }

    // Pauses are read outside the byte readings, so a collection between the two byte readings is always seen.
    public static AllocationMeter Start() => new(GC.GetTotalPauseDuration(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Bytes since <see cref="Start"/>; <paramref name="paused"/> when a collection stopped the process meanwhile.</summary>
    public long Bytes(out bool paused)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
        paused = GC.GetTotalPauseDuration() != _pauses;
        return bytes;
    }

    /// <summary>True for a reading that a collection may have moved: paused, and within one allocation buffer.</summary>
    public static bool MaybeRuntime(long bytes, bool paused) => paused && bytes > 0 && bytes <= AllocationBuffer;

    /// <summary>
    /// Bytes one run of <paramref name="measured"/> allocates. A run that shows bytes while a collection paused it
    /// is run again, up to <paramref name="attempts"/> times; an allocation of the code itself shows in every run.
    /// </summary>
    public static long Measure(Action measured, int attempts = 8)
    {
        long bytes = 0;
        for (int i = 0; i < attempts; i++)
        {
            var meter = Start();
            measured();
            bytes = meter.Bytes(out bool paused);
            if (bytes == 0 || !paused) return bytes;
        }
        return bytes;
    }
}
