using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The skin shop: one tile per skin sorted by price, the worn skin on the character and on the preview,
/// purchases with currency, levels and rewarded videos.
/// </summary>
public sealed class SkinScreen : Screen
{
    public const string PreviewLayerName = "Preview";

    /// <summary>Holder of the 3D preview instance (on the "Preview" layer).</summary>
    public Transform Preview = null!;
    public SkinView? Prefab;
    public Transform? MoneyRoot;
    public Transform? AdRoot;
    public Transform? LevelRoot;
    public Button? BackButton;
    public WatchAdAndGetMoneyButton? WatchAdAndGetMoneyButton;
    public RandomSkinButton? RandomSkinButton;
    public CharacterCollection CharacterCollection = null!;
    public RubinLabel? RubinLabel;
    public List<SkinView> _skinViews = new();
    /// <summary>Makes the tiles into <see cref="_skinViews"/>; run once, before the screen first wakes.</summary>
    public Action? TileFactory;
    /// <summary>Shows the chosen skin turning; fed by <see cref="Select(SkinView)"/>.</summary>
    public SkinTurntable? Turntable;
    // The video ask for a skin bought with videos and its tile; the ask and the purchase's change are made with the
    // screen (and again by OnCloned).
    private RewardedVideoRequest? _adVideo;
    private SkinView? _adTile;
    private bool isAdInProgress;

    public AdManager? AdManager { get; set; }
    public GameState GameState { get; set; } = null!;
    public SoundManager? SoundManager { get; set; }
    public UI UI { get; set; } = null!;
    public EcsWorld? World { get; set; }
    public LevelCollectionAsset? LevelCollectionAsset { get; set; }

    public IReadOnlyList<SkinView> SkinViews
    {
        get
        {
            EnsureTiles();
            return _skinViews;
        }
    }
    public bool IsAdInProgress => isAdInProgress;

    /// <summary>Makes the tiles if they are not made yet.</summary>
    public void EnsureTiles()
    {
        var factory = TileFactory;
        if (factory == null) return;
        TileFactory = null;
        factory();
    }

    public SkinScreen() => MakeHandlers();

    private void MakeHandlers()
    {
        _adVideo ??= new RewardedVideoRequest(OnAdsAnswer);
        _payForBuying ??= PayForBuying;
    }

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        _adVideo = null;
        _payForBuying = null;
        _adTile = null;
        _buying = null;
        _previewSkin = _wornSkin = null;
        _preview = _worn = null;
        MakeHandlers();
    }

    protected override void Awake()
    {
        EnsureTiles();
        if (BackButton != null) BackButton.Clicked += OnBackButtonClick;
        foreach (var tile in _skinViews)
        {
            tile.UI = UI;
            tile.GameState = GameState;
            tile.CharacterCollection = CharacterCollection;
            tile.World = World;
            tile.SoundManager = SoundManager;
            tile.LevelCollectionAsset = LevelCollectionAsset;
            tile.UpdateBoughtStatus();
        }
        // Stable, so equal prices keep their authored order.
        var sorted = _skinViews.OrderBy(t => t.Skin.Price.Amount).ToList();
        _skinViews.Clear();
        _skinViews.AddRange(sorted);
        foreach (var tile in _skinViews) tile.Transform.SetAsLastSibling();
    }

    protected override void OnDestroy()
    {
        if (BackButton != null) BackButton.Clicked -= OnBackButtonClick;
        _adVideo?.Cancel();
        _adTile = null;
    }

    public override void Show()
    {
        // Made while the screen is still hidden, so they wake with it as they did when made with the scene.
        EnsureTiles();
        base.Show();
        AdManager?.RequestVideo();
        var id = CharacterCollection.CurrentSkinId;
        for (int i = 0; i < _skinViews.Count; i++)
            if (_skinViews[i].Skin.Name == id) Select(_skinViews[i]);
    }

    public void OnBackButtonClick() => UI.SkinScreen.Hide();

    public void Select(SkinDescription skin)
    {
        for (int i = 0; i < _skinViews.Count; i++)
            if (_skinViews[i].Skin == skin)
            {
                Select(_skinViews[i]);
                return;
            }
    }

    public void Select(SkinView chosen)
    {
        for (int i = 0; i < _skinViews.Count; i++)
        {
            var tile = _skinViews[i];
            if (tile == chosen)
            {
                Wear(tile.Skin);
                tile.SetSelected();
                tile.UpdateBoughtStatus();
                CharacterCollection.CurrentSkinId = tile.Skin.Name;
            }
            else if (CharacterCollection.SkinProgressData.IsBought(tile.Skin.Name)) tile.SetNormal();
            else tile.SetLocked();
        }

        if (!Shows(_previewSkin, _preview, Preview, chosen.Skin))
        {
            TransformEx.DestroyChildren(Preview);
            _preview = null;
            if (chosen.Skin.Prefab != null)
            {
                var instance = SceneObject.Instantiate(chosen.Skin.Prefab.SceneObject, Preview, keepLocal: true);
                TransformEx.SetLayerRecursively(instance, Layers.NameToLayer(PreviewLayerName));
                _preview = instance;
            }
            _previewSkin = chosen.Skin;
        }
        if (Turntable != null) Turntable.Skin = chosen.Skin;
    }

    // The preview and the worn skin this screen made last, and for which skins: opening the shop again on the
    // same skin keeps them instead of making them anew.
    private SkinDescription? _previewSkin, _wornSkin;
    private SceneObject? _preview, _worn;

    /// <summary>Whether <paramref name="instance"/>, made for <paramref name="made"/>, is still the only thing
    /// under <paramref name="holder"/> and <paramref name="skin"/> is the same skin.</summary>
    private static bool Shows(SkinDescription? made, SceneObject? instance, Transform holder, SkinDescription skin) =>
        made == skin && instance is { IsDestroyed: false } && holder.ChildCount == 1 && holder.GetChild(0) == instance.Transform;

    /// <summary>A new instance of the skin under the character's skin holder replaces the old one.</summary>
    private void Wear(SkinDescription skin)
    {
        var character = GameState.Character;
        if (character == null || character.SkinRoot == null || skin.Prefab == null) return;
        if (_wornSkin == skin && _worn != null && character.SkinView?.SceneObject == _worn && !_worn.IsDestroyed) return;
        var instance = SceneObject.Instantiate(skin.Prefab, character.SkinRoot, keepLocal: true);
        if (character.SkinView != null) SceneObject.Destroy(character.SkinView.SceneObject);
        character.SkinView = instance;
        _wornSkin = skin;
        _worn = instance.SceneObject;
    }

    public void TryBuy(SkinView tile)
    {
        var skin = tile.Skin;
        switch (skin.Price.PriceType)
        {
            case PriceType.Ads:
                if (isAdInProgress)
                {
                    SoundManager?.Error();
                    return;
                }
                if (AdManager == null)
                {
                    SoundManager?.Error();
                    return;
                }
                isAdInProgress = true;
                _adTile = tile;
                AdManager.ShowRewardedVideo(_adVideo!);
                break;
            case PriceType.Level:
                SoundManager?.Error();
                break;
            case PriceType.Money:
                if (GameState.Currency < skin.Price.Amount) return;
                _buying = skin;
                bool stored = ProgressCommit.Purchase(GameState, CharacterCollection, _payForBuying!);
                _buying = null;
                if (!stored)
                {
                    SoundManager?.Error();
                    return;
                }
                SoundManager?.SkinInstall();
                Select(tile);
                break;
        }
    }

    // The skin a purchase pays for. A closure over it would be made by every press of a tile.
    private SkinDescription? _buying;
    private Action? _payForBuying;

    private void PayForBuying()
    {
        var skin = _buying!;
        GameState.Currency -= skin.Price.Amount;
        CharacterCollection.Buy(skin);
    }

    private void OnAdsAnswer(bool rewarded)
    {
        var tile = _adTile!;
        _adTile = null;
        OnAdsSkinAnswer(tile, rewarded);
    }

    private void OnAdsSkinAnswer(SkinView tile, bool rewarded)
    {
        isAdInProgress = false;
        if (!rewarded)
        {
            SoundManager?.Error();
            return;
        }
        // Each counted video is written at once; the last one buys the skin.
        CharacterCollection.CountAdVideo(tile.Skin);
        tile.UpdateBoughtStatus();
    }
}
