using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimvale.Engine;

namespace Brimvale.Desktop;

/// <summary>
/// Sends the messages of the Linux sound library (ALSA), which otherwise prints straight to the console
/// while the audio device is looked for, to the log instead. Elsewhere, or without the library, nothing.
/// </summary>
internal static unsafe class NativeSoundLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded for the process, so the audio layer's own load of it shares this handler.
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
        set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&OnError);
    }

    // The real handler is variadic; the fixed leading arguments are all that is read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        try
        {
            Log.FileOnly($"ALSA: {Marshal.PtrToStringUTF8(function)}: {Marshal.PtrToStringUTF8(format)} (error {error})");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
