using Brimvale.Engine;

namespace Brimvale;

/// <summary>How a skin is unlocked; stored as its number.</summary>
public enum PriceType
{
    /// <summary>Amount is a price in currency.</summary>
    Money = 0,
    /// <summary>Amount is the one-based level from which the skin is owned.</summary>
    Level = 1,
    /// <summary>Amount is the number of rewarded videos to watch.</summary>
    Ads = 2,
}

public sealed class Price
{
    public int Amount;
    public PriceType PriceType;

    public override string ToString() => $"{PriceType} {Amount}";
}

/// <summary>One character skin. Its <see cref="DataAsset.Name"/> is its id in the progress file and the store.</summary>
[AssetMenu("Brimvale/Skin Description")]
public sealed class SkinDescription : DataAsset
{
    public Price Price = new();
    /// <summary>Template put under the character's skin holder.</summary>
    public GameSkin? Prefab;
    /// <summary>Picture of the skin's tile.</summary>
    public Sprite? Preview;

    /// <summary>The name as the shop shows it: "cube_bot" → "Cube Bot".</summary>
    public string DisplayName
    {
        get
        {
            var words = Name.Replace('-', '_').Split('_', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < words.Length; i++)
                words[i] = char.ToUpperInvariant(words[i][0]) + words[i][1..];
            return string.Join(' ', words);
        }
    }
}
