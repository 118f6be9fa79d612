namespace Brimvale.Engine;

/// <summary>Font metrics the host supplies so labels lay out as they will be drawn. Sizes in any unit (canvas units here).</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the characters at the given size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Height of one line of text at the given size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Headless metrics: every character is 0.55 em wide, lines are 1.2 em high.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float EmPerChar = 0.55f;
    public const float LineHeightEm = 1.2f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * EmPerChar * fontSize;

    public float LineHeight(float fontSize) => LineHeightEm * fontSize;
}
