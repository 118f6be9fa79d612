namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// Places glyph boxes in rows, tallest first, on a texture sized to them rather than to a power of two. Every box
/// keeps <c>padding</c> clear texels on each side, so a filtered glyph quad never reads its neighbour.
/// </summary>
internal static class GlyphPacking
{
    /// <summary>
    /// Writes the top-left texel of each glyph's pixels to <paramref name="x"/>/<paramref name="y"/> and returns the
    /// texture size (width a multiple of 4). Empty glyphs get a place too.
    /// </summary>
    public static (int Width, int Height) Pack(int[] widths, int[] heights, int padding, int[] x, int[] y) =>
        Pack(widths, heights, padding, x, y, new long[widths.Length]);

    /// <summary>The same, sorting in <paramref name="order"/> (one per glyph) so that nothing is allocated.</summary>
    public static (int Width, int Height) Pack(int[] widths, int[] heights, int padding, int[] x, int[] y, long[] order)
    {
        int n = widths.Length;
        if (heights.Length != n || x.Length < n || y.Length < n || order.Length < n) throw new ArgumentException("one size and one place per glyph");
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            int bw = widths[i] + 2 * padding, bh = heights[i] + 2 * padding;
            area += (long)bw * bh;
            widest = Math.Max(widest, bw);
        }
        // A little over square: the rows lose some height to shorter glyphs.
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.08)));
        width = Math.Max(4, (width + 3) & ~3);

        // Tallest first, then in glyph order: the height (inverted) in the high half of the key, the index in the low.
        for (int i = 0; i < n; i++) order[i] = ((long)(int.MaxValue - heights[i]) << 32) | (uint)i;
        Array.Sort(order, 0, n);

        int penX = 0, rowY = 0, rowHeight = 0;
        for (int k = 0; k < n; k++)
        {
            int i = (int)(order[k] & 0xFFFFFFFF);
            int bw = widths[i] + 2 * padding, bh = heights[i] + 2 * padding;
            if (penX + bw > width)
            {
                rowY += rowHeight;
                penX = 0;
                rowHeight = 0;
            }
            x[i] = penX + padding;
            y[i] = rowY + padding;
            penX += bw;
            rowHeight = Math.Max(rowHeight, bh);
        }
        return (width, Math.Max(1, rowY + rowHeight));
    }
}
