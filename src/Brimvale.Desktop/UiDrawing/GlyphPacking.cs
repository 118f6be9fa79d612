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
    public static (int Width, int Height) Pack(int[] widths, int[] heights, int padding, int[] x, int[] y)
    {
        int n = widths.Length;
        if (heights.Length != n || x.Length < n || y.Length < n) throw new ArgumentException("one size and one place per glyph");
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

        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));

        int penX = 0, rowY = 0, rowHeight = 0;
        foreach (int i in order)
        {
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
