using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The share sheet. On the desktop the text goes to the clipboard, the image stays where it was
/// captured, and a toast tells the player both.
/// </summary>
public sealed class ShareSheet
{
    private readonly List<(string Path, string? Mime)> _files = new();

    public string Text { get; private set; } = "";
    public string Title { get; private set; } = "";
    public IReadOnlyList<(string Path, string? Mime)> Files => _files;

    /// <summary>The last request handed to the platform (tests, tools).</summary>
    public static ShareSheet? LastShared { get; private set; }

    static ShareSheet() => Runtime.ResetHooks += () => LastShared = null;

    public ShareSheet SetText(string text)
    {
        Text = text;
        return this;
    }

    public ShareSheet SetTitle(string title)
    {
        Title = title;
        return this;
    }

    public ShareSheet AddFile(string path, string? mime = null)
    {
        _files.Add((path, mime));
        return this;
    }

    public void Share()
    {
        LastShared = this;
        Platform.Current.SetClipboard(Text);
        var image = _files.Count > 0 ? _files[0].Path : null;
        bool imageThere = image != null && File.Exists(image);
        Log.Info($"Share '{Title}': text on the clipboard" + (imageThere ? ", image " + image : ""));
        Toast.Show(imageThere
            ? "Share text copied to the clipboard\nScreenshot saved as " + Path.GetFileName(image)
            : "Share text copied to the clipboard");
    }
}

/// <summary>Links to the game's page in the store.</summary>
public static class StoreLinks
{
    /// <summary>The store app's deep link.</summary>
    public static string AppLink => "market://details?id=" + Application.Identifier;

    /// <summary>The game's page on the store's web site.</summary>
    public static string WebLink => "https://store.brimvale.example/store/apps/details?id=" + Application.Identifier;
}
