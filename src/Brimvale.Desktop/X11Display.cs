using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimvale.Desktop;

/// <summary>
/// A connection of our own to the X display, held while the window opens. An X server resets when its last
/// client leaves, and while it does it refuses new connections: a window opened right after the previous one
/// closed (as the tests do) can find the display gone. raylib does not stop when its platform fails to start;
/// it goes on to set up drawing with no context and crashes. Holding a connection keeps the server from
/// resetting under the window, and a display that stays away is reported before raylib is asked to open it.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";
    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    [DllImport(Library)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(Library)]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Connects to $DISPLAY, retrying while a server that is resetting comes back. True with nothing held when
    /// no X11 display is in use (not Linux, no $DISPLAY, no libX11); false when the display never answered.
    /// </summary>
    public static bool TryHold(TimeSpan patience, out X11Display? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            IntPtr display;
            try { display = XOpenDisplay(IntPtr.Zero); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
            if (display != IntPtr.Zero)
            {
                held = new X11Display(display);
                return true;
            }
            if (clock.Elapsed >= patience) return false;
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
