/*
 * Builds a new skin catalogue in memory on each call to Collection, so a test can alter its copy
 * without affecting another's. Prefab stays unset here; ShopScene fills it in.
 */
namespace Brimvale.Game.Tests.Fixtures;

/// <summary>A small catalogue: the default money skin, three more money skins, two level skins and an ads skin.</summary>
internal static class SkinFixture
{
    public static SkinDescription Skin(string name, PriceType type, int amount) =>
        new() { Name = name, Price = new Price { PriceType = type, Amount = amount } };

    public static CharacterCollection Collection()
    {
        // Held in a local so that DefaultSkin and the first entry of Skins are the same object,
        // and a change to one shows in both.
        var blob = Skin("blob", PriceType.Money, 0);
        return new CharacterCollection
        {
            Name = "characters",
            DefaultSkin = blob,
            Skins = new[]
            {
                blob,
                Skin("bot", PriceType.Money, 50),
                Skin("star", PriceType.Level, 5),
                Skin("ghost", PriceType.Ads, 3),
                Skin("wizard", PriceType.Money, 10),
                Skin("duck", PriceType.Level, 2),
                Skin("saturn", PriceType.Money, 30),
            },
        };
    }

    public static SkinDescription Get(this CharacterCollection c, string name)
    {
        foreach (var s in c.Skins)
            if (s.Name == name) return s;
        // Throws instead of returning null, so a misspelt name fails at the lookup.
        throw new KeyNotFoundException(name);
    }
}
