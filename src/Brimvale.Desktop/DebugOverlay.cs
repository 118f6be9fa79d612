/*
 * Shows a small panel of performance figures over the finished picture, fed with counters by the
 * host once per frame. Draw first updates a running average of the frame time, then, if the panel
 * is visible, paints its background and writes four text lines. The Append overloads build each
 * line in one shared character buffer and return the next free position, so a line must be drawn
 * before the next one restarts at 0.
 */
using System.Globalization;
using Brimvale.Desktop.UiDrawing;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop;

/// <summary>Frame time, fps, draw calls and cache sizes in the top-left corner (F3). Formats into a reused buffer.</summary>
public sealed class DebugOverlay
{
    private readonly char[] _line = new char[64];
    private float _smoothedMs = 16.7f;

    public bool Visible { get; set; }

    /// <summary>Height of the overlay's box in pixels.</summary>
    public static float BoxHeight => 18f * FontSet.LineHeightEm * 5f + 12f;

    /// <summary>Draws the box with its top at <paramref name="top"/> (the host keeps it clear of the HUD and the banner).</summary>
    public void Draw(FontSet fonts, float frameSeconds, int drawCalls, int culled, int meshesCached, int uiCommands, int particles, float top = 8)
    {
        // Moves a tenth of the way to the newest frame: from 16.7 ms, one 50 ms frame gives about
        // 20.0. It runs before the visibility check, so the average is current when the panel
        // appears.
        _smoothedMs += (frameSeconds * 1000f - _smoothedMs) * 0.1f;
        if (!Visible) return;
        float size = 18f;
        float line = size * FontSet.LineHeightEm;
        var white = new RColor(255, 255, 255, 255);
        Rlgl.DrawRenderBatchActive();
        // Centre and half extents: the half height, line * 2.5 + 6, must stay half of BoxHeight,
        // which the host uses to place the box.
        UiBatch.Box(new System.Numerics.Vector2(8 + 130, top + line * 2.5f + 6), System.Numerics.Vector2.UnitX,
            new System.Numerics.Vector2(130, line * 2.5f + 6), 8, 0, new RColor(0, 0, 0, 170));
        float x = 18, y = top + 6;
        int n = 0;
        n = Append(n, "frame ");
        n = Append(n, _smoothedMs, "0.0");
        n = Append(n, " ms  ");
        n = Append(n, _smoothedMs > 0 ? 1000f / _smoothedMs : 0f, "0");
        n = Append(n, " fps");
        fonts.Draw(_line.AsSpan(0, n), x, y, size, false, white);
        y += line;
        n = Append(0, "draw calls ");
        n = Append(n, drawCalls);
        n = Append(n, "  culled ");
        n = Append(n, culled);
        fonts.Draw(_line.AsSpan(0, n), x, y, size, false, white);
        y += line;
        n = Append(0, "meshes ");
        n = Append(n, meshesCached);
        n = Append(n, "  ui ");
        n = Append(n, uiCommands);
        fonts.Draw(_line.AsSpan(0, n), x, y, size, false, white);
        y += line;
        n = Append(0, "particles ");
        n = Append(n, particles);
        fonts.Draw(_line.AsSpan(0, n), x, y, size, false, white);
    }

    private int Append(int at, string text)
    {
        int n = Math.Min(text.Length, _line.Length - at);
        text.AsSpan(0, n).CopyTo(_line.AsSpan(at));
        return at + n;
    }

    /// <summary>
    /// A number that does not fit is left out whole, while the text overload cuts its string to the
    /// space left.
    /// </summary>
    private int Append(int at, int value) =>
        value.TryFormat(_line.AsSpan(at), out int written, default, CultureInfo.InvariantCulture) ? at + written : at;

    private int Append(int at, float value, string format) =>
        value.TryFormat(_line.AsSpan(at), out int written, format, CultureInfo.InvariantCulture) ? at + written : at;
}
