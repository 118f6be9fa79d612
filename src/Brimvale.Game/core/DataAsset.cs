namespace Brimvale;

/// <summary>Base of every authored data asset. Identity is the object; <see cref="Name"/> is its name in content.</summary>
public abstract class DataAsset
{
    public string Name = "";

    public override string ToString() => Name;
}

/// <summary>The menu path under which content creates an asset kind ("kind" in the JSON files).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetMenuAttribute : Attribute
{
    public AssetMenuAttribute(string path) => Path = path;

    public string Path { get; }
}
