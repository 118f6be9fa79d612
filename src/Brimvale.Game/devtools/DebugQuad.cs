using Brimvale.Engine;

namespace Brimvale;

/// <summary>A coloured quad of the debug grid. Quads of one figure number share one random colour.</summary>
public sealed class DebugQuad : Behaviour
{
    /// <summary>Colour per figure number, shared by every quad; filled as numbers are first seen.</summary>
    public static readonly Dictionary<int, Color> ColorHash = new();

    public float Alpha = 0.9f;
    public WorldLabel? Index;
    public MeshRenderer? MeshRenderer;

    static DebugQuad() => Runtime.ResetHooks += ColorHash.Clear;

    public void SetIndex(DebugDesc desc)
    {
        if (!ColorHash.TryGetValue(desc.Index, out var color))
        {
            float r = Rng.Range(0f, 1f), g = Rng.Range(0f, 1f), b = Rng.Range(0f, 1f);
            color = new Color(r, g, b, Alpha);
            ColorHash[desc.Index] = color;
        }
        MeshRenderer?.SetOverride(Material.MainColor, color);
        if (Index != null) Index.Text = $"{desc.Index}\n{desc.Asset?.Name ?? ""}";
    }
}
