/*
 * Plays one purchase from the title screen to the worn skin: open the shop, drag to the second
 * page, tap a tile, then check currency, character and storage. Input is only two values, Pointer
 * and Held, and the game reacts to them when frames are stepped, so each change is followed by a
 * Step or Until.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Skins;

/// <summary>The shop inside the real game, driven with the pointer.</summary>
public sealed class ShopInGameTests : IDisposable
{
    private readonly GameRun _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Takes the middle of the rectangle in canvas units and scales it to pixels: x 100 and width
    /// 40 at scale 2 give pixel 240.
    /// </summary>
    private Vector2 Pixel(RectTransform rect)
    {
        var r = rect.GetCanvasRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * rect.Canvas!.ScaleFactor;
    }

    /// <summary>
    /// Frames run both while held and after release, so the game gets to see the press and the
    /// release separately.
    /// </summary>
    private void Tap(Vector2 pixel)
    {
        _game.Pointer = pixel;
        _game.Held = true;
        _game.Step(2);
        _game.Held = false;
        _game.Step(2);
    }

    [Fact]
    public void SwipeToTheSecondPageAndBuyASkinThatTheCharacterThenWears()
    {
        _game.Until(() => GameRun.Find<EcsStartup>() != null && _game.UI.TapToStartScreen.IsVisible, 10, "the title screen");
        _game.Step();
        _game.UI.TapToStartScreen.SkinScreenButton.Click();
        _game.Step();
        var shop = _game.UI.SkinScreen;
        Assert.True(shop.IsVisible);
        Assert.Equal(15, shop.SkinViews.Count);
        _game.State.Currency = 200;

        var snap = GameGet<SimpleSnap>(shop);
        var view = snap.SceneObject.GetBehaviour<RectTransform>()!;
        var start = Pixel(view);
        _game.Pointer = start;
        _game.Held = true;
        _game.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 28 pixels drag 280 to the left, one frame each, as a finger would.
            _game.Pointer = start - new Vector2(28 * i, 0);
            _game.Step();
        }
        _game.Held = false;
        // The tile's position is read only once the strip rests; a tap aimed during the snap could
        // miss it.
        _game.Until(() => !snap.IsSnapping && snap.Content!.LocalPositionX == -1000, 3, "the snap to page 2");

        var bot = shop.SkinViews.First(t => t.Skin.Name == "cube_bot");
        Assert.Equal(8, shop.SkinViews.ToList().IndexOf(bot));
        Tap(Pixel(bot.SceneObject.GetBehaviour<RectTransform>()!));

        Assert.Equal(200 - bot.Skin.Price.Amount, _game.State.Currency);
        Assert.True(bot.IsSelected);
        Assert.Equal("Skin.cube_bot", _game.Character.SkinView!.SceneObject.Name);
        // The ownership is looked up on disk, the worn skin in the loaded preferences.
        Assert.Contains("\"Id\":\"cube_bot\"", OnDisk.String(_game.Data, StoredKeys.SkinProgress));
        Assert.Equal("cube_bot", Prefs.GetString("CurrentSkinKey"));
    }

    private static T GameGet<T>(SkinScreen shop) where T : class => shop.SceneObject.GetBehaviourInChildren<T>()!;
}
