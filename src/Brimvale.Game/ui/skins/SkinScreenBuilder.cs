/*
 * Lays out the skin shop as a hidden tree of UI nodes and wires a SkinScreen to its parts. Build
 * makes the screen object first, lets the section builders store their labels, buttons and images
 * on it, and attaches it last. SetServices must follow before the first Show, because the screen's
 * Awake copies the services into the tiles. The tiles wait in TileFactory until the shop is opened
 * or its SkinViews are asked for. Sorting them changes their sibling order, which TileGrid notices
 * in LateUpdate and answers by placing them again. SimpleSnap and SkinPager then move between the
 * pages.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Lays out the skin shop on the 1080 × 1920 canvas: the currency and back button on top, the turning
/// preview of the worn skin, pages of tiles (3 × 2 per page) with their bullets, and the random-skin and
/// watch-ad buttons. The screen starts hidden, so its set-up runs when it is first shown.
/// </summary>
public static class SkinScreenBuilder
{
    /// <summary>
    /// Columns and Rows set both the page count and the grid, so a change must still fit the page:
    /// 3 tiles of 300 with two gaps of 35 take 970 of the 1000 width, and 2 rows of 300 with a 40
    /// gap, starting at 20, end at 660 of the 680 height.
    /// </summary>
    public const int Columns = 3;
    public const int Rows = 2;
    /// <summary>
    /// Also the distance of one snap, where it is cast to int, so it has to stay a whole number or
    /// the pages would drift from the stops.
    /// </summary>
    public const float PageWidth = 1000;
    public static readonly Vector2 TileSize = new(300, 300);

    private static readonly Color Sheet = UiTheme.Hex("#151A45");
    private static readonly Color Stage = UiTheme.Hex("#262D6B");
    private static readonly Color Spot = UiTheme.Hex("#3A4390");
    private static readonly Color LockedTile = UiTheme.Hex("#3B4279");
    private static readonly Color LevelPill = UiTheme.Hex("#7B61FF");

    /// <summary>
    /// Anchors have y growing downwards: 0 is the top edge and 1 the bottom. Offsets from Bottom
    /// are therefore negative to move a node up into its parent.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static SkinScreen Build(Transform uiRoot, CharacterCollection collection)
    {
        var root = UiKit.Node(uiRoot, "SkinScreen").Stretch();
        // Hidden before the screen behaviour is added: its Awake (tile set-up and sort) waits for the first Show,
        // when the start-up has handed over the services.
        root.SceneObject.SetActive(false);
        UiKit.Image(root, Sheet, raycast: true);

        // Created before it is attached, so the section builders have a place to leave their
        // references.
        var screen = new SkinScreen { CharacterCollection = collection };
        var column = UiKit.Column(root.Transform).Transform;
        BuildTopBar(column, screen);
        BuildStage(column, screen);
        BuildTiles(column, screen, collection);
        BuildButtons(column, screen);

        // Kept beside the column under the root. SkinScreen.Select puts the chosen skin's instance
        // here and reuses it only while it is the holder's sole child, so nothing else may be
        // parented to it.
        var holder = new SceneObject("Skin Preview") { Layer = Layers.NameToLayer(SkinScreen.PreviewLayerName) };
        holder.Transform.SetParent(root.Transform, false);
        // Nothing draws the holder itself; the stage shows pictures of the chosen skin instead.
        holder.SetActive(false);
        screen.Preview = holder.Transform;

        // Attached after the fields are filled, since Awake reads BackButton, TileFactory and the
        // collection.
        root.SceneObject.AddBehaviour(screen);
        return screen;
    }

    /// <summary>Hands the start-up's services to the screen and its parts.</summary>
    public static void SetServices(this SkinScreen screen, UI ui, AdManager? adManager, GameState gameState, SoundManager? soundManager,
        EcsWorld? world, LevelCollectionAsset? levels)
    {
        // Awake passes these values on to each tile once, so a call after the first Show would
        // reach the screen and its buttons but not the tiles. The ad manager, sound, world and
        // levels may be null; without an ad manager, pressing a skin priced in videos only plays
        // the error sound.
        screen.UI = ui;
        screen.AdManager = adManager;
        screen.GameState = gameState;
        screen.SoundManager = soundManager;
        screen.World = world;
        screen.LevelCollectionAsset = levels;
        if (screen.WatchAdAndGetMoneyButton is { } watch)
        {
            watch.AdManager = adManager;
            watch.GameState = gameState;
            watch.SoundManager = soundManager;
            // The collection was given to the screen by Build, so the buttons work on the same
            // progress as the tiles.
            watch.CharacterCollection = screen.CharacterCollection;
        }
        if (screen.RandomSkinButton is { } random)
        {
            random.UI = ui;
            random.GameState = gameState;
            random.CharacterCollection = screen.CharacterCollection;
        }
        if (screen.RubinLabel != null) screen.RubinLabel.GameState = gameState;
    }

    private static void BuildTopBar(Transform root, SkinScreen screen)
    {
        screen.BackButton = UiKit.IconButton(root, "BackButton", TopLeft, new Vector2(50, 60), 130, UiTheme.Paper, "back", UiTheme.Ink, out _);
        var title = UiKit.Node(root, "Title", Top, new Vector2(0, 60), new Vector2(520, 130));
        UiKit.Text(title, "Skins", UiTheme.Title, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);

        // The radius of 55 is half the height of 110, which makes the ends full half circles.
        var pill = UiKit.Card(root, "Currency", TopRight, new Vector2(-50, 70), new Vector2(300, 110), UiTheme.Paper, 55, shadow: false);
        var amount = UiKit.Node(pill.Transform, "Amount").Stretch(20, 0, 30, 0);
        var label = UiKit.Text(amount, "0<sprite=0>", UiTheme.Body, UiTheme.Gem, TextAlign.MiddleRight, bold: true);
        var rubin = amount.SceneObject.AddBehaviour<RubinLabel>();
        rubin.Label = label;
        rubin.Director = amount.SceneObject.AddBehaviour<LabelPop>();
        screen.RubinLabel = rubin;
    }

    private static void BuildStage(Transform root, SkinScreen screen)
    {
        var stage = UiKit.Card(root, "Stage", Top, new Vector2(0, 220), new Vector2(1000, 460), Stage, UiTheme.CardRadius, shadow: false);
        var spot = UiKit.Node(stage.Transform, "Spot", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(340, 340));
        UiKit.Image(spot, Spot, Sprite.Circle);
        // The shadow spans 83 to 127 below the stage's centre, just inside the spot, whose lower
        // edge is at 130. It is made before the picture so the skin stands on top of it.
        var floor = UiKit.Node(stage.Transform, "Floor", new Vector2(0.5f, 0.5f), new Vector2(0, 105), new Vector2(230, 44));
        UiKit.Image(floor, UiTheme.Shadow, Sprite.Circle);

        var picture = UiKit.Node(stage.Transform, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(400, 400));
        // The turntable stays empty until Select gives it a skin; its Update hides the image while
        // there is no skin template to show.
        var turntable = picture.SceneObject.AddBehaviour<SkinTurntable>();
        turntable.Target = UiKit.Image(picture, Color.White);
        screen.Turntable = turntable;

        var name = UiKit.Node(stage.Transform, "SkinName", Bottom, new Vector2(0, -16), new Vector2(900, 80));
        turntable.NameLabel = UiKit.Text(name, "", UiTheme.Heading, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);
    }

    private static void BuildTiles(Transform root, SkinScreen screen, CharacterCollection collection)
    {
        int perPage = Columns * Rows;
        // Rounds up, with at least one page for an empty catalogue: 6 skins give (6 + 5) / 6 = 1
        // page and 7 give 12 / 6 = 2. The count is fixed here, while the tiles are made later from
        // the same catalogue, so skins added in between could land on a page without a bullet,
        // which SnapTo cannot reach.
        int pages = Math.Max(1, (collection.Skins.Length + perPage - 1) / perPage);

        var view = UiKit.Node(root, "Tiles", Top, new Vector2(0, 705), new Vector2(PageWidth, 680));
        // Draws nothing to see but takes the pointer, so a drag can also start in the gaps between
        // tiles.
        UiKit.Image(view, UiTheme.Clear, raycast: true);
        var content = UiKit.Node(view.Transform, "Content");
        content.SetAnchor(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(PageWidth * pages, 680));
        var scroll = view.SceneObject.AddBehaviour<ScrollView>();
        scroll.Content = content;
        scroll.Vertical = false;
        // The snap moves the list after a drag; no coasting of its own.
        scroll.Inertia = 0;

        // Tiles stand in catalogue order until the screen sorts them by price; the grid follows their order.
        // Most scenes never open the shop, so the tiles are made when it is first opened (or first asked for).
        var tiles = UiKit.Node(content.Transform, "TileGrid").Stretch();
        var grid = tiles.SceneObject.AddBehaviour<TileGrid>().Set(Columns, Rows, PageWidth, TileSize, new Vector2(35, 40));
        // EnsureTiles clears the factory before running it, so the tiles are added once.
        screen.TileFactory = () =>
        {
            for (int i = 0; i < collection.Skins.Length; i++)
                screen._skinViews.Add(BuildTile(tiles.Transform, collection.Skins[i]));
            // Places the new tiles at once instead of leaving them all in the corner until the
            // grid's next LateUpdate.
            grid.Layout();
        };

        var bullets = UiKit.Node(root, "Bullets", Top, new Vector2(0, 1380), new Vector2(PageWidth, 60));
        // On the same object as the scroll view, because the snap needs the same drag events.
        var snap = view.SceneObject.AddBehaviour<SimpleSnap>();
        snap.Content = content;
        snap.SnapDistance = (int)PageWidth;
        // At 4000 units a second a page of 1000 takes a quarter of a second.
        snap.SnapSpeed = 4000;
        snap.ChangeColorSpeed = 0.15f;
        // Both colours must be set before the loop below, which paints the first dot as current
        // and the rest as others.
        snap.CurrentBulletColor = UiTheme.Primary;
        snap.OtherBulletColor = UiTheme.Track;
        snap.Bullets = new Image[pages];
        for (int p = 0; p < pages; p++)
        {
            // A dot to see, in a larger press area; a click turns to its page.
            var hit = UiKit.Node(bullets.Transform, $"Page {p + 1}", new Vector2(0.5f, 0.5f),
                new Vector2((p - (pages - 1) * 0.5f) * 72, 0), new Vector2(60, 60));
            UiKit.Image(hit, UiTheme.Clear, raycast: true);
            var b = UiKit.Node(hit.Transform, $"Bullet {p + 1}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
            snap.Bullets[p] = UiKit.Image(b, p == 0 ? snap.CurrentBulletColor : snap.OtherBulletColor, Sprite.Circle);
            var button = hit.SceneObject.AddBehaviour<Button>();
            button.TargetGraphic = snap.Bullets[p];
            // A copy for each turn of the loop. The handler would otherwise share p, which equals
            // the page count by the time of a click, and every dot would lead to the last page.
            int page = p;
            button.Clicked += () => snap.SnapTo(page);
        }
        // Snap is set before the pager is added, since its Turn uses it without a null check.
        view.SceneObject.AddBehaviour(new SkinPager { Snap = snap });
    }

    private static SkinView BuildTile(Transform parent, SkinDescription skin)
    {
        // The position is only a start; TileGrid moves the tile to its cell.
        var tile = UiKit.Node(parent, "Tile " + skin.Name, TopLeft, Vector2.Zero, TileSize);
        var view = new SkinView { Skin = skin, LockedColor = LockedTile, UnlockedColor = UiTheme.Paper };
        view.BackImage = UiKit.Image(tile, UiTheme.Paper, Sprite.Rounded(44), raycast: true);
        view.Button = tile.SceneObject.AddBehaviour<Button>();

        // A frame: the accent colour a little larger than the tile, the owned tile's colour inside.
        // The selected tile is always owned, so the inside matches its background.
        var mark = UiKit.Node(tile.Transform, "Selected").Stretch(-10, -10, -10, -10);
        // The frame reaches 10 beyond the tile and its inside is inset by 12, leaving a ring 12
        // wide. The radii follow the same steps, 44 + 10 = 54 and 54 - 12 = 42, so the corners run
        // parallel.
        UiKit.Image(mark, UiTheme.Primary, Sprite.Rounded(54));
        UiKit.Image(UiKit.Node(mark.Transform, "Inside").Stretch(12, 12, 12, 12), UiTheme.Paper, Sprite.Rounded(42));
        var check = UiKit.Node(mark.Transform, "Check", TopRight, new Vector2(-4, 4), new Vector2(76, 76));
        UiKit.Image(check, UiTheme.Primary, Sprite.Circle);
        UiKit.Image(UiKit.Node(check.Transform, "Icon").Stretch(16, 16, 16, 16), UiTheme.Paper, Sprite.Icon("check"));
        mark.SceneObject.SetActive(false);
        view.SelectedMark = mark.SceneObject;

        // Made after the frame, whose filled inside would otherwise cover the picture; the same
        // holds for the locks.
        var picture = UiKit.Node(tile.Transform, "Preview", Top, new Vector2(0, 8), new Vector2(220, 220));
        view.Preview = UiKit.Image(picture, Color.White, skin.Preview);

        var locks = UiKit.Node(tile.Transform, "Locks").Stretch();
        var badge = UiKit.Node(locks.Transform, "Lock", TopLeft, new Vector2(14, 14), new Vector2(64, 64));
        UiKit.Image(badge, UiTheme.Ink, Sprite.Circle);
        UiKit.Image(UiKit.Node(badge.Transform, "Icon").Stretch(15, 13, 15, 17), UiTheme.Paper, Sprite.Icon("lock"));
        view.LocksRoot = locks.Transform;

        // The three pills share one spot at the tile's bottom, so just one of them can be readable
        // at a time.
        view.UnlockCoins = Unlock(locks.Transform, "Coins", UiTheme.Gold, UiTheme.Ink, "%var%<sprite=0>", null);
        view.UnlockLevel = Unlock(locks.Transform, "Level", LevelPill, UiTheme.Paper, "Level %var%", null);
        view.UnlockAds = Unlock(locks.Transform, "Ads", UiTheme.Secondary, UiTheme.Paper, "%var% left", "film");

        // Added once its references are set, so the view finds them whenever it wakes.
        tile.SceneObject.AddBehaviour(view);
        return view;
    }

    private static SceneObjectWithText Unlock(Transform parent, string name, Color color, Color textColor, string pattern, string? icon)
    {
        var pill = UiKit.Node(parent, "Unlock" + name, Bottom, new Vector2(0, -16), new Vector2(230, 66));
        UiKit.Image(pill, color, Sprite.Rounded(33));
        // With an icon the text starts at 70, clear of the icon that runs from 22 to 68.
        var textRect = UiKit.Node(pill.Transform, "Text").Stretch(icon == null ? 10 : 70, 0, 10, 0);
        var label = UiKit.Text(textRect, "", UiTheme.Caption, textColor, TextAlign.MiddleCenter, bold: true);
        if (icon != null)
        {
            var ic = UiKit.Node(pill.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(46, 46));
            UiKit.Image(ic, textColor, Sprite.Icon(icon));
        }
        var text = pill.SceneObject.AddBehaviour<SceneObjectWithText>();
        text.Label = label;
        text.Root = pill.SceneObject;
        text.Pattern = pattern;
        return text;
    }

    private static void BuildButtons(Transform root, SkinScreen screen)
    {
        // Above the banner strip, under the bullets.
        float y = -(UiTheme.BannerSpace + 120);
        var size = new Vector2(500, UiTheme.ButtonHeight + 20);

        // Two buttons 500 wide, centred 260 to either side, leave a gap of 20 between them and 30
        // to each edge of the 1080 canvas.
        var randomHolder = UiKit.Node(root, "RandomSkin", Bottom, new Vector2(-260, y), size);
        var randomButton = UiKit.Button(randomHolder.Transform, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, size, UiTheme.Gold,
            "", UiTheme.Caption, UiTheme.Ink, out var randomLabel);
        var dice = UiKit.Node(randomButton.Transform, "Dice", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(80, 80));
        UiKit.Image(dice, UiTheme.Ink, Sprite.Icon("dice"));
        randomLabel.RectTransform!.Stretch(124, 0, 16, 0);
        randomLabel.WordWrap = true;
        // Sits on the holder, so when it switches its own object off the button, dice and text
        // vanish together. Its Awake subscribes to Button only if that is set, so assigning Button
        // after adding the behaviour relies on the screen root being inactive here.
        var random = randomHolder.SceneObject.AddBehaviour<RandomSkinButton>();
        random.Button = randomButton;
        random.Label = randomLabel;
        screen.RandomSkinButton = random;

        // The behaviour stays on the holder so it can show the button again when a video becomes ready.
        var watchHolder = UiKit.Node(root, "WatchAd", Bottom, new Vector2(260, y), size);
        var watchButton = UiKit.Button(watchHolder.Transform, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, size, UiTheme.Secondary,
            "", UiTheme.Caption, UiTheme.Paper, out var watchLabel);
        var film = UiKit.Node(watchButton.Transform, "Film", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(80, 80));
        UiKit.Image(film, UiTheme.Paper, Sprite.Icon("film"));
        watchLabel.RectTransform!.Stretch(124, 0, 16, 0);
        // Wrapped rather than spilling over the icon when a font sets it wider.
        watchLabel.WordWrap = true;
        var watch = watchHolder.SceneObject.AddBehaviour<WatchAdAndGetMoneyButton>();
        watch.Button = watchButton;
        watch.Label = watchLabel;
        watch.Root = watchButton.Transform;
        screen.WatchAdAndGetMoneyButton = watch;
    }
}

/// <summary>Places the tiles below it in sibling order: pages of columns × rows, left to right, top to bottom.</summary>
public sealed class TileGrid : Behaviour
{
    public int Columns = 3;
    public int Rows = 2;
    public float PageWidth = 1000;
    public Vector2 TileSize = new(300, 320);
    public Vector2 Spacing = new(35, 50);
    /// <summary>
    /// The Transform.Revision that the last layout was made for; -1 until there has been one.
    /// </summary>
    private int _revision = -1;

    public TileGrid Set(int columns, int rows, float pageWidth, Vector2 tileSize, Vector2 spacing)
    {
        Columns = columns;
        Rows = rows;
        PageWidth = pageWidth;
        TileSize = tileSize;
        Spacing = spacing;
        Layout();
        return this;
    }

    protected override void LateUpdate()
    {
        // Sorting the tiles changes the sibling order, which bumps the revision.
        if (Transform.Revision != _revision) Layout();
    }

    /// <summary>
    /// Works out each place from the sibling index alone. With the shop's values index 10 is page
    /// 1, cell 4, so row 1 and column 1: x = 1000 + 15 + 335 = 1350 and y = 20 + 340 = 360.
    /// </summary>
    public void Layout()
    {
        // Rows of 0 or less is treated as one tile a page, but Columns must be at least 1 because
        // the row is found by dividing by it.
        int perPage = Math.Max(1, Columns * Rows);
        float rowWidth = Columns * TileSize.X + (Columns - 1) * Spacing.X;
        float left = (PageWidth - rowWidth) * 0.5f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rt = Transform.GetChild(i).SceneObject.GetBehaviour<RectTransform>();
            // A child without a RectTransform is left alone but still uses up its index, so its
            // cell stays empty.
            if (rt == null) continue;
            int page = i / perPage, cell = i % perPage;
            int row = cell / Columns, column = cell % Columns;
            rt.AnchoredPosition = new Vector2(page * PageWidth + left + column * (TileSize.X + Spacing.X), 20 + row * (TileSize.Y + Spacing.Y));
        }
        // Read after the placing, so a bump caused by the moves themselves would not start another
        // layout.
        _revision = Transform.Revision;
    }
}
