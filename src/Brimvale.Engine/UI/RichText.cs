using System.Globalization;
using System.Runtime.InteropServices;

namespace Brimvale.Engine;

public enum TextRunKind { Text, Sprite, LineBreak }

/// <summary>One styled piece of rich text: a text span, an inline sprite or a line break.</summary>
public readonly struct TextRun
{
    public readonly TextRunKind Kind;
    /// <summary>The characters of a text run; empty for sprites and breaks. They may be a part of the label's
    /// own reused storage, good until its text changes.</summary>
    public readonly ReadOnlyMemory<char> Chars;
    public readonly bool HasColor;
    public readonly Color Color;
    /// <summary>Absolute size in canvas units from a size tag, 0 = the label's font size.</summary>
    public readonly float Size;
    /// <summary>Multiplier from percentage size tags.</summary>
    public readonly float SizeScale;
    public readonly bool Bold;
    public readonly int SpriteIndex;
    /// <summary>The sprite is drawn in the text colour instead of its own.</summary>
    public readonly bool SpriteTint;

    public TextRun(TextRunKind kind, string text, bool hasColor, Color color, float size, float sizeScale, bool bold,
        int spriteIndex = -1, bool spriteTint = false)
        : this(kind, text.AsMemory(), hasColor, color, size, sizeScale, bold, spriteIndex, spriteTint) { }

    public TextRun(TextRunKind kind, ReadOnlyMemory<char> text, bool hasColor, Color color, float size, float sizeScale, bool bold,
        int spriteIndex = -1, bool spriteTint = false)
    {
        Kind = kind;
        Chars = text;
        HasColor = hasColor;
        Color = color;
        Size = size;
        SizeScale = sizeScale;
        Bold = bold;
        SpriteIndex = spriteIndex;
        SpriteTint = spriteTint;
    }

    /// <summary>The characters as a string (a copy unless they are a whole string).</summary>
    public string Text => RichText.AsString(Chars);

    public float ResolveSize(float labelSize) => (Size > 0 ? Size : labelSize) * SizeScale;

    internal bool SameStyle(in TextRun o) =>
        HasColor == o.HasColor && (!HasColor || Color == o.Color) && Size == o.Size && SizeScale == o.SizeScale && Bold == o.Bold;

    public override string ToString() => Kind switch
    {
        TextRunKind.Sprite => $"[sprite {SpriteIndex}{(SpriteTint ? " tint" : "")}]",
        TextRunKind.LineBreak => "[br]",
        _ => $"\"{Text}\"",
    };
}

/// <summary>
/// Parser of the label markup: &lt;color=#RRGGBB[AA]&gt;, &lt;size=N&gt; or &lt;size=N%&gt;, &lt;b&gt;,
/// &lt;sprite=N&gt; and &lt;sprite=N tint=1&gt;, &lt;br&gt; and "\n". A tag it does not understand, or a
/// closing tag with nothing open, stays in the text as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        ParseInto(text, runs);
        return runs;
    }

    /// <summary>The parser's working state, kept for the next parse (labels are laid out on the main thread).</summary>
    [ThreadStatic] private static ParseState? s_state;

    /// <summary>Parses into <paramref name="runs"/>, which is cleared first; the runs' characters are new.</summary>
    public static void ParseInto(string? text, List<TextRun> runs)
    {
        char[]? storage = null;
        ParseInto(text.AsMemory(), runs, ref storage);
    }

    /// <summary>
    /// Parses into <paramref name="runs"/>, which is cleared first. Plain text (no tag, no line break) becomes one
    /// run holding <paramref name="text"/> itself; the characters of styled runs are written to
    /// <paramref name="storage"/>, which the caller keeps for its next parse (it grows when too small), so a
    /// changed label costs no new strings. The runs are good until the next parse into the same storage.
    /// </summary>
    public static void ParseInto(ReadOnlyMemory<char> text, List<TextRun> runs, ref char[]? storage)
    {
        runs.Clear();
        if (text.IsEmpty) return;
        if (text.Span.IndexOfAny('<', '\n', '\r') < 0)
        {
            runs.Add(new TextRun(TextRunKind.Text, text, false, Color.White, 0f, 1f, false));
            return;
        }
        // The run text is never longer than the markup; room to spare, so a counter gaining a digit fits.
        if (storage == null || storage.Length < text.Length) storage = new char[Math.Max(text.Length, Math.Max(32, storage?.Length * 2 ?? 0))];
        var state = s_state ??= new ParseState();
        state.Reset(runs, storage);
        try { Parse(text.Span, state); }
        finally { state.Reset(null, null); }
    }

    /// <summary>The characters as a string: the string itself when they are a whole one, else a copy.</summary>
    public static string AsString(ReadOnlyMemory<char> chars)
    {
        if (chars.IsEmpty) return "";
        if (MemoryMarshal.TryGetString(chars, out var text, out int start, out int length) && start == 0 && length == text.Length)
            return text;
        return chars.ToString();
    }

    private static void Parse(ReadOnlySpan<char> text, ParseState state)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                state.Flush();
                state.Add(TextRunKind.LineBreak);
                i++;
                continue;
            }
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                int nextOpen = text[(i + 1)..].IndexOf('<');
                if (close >= 0) close += i + 1;
                if (nextOpen >= 0) nextOpen += i + 1;
                if (close > i && (nextOpen < 0 || nextOpen > close) && state.TryTag(text.Slice(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            state.Append(c);
            i++;
        }
        state.Flush();
    }

    private sealed class ParseState
    {
        private List<TextRun> _runs = null!;
        private readonly List<Color> _colors = new();
        private readonly List<(float size, float scale)> _sizes = new();
        private int _bold;
        // Run text is written one run after another into the caller's storage; _end is the next free place and
        // _start the first character of the run not flushed yet.
        private char[] _storage = null!;
        private int _start, _end;

        public void Reset(List<TextRun>? runs, char[]? storage)
        {
            _runs = runs!;
            _storage = storage!;
            _colors.Clear();
            _sizes.Clear();
            _bold = 0;
            _start = _end = 0;
        }

        public void Append(char c) => _storage[_end++] = c;

        private TextRun Styled(TextRunKind kind, ReadOnlyMemory<char> text, int sprite = -1, bool tint = false)
        {
            bool hasColor = _colors.Count > 0;
            var color = hasColor ? _colors[^1] : Color.White;
            var (size, scale) = _sizes.Count > 0 ? _sizes[^1] : (0f, 1f);
            return new TextRun(kind, text, hasColor, color, size, scale, _bold > 0, sprite, tint);
        }

        public void Add(TextRunKind kind, int sprite = -1, bool tint = false) =>
            _runs.Add(Styled(kind, ReadOnlyMemory<char>.Empty, sprite, tint));

        public void Flush()
        {
            if (_end == _start) return;
            var run = Styled(TextRunKind.Text, new ReadOnlyMemory<char>(_storage, _start, _end - _start));
            if (_runs.Count > 0 && _runs[^1].Kind == TextRunKind.Text && _runs[^1].SameStyle(run))
            {
                // The last run's characters end where these begin, so the two are one stretch of storage.
                int from = _start - _runs[^1].Chars.Length;
                _runs[^1] = new TextRun(TextRunKind.Text, new ReadOnlyMemory<char>(_storage, from, _end - from), run.HasColor, run.Color,
                    run.Size, run.SizeScale, run.Bold);
            }
            else _runs.Add(run);
            _start = _end;
        }

        public bool TryTag(ReadOnlySpan<char> tag)
        {
            tag = tag.Trim();
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                _bold++;
                return true;
            }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                if (_bold == 0) return false;
                Flush();
                _bold--;
                return true;
            }
            if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                Add(TextRunKind.LineBreak);
                return true;
            }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return Pop(_colors);
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) return Pop(_sizes);
            if (TryValue(tag, "color", out var value))
            {
                if (!Color.TryParseHex(Unquote(value).ToString(), out var color)) return false;
                Flush();
                _colors.Add(color);
                return true;
            }
            if (TryValue(tag, "size", out value))
            {
                value = Unquote(value);
                bool percent = value.EndsWith("%");
                if (percent) value = value[..^1];
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0) || float.IsInfinity(n))
                    return false;
                Flush();
                var current = _sizes.Count > 0 ? _sizes[^1] : (0f, 1f);
                _sizes.Add(percent ? (current.Item1, current.Item2 * n / 100f) : (n, 1f));
                return true;
            }
            if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase)) return TrySprite(tag["sprite=".Length..]);
            return false;
        }

        private bool TrySprite(ReadOnlySpan<char> rest)
        {
            int space = rest.IndexOf(' ');
            var indexText = Unquote(space < 0 ? rest : rest[..space]);
            if (!int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return false;
            bool tint = false;
            var attrs = space < 0 ? ReadOnlySpan<char>.Empty : rest[(space + 1)..].Trim();
            if (!attrs.IsEmpty)
            {
                if (!TryValue(attrs, "tint", out var t)) return false;
                t = Unquote(t);
                if (t.SequenceEqual("1")) tint = true;
                else if (!t.SequenceEqual("0")) return false;
            }
            Flush();
            Add(TextRunKind.Sprite, index, tint);
            return true;
        }

        private bool Pop<T>(List<T> stack)
        {
            if (stack.Count == 0) return false;
            Flush();
            stack.RemoveAt(stack.Count - 1);
            return true;
        }

        private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
        {
            value = default;
            if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=')
                return false;
            value = tag[(name.Length + 1)..].Trim();
            return !value.IsEmpty;
        }

        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
            v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
    }
}
