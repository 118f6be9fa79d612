namespace Brimvale;

/// <summary>One cell of the debug grid: the number of the figure (area put) that covers it, and its area.</summary>
public struct DebugDesc
{
    public int Index;
    public AreaAsset? Asset;

    public DebugDesc(int index, AreaAsset? asset)
    {
        Index = index;
        Asset = asset;
    }

    public override string ToString() => $"{Index} {Asset?.Name ?? "-"}";
}
