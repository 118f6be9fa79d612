using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>
/// The same seeded frame, stepped at a fixed 1/60 s, looks like the picture kept in the fixtures.
/// Set BRIMVALE_WRITE_REFERENCE=1 to write the pictures again (only when the look is meant to change).
/// </summary>
public class LookTests
{
    public LookTests() => Runtime.Reset();

    public static string ReferencePath(string name) =>
        Path.Combine(AppContext.BaseDirectory, "Fixtures", "Reference", name + ".png");

    [DisplayTheory]
    // The largest shipped tower in play, and the skin shop with its previews.
    [InlineData("play-tall-tower", "hud", "48", 90)]
    [InlineData("skin-shop", "skins", "0", 150)]
    public void TheSeededFrameLooksLikeItsReference(string name, string state, string level, int after)
    {
        var dir = HostRun.TempDir("look");
        var shot = Path.Combine(dir, name + ".png");
        HostRun.Until(new[] { "--window", "270x480", "--seed", "1", "--level", level, "--state", state, "--data-dir", dir,
            "--screenshot", shot, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            setup: host => host.FixedDelta = 1f / 60f);

        var reference = ReferencePath(name);
        if (Environment.GetEnvironmentVariable("BRIMVALE_WRITE_REFERENCE") == "1")
        {
            // Written next to the sources so the new picture can be committed.
            var source = Path.Combine(SourceDir(), "Fixtures", "Reference", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.Copy(shot, source, overwrite: true);
            return;
        }
        var diff = PictureDiff.Compare(Picture.Load(reference), Picture.Load(shot));
        // Edges may fall a sample differently once geometry is batched; the picture itself must not change.
        Assert.True(diff.MeanError < 1.0, $"{name}: mean error {diff.MeanError:0.00} of 255 ({diff})");
        Assert.True(diff.FarOffFraction < 0.005, $"{name}: {diff.FarOffFraction:P2} of the pixels are far off ({diff})");
    }

    [Fact]
    public void TheDiffSeesAMovedShapeButNotNoise()
    {
        var a = Blank(64, 64);
        var b = Blank(64, 64);
        var c = Blank(64, 64);
        for (int y = 10; y < 30; y++)
            for (int x = 10; x < 30; x++)
            {
                a.Pixels[y * 64 + x] = new Raylib_cs.Color(255, 0, 0, 255);
                c.Pixels[y * 64 + x + 6] = new Raylib_cs.Color(255, 0, 0, 255);
            }
        for (int i = 0; i < b.Pixels.Length; i++) b.Pixels[i] = a.Pixels[i];
        // A little noise on every pixel: no far-off pixels.
        for (int i = 0; i < b.Pixels.Length; i++)
        {
            var p = b.Pixels[i];
            b.Pixels[i] = new Raylib_cs.Color((byte)Math.Min(255, p.R + 2), p.G, p.B, p.A);
        }
        var noise = PictureDiff.Compare(a, b);
        Assert.Equal(0, noise.FarOffFraction);
        Assert.InRange(noise.MeanError, 0.5, 1.0);
        var moved = PictureDiff.Compare(a, c);
        Assert.True(moved.FarOffFraction > 0.05, moved.ToString());
        Assert.Throws<Xunit.Sdk.EqualException>(() => PictureDiff.Compare(a, Blank(32, 64)));
    }

    private static Picture Blank(int w, int h)
    {
        var p = new Picture { Width = w, Height = h, Pixels = new Raylib_cs.Color[w * h] };
        for (int i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = new Raylib_cs.Color(0, 0, 0, 255);
        return p;
    }

    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
