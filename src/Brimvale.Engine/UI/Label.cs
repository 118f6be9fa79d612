using System.Numerics;

namespace Brimvale.Engine;

public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>One laid-out piece of a label: a text span on one line, or an inline sprite. Local units, from the rect's top-left.</summary>
public struct LaidOutRun
{
    public TextRunKind Kind;
    /// <summary>The run's characters: a part of the label's text or of its own storage, good until the text changes.</summary>
    public ReadOnlyMemory<char> Chars;
    public float X, Y, Width, Height;
    public float FontSize;
    public bool Bold;
    public bool HasColor;
    public Color Color;
    public int SpriteIndex;
    public bool SpriteTint;
    public int Line;

    /// <summary>The characters as a string (a copy unless they are a whole string).</summary>
    public string Text
    {
        readonly get => RichText.AsString(Chars);
        set => Chars = value.AsMemory();
    }
}

/// <summary>
/// Rich text in its rect. The layout is cached until the text, a text setting, the rect's size or the
/// measurer changes; moving or scaling the rect only moves the cached runs. A text that changes often (a
/// counter) is best given with <see cref="SetText"/>, which copies it into the label's own storage.
/// </summary>
public sealed class Label : Graphic
{
    private static ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    // The text is a string, or the first _charCount of _chars after SetText (then _text is made on demand).
    private string? _text = "";
    [KeptOnRenewal] private char[]? _chars;
    private int _charCount;
    // Bumped on every change of the text; the caches below hold the version they were made from.
    private int _version;

    /// <summary>Sprites of the &lt;sprite=N&gt; tag; 0 is the gem.</summary>
    public static readonly List<Sprite> InlineSprites = new() { Sprite.Gem };

    /// <summary>Font metrics; the host sets its font's.</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>Canvas units.</summary>
    public float FontSize = 48f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Bold;
    public bool WordWrap = true;
    /// <summary>Multiplier of the line advance.</summary>
    public float LineSpacing = 1f;

    // Cache keys.
    private int _parsedVersion = -1;
    // Room for a few runs from the start, so the first layout of a shown panel makes nothing.
    [KeptOnRenewal] private List<TextRun> _runs = new(InitialRuns);
    // Where the parser writes the characters of styled runs.
    [KeptOnRenewal] private char[]? _runChars;
    private int _layoutVersion = -1;
    private float _layoutFontSize, _layoutLineSpacing;
    private bool _layoutBold, _layoutWrap;
    private TextAlign _layoutAlign;
    private Vector2 _layoutSize;
    private ITextMeasurer? _layoutMeasurer;
    [KeptOnRenewal] private List<LaidOutRun> _layout = new(InitialRuns);
    private Vector2 _textSize;
    private const int InitialRuns = 4;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            _text = value;
            _charCount = 0;
            _version++;
        }
    }

    /// <summary>The current text's characters, without making a string of them.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : new ReadOnlySpan<char>(_chars, 0, _charCount);

    /// <summary>Sets the text from <paramref name="text"/>, copied into the label's own storage; the same text
    /// again changes nothing. Neither allocates once the storage has grown to the longest text.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(TextSpan)) return;
        if (_chars == null || _chars.Length < text.Length) _chars = new char[Math.Max(text.Length, Math.Max(32, _chars?.Length * 2 ?? 0))];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        _version++;
    }

    /// <summary>Makes the storage for texts of up to <paramref name="length"/> characters now (when the panel is
    /// built), so the first <see cref="SetText"/> and the first styled layout after it make none.</summary>
    public void Reserve(int length)
    {
        if (_chars == null || _chars.Length < length)
        {
            var chars = new char[length];
            if (_chars != null) Array.Copy(_chars, chars, _charCount);
            _chars = chars;
        }
        if (_runChars == null || _runChars.Length < length) _runChars = new char[length];
    }

    private ReadOnlyMemory<char> TextMemory => _text != null ? _text.AsMemory() : new ReadOnlyMemory<char>(_chars, 0, _charCount);

    /// <summary>The parsed runs of the current text (their characters are good until the text changes).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_parsedVersion != _version)
            {
                RichText.ParseInto(TextMemory, _runs, ref _runChars);
                _parsedVersion = _version;
            }
            return _runs;
        }
    }

    /// <summary>The runs laid out in the current rect.</summary>
    public IReadOnlyList<LaidOutRun> GetLayout()
    {
        var rect = RectTransform;
        EnsureLayout(rect != null ? rect.LocalSize : Vector2.Zero);
        return _layout;
    }

    /// <summary>Size of the laid-out text (widest line, total height) in local units.</summary>
    public Vector2 TextSize
    {
        get { GetLayout(); return _textSize; }
    }

    protected internal override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        var from = (Label)source;
        // The clone keeps its text as a string. A renewed label keeps the storage it grew, emptied; a new clone's
        // storage is a copy of the source's, replaced by its own.
        _text = from.Text;
        _charCount = 0;
        _parsedVersion = -1;
        _layoutVersion = -1;
        if (ReferenceEquals(_runs, from._runs) || _runs.Capacity < InitialRuns) _runs = new List<TextRun>(InitialRuns);
        else _runs.Clear();
        if (ReferenceEquals(_layout, from._layout) || _layout.Capacity < InitialRuns) _layout = new List<LaidOutRun>(InitialRuns);
        else _layout.Clear();
    }

    private void EnsureLayout(Vector2 size)
    {
        var runs = Runs;
        if (_layoutVersion == _version && _layoutFontSize == FontSize && _layoutLineSpacing == LineSpacing &&
            _layoutBold == Bold && _layoutWrap == WordWrap && _layoutAlign == Alignment && _layoutSize == size &&
            ReferenceEquals(_layoutMeasurer, _measurer))
            return;
        _layoutVersion = _version;
        _layoutFontSize = FontSize;
        _layoutLineSpacing = LineSpacing;
        _layoutBold = Bold;
        _layoutWrap = WordWrap;
        _layoutAlign = Alignment;
        _layoutSize = size;
        _layoutMeasurer = _measurer;
        _textSize = TextLayout.Build(runs, _layout, FontSize, Bold, WordWrap, LineSpacing, Alignment, size, _measurer);
    }

    internal override void Emit(UiDrawList list, RectTransform rect, float pixelsPerUnit, Color tint)
    {
        EnsureLayout(rect.LocalSize);
        var items = _layout;
        if (items.Count == 0) return;
        var scale = rect.CanvasScale * pixelsPerUnit;
        var origin = rect.LocalToCanvas(Vector2.Zero) * pixelsPerUnit;
        var baseColor = Color;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var color = it.HasColor ? new Color(it.Color.R, it.Color.G, it.Color.B, it.Color.A * baseColor.A) : baseColor;
            var screen = new Rect(origin.X + it.X * scale.X, origin.Y + it.Y * scale.Y, it.Width * scale.X, it.Height * scale.Y);
            if (it.Kind == TextRunKind.Sprite)
            {
                if (it.SpriteIndex < 0 || it.SpriteIndex >= InlineSprites.Count) continue;
                var sprite = InlineSprites[it.SpriteIndex];
                var c = it.SpriteTint ? color : sprite.NaturalColor.WithAlpha(sprite.NaturalColor.A * baseColor.A);
                c = UiSystem.Multiply(c, tint);
                if (c.A <= 0) continue;
                list.Add(new UiDrawCommand
                {
                    Kind = UiSystem.KindOf(sprite.Kind),
                    ScreenRect = screen,
                    Color = c,
                    CornerRadius = sprite.CornerRadius * scale.Y,
                    Thickness = sprite.Thickness * scale.Y,
                    FillAmount = 1f,
                    IconName = sprite.IconName,
                    TextureSource = sprite.TextureSource,
                });
                continue;
            }
            var tc = UiSystem.Multiply(color, tint);
            if (tc.A <= 0) continue;
            list.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text,
                ScreenRect = screen,
                Color = tc,
                FillAmount = 1f,
                Chars = it.Chars,
                FontSize = it.FontSize * scale.Y,
                Bold = it.Bold,
            });
        }
    }
}
