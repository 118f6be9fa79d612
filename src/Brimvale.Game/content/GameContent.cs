namespace Brimvale;

/// <summary>The game's content: every asset of the content folder plus the bundles systems are given.</summary>
public sealed class GameContent
{
    private GameContent(ContentSet set)
    {
        Set = set;
        LevelCollection = set.Single<LevelCollectionAsset>();
        Prefabs = set.Single<Prefabs>();
        GenerationOptions = set.Single<GenerationOptions>();
        CameraOptionsParams = set.Single<CameraOptionsParams>();
    }

    public ContentSet Set { get; }
    public LevelCollectionAsset LevelCollection { get; }
    public AreasCollectionAsset AreasCollection => LevelCollection.AreasCollectionAsset!;
    public Prefabs Prefabs { get; }
    public GenerationOptions GenerationOptions { get; }
    public CameraOptionsParams CameraOptionsParams { get; }

    /// <summary>Loads and checks the content; bad content throws one <see cref="ContentException"/>.</summary>
    public static GameContent Load(TemplateRegistry templates, string? directory = null) =>
        new(CreateLoader(templates).LoadDirectory(directory ?? ContentLoader.DefaultDirectory));

    /// <summary>The loader with everything the game checks: its rules, the ranges of its tunables and
    /// where its bundles belong.</summary>
    public static ContentLoader CreateLoader(TemplateRegistry templates)
    {
        var loader = new ContentLoader(templates).AddRule(GameContentRules.Check);
        GameContentRules.AddHomes(loader);
        GameContentRules.AddRanges(loader);
        SkinContentRules.AddRanges(loader);
        return loader;
    }
}
