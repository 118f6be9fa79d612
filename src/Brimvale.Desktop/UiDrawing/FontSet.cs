using System.Numerics;
using System.Runtime.InteropServices;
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
    /// <summary>Clear texels around each glyph in an atlas, as raylib pads its own.</summary>
    private const int GlyphPadding = 4;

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
        // Sizes are rasterised when text is first drawn at them: a window uses a handful of the ladder, and all of
        // it up front held about 100 MB of atlases.
        return new FontSet(regular, bold, true) { Description = files.Bold != null ? $"{files.Regular} + bold" : files.Regular! };
    }

    /// <summary>Atlas sizes rasterised so far, over both faces.</summary>
    public int LoadedSizes => _regular.LoadedSizes + (_bold.SharesAtlasesWith(_regular) ? 0 : _bold.LoadedSizes);

    /// <summary>Texels of every atlas rasterised so far, over both faces.</summary>
    public long AtlasTexels => _regular.AtlasTexels + (_bold.SharesAtlasesWith(_regular) ? 0 : _bold.AtlasTexels);

    /// <summary>The atlas text of <paramref name="px"/> pixels is drawn from, rasterised now if it was not yet.</summary>
    internal Font AtlasFor(float px, bool bold) => (bold ? _bold : _regular).AtlasFont(px);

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
        /// <summary>False for raylib's built-in font, which is not ours to unload.</summary>
        public bool Owned;
        public int[] Low = new int[256];
        public Dictionary<int, int> High = new(32);
        public float InvWidth, InvHeight;

        public static Atlas From(Font font, bool owned) => new Atlas().Fill(font, owned);

        /// <summary>Makes this the atlas of <paramref name="font"/>, reusing its tables.</summary>
        public Atlas Fill(Font font, bool owned)
        {
            var a = this;
            a.Font = font;
            a.Owned = owned;
            a.High.Clear();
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
        private readonly int[] _codepoints;
        private readonly Atlas?[] _rungs;
        // Made with the face, so that rasterising a size for the first time mid-game allocates nothing.
        private readonly Atlas[] _blank;
        private readonly int[] _widths, _heights, _xs, _ys;
        private readonly long[] _order;
        /// <summary>raylib's bitmap font: the only atlas of the default face, and what a size that fails to rasterise falls back to.</summary>
        private readonly Atlas _builtIn;
        private readonly float[] _advanceLow = new float[256];
        private readonly Dictionary<int, float> _advanceHigh = new();
        private readonly float _spacingEm;
        private readonly bool _isDefault;
        private bool _fakeBold;
        private Face? _owner;

        /// <summary>Pair adjustments from the font's own tables.</summary>
        public Kerning Kerning { get; private init; } = Kerning.None;

        public bool SharesAtlasesWith(Face other) => ReferenceEquals(this, other) || ReferenceEquals((_owner ?? this), (other._owner ?? other));

        /// <summary>Sizes rasterised so far (the owner's, for a fake bold).</summary>
        public int LoadedSizes
        {
            get
            {
                int n = 0;
                foreach (var a in (_owner ?? this)._rungs) if (a != null && a.Owned) n++;
                return n;
            }
        }

        /// <summary>Texels of the atlases rasterised so far.</summary>
        public long AtlasTexels
        {
            get
            {
                long n = 0;
                foreach (var a in (_owner ?? this)._rungs) if (a != null && a.Owned) n += (long)a.Font.Texture.Width * a.Font.Texture.Height;
                return n;
            }
        }

        private Face(byte[]? data, int[] codepoints, bool isDefault)
        {
            _data = data;
            _codepoints = codepoints;
            _rungs = new Atlas?[Ladder.Length];
            int n = codepoints.Length;
            (_widths, _heights, _xs, _ys, _order) = (new int[n], new int[n], new int[n], new int[n], new long[n]);
            _blank = new Atlas[isDefault || n == 0 ? 0 : Ladder.Length];
            for (int i = 0; i < _blank.Length; i++) _blank[i] = new Atlas();
            _builtIn = Atlas.From(Raylib.GetFontDefault(), owned: false);
            _isDefault = isDefault;
            // raylib's bitmap font has no advances; it spaces glyphs by a tenth of its size.
            _spacingEm = isDefault ? 0.1f : 0f;
        }

        /// <summary>Advances in ems, from glyph metrics rasterised at <paramref name="baseSize"/> (an advance of 0 takes the glyph's width).</summary>
        private void SetAdvances(GlyphInfo* glyphs, int count, int baseSize, Rectangle* recs)
        {
            float inv = 1f / baseSize;
            for (int i = 0; i < count; i++)
            {
                var g = glyphs[i];
                float width = recs != null ? recs[i].Width : g.Image.Width;
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : width) * inv;
                if ((uint)g.Value < 256) _advanceLow[g.Value] = adv;
                else _advanceHigh.TryAdd(g.Value, adv);
            }
            // The bitmap font's space is a sliver; give it a word gap.
            if (_isDefault) _advanceLow[' '] = MathF.Max(_advanceLow[' '], 0.3f);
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
            // Layout reads advances at one reference size; only their metrics are kept, no atlas.
            var glyphs = LoadGlyphs(data, ReferenceSize, codepoints);
            if (glyphs == null) return null;
            var face = new Face(data, codepoints, isDefault: false) { _fakeBold = fakeBold, Kerning = Kerning.From(data) };
            face.SetAdvances(glyphs, codepoints.Length, ReferenceSize, null);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return face;
        }

        public static Face Default()
        {
            var face = new Face(null, Array.Empty<int>(), isDefault: true);
            var f = face._builtIn.Font;
            face.SetAdvances(f.Glyphs, f.GlyphCount, f.BaseSize, f.Recs);
            return face;
        }

        /// <summary>Glyph bitmaps and metrics at one pixel size, or null when the file is not a font raylib can read.</summary>
        private static GlyphInfo* LoadGlyphs(byte[] data, int size, int[] codepoints)
        {
            if (data.Length == 0 || codepoints.Length == 0) return null;
            // raylib warns about every glyph taller than the size; that is not news for the console.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                fixed (byte* d = data)
                fixed (int* c = codepoints)
                    return Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
            }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        }

        /// <summary>The same glyphs drawn twice, slightly offset, for a family without a bold file.</summary>
        public Face AsFakeBold()
        {
            var bold = new Face(_data, _codepoints, _isDefault) { _fakeBold = true, _owner = this, Kerning = Kerning };
            _advanceLow.CopyTo(bold._advanceLow, 0);
            foreach (var (cp, adv) in _advanceHigh) bold._advanceHigh[cp] = adv;
            return bold;
        }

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

        public Font AtlasFont(float px) => AtlasFor(px).Font;

        private Atlas AtlasFor(float px)
        {
            if (_isDefault) return _builtIn;
            int rung = Ladder.Length - 1;
            for (int i = 0; i < Ladder.Length; i++)
                if (Ladder[i] >= px * 0.97f) { rung = i; break; }
            return (_owner ?? this).LoadRung(rung);
        }

        /// <summary>The atlas of one ladder size, rasterised the first time text is drawn at it.</summary>
        private Atlas LoadRung(int rung)
        {
            var atlas = _rungs[rung];
            if (atlas != null) return atlas;
            var font = Rasterise(Ladder[rung]);
            if (font is Font f) atlas = _blank[rung].Fill(f, owned: true);
            else
            {
                Log.Warn($"The UI font could not be rasterised at {Ladder[rung]} px; that size is drawn from another");
                atlas = NearestLoaded(rung) ?? _builtIn;
            }
            _rungs[rung] = atlas;
            return atlas;
        }

        private Atlas? NearestLoaded(int rung)
        {
            for (int d = 1; d < Ladder.Length; d++)
            {
                if (rung + d < Ladder.Length && _rungs[rung + d] is { Owned: true } up) return up;
                if (rung - d >= 0 && _rungs[rung - d] is { Owned: true } down) return down;
            }
            return null;
        }

        /// <summary>
        /// The glyphs at <paramref name="size"/> px in one atlas sized to them. The glyphs' own bitmaps are freed once
        /// copied: drawing needs only the texture, the boxes and the metrics.
        /// </summary>
        private Font? Rasterise(int size)
        {
            int n = _codepoints.Length;
            var glyphs = LoadGlyphs(_data!, size, _codepoints);
            if (glyphs == null) return null;
            int[] widths = _widths, heights = _heights, xs = _xs, ys = _ys;
            for (int i = 0; i < n; i++)
            {
                widths[i] = Math.Max(0, glyphs[i].Image.Width);
                heights[i] = Math.Max(0, glyphs[i].Image.Height);
            }
            var (width, height) = GlyphPacking.Pack(widths, heights, GlyphPadding, xs, ys, _order);
            // Grey is white everywhere, as in raylib's own atlases, so filtering at glyph edges only fades alpha.
            int texels = width * height;
            var pixels = (byte*)NativeMemory.Alloc((nuint)texels * 2);
            new Span<ushort>(pixels, texels).Fill(0x00FF);
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
            for (int i = 0; i < n; i++)
            {
                var src = (byte*)glyphs[i].Image.Data;
                int w = widths[i], h = heights[i];
                if (src != null && glyphs[i].Image.Format == PixelFormat.UncompressedGrayscale)
                    for (int row = 0; row < h; row++)
                    {
                        byte* line = pixels + ((long)(ys[i] + row) * width + xs[i]) * 2 + 1;
                        for (int col = 0; col < w; col++) line[col * 2] = src[row * w + col];
                    }
                recs[i] = new Rectangle(xs[i], ys[i], w, h);
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            NativeMemory.Free(pixels);
            var font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
            if (texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                return null;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return font;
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
                if (a != null && a.Owned) Raylib.UnloadFont(a.Font);
                // A fallback is shared with other sizes; it is freed under its own.
                _rungs[i] = null;
                for (int j = i + 1; j < _rungs.Length; j++) if (ReferenceEquals(_rungs[j], a)) _rungs[j] = null;
            }
        }
    }
}
