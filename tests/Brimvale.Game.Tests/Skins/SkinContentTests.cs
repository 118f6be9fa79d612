/*
 * Checks the shipped skins, the geometry of their models and the loader's refusal of bad shop
 * content. LoadShipped reads the real content, whereas LoadShop builds a small shop in JSON in
 * which a test can spoil one key or one price. The geometry tests need no content and work on the
 * drafts in SkinLooks, using the signed volume of a mesh to tell outward faces from inward ones.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Skins;

public sealed class SkinContentTests
{
    public SkinContentTests() => Runtime.Reset();

    private static ContentSet LoadShipped()
    {
        // The templates are registered before loading, since content names its prefabs and
        // previews by template, as in "Skin.blob".
        var templates = new TemplateRegistry();
        LevelTemplates.Register(templates);
        SkinTemplates.Register(templates);
        return GameContent.Load(templates).Set;
    }

    private static IEnumerable<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetBehavioursInChildren(list);
        return list;
    }

    [Fact]
    public void ShippedShopOffersDistinctSkinsOfEveryPriceType()
    {
        var collection = LoadShipped().Single<CharacterCollection>();

        Assert.True(collection.Skins.Length >= 12, $"{collection.Skins.Length} skins");
        // Goes through the enum itself, so a price type added later fails here until a shipped
        // skin uses it.
        foreach (var type in Enum.GetValues<PriceType>())
            Assert.Contains(collection.Skins, s => s.Price.PriceType == type);
        Assert.Equal(PriceType.Money, collection.DefaultSkin!.Price.PriceType);
        Assert.Equal(0, collection.DefaultSkin.Price.Amount);

        // A look is reduced to its sorted material colours. Two skins with the same colours count
        // as equal even if their shapes differ, and the order of the parts does not matter.
        var looks = collection.Skins.Select(s =>
            string.Join(";", Renderers(s.Prefab!.SceneObject).Select(r => r.SharedMaterial!.Color.ToString()).OrderBy(c => c))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Equal(collection.Skins.Length, collection.Skins.Select(s => s.Prefab).Distinct().Count());
    }

    [Fact]
    public void EverySkinHasAPictureOfItsOwnModelAndATrailThatChangesOnPress()
    {
        foreach (var skin in LoadShipped().Single<CharacterCollection>().Skins)
        {
            Assert.Equal(SpriteKind.Texture, skin.Preview!.Kind);
            var picture = Assert.IsType<SceneObject>(skin.Preview.TextureSource);
            Assert.True(picture.IsTemplate);
            var meshes = Renderers(picture).Select(r => r.GetBehaviour<MeshFilter>()!.SharedMesh).ToHashSet();
            // Each mesh in the picture must also occur in the skin's prefab. The prefab may have
            // further meshes that the picture leaves out.
            Assert.Superset(meshes, Renderers(skin.Prefab!.SceneObject).Select(r => r.GetBehaviour<MeshFilter>()!.SharedMesh).ToHashSet());

            var trail = skin.Prefab.ParticleView!;
            Assert.Same(trail.particles, trail.GetBehaviour<ParticleSystem>());
            Assert.True(trail.TouchDownEmission > trail.TouchUpEmission, skin.Name);
            // The particle system starts at the released rate, and its starting colour differs
            // from the pressed one, so a press changes both.
            Assert.Equal(trail.TouchUpEmission, trail.particles!.EmissionRate);
            Assert.NotEqual(trail.particles.StartColor, trail.TouchDownColor);
        }
    }

    [Fact]
    public void EveryPartOfEveryLookFacesOutward()
    {
        foreach (var look in SkinLooks.All)
            foreach (var part in look.Parts)
            {
                var d = part.Draft;
                // Each triangle spans a tetrahedron with the origin, whose signed volume is a · (b
                // × c) / 6. For the three unit points on x, y and z that gives 1/6, and swapping
                // two corners gives -1/6. Over a closed surface the parts outside cancel, so a
                // positive sum means that the faces are wound outward.
                double volume = 0;
                for (int i = 0; i < d.Triangles.Count; i += 3)
                {
                    var a = d.Vertices[d.Triangles[i]];
                    var b = d.Vertices[d.Triangles[i + 1]];
                    var c = d.Vertices[d.Triangles[i + 2]];
                    volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
                }
                Assert.True(volume > 0, $"{look.Id}.{part.Name} has volume {volume}: its faces point inward");
            }
    }

    [Fact]
    public void TorusEnclosesTheVolumeOfARing()
    {
        var d = SkinLooks.Torus(1, 0.25f, 48, 24);
        double volume = 0;
        for (int i = 0; i < d.Triangles.Count; i += 3)
            volume += Vector3.Dot(d.Vertices[d.Triangles[i]], Vector3.Cross(d.Vertices[d.Triangles[i + 1]], d.Vertices[d.Triangles[i + 2]])) / 6.0;
        // The volume of a ring is 2π²Rr², here with R = 1 and r = 0.25 about 1.234. Comparing to
        // one decimal leaves room for the flat facets.
        Assert.Equal(2 * Math.PI * Math.PI * 1 * 0.25 * 0.25, volume, 1);
    }

    /// <summary>
    /// Each row holds the key to override and a piece of the expected message. The first list
    /// leaves out "a", which is still the default skin.
    /// </summary>
    public static TheoryData<string, string> BadShops => new()
    {
        { "\"skins\": [\"other\"]", "is not one of the skins" },
        { "\"loot_box_price\": 0", "0 is out of range: expected 1 to 1000000 currency" },
        { "\"skins\": [\"a\", \"a\"]", "listed twice" },
    };

    [Theory]
    [MemberData(nameof(BadShops))]
    public void BadShopContentIsRejectedWithItsPlace(string field, string problem)
    {
        // The second skin's price is valid here, so the overridden key is the only cause for the
        // error.
        var error = Assert.Throws<ContentException>(() => LoadShop(field, "{ \"price_type\": \"Ads\", \"amount\": 2 }"));
        Assert.Contains(problem, error.Message);
        Assert.Contains("shop.json", error.Message);
    }

    [Theory]
    [InlineData("{ \"price_type\": \"Ads\", \"amount\": 0 }", "at least one video")]
    [InlineData("{ \"price_type\": \"Level\", \"amount\": 0 }", "levels count from 1")]
    [InlineData("{ \"price_type\": \"Money\", \"amount\": -5 }", "-5 is out of range")]
    public void BadPricesAreRejected(string price, string problem)
    {
        var error = Assert.Throws<ContentException>(() => LoadShop(null, price));
        Assert.Contains(problem, error.Message);
        // The path counts from 0: the shop is $[0], skin "a" is $[1], and the skin with the bad
        // price is $[2].
        Assert.Contains("$[2].price", error.Message);
    }

    [Fact]
    public void AGoodShopLoads()
    {
        var set = LoadShop(null, "{ \"price_type\": \"Ads\", \"amount\": 2 }");
        var shop = set.Single<CharacterCollection>();
        Assert.Equal(new[] { "a", "other" }, shop.Skins.Select(s => s.Name));
        Assert.Equal(2, shop.Skins[1].Price.Amount);
    }

    /// <summary>A two-skin shop through the real loader and the skin checks; <paramref name="field"/> overrides one key.</summary>
    private static ContentSet LoadShop(string? field, string otherPrice)
    {
        var templates = new TemplateRegistry();
        SkinTemplates.Register(templates);
        // Keyed by field name so that an override replaces the good value; simply appending it
        // would put the same key into the JSON twice.
        var fields = new Dictionary<string, string>
        {
            ["default_skin"] = "\"default_skin\": \"a\"",
            ["skins"] = "\"skins\": [\"a\", \"other\"]",
            ["loot_box_price"] = "\"loot_box_price\": 30",
        };
        // The name is the text before the first colon without its quotes, so an override for
        // "loot_box_price" lands on that entry.
        if (field != null) fields[field.Split(':')[0].Trim().Trim('"')] = field;
        // With two dollar signs only double braces insert values, and the single braces of the
        // JSON stay as text.
        var json = $$"""
            [
              { "name": "Shop", "kind": "Brimvale/Character Collection", {{string.Join(", ", fields.Values)}} },
              { "name": "a", "kind": "Brimvale/Skin Description", "price": { "price_type": "Money", "amount": 0 }, "prefab": "Skin.blob", "preview": "Skin.blob.Preview" },
              { "name": "other", "kind": "Brimvale/Skin Description", "price": {{otherPrice}}, "prefab": "Skin.ghost", "preview": "Skin.ghost.Preview" }
            ]
            """;
        // The skin rules are added to the loader before Load runs, and the given file name is what
        // the errors report as their place.
        return SkinContentRules.AddRanges(new ContentLoader(templates)).Load(new[] { ("shop.json", json) });
    }
}
