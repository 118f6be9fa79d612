using System.Diagnostics;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// Regular and bold TrueType faces: files found on the system (either may be null), or the bundled font's
/// bytes, in which case the names only describe them.
/// </summary>
public readonly record struct FontFiles(string? Regular, string? Bold, byte[]? RegularData = null, byte[]? BoldData = null)
{
    public bool IsBundled => RegularData != null;
}

/// <summary>
/// Finds the UI font: BRIMVALE_FONT (a file, or "none" to use raylib's built-in font), then the bundled
/// Inter, then, as a fallback, well-known paths of common system families and fontconfig's answer.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "BRIMVALE_FONT";

    /// <summary>(regular, bold) pairs tried in order.</summary>
    public static readonly (string Regular, string Bold)[] KnownPaths =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/google-noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
    };

    public static FontFiles Find()
    {
        var overridePath = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(overridePath) && BundledFont.Load() is var (regular, bold))
            return new FontFiles("Inter (bundled)", bold != null ? "Inter Bold (bundled)" : null, regular, bold);
        return Find(overridePath, KnownPaths, File.Exists, AskFontconfig);
    }

    /// <summary>The search with its inputs given, so it can be checked without touching the system.</summary>
    public static FontFiles Find(string? overridePath, IReadOnlyList<(string Regular, string Bold)> known,
        Func<string, bool> exists, Func<string, string?> fontconfig)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            if (string.Equals(overridePath, "none", StringComparison.OrdinalIgnoreCase)) return default;
            return IsTrueType(overridePath) && exists(overridePath) ? new FontFiles(overridePath, null) : default;
        }
        for (int i = 0; i < known.Count; i++)
        {
            var (regular, bold) = known[i];
            if (exists(regular)) return new FontFiles(regular, exists(bold) ? bold : null);
        }
        var r = fontconfig("sans-serif:style=Regular");
        if (r == null || !IsTrueType(r) || !exists(r)) return default;
        var b = fontconfig("sans-serif:style=Bold");
        return new FontFiles(r, b != null && b != r && IsTrueType(b) && exists(b) ? b : null);
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file fontconfig picks for a pattern, or null when fc-match is missing or fails.</summary>
    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
