/*
 * Puts the desktop's system services behind Platform.Current for the time between Install and
 * Uninstall. Screenshots are handed on to the host, while clipboard and rumble calls go straight
 * to raylib. OpenUrl first has UrlOpener check the address and choose a program for the system,
 * then starts that program; a refused address or a failed start is logged and returned as false.
 * UrlOpener starts nothing itself, so its choice can be checked for any system.
 */
using System.ComponentModel;
using System.Diagnostics;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>Screen capture, the system's URL opener and the clipboard for the game on the desktop.</summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly DesktopHost _host;
    /// <summary>
    /// What Install found in Platform.Current, kept so that Uninstall can put it back.
    /// </summary>
    private IPlatform? _previous;

    public DesktopPlatform(DesktopHost host) => _host = host;

    public void Install()
    {
        _previous = Platform.Current;
        Platform.Current = this;
    }

    public void Uninstall()
    {
        // Restores only while this instance is still current, so a platform installed later is not
        // overwritten; with no earlier one, a HeadlessPlatform takes its place.
        if (ReferenceEquals(Platform.Current, this)) Platform.Current = _previous ?? new HeadlessPlatform();
    }

    /// <summary>The frame being drawn is written to <paramref name="path"/> once it is complete.</summary>
    public bool CaptureScreenshot(string path) => _host.RequestCapture(path);

    /// <summary>
    /// True means the opener program started, not that a page appeared: its exit code is not
    /// awaited.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!UrlOpener.TryBuild(url, CurrentOs(), out var command, out var error))
        {
            Log.Warn("Not opening URL: " + error);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(command.FileName) { UseShellExecute = false, CreateNoWindow = true };
            // ArgumentList passes each entry as one argument, so no quoting is needed here.
            for (int i = 0; i < command.Arguments.Count; i++) psi.ArgumentList.Add(command.Arguments[i]);
            // Disposing releases only our handle; the started program runs on.
            using var process = Process.Start(psi);
            if (process == null)
            {
                Log.Warn($"Opening {url} failed: {command.FileName} did not start");
                return false;
            }
            Log.Info($"Opened {url} with {command.FileName}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"Opening {url} failed: {e.Message}");
            return false;
        }
    }

    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");

    public string? GetClipboard() => Raylib.GetClipboardText_();

    /// <summary>Every connected gamepad; raylib drops the call on a backend without rumble.</summary>
    public void Rumble(float strength, float seconds)
    {
        float s = Math.Clamp(strength, 0f, 1f);
        // A strength of -0.2 clamps to 0 and stops here; the negated test also turns away a NaN
        // duration.
        if (s <= 0f || !(seconds > 0f)) return;
        for (int pad = 0; pad < 4; pad++)
            if (Raylib.IsGamepadAvailable(pad)) Raylib.SetGamepadVibration(pad, s, s, seconds);
    }

    private static UrlOpener.Os CurrentOs() =>
        OperatingSystem.IsWindows() ? UrlOpener.Os.Windows : OperatingSystem.IsMacOS() ? UrlOpener.Os.MacOS : UrlOpener.Os.Linux;
}

/// <summary>Which program opens a URL on each system, given the URL as one argument (never through a shell).</summary>
public static class UrlOpener
{
    public enum Os { Linux, MacOS, Windows }

    public readonly record struct Command(string FileName, IReadOnlyList<string> Arguments);

    private static readonly string[] Schemes = { "http", "https", "mailto" };

    /// <summary>
    /// On false, command is left at its default with a null FileName, so read it only after true.
    /// </summary>
    public static bool TryBuild(string? url, Os os, out Command command, out string? error)
    {
        command = default;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "the URL is empty";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            error = $"'{url}' is not an absolute URL";
            return false;
        }
        if (Array.IndexOf(Schemes, uri.Scheme) < 0)
        {
            error = $"'{url}' has the scheme '{uri.Scheme}'; only http, https and mailto are opened";
            return false;
        }
        // Uri.AbsoluteUri escapes spaces and quotes, so the opener sees one well-formed argument.
        var text = uri.AbsoluteUri;
        command = os switch
        {
            Os.Windows => new Command("explorer", new[] { text }),
            Os.MacOS => new Command("open", new[] { text }),
            _ => new Command("xdg-open", new[] { text }),
        };
        error = null;
        return true;
    }
}
