using Brimvale.Engine;

namespace Brimvale;

/// <summary>Gives every interface graphic the selected colour of the pair.</summary>
public sealed class GraphicsColorCollection : ColorCollection
{
    public int Color;
    public Graphic[] Graphics = Array.Empty<Graphic>();

    public override void Paint(ColorState.ColorPair colorPair)
    {
        var color = Select(colorPair, Color);
        for (int i = 0; i < Graphics.Length; i++)
            if (Graphics[i] != null) Graphics[i].Color = color;
    }
}

/// <summary>Gives every label the selected colour of the pair.</summary>
public sealed class LabelColorCollection : ColorCollection
{
    public int Color;
    public Label[] Labels = Array.Empty<Label>();

    public override void Paint(ColorState.ColorPair colorPair)
    {
        var color = Select(colorPair, Color);
        for (int i = 0; i < Labels.Length; i++)
            if (Labels[i] != null) Labels[i].Color = color;
    }
}

