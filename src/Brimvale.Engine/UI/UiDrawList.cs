namespace Brimvale.Engine;

public enum UiDrawKind { Rect, RoundedRect, Circle, Ring, Gem, Icon, Texture, Text, PushClip, PopClip }

/// <summary>
/// One thing for the host to draw, in window pixels. Fill applies to the shape:
/// Horizontal keeps the left <see cref="FillAmount"/> of the rect, Radial360 a pie starting at 12 o'clock.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>Window pixels, origin top-left. For text, the run's top-left and its measured size.
    /// For PushClip, the clip rect already intersected with the enclosing clip.</summary>
    public Rect ScreenRect;
    /// <summary>Alpha already multiplied by canvas groups and button tints.</summary>
    public Color Color;
    /// <summary>Pixels.</summary>
    public float CornerRadius;
    /// <summary>Ring line width in pixels.</summary>
    public float Thickness;
    /// <summary>Degrees, clockwise, about the rect's centre.</summary>
    public float Rotation;
    public float FillAmount;
    public ImageFill Fill;
    public bool FillClockwise;
    /// <summary>One laid-out text run: the label's own characters, good for this frame.</summary>
    public ReadOnlyMemory<char> Chars;
    /// <summary>The run's characters as a string (null for other kinds); a copy unless they are a whole string.</summary>
    public string? Text
    {
        readonly get => Chars.IsEmpty ? null : RichText.AsString(Chars);
        set => Chars = value.AsMemory();
    }
    /// <summary>Pixels.</summary>
    public float FontSize;
    public bool Bold;
    public string? IconName;
    public object? TextureSource;
}

/// <summary>The flat list of UI draw commands the host renders in order.</summary>
public sealed class UiDrawList
{
    public List<UiDrawCommand> Commands { get; } = new(256);

    public int Count => Commands.Count;

    public void Clear() => Commands.Clear();

    public void Add(in UiDrawCommand command) => Commands.Add(command);
}
