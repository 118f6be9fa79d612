/*
 * Turns rich-text runs into positioned pieces in two passes. The first walks the runs, measures
 * words and spaces, and adds items whose X counts from the start of their line, while a local
 * function closes each line and records its item range, width and height. The second can start
 * only when the total height is known; it shifts the items by the alignment and sets their Y.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Greedy line breaking of rich-text runs at spaces; a word wider than the rect overflows its own line.</summary>
internal static class TextLayout
{
    private struct Line
    {
        /// <summary>
        /// Half-open range of indices into the output list; an empty line has Start equal to End.
        /// </summary>
        public int Start, End;
        public float Width, Height;
    }

    /// <summary>
    /// Scratch list reused by each call, so calls must not overlap. While lines are being broken,
    /// its count is the index of the line still open.
    /// </summary>
    private static readonly List<Line> Lines = new();

    /// <summary>Fills <paramref name="output"/> and returns the widest line and the total height.</summary>
    public static Vector2 Build(IReadOnlyList<TextRun> runs, List<LaidOutRun> output, float fontSize, bool bold, bool wrap,
        float lineSpacing, TextAlign align, Vector2 box, ITextMeasurer m)
    {
        output.Clear();
        Lines.Clear();
        if (runs.Count == 0) return Vector2.Zero;
        // With an infinite limit the width tests never succeed, and only explicit breaks end a
        // line.
        float maxW = wrap && box.X > 0 ? box.X : float.PositiveInfinity;
        // x advances over spaces too; contentX stops at the end of the last word or sprite, so
        // trailing spaces don't affect alignment.
        float x = 0, contentX = 0;
        // Stays false through leading spaces, so an oversized first word doesn't leave an empty
        // line above itself.
        bool hasContent = false;
        int lineStart = 0;

        void EndLine()
        {
            float h = 0;
            for (int k = lineStart; k < output.Count; k++) h = MathF.Max(h, m.LineHeight(output[k].FontSize));
            // A line without items still takes up the height of the base font.
            if (h <= 0) h = m.LineHeight(fontSize);
            Lines.Add(new Line { Start = lineStart, End = output.Count, Width = contentX, Height = h });
            lineStart = output.Count;
            x = contentX = 0;
            hasContent = false;
        }

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = run.ResolveSize(fontSize);
            switch (run.Kind)
            {
                case TextRunKind.LineBreak:
                    EndLine();
                    break;
                case TextRunKind.Sprite:
                    // Inline sprites are one em square.
                    if (hasContent && x + size > maxW) EndLine();
                    output.Add(Item(run, TextRunKind.Sprite, ReadOnlyMemory<char>.Empty, x, size, size, false, Lines.Count));
                    x += size;
                    contentX = x;
                    hasContent = true;
                    break;
                default:
                {
                    bool b = bold || run.Bold;
                    var chars = run.Chars;
                    var text = chars.Span;
                    // Start of the open piece, or -1. A piece covers neighbouring words and their
                    // spaces, so one run gives one item per line.
                    int pieceStart = -1;
                    float pieceX = 0;
                    int i = 0;
                    while (i < text.Length)
                    {
                        int j = i;
                        if (text[i] == ' ')
                        {
                            while (j < text.Length && text[j] == ' ') j++;
                            if (pieceStart < 0) { pieceStart = i; pieceX = x; }
                            x += m.MeasureWidth(text.Slice(i, j - i), size, b);
                            i = j;
                            continue;
                        }
                        while (j < text.Length && text[j] != ' ') j++;
                        float w = m.MeasureWidth(text.Slice(i, j - i), size, b);
                        // With a limit of 100, a word of 60, a space of 10 and a word of 40 reach
                        // 110: the first piece closes with width 60 and the second word starts the
                        // next line at 0.
                        if (hasContent && x + w > maxW)
                        {
                            // Must come before EndLine, so that the item falls in the closing
                            // line's range. A piece of spaces alone is trimmed to nothing and
                            // dropped.
                            if (pieceStart >= 0) AddPiece(output, run, chars, pieceStart, i, pieceX, contentX - pieceX, size, b, m, trim: true);
                            EndLine();
                            pieceStart = -1;
                        }
                        if (pieceStart < 0) { pieceStart = i; pieceX = x; }
                        x += w;
                        contentX = x;
                        hasContent = true;
                        i = j;
                    }
                    // Trailing spaces stay in the width because the next run may continue on this
                    // line.
                    if (pieceStart >= 0) AddPiece(output, run, chars, pieceStart, text.Length, pieceX, x - pieceX, size, b, m, trim: false);
                    break;
                }
            }
        }
        EndLine();

        float total = 0;
        // Spacing applies between lines only: two lines of 20 at 1.5 give 30 + 20 = 50.
        for (int l = 0; l < Lines.Count; l++) total += l < Lines.Count - 1 ? Lines[l].Height * lineSpacing : Lines[l].Height;
        // Relies on alignment values running row by row in threes: 5 gives column 2 and row 1, so
        // factors 1 and 0.5.
        float hx = (int)align % 3 * 0.5f;
        float vy = (int)align / 3 * 0.5f;
        float y = (box.Y - total) * vy;
        float widest = 0;
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            widest = MathF.Max(widest, line.Width);
            float dx = (box.X - line.Width) * hx;
            for (int k = line.Start; k < line.End; k++)
            {
                var it = output[k];
                float itemLine = m.LineHeight(it.FontSize);
                // Bottoms of mixed sizes line up (a stand-in for a shared baseline); sprites sit centred in their em.
                float top = y + line.Height - itemLine;
                it.Y = it.Kind == TextRunKind.Sprite ? top + (itemLine - it.Height) * 0.5f : top;
                it.X += dx;
                output[k] = it;
            }
            y += line.Height * lineSpacing;
        }
        return new Vector2(widest, total);
    }

    // A piece is a slice of the run's characters: wrapping a line copies nothing.
    private static void AddPiece(List<LaidOutRun> output, in TextRun run, ReadOnlyMemory<char> chars, int start, int end, float x,
        float width, float size, bool bold, ITextMeasurer m, bool trim)
    {
        if (trim)
            while (end > start && chars.Span[end - 1] == ' ') end--;
        if (end <= start) return;
        output.Add(Item(run, TextRunKind.Text, chars[start..end], x, width, m.LineHeight(size), bold, Lines.Count, size));
    }

    /// <summary>
    /// Y is left for the final pass. A sprite's font size comes from its width, so it counts
    /// towards the line height like text of that size.
    /// </summary>
    private static LaidOutRun Item(in TextRun run, TextRunKind kind, ReadOnlyMemory<char> text, float x, float width, float height, bool bold,
        int line, float size = 0) => new()
    {
        Kind = kind,
        Chars = text,
        X = x,
        Width = width,
        Height = height,
        FontSize = kind == TextRunKind.Sprite ? width : size,
        Bold = bold,
        HasColor = run.HasColor,
        Color = run.Color,
        SpriteIndex = run.SpriteIndex,
        SpriteTint = run.SpriteTint,
        Line = line,
    };
}
