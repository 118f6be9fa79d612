using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Buys a random unowned money skin for the loot-box price and wears it at once.</summary>
public sealed class RandomSkinButton : Behaviour
{
    public const string Format = "Get Random skin\n{0}<sprite=0>";

    public Label? Label;
    public Button? Button;

    public CharacterCollection CharacterCollection { get; set; } = null!;
    public GameState GameState { get; set; } = null!;
    public UI UI { get; set; } = null!;

    protected override void Awake()
    {
        if (Button != null) Button.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (Button != null) Button.Clicked -= OnClick;
    }

    // The caption made for the last price shown; the shop opening again on the same price makes none.
    private string? _caption;
    private int _captionPrice;

    protected override void OnEnable()
    {
        if (CharacterCollection == null) return;
        if (CharacterCollection.AllBought) SceneObject.SetActive(false);
        else if (Label != null)
        {
            int price = CharacterCollection.LootBoxPrice;
            if (_caption == null || _captionPrice != price)
            {
                _caption = string.Format(CultureInfo.InvariantCulture, Format, price);
                _captionPrice = price;
            }
            Label.Text = _caption;
        }
    }

    public void OnClick()
    {
        int price = CharacterCollection.LootBoxPrice;
        if (GameState.Currency < price) return;
        // Charging only when there is something to draw: a last money skin bought directly must not cost a draw.
        if (CharacterCollection.AllBought)
        {
            SceneObject.SetActive(false);
            return;
        }
        SkinDescription? skin = null;
        bool stored = ProgressCommit.Purchase(GameState, CharacterCollection, () =>
        {
            GameState.Currency -= price;
            skin = CharacterCollection.GiveRandomSkin();
            if (skin != null) CharacterCollection.Buy(skin);
        });
        if (!stored) return;
        if (skin != null) UI.SkinScreen.Select(skin);
        if (CharacterCollection.AllBought) SceneObject.SetActive(false);
    }
}
