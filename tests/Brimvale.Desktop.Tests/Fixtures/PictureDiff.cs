namespace Brimvale.Desktop.Tests.Fixtures;

/// <summary>How far two pictures of one size are apart: mean channel error and the share of pixels far off.</summary>
public readonly record struct PictureDiff(double MeanError, double FarOffFraction, int MaxError)
{
    /// <summary>A pixel whose largest channel difference is above this counts as far off.</summary>
    public const int FarOff = 48;

    public static PictureDiff Compare(Picture expected, Picture actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        long sum = 0;
        int far = 0, max = 0;
        for (int i = 0; i < expected.Pixels.Length; i++)
        {
            var a = expected.Pixels[i];
            var b = actual.Pixels[i];
            int dr = Math.Abs(a.R - b.R), dg = Math.Abs(a.G - b.G), db = Math.Abs(a.B - b.B);
            sum += dr + dg + db;
            int m = Math.Max(dr, Math.Max(dg, db));
            if (m > FarOff) far++;
            max = Math.Max(max, m);
        }
        int n = Math.Max(1, expected.Pixels.Length);
        return new PictureDiff(sum / (3.0 * n), far / (double)n, max);
    }

    public override string ToString() => $"mean {MeanError:0.000}, far off {FarOffFraction:P3}, largest {MaxError}";
}
