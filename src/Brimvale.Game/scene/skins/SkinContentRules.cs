/*
 * Declares the limits that shop content must meet, in two stages that cover different things.
 * AddRanges registers plain numeric bounds on a content loader, one field at a time. Check works
 * on a whole content set and handles rules that span objects or depend on a price's type. It
 * validates the single character collection first, then every skin description in the set, and
 * throws at the first problem it meets.
 */
namespace Brimvale;

/// <summary>What the shop needs of the skin content, checked when the content is loaded.</summary>
public static class SkinContentRules
{
    /// <summary>Prices and rewards stay far enough below the largest currency that adding them cannot overflow it.</summary>
    public static ContentLoader AddRanges(ContentLoader loader) => loader
        .Range<CharacterCollection>(nameof(CharacterCollection.LootBoxPrice), new(1, 1_000_000, "currency"))
        .Range<CharacterCollection>(nameof(CharacterCollection.RewardForAd), new(0, 1_000_000, "currency"))
        .Range<Price>(nameof(Price.Amount), new(0, 1_000_000));

    public static void Check(ContentSet set)
    {
        // The null test comes first because the membership error reads the default skin's Name. An
        // empty Skins array fails the membership test, as IndexOf returns -1.
        var collection = set.Single<CharacterCollection>();
        if (collection.DefaultSkin == null)
            throw set.Error(collection, nameof(collection.DefaultSkin), "the collection needs a default skin");
        if (Array.IndexOf(collection.Skins, collection.DefaultSkin) < 0)
            throw set.Error(collection, nameof(collection.DefaultSkin), $"the default skin '{collection.DefaultSkin.Name}' is not one of the skins");

        var seen = new HashSet<SkinDescription>();
        for (int i = 0; i < collection.Skins.Length; i++)
        {
            var skin = collection.Skins[i];
            if (skin == null) throw set.Error(collection, nameof(collection.Skins), i, "empty entry");
            if (!seen.Add(skin)) throw set.Error(collection, nameof(collection.Skins), i, $"'{skin.Name}' is listed twice");
        }
        // This walks the set rather than collection.Skins, so a skin that the collection does not
        // list must also be complete.
        foreach (var skin in set.OfType<SkinDescription>()) CheckSkin(set, skin);
    }

    private static void CheckSkin(ContentSet set, SkinDescription skin)
    {
        if (skin.Prefab == null) throw set.Error(skin, nameof(skin.Prefab), "a skin needs a template");
        if (skin.Preview == null) throw set.Error(skin, nameof(skin.Preview), "a skin needs a preview picture");
        if (skin.Price == null) throw set.Error(skin, nameof(skin.Price), "a skin needs a price");
        var price = skin.Price;
        // An amount of 0 fits the shared 0 to 1,000,000 range and is valid for Money, but Level
        // and Ads need at least 1.
        switch (price.PriceType)
        {
            case PriceType.Money when price.Amount < 0:
                throw set.Error(skin, nameof(skin.Price), "a price cannot be negative");
            case PriceType.Level when price.Amount < 1:
                throw set.Error(skin, nameof(skin.Price), "levels count from 1");
            case PriceType.Ads when price.Amount < 1:
                throw set.Error(skin, nameof(skin.Price), "an ads skin needs at least one video");
        }
    }
}
