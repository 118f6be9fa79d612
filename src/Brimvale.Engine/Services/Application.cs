namespace Brimvale.Engine;

/// <summary>Application identity, the persistent data directory and quitting.</summary>
public static class Application
{
    private static string? _override;
    private static string? _resolved;

    static Application() => Runtime.ResetHooks += () =>
    {
        IsPlaying = false;
        IsQuitRequested = false;
        Quitting = null;
    };

    public const string Identifier = "com.brimvale.game";
    public const string ProductName = "Brimvale";

    /// <summary>Development aids are available (set by the host).</summary>
    public static bool IsDevelopmentBuild { get; set; }
#if DEBUG
        = true;
#endif

    /// <summary>True once the game loop has stepped a frame; false in tools.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised once by <see cref="Quit"/>, before the key-value store is saved.</summary>
    public static event Action? Quitting;

    /// <summary>Raised after the data directory changed.</summary>
    internal static event Action? DataDirectoryChanged;

    /// <summary>Where saves live; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var dir = _resolved ??= _override ?? DefaultDataDirectory();
            // Asking first: making a directory that exists still allocates its DirectoryInfo.
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Replaces the data directory (the --data-dir option, tests).</summary>
    public static void SetDataDirectory(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("data directory must not be empty", nameof(dir));
        var full = Path.GetFullPath(dir);
        if (full == _resolved) return;
        _override = full;
        _resolved = full;
        DataDirectoryChanged?.Invoke();
    }

    public static void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Prefs.SaveIfUnsaved();
        IsPlaying = false;
    }

    internal static string DefaultDataDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetEnvironmentVariable("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, ProductName);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", ProductName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG asks relative values to be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "brimvale");
    }
}
