using Raylib_cs;

namespace Brimvale.Desktop.Tests.Fixtures;

/// <summary>A PNG read back into RGBA pixels, with the few measures the window tests need.</summary>
public sealed class Picture
{
    public int Width, Height;
    public Color[] Pixels = Array.Empty<Color>();

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
        var colors = Raylib.LoadImageColors(image);
        var pixels = new Color[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        var p = new Picture { Width = image.Width, Height = image.Height, Pixels = pixels };
        Raylib.UnloadImage(image);
        return p;
    }

    public int DistinctColors() => Pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>Mean x (0..1 of the width) of the pixels that match, or NaN when none do.</summary>
    public double MeanX(Func<Color, bool> match)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < Pixels.Length; i++)
            if (match(Pixels[i])) { sum += i % Width; n++; }
        return n == 0 ? double.NaN : sum / n / Width;
    }

    public double Fraction(Func<Color, bool> match) => Pixels.Count(match) / (double)Pixels.Length;
}
