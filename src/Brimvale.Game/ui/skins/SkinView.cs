/*
 * Shows one skin's state and routes its tap. A tap only checks ownership: an owned skin goes to
 * the skin screen's Select, any other to its TryBuy. UpdateBoughtStatus refreshes the background
 * colour, price label and locks together, while the selection mark changes only through
 * SetSelected, SetNormal and SetLocked. Skin, GameState, CharacterCollection and UI must be set
 * before a tap or refresh, as they are read without a null check.
 */
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>One tile of the skin shop: picture, lock state, unlock condition and the tap target.</summary>
public sealed class SkinView : Behaviour
{
    public SkinDescription Skin = null!;
    public Image? Preview;
    public SceneObject? SelectedMark;
    public Image? BackImage;
    public Button? Button;
    public SceneObjectWithText? UnlockLevel;
    public SceneObjectWithText? UnlockAds;
    public SceneObjectWithText? UnlockCoins;
    public Color LockedColor = new(0, 0, 0, 0.5f);
    public Color UnlockedColor = new(1, 1, 1, 1);
    public Transform? LocksRoot;

    public CharacterCollection CharacterCollection { get; set; } = null!;
    public GameState GameState { get; set; } = null!;
    public LevelCollectionAsset? LevelCollectionAsset { get; set; }
    public EcsWorld? World { get; set; }
    public SoundManager? SoundManager { get; set; }
    public UI UI { get; set; } = null!;

    public int CurrentLevel => GameState.CurrentLevel;

    public bool IsSelected => SelectedMark != null && SelectedMark.ActiveSelf;

    protected override void Awake()
    {
        if (Button != null) Button.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (Button != null) Button.Clicked -= OnClick;
    }

    public void OnClick()
    {
        if (CharacterCollection.IsSkinBought(CurrentLevel, Skin))
        {
            SoundManager?.SkinInstall();
            UI.SkinScreen.Select(this);
        }
        else UI.SkinScreen.TryBuy(this);
    }

    public void UpdateBoughtStatus()
    {
        // Ownership is read afresh and not kept, so a purchase shows on the tile only after
        // another call.
        bool owned = CharacterCollection.IsSkinBought(CurrentLevel, Skin);
        if (BackImage != null) BackImage.Color = owned ? UnlockedColor : LockedColor;
        // Runs for owned skins too: the label is still set, and only LocksRoot below depends on
        // ownership.
        UpdateLockState();
        LocksRoot?.SceneObject.SetActive(!owned);
    }

    public void UpdateLockState()
    {
        // All labels go off first, so a tile given a skin with another price type keeps no old
        // label. A Money price of 500 leaves just UnlockCoins on, set to 500.
        UnlockLevel?.Show(false);
        UnlockAds?.Show(false);
        UnlockCoins?.Show(false);
        switch (Skin.Price.PriceType)
        {
            case PriceType.Money:
                Show(UnlockCoins, Skin.Price.Amount);
                break;
            case PriceType.Level:
                Show(UnlockLevel, Skin.Price.Amount);
                break;
            case PriceType.Ads:
                // Videos still to watch; the lookup adds the entry when it is missing.
                Show(UnlockAds, CharacterCollection.SkinProgressData.GetStatus(Skin).Amount);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Skin), Skin.Price.PriceType, $"Skin '{Skin.Name}' has an unknown price type");
        }
    }

    private static void Show(SceneObjectWithText? label, int value)
    {
        if (label == null) return;
        label.Show(true);
        label.SetValue(value);
    }

    public void SetSelected() => SelectedMark?.SetActive(true);

    public void SetNormal() => SelectedMark?.SetActive(false);

    /// <summary>
    /// Touches the mark alone, exactly like SetNormal; the locked look comes from
    /// UpdateBoughtStatus.
    /// </summary>
    public void SetLocked() => SelectedMark?.SetActive(false);

    /// <summary>Authoring helper: the tile's skin and its picture.</summary>
    public void SetSkin(SkinDescription skin)
    {
        // Changes only the picture; colours and price label keep the previous skin's state until
        // UpdateBoughtStatus runs.
        Skin = skin;
        if (Preview != null) Preview.Sprite = skin.Preview;
    }
}
