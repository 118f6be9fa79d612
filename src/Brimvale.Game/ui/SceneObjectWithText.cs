using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>A label filled from a pattern, with a root that can be shown or hidden.</summary>
public sealed class SceneObjectWithText : Behaviour
{
    public const string Placeholder = "%var%";

    public Label Label = null!;
    public SceneObject Root = null!;
    /// <summary>Authored text in which every "%var%" is replaced by the value.</summary>
    public string Pattern = Placeholder;

    public void Show(bool state) => Root.SetActive(state);

    public string Text
    {
        get => Label.Text;
        set => Label.Text = Pattern.Replace(Placeholder, value, StringComparison.Ordinal);
    }

    // Longest filled pattern written on the stack; a longer one goes through Text.
    private const int MaxStackLength = 256;

    /// <summary>As setting <see cref="Text"/> to the number, written into the label's own storage: a counter that
    /// changes (videos left) makes no strings.</summary>
    public void SetValue(int value)
    {
        Span<char> number = stackalloc char[11];
        value.TryFormat(number, out int digits, default, CultureInfo.InvariantCulture);
        Span<char> text = stackalloc char[MaxStackLength];
        var pattern = Pattern.AsSpan();
        int at = 0;
        while (true)
        {
            int next = pattern.IndexOf(Placeholder, StringComparison.Ordinal);
            var piece = next < 0 ? pattern : pattern[..next];
            if (at + piece.Length + (next < 0 ? 0 : digits) > text.Length)
            {
                Text = value.ToString(CultureInfo.InvariantCulture);
                return;
            }
            piece.CopyTo(text[at..]);
            at += piece.Length;
            if (next < 0) break;
            number[..digits].CopyTo(text[at..]);
            at += digits;
            pattern = pattern[(next + Placeholder.Length)..];
        }
        Label.SetText(text[..at]);
    }
}
