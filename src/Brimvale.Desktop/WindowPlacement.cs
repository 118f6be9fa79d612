using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>A connected monitor's area in desktop pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>The windowed size and where it sits: a monitor and a position relative to that monitor's corner.</summary>
public readonly record struct Placement(int Monitor, int X, int Y, int Width, int Height);

/// <summary>
/// Remembers the window between sessions in the settings store: its windowed size, its position on its
/// monitor and the monitor (fullscreen is a setting of its own). A stored placement is fitted to the monitors
/// connected now: a gone monitor falls back to the first, a size larger than the monitor shrinks to it, and a
/// position that would leave part of the window off the monitor is pulled back onto it.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Smallest stored size taken as a real one.</summary>
    public const int MinSize = 160;

    public static bool TryLoad(out Placement placement)
    {
        placement = default;
        if (!Prefs.HasKey(StoredKeys.WindowWidth) || !Prefs.HasKey(StoredKeys.WindowHeight)) return false;
        int w = Prefs.GetInt(StoredKeys.WindowWidth), h = Prefs.GetInt(StoredKeys.WindowHeight);
        if (w < MinSize || h < MinSize)
        {
            Log.Warn($"Settings: stored window size {w}x{h} is not usable; using the default size");
            return false;
        }
        placement = new Placement(Prefs.GetInt(StoredKeys.WindowMonitor), Prefs.GetInt(StoredKeys.WindowX, int.MinValue),
            Prefs.GetInt(StoredKeys.WindowY, int.MinValue), w, h);
        return true;
    }

    public static void Store(in Placement p)
    {
        Prefs.SetInt(StoredKeys.WindowMonitor, p.Monitor);
        Prefs.SetInt(StoredKeys.WindowX, p.X);
        Prefs.SetInt(StoredKeys.WindowY, p.Y);
        Prefs.SetInt(StoredKeys.WindowWidth, p.Width);
        Prefs.SetInt(StoredKeys.WindowHeight, p.Height);
    }

    /// <summary>The stored placement made to fit the monitors there are now. A position of int.MinValue centres the window.</summary>
    public static Placement Fit(in Placement stored, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return stored;
        int m = stored.Monitor >= 0 && stored.Monitor < monitors.Count ? stored.Monitor : 0;
        var area = monitors[m];
        int w = Math.Clamp(stored.Width, MinSize, Math.Max(MinSize, area.Width));
        int h = Math.Clamp(stored.Height, MinSize, Math.Max(MinSize, area.Height));
        int x = stored.X == int.MinValue ? (area.Width - w) / 2 : Math.Clamp(stored.X, 0, Math.Max(0, area.Width - w));
        int y = stored.Y == int.MinValue ? (area.Height - h) / 2 : Math.Clamp(stored.Y, 0, Math.Max(0, area.Height - h));
        return new Placement(m, x, y, w, h);
    }

    /// <summary>The monitor holding most of a window at this desktop position (the first when none does).</summary>
    public static Placement FromDesktop(int x, int y, int width, int height, IReadOnlyList<MonitorArea> monitors)
    {
        int best = 0;
        long bestArea = -1;
        for (int i = 0; i < monitors.Count; i++)
        {
            var a = monitors[i];
            long ox = Math.Max(0, Math.Min(x + width, a.X + a.Width) - Math.Max(x, a.X));
            long oy = Math.Max(0, Math.Min(y + height, a.Y + a.Height) - Math.Max(y, a.Y));
            if (ox * oy > bestArea) { bestArea = ox * oy; best = i; }
        }
        var m = monitors.Count > 0 ? monitors[best] : default;
        return new Placement(best, x - m.X, y - m.Y, width, height);
    }

    /// <summary>The monitors raylib sees now (an open window is needed).</summary>
    public static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
