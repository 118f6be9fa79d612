using HarfBuzzSharp;
using Brimvale.Engine;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// The kerning of a font's printable ASCII pairs, in em, taken from its own tables by shaping each pair with
/// HarfBuzz (kerning on, ligatures off, so only the spacing changes). A dense table: looking a pair up while
/// text is drawn allocates nothing.
/// </summary>
public sealed class Kerning
{
    public const int First = 32, Last = 126;
    private const int Span = Last - First + 1;
    private readonly float[] _pairs;

    private Kerning(float[] pairs) => _pairs = pairs;

    /// <summary>No kerning (the fallback bitmap font, or a font HarfBuzz cannot read).</summary>
    public static Kerning None { get; } = new(new float[Span * Span]);

    /// <summary>The adjustment in em between <paramref name="left"/> and <paramref name="right"/>; negative pulls them together.</summary>
    public float Pair(char left, char right)
    {
        int a = left - First, b = right - First;
        return (uint)a < Span && (uint)b < Span ? _pairs[a * Span + b] : 0f;
    }

    public int NonZeroPairs
    {
        get
        {
            int n = 0;
            foreach (var p in _pairs) if (p != 0) n++;
            return n;
        }
    }

    public static unsafe Kerning From(byte[] fontData)
    {
        try
        {
            fixed (byte* data = fontData)
            {
                using var blob = new Blob((IntPtr)data, fontData.Length, MemoryMode.ReadOnly);
                using var face = new HbFace(blob, 0);
                int upem = face.UnitsPerEm;
                if (upem <= 0) return None;
                using var font = new HbFont(face);
                font.SetScale(upem, upem);
                var features = new[] { new Feature(Tag.Parse("liga"), 0), new Feature(Tag.Parse("clig"), 0), new Feature(Tag.Parse("calt"), 0) };
                var single = new float[Span];
                for (int i = 0; i < Span; i++) single[i] = Advance(font, features, (char)(First + i), null);
                var pairs = new float[Span * Span];
                for (int a = 0; a < Span; a++)
                    for (int b = 0; b < Span; b++)
                    {
                        float both = Advance(font, features, (char)(First + a), (char)(First + b));
                        float k = (both - single[a] - single[b]) / upem;
                        if (MathF.Abs(k) > 1e-4f) pairs[a * Span + b] = k;
                    }
                return new Kerning(pairs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Warn("Text shaping is not available (" + e.Message + "); text is drawn without kerning");
            return None;
        }
    }

    private static float Advance(HbFont font, Feature[] features, char a, char? b)
    {
        using var buffer = new HbBuffer();
        Span<char> text = stackalloc char[2];
        text[0] = a;
        int length = 1;
        if (b is char c) { text[1] = c; length = 2; }
        buffer.AddUtf16(text[..length]);
        buffer.GuessSegmentProperties();
        font.Shape(buffer, features);
        float sum = 0;
        foreach (var p in buffer.GlyphPositions) sum += p.XAdvance;
        return sum;
    }
}
