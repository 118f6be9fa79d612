using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Desktop.Rendering;
using Brimvale.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>Draws the engine's UI draw list: shapes with the anti-aliasing UI shader, text, icons, pictures and clips.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly Shader _shader;
    private RenderBatch* _batch;
    private readonly List<Engine.Rect> _clips = new();
    private int _height;

    public UiRenderer(FontSet fonts, TextureCache textures)
    {
        Fonts = fonts;
        Textures = textures;
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.UiFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the UI shader did not compile (OpenGL 3.3 is needed)");
        // raylib's own batch only feeds the attributes its default shader has; a batch made while the UI
        // shader is current also carries normals, which hold each shape's size and radius.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetShader(_shader.Id, _shader.Locs);
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    public FontSet Fonts { get; }
    public TextureCache Textures { get; }
    public UiDrawList List { get; } = new();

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
        var commands = list.Commands;
        if (commands.Count == 0) return;
        Begin();
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case UiDrawKind.PushClip:
                    Flush();
                    _clips.Add(cmd.ScreenRect);
                    ApplyClip();
                    break;
                case UiDrawKind.PopClip:
                    Flush();
                    if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                    ApplyClip();
                    break;
                case UiDrawKind.Text:
                    if (string.IsNullOrEmpty(cmd.Text)) break;
                    Fonts.Draw(cmd.Text, cmd.ScreenRect.X, cmd.ScreenRect.Y, cmd.FontSize, cmd.Bold, SceneRenderer.ToRl(cmd.Color));
                    break;
                case UiDrawKind.Texture:
                    DrawTexture(in cmd);
                    break;
                default:
                    DrawShape(in cmd);
                    break;
            }
        }
        End();
    }

    /// <summary>Starts drawing UI primitives (text, <see cref="UiBatch"/> shapes) in window pixels of the given height.</summary>
    public void Begin(int height = -1)
    {
        if (height > 0) _height = height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(_batch);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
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
        var draws = _batch->Draws;
        for (int i = 0; i < _batch->DrawCounter; i++)
            if (draws[i].VertexCount > 0) DrawCalls++;
        Rlgl.DrawRenderBatchActive();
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

    private static void DrawShape(in UiDrawCommand cmd)
    {
        var r = cmd.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = SceneRenderer.ToRl(cmd.Color);
        if (color.A == 0) return;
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
        Raylib.UnloadShader(_shader);
    }
}
