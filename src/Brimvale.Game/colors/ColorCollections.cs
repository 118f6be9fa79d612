using Brimvale.Engine;

namespace Brimvale;

/// <summary>A group of things a painter recolours from one colour pair.</summary>
public abstract class ColorCollection : Behaviour
{
    public abstract void Paint(ColorState.ColorPair colorPair);

    /// <summary>Colour selector: 1 → Color2, 2 → Color3, 3 → Color4, anything else → Color.</summary>
    public static Color Select(ColorState.ColorPair pair, int selector) => selector switch
    {
        1 => pair.Color2,
        2 => pair.Color3,
        3 => pair.Color4,
        _ => pair.Color,
    };
}

/// <summary>Sets up to three named colour properties of each material; an empty name leaves that property alone.</summary>
public sealed class MaterialCollection : ColorCollection
{
    public string ColorId = "";
    public string Color2Id = "";
    public string Color3Id = "";
    public Material[] Materials = Array.Empty<Material>();

    public override void Paint(ColorState.ColorPair colorPair)
    {
        for (int i = 0; i < Materials.Length; i++)
        {
            var material = Materials[i];
            if (material == null) continue;
            if (!string.IsNullOrEmpty(ColorId)) material.SetColor(ColorId, colorPair.Color);
            if (!string.IsNullOrEmpty(Color2Id)) material.SetColor(Color2Id, colorPair.Color2);
            if (!string.IsNullOrEmpty(Color3Id)) material.SetColor(Color3Id, colorPair.Color3);
        }
    }
}

/// <summary>Trails are not drawn by this game; listing one under a painted key is a content error.</summary>
public sealed class TrailRendererColorCollection : ColorCollection
{
    public override void Paint(ColorState.ColorPair colorPair) =>
        throw new NotImplementedException("Trail renderers cannot be painted");
}
