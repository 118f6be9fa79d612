using System.Runtime.InteropServices;

namespace Brimvale.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system. The GL driver mallocs and frees buffers, textures and shader
/// state as scenes load, and glibc keeps what was freed inside its heaps as resident pages: over minutes of play
/// that is several megabytes no one uses. A trim at each scene load keeps it level (about a millisecond).
/// </summary>
internal static class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    private const int ArenaMax = -8;

    /// <summary>
    /// Caps the C allocator at two heaps, so the threads started from now on (the GL driver's, the runtime's compiler
    /// worker) share them instead of taking one each: every heap keeps its own freed pages, so a burst of work on one
    /// thread grew that thread's heap for good (up to 3 MB over ten minutes of play).
    /// </summary>
    public static void ShareHeaps()
    {
        if (s_unavailable) return;
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }

    /// <summary>Trims every heap of the C allocator. False where there is no such call (not glibc, not Linux).</summary>
    public static bool Trim()
    {
        if (s_unavailable) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return false;
        }
    }
}
