using Brimvale.Engine;

namespace Brimvale;

/// <summary>A text anchored at its object's world position; <see cref="WorldLabelOverlay"/> draws it on the UI.</summary>
public sealed class WorldLabel : Behaviour
{
    private static readonly List<WorldLabel> Live = new();

    public string Text = "";
    /// <summary>Canvas units.</summary>
    public float FontSize = 22;
    public Color Color = Color.White;
    /// <summary>Drawn at all; a grid shows one label per figure.</summary>
    public bool Visible = true;

    public static IReadOnlyList<WorldLabel> All => Live;

    static WorldLabel() => Runtime.ResetHooks += Live.Clear;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
