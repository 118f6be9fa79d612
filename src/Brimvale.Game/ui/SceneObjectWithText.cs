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
}
