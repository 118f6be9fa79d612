using Brimvale.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Brimvale.Desktop;

/// <summary>The game's icon on its window, from the PNGs shipped beside the executable (made by scripts/make-icons.py).</summary>
internal static class WindowIcon
{
    public static readonly int[] Sizes = { 32, 64, 128 };

    public static string PathFor(int size) => Path.Combine(AppContext.BaseDirectory, "icons", $"brimvale-{size}.png");

    /// <summary>Gives the open window its icon; returns how many sizes were set. A missing file only costs that size.</summary>
    public static unsafe int Apply()
    {
        // macOS windows carry no icon of their own: the application bundle's icon stands for them.
        if (OperatingSystem.IsMacOS()) return 0;
        var images = new List<Image>(Sizes.Length);
        foreach (var size in Sizes)
        {
            var path = PathFor(size);
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (image.Data == null) continue;
            if (image.Format == PixelFormat.UncompressedR8G8B8A8) images.Add(image);
            else Raylib.UnloadImage(image);
        }
        if (images.Count == 0)
        {
            Log.Warn("No window icon found in " + Path.GetDirectoryName(PathFor(Sizes[0])));
            return 0;
        }
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
        return array.Length;
    }
}
