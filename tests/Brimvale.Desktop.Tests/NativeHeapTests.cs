using System.Runtime.InteropServices;

namespace Brimvale.Desktop.Tests;

/// <summary>What the C heap frees stays resident until it is trimmed; the trim gives those pages back.</summary>
public class NativeHeapTests
{
    [Fact]
    public unsafe void FreedBlocksInsideTheHeapLeaveTheWorkingSetOnlyWhenTrimmed()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeap.Trim());
            return;
        }
        // 32 MB in blocks small enough to come from the heap itself (not a mapping of their own), all written.
        // All but the last are freed: the last holds the heap's top, so free() alone cannot shrink it.
        const int Count = 2048, Size = 16 * 1024;
        var blocks = new nint[Count];
        for (int i = 0; i < Count; i++)
        {
            blocks[i] = (nint)NativeMemory.Alloc(Size);
            new Span<byte>((void*)blocks[i], Size).Fill(1);
        }
        for (int i = 0; i < Count - 1; i++) NativeMemory.Free((void*)blocks[i]);
        try
        {
            long held = ResidentKb();
            Assert.True(NativeHeap.Trim());
            long trimmed = ResidentKb();
            Assert.True(held - trimmed >= 16 * 1024, $"resident {held} kB before the trim, {trimmed} kB after");
        }
        finally { NativeMemory.Free((void*)blocks[^1]); }
    }

    private static long ResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim());
        throw new InvalidOperationException("no Rss line in smaps_rollup");
    }
}
