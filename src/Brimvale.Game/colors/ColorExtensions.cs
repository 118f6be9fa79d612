/*
 * Converts colours between RGB and HSB through the six 60-degree sectors of the hue circle.
 * ConvertToHSB finds the hue from the largest channel, and ConvertToRGB rebuilds the channels from
 * the sector, so RGB(1, 0, 0.5) gives HSB(330, 1, 1) and comes back unchanged.
 */
namespace Brimvale;

/// <summary>Conversions between RGB and hue/saturation/brightness, in double precision.</summary>
public static class ColorExtensions
{
    /// <summary>Channels in [0, 1].</summary>
    public struct RGB
    {
        public double R, G, B;

        public RGB(double r, double g, double b)
        {
            R = r; G = g; B = b;
        }

        public override string ToString() => $"RGB({R}, {G}, {B})";
    }

    /// <summary>H in degrees [0, 360), S and B in [0, 1].</summary>
    public struct HSB
    {
        public double H, S, B;

        public HSB(double h, double s, double b)
        {
            H = h; S = s; B = b;
        }

        public override string ToString() => $"HSB({H}, {S}, {B})";
    }

    public static double Max(double a, double b, double c) => Math.Max(a, Math.Max(b, c));

    public static double Min(double a, double b, double c) => Math.Min(a, Math.Min(b, c));

    public static HSB ConvertToHSB(RGB rgb)
    {
        double max = Max(rgb.R, rgb.G, rgb.B);
        double min = Min(rgb.R, rgb.G, rgb.B);
        double delta = max - min;
        double h = 0;
        if (delta != 0)
        {
            // The offsets 0, 2 and 4 put red, green and blue 120 degrees apart after scaling by
            // 60.
            if (rgb.R == max) h = (rgb.G - rgb.B) / delta;
            else if (rgb.G == max) h = (rgb.B - rgb.R) / delta + 2;
            else h = (rgb.R - rgb.G) / delta + 4;
            h *= 60;
            // With red largest and blue above green the hue is negative: -0.5 becomes -30, then
            // 330.
            if (h < 0) h += 360;
        }
        // Testing delta keeps black from dividing 0 by 0.
        double s = delta == 0 ? 0 : delta / max;
        return new HSB(h, s, max);
    }

    public static RGB ConvertToRGB(HSB hsb)
    {
        double h = hsb.H / 60;
        double c = hsb.S * hsb.B;
        double x = c * (1 - Math.Abs(h % 2 - 1));
        double r = 0, g = 0, b = 0;
        // The hue is not wrapped here, so it must already lie in 0 to 360; the last branch takes
        // 360 itself as red.
        if (h >= 0 && h < 1) { r = c; g = x; }
        else if (h >= 1 && h < 2) { r = x; g = c; }
        else if (h >= 2 && h < 3) { g = c; b = x; }
        else if (h >= 3 && h < 4) { g = x; b = c; }
        else if (h >= 4 && h < 5) { r = x; b = c; }
        else if (h >= 5 && h <= 6) { r = c; b = x; }
        double m = hsb.B - c;
        return new RGB(r + m, g + m, b + m);
    }
}
