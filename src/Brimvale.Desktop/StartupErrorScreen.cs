using System.Numerics;
using Raylib_cs;

namespace Brimvale.Desktop;

/// <summary>A plain page for a start-up that stopped or a crash: a heading, the message wrapped to the window, how to close.</summary>
internal static class StartupErrorScreen
{
    private static readonly Color Background = new(32, 28, 44, 255);
    private static readonly Color Heading = new(255, 214, 165, 255);
    private static readonly Color Body = new(240, 240, 245, 255);
    private static readonly Color Hint = new(170, 165, 190, 255);

    public const string Title = "Brimvale cannot start";

    public static void Draw(string message, int width, int height) => Draw(Title, message, width, height);

    public static void Draw(string title, string message, int width, int height)
    {
        if (message.StartsWith(title + ": ", StringComparison.Ordinal)) message = message[(title.Length + 2)..];
        // Under the heading the reason stands as a sentence of its own.
        if (message.Length > 0) message = char.ToUpperInvariant(message[0]) + message[1..];
        Raylib.ClearBackground(Background);
        var font = Raylib.GetFontDefault();
        float margin = MathF.Max(16, width * 0.06f);
        float size = Math.Clamp(width / 27f, 12f, 28f);
        float y = MathF.Max(margin, height * 0.2f);
        Raylib.DrawTextEx(font, title, new Vector2(margin, y), size * 1.5f, size * 0.15f, Heading);
        y += size * 3f;
        foreach (var line in Wrap(font, message, size, width - 2 * margin))
        {
            Raylib.DrawTextEx(font, line, new Vector2(margin, y), size, size * 0.1f, Body);
            y += size * 1.5f;
        }
        y += size;
        Raylib.DrawTextEx(font, "Press Esc or close the window.", new Vector2(margin, y), size * 0.8f, size * 0.08f, Hint);
        // Drawn now, so a screenshot of this frame has the text.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Greedy word wrap; a word longer than the line (a JSON path) is cut where it overflows.</summary>
    internal static List<string> Wrap(Font font, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Width(font, candidate, size) <= maxWidth)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Width(font, line, size) > maxWidth)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Width(font, line[..cut], size) > maxWidth) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static float Width(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.1f).X;
}
