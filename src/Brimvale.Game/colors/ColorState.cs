using Brimvale.Engine;

namespace Brimvale;

/// <summary>A colour key. Two keys are equal only when they are the same asset.</summary>
[AssetMenu("Brimvale/Painter Id")]
public sealed class PainterId : DataAsset
{
}

/// <summary>Colour gradient, kept for authors; the game does not read it.</summary>
public sealed class ColorGradient
{
    public List<Color> Colors = new();
}

/// <summary>A colour theme: colour sets by painter key.</summary>
[AssetMenu("Brimvale/Color State")]
public sealed class ColorState : DataAsset
{
    public ColorPair[] Colors = Array.Empty<ColorPair>();

    public sealed class ColorPair
    {
        public PainterId? Id;
        public string Name = "";
        public Color Color;
        public Color Color2;
        public Color Color3;
        public Color Color4;
        public ColorGradient? Gradient;
        public ColorGradient? Gradient2;
        public ColorGradient? Gradient3;
    }

    /// <summary>The first pair for the key, or null (logged as "Null for " + key name).</summary>
    public ColorPair? GetColorFor(PainterId? id)
    {
        var colors = Colors;
        for (int i = 0; i < colors.Length; i++)
            if (colors[i] != null && ReferenceEquals(colors[i].Id, id))
                return colors[i];
        Log.Error("Null for " + (id?.Name ?? "null"));
        return null;
    }
}
