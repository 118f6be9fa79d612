/*
 * Turns an image's settings into at most one draw command each time Emit runs. The rect supplies
 * position and size in canvas units, pixelsPerUnit converts them to pixels, and the sprite, if
 * set, replaces the plain rectangle's kind and adds its shape details.
 */
namespace Brimvale.Engine;

public enum ImageFill { None, Horizontal, Radial360 }

/// <summary>A coloured shape, icon or picture filling its rect, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>Null draws a plain rect.</summary>
    public Sprite? Sprite;
    public ImageFill Fill;
    private float _fillAmount = 1f;
    /// <summary>Radial fill direction from 12 o'clock.</summary>
    public bool FillClockwise = true;
    /// <summary>Degrees, clockwise, about the rect's centre.</summary>
    public float Rotation;

    /// <summary>Visible fraction, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN is caught first because Math.Clamp would let it through.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(UiDrawList list, RectTransform rect, float pixelsPerUnit, Color tint)
    {
        // An amount of 0 hides the image only when a fill mode is set; with None the command below
        // always gets 1.
        if (Fill != ImageFill.None && _fillAmount <= 0f) return;
        var r = rect.GetCanvasRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        var s = rect.CanvasScale;
        // The smaller axis scale sizes corners and outlines: scale (2, 0.5) at 2 pixels per unit
        // gives 1, so a radius of 8 becomes 8 pixels.
        float unit = pixelsPerUnit * MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
        var sprite = Sprite;
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Rect,
            ScreenRect = new Rect(r.X * pixelsPerUnit, r.Y * pixelsPerUnit, r.Width * pixelsPerUnit, r.Height * pixelsPerUnit),
            Color = UiSystem.Multiply(Color, tint),
            Rotation = Rotation,
            Fill = Fill,
            FillAmount = Fill == ImageFill.None ? 1f : _fillAmount,
            FillClockwise = FillClockwise,
        };
        if (sprite != null)
        {
            cmd.Kind = UiSystem.KindOf(sprite.Kind);
            cmd.CornerRadius = sprite.CornerRadius * unit;
            cmd.Thickness = sprite.Thickness * unit;
            cmd.IconName = sprite.IconName;
            cmd.TextureSource = sprite.TextureSource;
        }
        list.Add(cmd);
    }
}
