/*
 * Checks the font atlases at two levels. The packing theory calls GlyphPacking.Pack on plain box
 * sizes, without a window, and proves that the padded boxes stay inside the texture and apart from
 * each other. The window test asks the running host's font set for a new size, measures what that
 * allocates, then reads the atlas back from the GPU and compares it texel by texel with a font
 * that raylib loads from the same data, size and codepoints.
 */
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Desktop.UiDrawing;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop.Tests;

/// <summary>Font sizes are rasterised when first drawn, into atlases sized to their glyphs, with raylib's glyphs in them.</summary>
public unsafe class FontAtlasTests
{
    public FontAtlasTests() => Runtime.Reset();

    /// <summary>
    /// The fixed seed gives the same 200 boxes on each run. Widths run from 0 to 59 and heights
    /// from 0 to 79, so an empty box can turn up among them too.
    /// </summary>
    public static TheoryData<string, int[], int[]> Boxes()
    {
        var rng = new Random(7);
        int[] w = new int[200], h = new int[200];
        for (int i = 0; i < w.Length; i++) { w[i] = rng.Next(0, 60); h[i] = rng.Next(0, 80); }
        return new()
        {
            { "a font's worth", w, h },
            { "one glyph wider than the rest together", new[] { 3, 400, 2, 5 }, new[] { 10, 12, 9, 11 } },
            { "empty glyphs", new[] { 0, 0, 7, 0 }, new[] { 0, 5, 0, 0 } },
            { "a single glyph", new[] { 13 }, new[] { 21 } },
        };
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void PackedGlyphsKeepTheirBorderClearAndStayInsideTheTexture(string what, int[] widths, int[] heights)
    {
        const int pad = 4;
        int n = widths.Length;
        int[] x = new int[n], y = new int[n];
        var (width, height) = GlyphPacking.Pack(widths, heights, pad, x, y);
        // With a width that is a multiple of four, a row is a whole number of 4-byte words at one
        // or two bytes a texel.
        Assert.True(width % 4 == 0, what + ": rows start aligned");
        long used = 0;
        for (int i = 0; i < n; i++)
        {
            // Area is counted with the border on both sides: a 13x21 glyph takes 21x29 = 609
            // texels, and an empty one still takes 8x8 = 64.
            used += (long)(widths[i] + 2 * pad) * (heights[i] + 2 * pad);
            Assert.True(x[i] - pad >= 0 && y[i] - pad >= 0 && x[i] + widths[i] + pad <= width && y[i] + heights[i] + pad <= height,
                $"{what}: glyph {i} with its border lies outside the {width}x{height} texture");
            for (int j = 0; j < i; j++)
            {
                // Two boxes are apart when a gap separates them on at least one axis. Borders may
                // touch but not overlap: a glyph 3 wide at x 4 ends its border at 11, so a
                // neighbour on its right may start at 15.
                bool apart = x[i] + widths[i] + pad <= x[j] - pad || x[j] + widths[j] + pad <= x[i] - pad
                    || y[i] + heights[i] + pad <= y[j] - pad || y[j] + heights[j] + pad <= y[i] - pad;
                Assert.True(apart, $"{what}: glyphs {j} and {i} share border texels");
            }
        }
        // Density is held to 1.5 times the boxes' area only for large sets; a few uneven boxes,
        // such as one 400 wide among tiny ones, can leave much of a texture empty.
        if (n >= 100) Assert.True((long)width * height < used * 1.5, $"{what}: {width}x{height} for {used} texels of boxes");
    }

    [DisplayFact]
    public void ASizeIsRasterisedOnceWhenFirstDrawnWithRaylibsOwnGlyphs()
    {
        var dir = HostRun.TempDir("font-atlas");
        bool checkedOnce = false;
        HostRun.Until(new[] { "--scene", "host-demo", "--data-dir", dir, "--window", "270x480", "--frames", "2" }, everyFrame: host =>
        {
            if (checkedOnce) return;
            // The checks need the window's graphics context, so they run inside the callback, and
            // only on the first of the two frames.
            checkedOnce = true;
            var fonts = host.UiRenderer.Fonts;
            Assert.True(fonts.UsingSystemFont, "the test needs a TrueType font");
            int before = fonts.LoadedSizes;
            Assert.InRange(before, 1, 8);

            // A size first used mid-game (a label scaling up, say) costs no managed memory.
            var meter = AllocationMeter.Start();
            var atlas = fonts.AtlasFor(150f, bold: false);
            long allocated = meter.Bytes(out bool paused);
            // A collection that stopped the thread may have moved the count: another new size is measured then.
            int extra = 0;
            // Retries at 200, 250 and 300 px, at most three times. Each retry must be a size not
            // loaded before, because extra is added to the expected count below: one retry means
            // before + 2 sizes.
            for (float px = 200f; AllocationMeter.MaybeRuntime(allocated, paused) && extra < 3; px += 50f, extra++)
            {
                meter = AllocationMeter.Start();
                fonts.AtlasFor(px, bold: false);
                allocated = meter.Bytes(out paused);
            }
            Assert.Equal(0, allocated);
            Assert.Equal(154, atlas.BaseSize);
            Assert.Equal(before + 1 + extra, fonts.LoadedSizes);
            // 152 px adds no size, so it is served by the atlas of base size 154 that the request
            // for 150 px made.
            fonts.AtlasFor(152f, bold: false);
            Assert.Equal(before + 1 + extra, fonts.LoadedSizes);

            var files = FontLocator.Find();
            var data = files.RegularData ?? File.ReadAllBytes(files.Regular!);
            var codepoints = FontSet.Codepoints();
            var theirs = Raylib.LoadFontFromMemory(".ttf", data, 154, codepoints, codepoints.Length);
            var image = Raylib.LoadImageFromTexture(atlas.Texture);
            try
            {
                // The byte arithmetic below relies on this format: two bytes a texel, grey first,
                // then alpha.
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
                Assert.Equal(theirs.GlyphCount, atlas.GlyphCount);
                Assert.True((long)atlas.Texture.Width * atlas.Texture.Height * 2 <= (long)theirs.Texture.Width * theirs.Texture.Height,
                    $"our atlas {atlas.Texture.Width}x{atlas.Texture.Height}, raylib's {theirs.Texture.Width}x{theirs.Texture.Height}");
                var texels = (byte*)image.Data;
                int w = image.Width;
                for (int i = 0; i < atlas.GlyphCount; i++)
                {
                    GlyphInfo ours = atlas.Glyphs[i], raylib = theirs.Glyphs[i];
                    Assert.Equal((raylib.Value, raylib.OffsetX, raylib.OffsetY, raylib.AdvanceX), (ours.Value, ours.OffsetX, ours.OffsetY, ours.AdvanceX));
                    Rectangle r = atlas.Recs[i], rr = theirs.Recs[i];
                    Assert.Equal((rr.Width, rr.Height), (r.Width, r.Height));
                    // raylib keeps each glyph's pixels as a grey-alpha copy of its atlas box.
                    var expected = (byte*)raylib.Image.Data;
                    // Starts 4 texels before the glyph and ends 4 after it, so the clear border is
                    // checked along with the glyph.
                    for (int gy = -4; gy < r.Height + 4; gy++)
                        for (int gx = -4; gx < r.Width + 4; gx++)
                        {
                            // For a glyph at (4,4) in an atlas 100 wide, offset (1,0) is texel 4 *
                            // 100 + 5 = 405, byte 810.
                            int at = (((int)r.Y + gy) * w + (int)r.X + gx) * 2;
                            bool inside = gx >= 0 && gy >= 0 && gx < r.Width && gy < r.Height;
                            byte want = inside ? expected[(gy * (int)r.Width + gx) * 2 + 1] : (byte)0;
                            // Grey must be 255 even where alpha is 0, so that a sample blended
                            // across a glyph's edge changes in alpha only and does not darken.
                            Assert.True(texels[at] == 255 && texels[at + 1] == want,
                                $"glyph U+{ours.Value:X4} at ({gx},{gy}): grey {texels[at]}, alpha {texels[at + 1]}, raylib's alpha {want}");
                        }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.UnloadFont(theirs);
            }
        });
        // Without this the test would pass when the callback never ran.
        Assert.True(checkedOnce);
    }
}
