namespace Brimvale.Engine;

/// <summary>Named object layers (0..31); cameras draw the layers in their culling mask.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Preview = 8;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Preview";
    }

    /// <summary>The layer number of a name, or −1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    public static int Mask(int layer) => (uint)layer < 32 ? 1 << layer : 0;
}
