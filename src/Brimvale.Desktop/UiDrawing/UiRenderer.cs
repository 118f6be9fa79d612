using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Desktop.Rendering;
using Brimvale.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// Draws the engine's UI draw list: shapes with the anti-aliasing UI shader, text, icons, pictures and clips.
/// Between clips, commands are gathered into batches by texture (a picture, or a font at one size; shapes fit any
/// batch): a command moves back to an earlier batch of its texture when nothing drawn in between overlaps it, so the
/// picture is the same as drawing the list in order, with one draw per batch. Large shapes (backdrops, panels) start
/// batches of shapes only, which other shapes join when nothing in between overlaps them; those are drawn with a
/// shader that reads no texture, and the rest with one that reads only as many texture units as its draws use:
/// under software GL the unused reads are most of a screen's cost.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    // The UI shader by the texture units it reads: 1, 2, 4 and 8 (the last is the one for everything).
    private readonly Shader[] _textureShaders = new Shader[4];
    private readonly Shader _shader;
    // For draws of shapes only: with the pie fill, and without it.
    private readonly Shader _shapeShader, _plainShapeShader;
    private bool _shapeShaderWarm;
    private Shader _current;
    /// <summary>Texture units the current shader reads (0 for the shape shaders).</summary>
    private int _currentUnits;
    // A shape covering at least this many pixels starts or joins a batch of shapes only.
    private float _largeShape = float.MaxValue;
    // Each batch of shapes may split the draw of what lies over it in two, so a pass makes only a few.
    private const int MaxShapeBatches = 2;
    private int _shapeBatches;
    private RenderBatch* _batch;
    private readonly List<Engine.Rect> _clips = new();
    private int _height;
    // Batching of one clip segment: per command its bounds and the next command of its batch; per batch its key,
    // first and last command. All reused, so a frame allocates nothing once they have grown.
    private Engine.Rect[] _bounds = new Engine.Rect[256];
    // Per command, the part of it a later opaque box hides (empty when none).
    private Engine.Rect[] _hidden = new Engine.Rect[256];
    private float _windowArea;
    private int[] _next = new int[256];
    private long[] _batchKey = new long[64];
    private int[] _batchFirst = new int[64], _batchLast = new int[64];
    private bool[] _batchShapesOnly = new bool[64];
    private bool[] _batchRadial = new bool[64];
    private int _batchCount;
    /// <summary>Texture units besides unit 0 that one draw may sample.</summary>
    private const int ExtraUnits = ShaderSources.UiMaxUnits - 1;
    private uint[] _textures = new uint[16];
    private int[] _textureUses = new int[16];
    private int _textureCount;
    private readonly uint[] _units = new uint[ExtraUnits];
    // Per draw of raylib's batch: whether any of its quads reads its texture (shapes read none).
    private bool[] _sampled = new bool[256];
    /// <summary>Key of a batch holding only shapes so far: it takes the texture of the first command that needs one.</summary>
    private const long AnyTexture = 0;
    /// <summary>Quads the UI batch holds before it has to be drawn.</summary>
    internal const int BatchQuads = 2048;

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        Fonts = fonts;
        Textures = textures;
        for (int i = 0; i < _textureShaders.Length; i++)
        {
            int units = 1 << i;
            var shader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.UiTextureFragment(units));
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the UI shader did not compile (OpenGL 3.3 is needed)");
            for (int u = 1; u < units; u++)
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texture" + u), u, ShaderUniformDataType.Int);
            _textureShaders[i] = shader;
        }
        _shader = _textureShaders[^1];
        _shapeShader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.UiShapeFragment);
        if (!Raylib.IsShaderValid(_shapeShader)) throw new InvalidOperationException("the UI shape shader did not compile (OpenGL 3.3 is needed)");
        _plainShapeShader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.UiPlainShapeFragment);
        if (!Raylib.IsShaderValid(_plainShapeShader)) throw new InvalidOperationException("the UI shape shader did not compile (OpenGL 3.3 is needed)");
        // raylib's own batch only feeds the attributes its default shader has; a batch made while the UI
        // shader is current also carries normals, which hold each shape's size and radius.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetShader(_shader.Id, _shader.Locs);
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        // The busiest screens flush about 330 quads at a time; a fuller batch is drawn and started again by raylib.
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    public FontSet Fonts { get; }
    public TextureCache Textures { get; }
    public UiDrawList List { get; } = new();

    /// <summary>
    /// Whether shapes covering an eighth of the window or more start batches of shapes only, drawn with the shape
    /// shader, which later shapes join where they can (on by default).
    /// </summary>
    public bool SplitLargeShapes { get; set; } = true;

    /// <summary>
    /// Whether what an opaque rect over the whole window hides is left out: the UI under it here, the scene by the
    /// host (on by default).
    /// </summary>
    public bool SkipCovered { get; set; } = true;

    /// <summary>
    /// The last command of <paramref name="list"/> that covers every pixel of the window in an opaque colour (a
    /// full-screen sheet, outside any clip), so nothing drawn before it shows; -1 when there is none or
    /// <see cref="SkipCovered"/> is off.
    /// </summary>
    public int WindowCover(UiDrawList list, int width, int height)
    {
        if (!SkipCovered) return -1;
        var commands = list.Commands;
        int cover = -1, depth = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind == UiDrawKind.PushClip) { depth++; continue; }
            if (cmd.Kind == UiDrawKind.PopClip) { depth = Math.Max(0, depth - 1); continue; }
            if (depth > 0 || cmd.Kind != UiDrawKind.Rect || cmd.Rotation != 0f || cmd.Fill != ImageFill.None) continue;
            var r = cmd.ScreenRect;
            // Every pixel centre is at least half a pixel inside, so its cover is 1 everywhere.
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height && SceneRenderer.ToRl(cmd.Color).A == 255)
                cover = i;
        }
        return cover;
    }

    /// <summary>Whether a backdrop leaves out what an opaque panel over it hides (on by default).</summary>
    public bool CutHiddenParts { get; set; } = true;

    /// <summary>Whether each draw gets the shader that reads only the texture units it uses (on by default; off, every draw with a texture reads eight).</summary>
    public bool FitShaderToDraw { get; set; } = true;

    /// <summary>Batches flushed by the last <see cref="Draw"/> (one per texture change or clip).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Builds the engine's draw list for this window size and draws it.</summary>
    public void BuildAndDraw(int width, int height)
    {
        UiSystem.BuildDrawList(List, new Vector2(width, height));
        Draw(List, width, height);
    }

    public void Draw(UiDrawList list, int width, int height)
    {
        DrawCalls = 0;
        _height = height;
        _clips.Clear();
        _windowArea = width * (float)height;
        _largeShape = SplitLargeShapes ? _windowArea / 8f : float.MaxValue;
        _shapeBatches = 0;
        var commands = list.Commands;
        if (commands.Count == 0) return;
        Begin();
        if (!_shapeShaderWarm) WarmShapeShader();
        // What lies under an opaque sheet over the whole window would not show.
        int start = Math.Max(0, WindowCover(list, width, height));
        while (start < commands.Count)
        {
            var kind = commands[start].Kind;
            if (kind == UiDrawKind.PushClip)
            {
                Flush();
                _clips.Add(commands[start].ScreenRect);
                ApplyClip();
                start++;
                continue;
            }
            if (kind == UiDrawKind.PopClip)
            {
                Flush();
                if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                ApplyClip();
                start++;
                continue;
            }
            int end = start + 1;
            while (end < commands.Count && commands[end].Kind is not (UiDrawKind.PushClip or UiDrawKind.PopClip)) end++;
            DrawSegment(commands, start, end);
            start = end;
        }
        End();
    }

    /// <summary>Draws commands [start, end) (no clips among them) batch by batch.</summary>
    private void DrawSegment(List<UiDrawCommand> commands, int start, int end)
    {
        int n = end - start;
        if (_bounds.Length < n)
        {
            _bounds = new Engine.Rect[Math.Max(n, _bounds.Length * 2)];
            _hidden = new Engine.Rect[_bounds.Length];
            _next = new int[_bounds.Length];
        }
        _batchCount = 0;
        for (int i = 0; i < n; i++)
        {
            var cmd = commands[start + i];
            _next[i] = -1;
            if (!TryKey(in cmd, out long key)) continue;
            var bounds = _bounds[i] = BoundsOf(in cmd);
            int target = -1;
            if (key == AnyTexture)
            {
                // Shapes sample nothing: they go on in whatever batch is last, or back in a batch of shapes only when
                // nothing in between overlaps them; a large one starts such a batch.
                target = _batchCount - 1;
                if (SplitLargeShapes)
                    for (int b = _batchCount - 1; b >= 0; b--)
                    {
                        if (_batchShapesOnly[b]) { target = b; break; }
                        if (Overlaps(b, bounds)) break;
                    }
                if (_shapeBatches < MaxShapeBatches && bounds.Width * bounds.Height >= _largeShape && (target < 0 || !_batchShapesOnly[target]))
                {
                    _shapeBatches++;
                    target = NewBatch(AnyTexture, shapesOnly: true);
                }
            }
            else
            {
                for (int b = _batchCount - 1; b >= 0; b--)
                {
                    if (!_batchShapesOnly[b] && (_batchKey[b] == key || _batchKey[b] == AnyTexture)) { target = b; break; }
                    // Moving in front of something it overlaps would change the picture.
                    if (Overlaps(b, bounds)) break;
                }
            }
            if (target < 0) target = NewBatch(key);
            else if (_batchKey[target] == AnyTexture) _batchKey[target] = key;
            if (cmd.Fill == ImageFill.Radial360 && cmd.Kind != UiDrawKind.Text && cmd.Kind != UiDrawKind.Texture) _batchRadial[target] = true;
            if (_batchFirst[target] < 0) _batchFirst[target] = i;
            else _next[_batchLast[target]] = i;
            _batchLast[target] = i;
        }
        for (int i = 0; i < n; i++) _hidden[i] = CutHiddenParts ? HiddenPart(commands, start + i, end) : default;
        for (int b = 0; b < _batchCount; b++)
        {
            // A batch of shapes is drawn on its own; the batches from one of those to the next share raylib's batch,
            // so they share a shader too.
            if (_batchShapesOnly[b]) Use(ShapeShader(_batchRadial[b]), 0);
            else if (b == 0 || _batchShapesOnly[b - 1]) UseFor(b);
            for (int i = _batchFirst[b]; i >= 0; i = _next[i])
                DrawCommand(commands[start + i], in _hidden[i]);
        }
    }

    /// <summary>
    /// The pixels of a large plain rect (a backdrop) that a later opaque box (a panel) covers whole, so it need not
    /// draw them: they come out as the box's colour either way. Empty when there is no such box, or when the rect's
    /// edges are not on pixel edges (then its edge pixels are partly covered and it is drawn as a shape).
    /// </summary>
    private Engine.Rect HiddenPart(List<UiDrawCommand> commands, int index, int end)
    {
        var cmd = commands[index];
        if (cmd.Kind != UiDrawKind.Rect || cmd.Rotation != 0f || cmd.Fill != ImageFill.None || SceneRenderer.ToRl(cmd.Color).A == 0) return default;
        var r = cmd.ScreenRect;
        if (r.Width * r.Height < _windowArea / 8f || !OnPixelEdges(r)) return default;
        Engine.Rect best = default;
        for (int j = index + 1; j < end; j++)
        {
            var c = commands[j];
            if (c.Kind is not (UiDrawKind.Rect or UiDrawKind.RoundedRect) || c.Rotation != 0f || c.Fill != ImageFill.None
                || SceneRenderer.ToRl(c.Color).A != 255) continue;
            var p = c.ScreenRect;
            // Inside this its cover is 1 (over a pixel from every edge and clear of the corners).
            float radius = c.Kind == UiDrawKind.RoundedRect ? Math.Clamp(c.CornerRadius, 0f, MathF.Min(p.Width, p.Height) * 0.5f) : 0f;
            float inset = radius + 1f;
            float x0 = MathF.Max(MathF.Ceiling(p.X + inset), MathF.Round(r.X)), y0 = MathF.Max(MathF.Ceiling(p.Y + inset), MathF.Round(r.Y));
            float x1 = MathF.Min(MathF.Floor(p.X + p.Width - inset), MathF.Round(r.X + r.Width)), y1 = MathF.Min(MathF.Floor(p.Y + p.Height - inset), MathF.Round(r.Y + r.Height));
            if (x1 - x0 >= 1f && y1 - y0 >= 1f && (x1 - x0) * (y1 - y0) > best.Width * best.Height)
                best = new Engine.Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return best;
    }

    private static bool OnPixelEdges(in Engine.Rect r)
    {
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;
        return Whole(r.X) && Whole(r.Y) && Whole(r.X + r.Width) && Whole(r.Y + r.Height);
    }

    private Shader ShapeShader(bool radial) => radial || !FitShaderToDraw ? _shapeShader : _plainShapeShader;

    /// <summary>Picks the shader for batches from <paramref name="first"/> up to the next batch of shapes only.</summary>
    private void UseFor(int first)
    {
        // One texture per key, but a key more than textures at worst (two sizes on one atlas), so this is enough units.
        int keys = 0;
        bool radial = false;
        int end = first;
        while (end < _batchCount && !_batchShapesOnly[end]) end++;
        for (int b = first; b < end; b++)
        {
            radial |= _batchRadial[b];
            long key = _batchKey[b];
            if (key == AnyTexture) continue;
            bool seen = false;
            for (int o = first; o < b && !seen; o++) seen = _batchKey[o] == key;
            if (!seen) keys++;
        }
        if (!FitShaderToDraw) Use(_shader, ShaderSources.UiMaxUnits);
        else if (keys == 0) Use(ShapeShader(radial), 0);
        else
        {
            int i = keys <= 1 ? 0 : keys <= 2 ? 1 : keys <= 4 ? 2 : 3;
            Use(_textureShaders[i], 1 << i);
        }
    }

    /// <summary>Makes <paramref name="shader"/> current, drawing what is in the batch first with the shader it was written for.</summary>
    private void Use(Shader shader, int units)
    {
        if (shader.Id == _current.Id) return;
        Flush();
        _current = shader;
        _currentUnits = units;
        Rlgl.SetShader(shader.Id, shader.Locs);
    }

    private int NewBatch(long key, bool shapesOnly = false)
    {
        if (_batchCount == _batchKey.Length)
        {
            Array.Resize(ref _batchKey, _batchCount * 2);
            Array.Resize(ref _batchFirst, _batchCount * 2);
            Array.Resize(ref _batchLast, _batchCount * 2);
            Array.Resize(ref _batchShapesOnly, _batchCount * 2);
            Array.Resize(ref _batchRadial, _batchCount * 2);
        }
        int b = _batchCount++;
        _batchKey[b] = key;
        _batchShapesOnly[b] = shapesOnly;
        _batchRadial[b] = false;
        _batchFirst[b] = -1;
        _batchLast[b] = -1;
        return b;
    }

    private bool Overlaps(int batch, in Engine.Rect r)
    {
        for (int i = _batchFirst[batch]; i >= 0; i = _next[i])
        {
            var o = _bounds[i];
            if (o.X < r.X + r.Width && r.X < o.X + o.Width && o.Y < r.Y + r.Height && r.Y < o.Y + o.Height) return true;
        }
        return false;
    }

    /// <summary>The texture a command draws with (<see cref="AnyTexture"/> for shapes); false when it draws nothing.</summary>
    private bool TryKey(in UiDrawCommand cmd, out long key)
    {
        key = AnyTexture;
        switch (cmd.Kind)
        {
            case UiDrawKind.Text:
                if (cmd.Chars.IsEmpty) return false;
                // One font atlas per face and size.
                key = (1L << 40) | (cmd.Bold ? 1L << 32 : 0) | (uint)BitConverter.SingleToInt32Bits(cmd.FontSize);
                return true;
            case UiDrawKind.Texture:
                if (cmd.TextureSource == null || !Textures.TryGet(cmd.TextureSource, out var texture, out _) || texture.Id == 0) return false;
                key = texture.Id;
                return true;
            default:
                return true;
        }
    }

    /// <summary>Window pixels a command may touch: its rect with room for anti-aliasing, glyph padding and rotation.</summary>
    private static Engine.Rect BoundsOf(in UiDrawCommand cmd)
    {
        var r = cmd.ScreenRect;
        float margin = cmd.Kind == UiDrawKind.Text ? MathF.Max(2f, cmd.FontSize * 0.5f) : 2f;
        if (cmd.Kind != UiDrawKind.Text && cmd.Kind != UiDrawKind.Texture && cmd.Rotation != 0f)
        {
            // A turned shape stays inside the circle through its corners.
            float radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f;
            float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f;
            return new Engine.Rect(cx - radius - margin, cy - radius - margin, 2 * (radius + margin), 2 * (radius + margin));
        }
        return new Engine.Rect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
    }

    private void DrawCommand(in UiDrawCommand cmd, in Engine.Rect hidden = default)
    {
        switch (cmd.Kind)
        {
            case UiDrawKind.Text:
                Fonts.Draw(cmd.Chars.Span, cmd.ScreenRect.X, cmd.ScreenRect.Y, cmd.FontSize, cmd.Bold, SceneRenderer.ToRl(cmd.Color));
                break;
            case UiDrawKind.Texture:
                DrawTexture(in cmd);
                break;
            default:
                DrawShape(in cmd, in hidden);
                break;
        }
    }

    /// <summary>
    /// Draws one empty quad with each shape shader in the first UI pass, so software GL builds their code then
    /// (under the title's first frame) and not in the first frame that shows a panel.
    /// </summary>
    private void WarmShapeShader()
    {
        _shapeShaderWarm = true;
        WarmShader(_shapeShader);
        WarmShader(_plainShapeShader);
    }

    private void WarmShader(Shader shader)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetShader(shader.Id, shader.Locs);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(0, 0, UiBatch.ModeSolid);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetShader(_current.Id, _current.Locs);
    }

    /// <summary>Starts drawing UI primitives (text, <see cref="UiBatch"/> shapes) in window pixels of the given height.</summary>
    public void Begin(int height = -1)
    {
        if (height > 0) _height = height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(_batch);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _current = _shader;
        _currentUnits = ShaderSources.UiMaxUnits;
        Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        Flush();
        Raylib.EndShaderMode();
        Rlgl.SetRenderBatchActive(null);
        if (_clips.Count > 0) { Rlgl.DisableScissorTest(); _clips.Clear(); }
        Rlgl.EnableBackfaceCulling();
    }

    private void Flush()
    {
        MergeDraws();
        var draws = _batch->Draws;
        for (int i = 0; i < _batch->DrawCounter; i++)
            if (draws[i].VertexCount > 0) DrawCalls++;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Joins the batch's draws, which raylib splits at every texture change: the textures used most go to texture
    /// units 1 and up (as many as the current shader reads) and their quads are marked with the unit, so only a
    /// change between textures left on unit 0 still needs a draw of its own. Draws of shapes read no texture and
    /// join any draw.
    /// </summary>
    private void MergeDraws()
    {
        var batch = _batch;
        int counter = batch->DrawCounter;
        var draws = batch->Draws;
        if (counter < 2) return;
        if (_sampled.Length < counter) _sampled = new bool[counter];
        float* vertices = batch->VertexBuffer[batch->CurrentBuffer].Vertices;
        // Count the draws of each texture that is read; the most used get the extra units.
        _textureCount = 0;
        int offset = 0;
        for (int i = 0; i < counter; i++)
        {
            ref var d = ref draws[i];
            bool sampled = false;
            for (int v = offset; v < offset + d.VertexCount && !sampled; v++) sampled = vertices[v * 3 + 2] == UiBatch.ModeTexture;
            offset += d.VertexCount + d.VertexAlignment;
            _sampled[i] = sampled;
            if (!sampled) continue;
            uint id = d.TextureId;
            int t = 0;
            while (t < _textureCount && _textures[t] != id) t++;
            if (t == _textureCount)
            {
                if (_textureCount == _textures.Length)
                {
                    Array.Resize(ref _textures, _textureCount * 2);
                    Array.Resize(ref _textureUses, _textureCount * 2);
                }
                _textures[t] = id;
                _textureUses[t] = 0;
                _textureCount++;
            }
            _textureUses[t]++;
        }
        int extras = 0;
        for (int u = 0; u < _currentUnits - 1 && u < _textureCount - 1; u++)
        {
            int best = -1;
            for (int t = 0; t < _textureCount; t++)
                if (_textureUses[t] > 0 && (best < 0 || _textureUses[t] > _textureUses[best])) best = t;
            if (best < 0) break;
            _units[u] = _textures[best];
            _textureUses[best] = 0;
            extras++;
        }
        if (extras > 0)
        {
            // Mark the textured quads of draws whose texture has a unit of its own.
            offset = 0;
            for (int i = 0; i < counter; i++)
            {
                ref var d = ref draws[i];
                int unit = _sampled[i] ? UnitOf(d.TextureId, extras) : 0;
                if (unit > 0)
                {
                    float code = UiBatch.ModeTexture + 4f * unit;
                    for (int v = offset; v < offset + d.VertexCount; v++)
                        if (vertices[v * 3 + 2] == UiBatch.ModeTexture) vertices[v * 3 + 2] = code;
                }
                offset += d.VertexCount + d.VertexAlignment;
            }
            for (int u = 0; u < extras; u++)
            {
                Rlgl.ActiveTextureSlot(1 + u);
                Rlgl.EnableTexture(_units[u]);
            }
            Rlgl.ActiveTextureSlot(0);
        }
        JoinDraws(extras);
    }

    private int UnitOf(uint texture, int extras)
    {
        for (int u = 0; u < extras; u++)
            if (_units[u] == texture) return 1 + u;
        return 0;
    }

    /// <summary>Folds neighbouring quad draws into one while they need at most one texture on unit 0.</summary>
    private void JoinDraws(int extras)
    {
        var batch = _batch;
        var draws = batch->Draws;
        int counter = batch->DrawCounter;
        int quads = (int)DrawMode.Quads;
        int outCount = 0;
        uint unit0 = 0;
        bool open = false;
        for (int i = 0; i < counter; i++)
        {
            var d = draws[i];
            if (d.VertexCount == 0) continue;
            // Whether the draw reads its texture from unit 0.
            bool own = _sampled[i] && UnitOf(d.TextureId, extras) == 0;
            ref var last = ref draws[Math.Max(0, outCount - 1)];
            bool join = open && (int)d.Mode == quads && (int)last.Mode == quads && last.VertexAlignment == 0
                && (!own || unit0 == 0 || unit0 == d.TextureId);
            if (join)
            {
                last.VertexCount += d.VertexCount;
                last.VertexAlignment = d.VertexAlignment;
                if (own && unit0 == 0) { unit0 = d.TextureId; last.TextureId = unit0; }
            }
            else
            {
                draws[outCount++] = d;
                open = true;
                unit0 = own ? d.TextureId : 0;
            }
        }
        if (outCount == 0) return;
        // A draw whose quads all sample other units, or none, keeps its own texture on unit 0; nothing reads it.
        batch->DrawCounter = outCount;
    }

    private void ApplyClip()
    {
        if (_clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var r = _clips[^1];
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Rlgl.EnableScissorTest();
        // GL scissor counts from the bottom.
        Rlgl.Scissor(x, _height - (y + h), w, h);
    }

    private static void DrawShape(in UiDrawCommand cmd, in Engine.Rect hidden)
    {
        var r = cmd.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = SceneRenderer.ToRl(cmd.Color);
        if (color.A == 0) return;
        if (hidden.Width > 0)
        {
            // A rect on pixel edges covers its pixels whole, so it is the same drawn flat, around the hidden part.
            UiBatch.SolidFrame(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.X + r.Width), MathF.Round(r.Y + r.Height), hidden, color);
            return;
        }
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var axis = Axis(cmd.Rotation);
        bool radial = cmd.Fill == ImageFill.Radial360;
        float fill = radial ? UiBatch.FillCode(true, cmd.FillAmount, cmd.FillClockwise) : 0f;
        float cut = cmd.Fill == ImageFill.Horizontal ? cmd.FillAmount : 1f;
        switch (cmd.Kind)
        {
            case UiDrawKind.Rect:
                UiBatch.Box(center, axis, half, 0, 0, color, fill, cut);
                break;
            case UiDrawKind.RoundedRect:
                UiBatch.Box(center, axis, half, cmd.CornerRadius, 0, color, fill, cut);
                break;
            case UiDrawKind.Circle:
                UiBatch.Box(center, axis, half, MathF.Min(half.X, half.Y), 0, color, fill, cut);
                break;
            case UiDrawKind.Ring:
            {
                float t = cmd.Thickness > 0 ? cmd.Thickness : MathF.Max(1f, MathF.Min(half.X, half.Y) * 0.15f);
                UiBatch.Box(center, axis, half, MathF.Min(half.X, half.Y), t, color, fill, cut);
                break;
            }
            case UiDrawKind.Gem:
                VectorIcons.Gem(center, r.Width, r.Height, axis, color);
                break;
            case UiDrawKind.Icon:
                VectorIcons.Draw(cmd.IconName, center, MathF.Min(r.Width, r.Height), axis, color);
                break;
        }
    }

    private void DrawTexture(in UiDrawCommand cmd)
    {
        var r = cmd.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0 || cmd.TextureSource == null) return;
        if (!Textures.TryGet(cmd.TextureSource, out var texture, out bool flipped))
            return;
        float cut = cmd.Fill == ImageFill.Horizontal ? Math.Clamp(cmd.FillAmount, 0f, 1f) : 1f;
        var uv0 = new Vector2(0, flipped ? 1 : 0);
        var uv1 = new Vector2(cut, flipped ? 0 : 1);
        Rlgl.SetTexture(texture.Id);
        UiBatch.Textured(r.X, r.Y, r.Width * cut, r.Height, uv0, uv1, SceneRenderer.ToRl(cmd.Color));
    }

    private static Vector2 Axis(float degrees)
    {
        if (degrees == 0f) return Vector2.UnitX;
        float a = degrees * MathUtil.Deg2Rad;
        // Clockwise on a y-down screen.
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public void Dispose()
    {
        if (_batch != null)
        {
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
        foreach (var shader in _textureShaders) Raylib.UnloadShader(shader);
        Raylib.UnloadShader(_shapeShader);
        Raylib.UnloadShader(_plainShapeShader);
    }
}
