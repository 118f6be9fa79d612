using System.Numerics;
using Brimvale.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// The UI's fonts: a regular and a bold face, each rasterised lazily at a ladder of pixel sizes so text is
/// drawn from an atlas close to its size. Layout uses one set of reference advances for every size, so what
/// <see cref="MeasureWidth"/> reports is exactly where glyphs are drawn. A font size is the height from
/// ascender to descender in pixels; a line is <see cref="LineHeightEm"/> of it.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const float LineHeightEm = 1.2f;
    private const int ReferenceSize = 128;

    /// <summary>Atlas sizes in pixels (about 12% apart above 24).</summary>
    internal static readonly int[] Ladder = { 12, 14, 16, 18, 20, 22, 24, 27, 30, 34, 38, 43, 48, 54, 61, 68, 77, 86, 97, 109, 122, 137, 154 };

    private readonly Face _regular;
    private readonly Face _bold;

    private FontSet(Face regular, Face bold, bool usingSystemFont)
    {
        _regular = regular;
        _bold = bold;
        UsingSystemFont = usingSystemFont;
    }

    /// <summary>False when raylib's built-in bitmap font is used because no TrueType file was found.</summary>
    public bool UsingSystemFont { get; }
    public string Description { get; private init; } = "";

    public static FontSet Load(FontFiles files)
    {
        var codepoints = Codepoints();
        // raylib warns about every tall glyph of every size it rasterises; that is not news for the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return LoadFaces(files, codepoints); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    private static FontSet LoadFaces(FontFiles files, int[] codepoints)
    {
        Face? regular = null;
        if (files.RegularData != null) regular = Face.TryLoad(files.RegularData, files.Regular ?? "bundled", codepoints, fakeBold: false);
        else if (files.Regular != null) regular = Face.TryLoad(files.Regular, codepoints, fakeBold: false);
        if (regular == null)
        {
            Log.Warn(files.Regular == null
                ? "No TrueType font found (the bundled Inter, then DejaVu, Liberation, Noto and fontconfig); using raylib's built-in font"
                : $"Font '{files.Regular}' could not be loaded; using raylib's built-in font");
            var fallback = Face.Default();
            return new FontSet(fallback, fallback, false) { Description = "raylib default" };
        }
        Face? bold = files.BoldData != null ? Face.TryLoad(files.BoldData, files.Bold ?? "bundled bold", codepoints, fakeBold: false)
            : files.Bold != null ? Face.TryLoad(files.Bold, codepoints, fakeBold: false) : null;
        bold ??= regular.AsFakeBold();
        // Rasterising every size up front (about 0.2 s) keeps later frames from loading, and allocating, mid-game.
        regular.LoadAllSizes();
        bold.LoadAllSizes();
        return new FontSet(regular, bold, true) { Description = files.Bold != null ? $"{files.Regular} + bold" : files.Regular! };
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => (bold ? _bold : _regular).Measure(text, fontSize);

    /// <summary>The regular face's kerning table (empty for raylib's bitmap font).</summary>
    public Kerning Kerning => _regular.Kerning;

    public float LineHeight(float fontSize) => fontSize * LineHeightEm;

    /// <summary>Draws one run with its line box's top-left at (x, y) into the current UI batch.</summary>
    public void Draw(ReadOnlySpan<char> text, float x, float y, float fontSize, bool bold, RColor color)
    {
        var face = bold ? _bold : _regular;
        face.Draw(text, x, y, fontSize, color);
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 })
            list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    private sealed class Atlas
    {
        public Font Font;
        public int[] Low = new int[256];
        public Dictionary<int, int> High = new();
        public float InvWidth, InvHeight;

        public static Atlas From(Font font)
        {
            var a = new Atlas { Font = font };
            Array.Fill(a.Low, -1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                if ((uint)cp < 256) { if (a.Low[cp] < 0) a.Low[cp] = i; }
                else a.High.TryAdd(cp, i);
            }
            a.InvWidth = 1f / Math.Max(1, font.Texture.Width);
            a.InvHeight = 1f / Math.Max(1, font.Texture.Height);
            return a;
        }

        public int Index(int cp)
        {
            if ((uint)cp < 256) { int i = Low[cp]; if (i >= 0) return i; }
            else if (High.TryGetValue(cp, out var j)) return j;
            int q = Low['?'];
            return q >= 0 ? q : 0;
        }
    }

    private sealed class Face : IDisposable
    {
        private readonly byte[]? _data;
        private readonly string _fileType = ".ttf";
        private readonly int[] _codepoints;
        private readonly Atlas?[] _rungs;
        private readonly Atlas _reference;
        private readonly float[] _advanceLow = new float[256];
        private readonly Dictionary<int, float> _advanceHigh = new();
        private readonly float _spacingEm;
        private readonly bool _isDefault;
        private bool _fakeBold;
        private Face? _owner;

        /// <summary>Pair adjustments from the font's own tables.</summary>
        public Kerning Kerning { get; private init; } = Kerning.None;

        private Face(byte[]? data, string fileType, int[] codepoints, Atlas reference, bool isDefault)
        {
            _data = data;
            _fileType = fileType;
            _codepoints = codepoints;
            _rungs = new Atlas?[Ladder.Length];
            _reference = reference;
            _isDefault = isDefault;
            // raylib's bitmap font has no advances; it spaces glyphs by a tenth of its size.
            _spacingEm = isDefault ? 0.1f : 0f;
            var f = reference.Font;
            float inv = 1f / f.BaseSize;
            for (int i = 0; i < f.GlyphCount; i++)
            {
                var g = f.Glyphs[i];
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width) * inv;
                if ((uint)g.Value < 256) _advanceLow[g.Value] = adv;
                else _advanceHigh.TryAdd(g.Value, adv);
            }
            // The bitmap font's space is a sliver; give it a word gap.
            if (isDefault) _advanceLow[' '] = MathF.Max(_advanceLow[' '], 0.3f);
            if (!isDefault)
                for (int r = 0; r < Ladder.Length; r++)
                    if (Ladder[r] == f.BaseSize) _rungs[r] = reference;
        }

        public static Face? TryLoad(string path, int[] codepoints, bool fakeBold)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Font '{path}' could not be read: {e.Message}");
                return null;
            }
            return TryLoad(data, path, codepoints, fakeBold);
        }

        public static Face? TryLoad(byte[] data, string name, int[] codepoints, bool fakeBold)
        {
            var type = name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
            var font = Raylib.LoadFontFromMemory(type, data, ReferenceSize, codepoints, codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.BaseSize != ReferenceSize)
            {
                if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
                return null;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Face(data, type, codepoints, Atlas.From(font), isDefault: false) { _fakeBold = fakeBold, Kerning = Kerning.From(data) };
        }

        public static Face Default()
        {
            var font = Raylib.GetFontDefault();
            return new Face(null, ".ttf", Array.Empty<int>(), Atlas.From(font), isDefault: true);
        }

        /// <summary>The same glyphs drawn twice, slightly offset, for a family without a bold file.</summary>
        public Face AsFakeBold() => new(_data, _fileType, _codepoints, _reference, _isDefault) { _fakeBold = true, _owner = this, Kerning = Kerning };

        private float Advance(int cp)
        {
            if ((uint)cp < 256)
            {
                float a = _advanceLow[cp];
                return a > 0 ? a : _advanceLow['?'];
            }
            return _advanceHigh.TryGetValue(cp, out var h) ? h : _advanceLow['?'];
        }

        public float Measure(ReadOnlySpan<char> text, float size)
        {
            float em = 0;
            int count = 0;
            char previous = '\0';
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c < 32) continue;
                em += Advance(c) + Kerning.Pair(previous, c);
                previous = c;
                count++;
            }
            if (count > 1) em += _spacingEm * (count - 1);
            return em * size;
        }

        public void LoadAllSizes()
        {
            if (_isDefault || _owner != null) return;
            for (int i = 0; i < Ladder.Length; i++) LoadRung(i);
        }

        private Atlas AtlasFor(float px)
        {
            if (_isDefault) return _reference;
            int rung = Ladder.Length - 1;
            for (int i = 0; i < Ladder.Length; i++)
                if (Ladder[i] >= px * 0.97f) { rung = i; break; }
            return (_owner ?? this).LoadRung(rung);
        }

        private Atlas LoadRung(int rung)
        {
            var atlas = _rungs[rung];
            if (atlas != null) return atlas;
            var font = Raylib.LoadFontFromMemory(_fileType, _data!, Ladder[rung], _codepoints, _codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0) atlas = _reference;
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                atlas = Atlas.From(font);
            }
            _rungs[rung] = atlas;
            return atlas;
        }

        public void Draw(ReadOnlySpan<char> text, float x, float y, float size, RColor color)
        {
            if (size <= 0.5f || color.A == 0) return;
            var atlas = AtlasFor(size);
            var font = atlas.Font;
            float scale = size / font.BaseSize;
            float pad = font.GlyphPadding;
            float top = MathF.Round(y + size * (LineHeightEm - 1f) * 0.5f);
            float pen = x;
            float bolden = _fakeBold ? MathF.Max(1f, size / 26f) : 0f;
            Rlgl.SetTexture(font.Texture.Id);
            char previous = '\0';
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c < 32) continue;
                pen += Kerning.Pair(previous, c) * size;
                previous = c;
                if (c != ' ' && c != '\u00A0')
                {
                    int g = atlas.Index(c);
                    var rec = font.Recs[g];
                    var info = font.Glyphs[g];
                    float dx = MathF.Round(pen + (info.OffsetX - pad) * scale);
                    float dy = top + (info.OffsetY - pad) * scale;
                    if (scale > 0.99f && scale < 1.01f) dy = MathF.Round(dy);
                    float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                    var uv0 = new Vector2((rec.X - pad) * atlas.InvWidth, (rec.Y - pad) * atlas.InvHeight);
                    var uv1 = new Vector2((rec.X + rec.Width + pad) * atlas.InvWidth, (rec.Y + rec.Height + pad) * atlas.InvHeight);
                    UiBatch.Textured(dx, dy, w, h, uv0, uv1, color);
                    if (bolden > 0) UiBatch.Textured(dx + bolden, dy, w, h, uv0, uv1, color);
                }
                pen += (Advance(c) + _spacingEm) * size;
            }
        }

        public void Dispose()
        {
            if (_isDefault || _owner != null) return;
            for (int i = 0; i < _rungs.Length; i++)
            {
                var a = _rungs[i];
                if (a != null && !ReferenceEquals(a, _reference)) Raylib.UnloadFont(a.Font);
                _rungs[i] = null;
            }
            Raylib.UnloadFont(_reference.Font);
        }
    }
}
