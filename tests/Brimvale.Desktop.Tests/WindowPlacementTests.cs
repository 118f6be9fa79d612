/*
 * Checks how a window's place is stored, fitted to the monitors and restored. The first tests call
 * WindowPlacement directly with made-up monitors, so they need no display. The others run real
 * sessions that share one data directory, since the saved preferences there are what carries the
 * placement from one session to the next. Runtime.Reset between sessions keeps the second from
 * using state left in memory by the first.
 */
using System.Diagnostics;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop.Tests;

/// <summary>The window comes back where the player left it, and never off every screen.</summary>
public class WindowPlacementTests
{
    public WindowPlacementTests() => Runtime.Reset();

    /// <summary>
    /// The second monitor stands to the right of the first, so its desktop x starts at 1920. A
    /// Placement counts from the top-left of its own monitor instead.
    /// </summary>
    private static readonly MonitorArea[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    /// <summary>
    /// Pairs of stored and expected placements. Off the right and bottom, x becomes 1920 - 800 =
    /// 1120 and y 1080 - 600 = 480; centred, x is (1920 - 540) / 2 = 690 and y (1080 - 960) / 2 =
    /// 60.
    /// </summary>
    public static TheoryData<Placement, Placement> FitCases() => new()
    {
        // Kept as it is.
        { new Placement(0, 100, 50, 800, 600), new Placement(0, 100, 50, 800, 600) },
        { new Placement(1, 10, 20, 540, 960), new Placement(1, 10, 20, 540, 960) },
        // Off the right and the bottom, off the top-left: pulled back onto the monitor.
        { new Placement(0, 5000, 4000, 800, 600), new Placement(0, 1120, 480, 800, 600) },
        { new Placement(1, -900, -300, 540, 960), new Placement(1, 0, 0, 540, 960) },
        // Larger than the monitor: shrunk to it.
        { new Placement(1, 0, 0, 3000, 2000), new Placement(1, 0, 0, 1280, 1024) },
        // A monitor that is gone: the first one.
        { new Placement(3, 200, 100, 800, 600), new Placement(0, 200, 100, 800, 600) },
        // No stored position: centred.
        { new Placement(0, int.MinValue, int.MinValue, 540, 960), new Placement(0, 690, 60, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void AStoredPlacementIsFittedToTheMonitorsThereAre(Placement stored, Placement expected) =>
        Assert.Equal(expected, WindowPlacement.Fit(stored, TwoMonitors));

    /// <summary>
    /// Desktop x 2020 lies 100 into the second monitor, which starts at 1920, so the result is
    /// monitor 1 with x 100.
    /// </summary>
    [Fact]
    public void TheMonitorHoldingMostOfTheWindowIsTheOneRemembered() =>
        Assert.Equal(new Placement(1, 100, 40, 800, 600), WindowPlacement.FromDesktop(2020, 40, 800, 600, TwoMonitors));

    [DisplayFact]
    public void AResizedAndMovedWindowOpensAgainAtTheSameSizeAndPlace()
    {
        if (!HasXdotool()) return; // the window is moved from outside, as a window manager would
        var dir = HostRun.TempDir("placement");
        var moved = (Width: 0, Height: 0, X: 0, Y: 0);
        // No --frames is given, so maxFrames bounds the session and leaves time for the window to
        // change.
        HostRun.Until(new[] { "--data-dir", dir, "--scene", "host-demo" }, maxFrames: 90, everyFrame: host =>
        {
            if (host.FramesRendered == 5)
            {
                var id = WindowId();
                Xdotool("windowsize", id, "700", "500");
                Xdotool("windowmove", id, "120", "80");
            }
            // The change comes from another process and may take some frames to arrive, so each
            // frame looks for the new size. The Width test records only the first frame that has
            // it.
            if (host.FramesRendered > 5 && Raylib.GetScreenWidth() == 700 && Raylib.GetScreenHeight() == 500 && moved.Width == 0)
            {
                var p = Raylib.GetWindowPosition();
                moved = (700, 500, (int)p.X, (int)p.Y);
            }
        });
        Assert.True(moved.Width != 0, "the window never took the new size");
        Assert.Equal((120, 80), (moved.X, moved.Y));

        Runtime.Reset();
        (int W, int H, int X, int Y) reopened = default;
        // Each frame overwrites the last, so the values compared are those of the final frame,
        // after the window has settled.
        HostRun.Until(new[] { "--data-dir", dir, "--scene", "host-demo", "--frames", "10" }, everyFrame: _ =>
        {
            var p = Raylib.GetWindowPosition();
            reopened = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
        });
        Assert.Equal((700, 500, 120, 80), reopened);
    }

    /// <summary>
    /// The rows put the window far off the right and bottom, far off the top-left, and on screen
    /// but larger than the monitor.
    /// </summary>
    [DisplayTheory]
    [InlineData(5000, 4000, 600, 400)]
    [InlineData(-3000, -2000, 600, 400)]
    [InlineData(100, 100, 9000, 7000)]
    public void AStoredPlaceOffEveryScreenComesBackOnScreen(int x, int y, int width, int height)
    {
        // A first session writes a whole save; then its window entry is changed as another machine would have left it.
        var dir = HostRun.TempDir("offscreen");
        HostRun.Until(new[] { "--data-dir", dir, "--scene", "host-demo", "--frames", "3" });
        Runtime.Reset();
        Application.SetDataDirectory(dir);
        // The first session's save is loaded before its window entry is replaced and written back;
        // the key check proves that the save was found.
        Prefs.Load();
        Assert.True(Prefs.HasKey(StoredKeys.WindowWidth), "the first session stored its window");
        WindowPlacement.Store(new Placement(0, x, y, width, height));
        Prefs.Save();
        Runtime.Reset();

        (int W, int H, int X, int Y, int MonitorW, int MonitorH) seen = default;
        HostRun.Until(new[] { "--data-dir", dir, "--scene", "host-demo", "--frames", "10" }, everyFrame: _ =>
        {
            var p = Raylib.GetWindowPosition();
            int m = Raylib.GetCurrentMonitor();
            seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        });
        Assert.True(seen.W <= seen.MonitorW && seen.H <= seen.MonitorH, $"window {seen.W}x{seen.H} on a {seen.MonitorW}x{seen.MonitorH} screen");
        Assert.True(seen.X >= 0 && seen.Y >= 0 && seen.X + seen.W <= seen.MonitorW && seen.Y + seen.H <= seen.MonitorH,
            $"window at {seen.X},{seen.Y} ({seen.W}x{seen.H}) is not on the {seen.MonitorW}x{seen.MonitorH} screen");
    }

    /// <summary>
    /// Starting a program that is not installed throws Win32Exception, which here means the tool is
    /// missing and the caller returns early.
    /// </summary>
    private static bool HasXdotool()
    {
        try { return Xdotool("version").Length > 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// The search prints one window id per line; the last is used when there are several, and none
    /// at all fails the test.
    /// </summary>
    private static string WindowId()
    {
        var ids = Xdotool("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(ids.Length > 0, "xdotool finds no window of this process");
        return ids[^1].Trim();
    }

    /// <summary>
    /// Runs the tool without a shell, each argument passed as it is, and returns its standard
    /// output. The output is read to its end before the wait, because a child blocked on a full
    /// pipe would never exit.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }
}
