namespace Brimvale.Engine;

/// <summary>Phone-like services the desktop host implements.</summary>
public interface IPlatform
{
    /// <summary>Writes the next rendered frame to a PNG file; false when nothing could be captured.</summary>
    bool CaptureScreenshot(string path);
    bool OpenUrl(string url);
    void SetClipboard(string text);
    string? GetClipboard();

    /// <summary>
    /// Shakes the player's gamepad: <paramref name="strength"/> 0..1 for <paramref name="seconds"/>. A platform
    /// without a gamepad or without rumble ignores it.
    /// </summary>
    void Rumble(float strength, float seconds) { }
}

public static class Platform
{
    static Platform() => Runtime.ResetHooks += () => Current = new HeadlessPlatform();

    /// <summary>The host's platform; a <see cref="HeadlessPlatform"/> until the host sets one.</summary>
    public static IPlatform Current { get; set; } = new HeadlessPlatform();
}

/// <summary>No window, no browser: logs and records every call so tests can check them.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private string? _clipboard;

    public List<string> Screenshots { get; } = new();
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Every rumble asked for, in order: strength 0..1 and seconds.</summary>
    public List<(float Strength, float Seconds)> Rumbles { get; } = new();

    /// <summary>What CaptureScreenshot answers; headless there is no frame, so false by default.</summary>
    public bool CaptureSucceeds { get; set; }

    /// <summary>What OpenUrl answers.</summary>
    public bool OpenUrlSucceeds { get; set; } = true;

    public bool CaptureScreenshot(string path)
    {
        Screenshots.Add(path);
        Log.Info("Platform: screenshot requested to " + path);
        return CaptureSucceeds;
    }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("Platform: open " + url);
        return OpenUrlSucceeds;
    }

    public void SetClipboard(string text) => _clipboard = text;

    public string? GetClipboard() => _clipboard;

    public void Rumble(float strength, float seconds) => Rumbles.Add((strength, seconds));
}
