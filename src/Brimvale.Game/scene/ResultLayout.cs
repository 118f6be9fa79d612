/*
 * Builds the panels shown at the end of a run as inactive trees of UI nodes and returns the object
 * that other code uses to drive each. BuildLose puts a continue offer and a restart panel under
 * one backdrop, while BuildWin makes a single result panel. Both result panels come from the
 * generic BuildResult, whose win flag shifts rows and swaps the watch button for a badge. Each
 * result panel also carries a CardFit, which checks in LateUpdate whether the x3 row is switched
 * on and resizes the card to match. The death cam caption is a plain overlay with no screen
 * behaviour.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Lays out the lose screen with its continue offer, and the result screens.</summary>
public static class ResultLayout
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downward. A positive y offset from Top
    /// therefore moves a node down into its parent, and a negative one from Bottom lifts it.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0);
    private static readonly Vector2 Bottom = new(0.5f, 1);

    /// <summary>
    /// The two child panels are built first because LoseScreen needs references to both. They come
    /// back with their own roots inactive, so activating the lose root brings up the backdrop but
    /// no panel until one of them is activated as well.
    /// </summary>
    public static LoseScreen BuildLose(Transform parent)
    {
        var root = UiKit.Node(parent, "Lose Screen").Stretch();
        // The backdrop takes pointer hits, so a press beside the card does not fall through to
        // controls behind it.
        UiKit.Image(root, UiTheme.Backdrop, null, raycast: true);
        var column = UiKit.Column(root.Transform).Transform;
        var offer = BuildContinue(column);
        var result = BuildResult<RestartScreen>(column, "Restart Screen", win: false);
        var lose = new LoseScreen { ContinueScreen = offer, RestartScreen = result };
        root.SceneObject.AddBehaviour(lose);
        root.SceneObject.SetActive(false);
        return lose;
    }

    /// <summary>
    /// The type argument and the win flag must agree: T picks the behaviour that is attached, the
    /// flag picks the layout, and nothing in BuildResult checks one against the other.
    /// </summary>
    public static WinScreen BuildWin(Transform parent) => BuildResult<WinScreen>(parent, "Win Screen", win: true);

    private static ContinueScreen BuildContinue(Transform parent)
    {
        var root = UiKit.Node(parent, "Continue Screen").Stretch();
        var card = UiKit.Card(root.Transform, "Card", Center, new Vector2(0, -80), new Vector2(880, 1060), UiTheme.Paper);
        var title = UiKit.Node(card.Transform, "Title", Top, new Vector2(0, 70), new Vector2(800, 120));
        UiKit.Text(title, "CONTINUE?", UiTheme.Title, UiTheme.Ink, TextAlign.MiddleCenter, bold: true);
        var sub = UiKit.Node(card.Transform, "Sub", Top, new Vector2(0, 190), new Vector2(760, 70));
        UiKit.Text(sub, "Watch a short video to keep climbing", UiTheme.Caption, UiTheme.InkSoft);

        // Two rings of equal thickness lie on top of each other. The faint one stays whole as the
        // track, while the coloured one is a radial fill handed to ContinueScreen as Image, so the
        // amount filled can change without touching the track.
        var ring = UiKit.Node(card.Transform, "Countdown", Top, new Vector2(0, 300), new Vector2(380, 380));
        UiKit.Image(ring, UiTheme.Hex("#1C20461A"), Sprite.Ring(30));
        var fill = UiKit.Node(ring.Transform, "Fill").Stretch();
        var fillImage = UiKit.Image(fill, UiTheme.Primary, Sprite.Ring(30));
        fillImage.Fill = ImageFill.Radial360;
        // Insets of 115 on each side leave a 150 by 150 icon in the middle of the 380 ring.
        var film = UiKit.Node(ring.Transform, "Film").Stretch(115, 115, 115, 115);
        UiKit.Image(film, UiTheme.Ink, Sprite.Icon("film"));

        var watch = WatchButton(card.Transform);
        var button = UiKit.Button(card.Transform, "Continue", Top, new Vector2(0, 760), new Vector2(720, 160), UiTheme.Primary,
            "CONTINUE", UiTheme.Heading, UiTheme.Paper, out var caption);
        // The left inset of 120 keeps the centred caption clear of the film icon placed at the
        // button's left edge.
        caption.RectTransform!.Stretch(120, 0, 40, 0);
        var play = UiKit.Node(button.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(80, 80));
        UiKit.Image(play, UiTheme.Paper, Sprite.Icon("film"));

        var noThanks = UiKit.Node(root.Transform, "No Thanks", Bottom, new Vector2(0, -(UiTheme.BannerSpace + 140)), new Vector2(520, 120));
        // The image is transparent but takes pointer hits, which gives the text-only button a
        // pressable area of 520 by 120.
        UiKit.Image(noThanks, UiTheme.Clear, null, raycast: true);
        UiKit.Text(noThanks.Transform, "Caption", "No thanks", UiTheme.Body, UiTheme.Hex("#FFFFFFCC"), TextAlign.MiddleCenter, bold: true);
        var skip = noThanks.SceneObject.AddBehaviour<Button>();

        // The references are filled in before AddBehaviour, because the root is still active at
        // that point and adding a behaviour to an active object can run its Awake at once. The
        // root is hidden afterwards.
        var screen = new ContinueScreen
        {
            Image = fillImage,
            ContinueButton = button,
            NoThanks = noThanks.SceneObject,
            SkipButton = skip,
            WatchButton = watch,
        };
        root.SceneObject.AddBehaviour(screen);
        root.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// T must derive from RestartScreen, so one initializer at the end can fill the same references
    /// for the win and the lose variant. The order inside matters: labels, buttons and the gem
    /// flight are made first, then the screen that refers to them, then CardFit, and last the root
    /// is deactivated.
    /// </summary>
    private static T BuildResult<T>(Transform parent, string name, bool win) where T : RestartScreen, new()
    {
        var root = UiKit.Node(parent, name).Stretch();
        // Lighter than the lose screen's backdrop: the finishing flight over the dome shows through.
        if (win) UiKit.Image(root, UiTheme.Hex("#0D103060"), null, raycast: true);
        // The win panel hangs directly under the caller's parent and makes its own column. The
        // lose panel is already inside the column from BuildLose, so it uses its root as it is.
        var column = win ? UiKit.Column(root.Transform).Transform : root.Transform;

        var card = UiKit.Card(column, "Card", Center, new Vector2(0, -40), new Vector2(920, 1240), UiTheme.Paper);
        var c = card.Transform;
        if (win)
        {
            var badge = UiKit.Node(c, "Badge", Top, new Vector2(0, -110), new Vector2(220, 220));
            UiKit.Image(badge, UiTheme.Gold, Sprite.Circle);
            // Insets of 45, 50, 45 and 40 leave a 130 by 130 gem inside the 220 badge, shifted 5
            // down from the middle.
            var gem = UiKit.Node(badge.Transform, "Gem").Stretch(45, 50, 45, 40);
            UiKit.Image(gem, UiTheme.Gem, Sprite.Gem);
        }

        // Null on a win, where the badge takes this place above the card. Code that reads
        // WatchButton from the screen has to allow for that.
        var watch = win ? null : WatchButton(c);
        // Rows start lower on a win to clear the badge: this one by 50, the best line by 46 and
        // the rows from the gems caption to the x3 offer by 40. Change the pairs together, since
        // CardFit's OptionalHeight relies on that 40.
        var levelText = UiKit.Text(UiKit.Node(c, "Progress", Top, new Vector2(0, win ? 130 : 80), new Vector2(860, 120)),
            "", UiTheme.Heading + 6, UiTheme.Ink, TextAlign.MiddleCenter, bold: true);
        var bestText = UiKit.Text(UiKit.Node(c, "Best", Top, new Vector2(0, win ? 236 : 190), new Vector2(800, 44)),
            "", UiTheme.Caption, UiTheme.GoldDark, TextAlign.MiddleCenter, bold: true);
        UiKit.Text(UiKit.Node(c, "Gems Caption", Top, new Vector2(0, win ? 270 : 230), new Vector2(800, 60)),
            "GEMS THIS RUN", UiTheme.Caption, UiTheme.InkSoft, TextAlign.MiddleCenter, bold: true);
        var forLevelNode = UiKit.Node(c, "For Level", Top, new Vector2(0, win ? 330 : 290), new Vector2(800, 160));
        var forLevel = new RubinLabel { Label = UiKit.Text(forLevelNode, "", 140, UiTheme.Gem, TextAlign.MiddleCenter, bold: true) };
        forLevelNode.SceneObject.AddBehaviour(forLevel);

        var totalPill = UiKit.Node(c, "Total", Top, new Vector2(0, win ? 520 : 480), new Vector2(560, 110));
        UiKit.Image(totalPill, UiTheme.PaperSoft, Sprite.Rounded(55));
        UiKit.Text(UiKit.Node(totalPill.Transform, "Caption").Stretch(40, 0, 0, 0), "TOTAL", UiTheme.Caption, UiTheme.InkSoft,
            TextAlign.MiddleLeft, bold: true);
        var totalNode = UiKit.Node(totalPill.Transform, "Amount").Stretch(0, 0, 40, 0);
        var total = new RubinLabel { Label = UiKit.Text(totalNode, "", UiTheme.Heading, UiTheme.Gem, TextAlign.MiddleRight, bold: true) };
        totalNode.SceneObject.AddBehaviour(total);
        total.Director = totalNode.SceneObject.AddBehaviour<LabelPop>();

        var regular = UiKit.Button(c, "Collect", Top, new Vector2(0, win ? 700 : 660), new Vector2(760, 150), UiTheme.Secondary,
            "COLLECT", UiTheme.Body + 4, UiTheme.Paper, out var regularCaption);
        regularCaption.Alignment = TextAlign.MiddleLeft;
        regularCaption.RectTransform!.Stretch(60, 0, 0, 0);
        var regularTextNode = UiKit.Node(regular.Transform, "Amount").Stretch(0, 0, 60, 0);
        var regularText = new RubinLabel { Label = UiKit.Text(regularTextNode, "", UiTheme.Body + 4, UiTheme.Paper, TextAlign.MiddleRight, bold: true) };
        regularTextNode.SceneObject.AddBehaviour(regularText);

        // The x3 button sits in a wrapper so the whole offer can be switched with one object. The
        // same object goes to the screen as X3Root and to CardFit as Optional, so hiding it also
        // shortens the card.
        var x3Root = UiKit.Node(c, "X3", Top, new Vector2(0, win ? 880 : 840), new Vector2(760, 170));
        var x3 = UiKit.Button(x3Root.Transform, "Collect x3", Top, Vector2.Zero, new Vector2(760, 150), UiTheme.Gold,
            "x3", UiTheme.Heading, UiTheme.Ink, out var x3Caption);
        x3Caption.Alignment = TextAlign.MiddleLeft;
        x3Caption.RectTransform!.Stretch(140, 0, 0, 0);
        var film = UiKit.Node(x3.Transform, "Film", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(70, 70));
        UiKit.Image(film, UiTheme.Ink, Sprite.Icon("film"));
        var x3TextNode = UiKit.Node(x3.Transform, "Amount").Stretch(0, 0, 60, 0);
        var x3Text = new RubinLabel { Label = UiKit.Text(x3TextNode, "", UiTheme.Body + 4, UiTheme.Ink, TextAlign.MiddleRight, bold: true) };
        x3TextNode.SceneObject.AddBehaviour(x3Text);

        // The panel's texts change with every run: room for them now, so the panel's first show makes none.
        levelText.Reserve(RestartScreen.MaxProgressLength);
        bestText.Reserve(RestartScreen.MaxBestLength);
        foreach (var amount in new[] { forLevel, total, regularText, x3Text }) amount.Label.Reserve(RubinLabel.MaxLength);

        var like = UiKit.IconButton(c, "Like", new Vector2(0.5f, 1), new Vector2(-100, -60), 130, UiTheme.PaperSoft, "like", UiTheme.Gem, out _);
        like.RectTransform().Pivot = new Vector2(0.5f, 1);
        var share = UiKit.IconButton(c, "Share", new Vector2(0.5f, 1), new Vector2(100, -60), 130, UiTheme.PaperSoft, "share", UiTheme.Ink, out _);
        share.RectTransform().Pivot = new Vector2(0.5f, 1);

        // The gem flight: bursts from the run's gems and lands in the total, drawn as gem images.
        var flight = UiKit.Node(forLevelNode.Transform, "Gem Flight", Center, Vector2.Zero, Vector2.Zero);
        var ps = flight.SceneObject.AddBehaviour<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.05f;
        // With a zero rate and no looping, gems come from bursts alone; nothing trickles out
        // between flights.
        ps.EmissionRate = 0;
        ps.StartSizeMin = 46;
        ps.StartSizeMax = 70;
        ps.StartSpeedMin = 700;
        ps.StartSpeedMax = 1400;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 5;
        ps.ShapeRadius = 10;
        // Must match the MaxParticles given to the receiver below, which also sizes the pool of
        // gem images. Raising one alone leaves particles without an image or images without a
        // particle.
        ps.MaxParticles = 30;
        ps.SimulationSpace = ParticleSpace.Local;
        ps.StopActionCallback = true;
        // The flight's buffer comes with the panel, not with its first flight.
        ps.BufferAhead = true;
        // Reserve takes no size, so the particle limit and BufferAhead have to be set on the
        // system before this call.
        ps.Reserve();
        ps.Bursts.EnsureCapacity(1);
        // The flight's destination is a separate object parented under the flight, because the
        // system simulates in local space. FollowRect ties it to the total's amount, and the
        // receiver gets its transform as ParticleTarget.
        var target = new SceneObject("Target") { Layer = UiKit.UiLayer };
        target.Transform.SetParent(flight.Transform, false);
        target.AddBehaviour(new FollowRect { Origin = flight, Target = totalNode });
        var receive = new RubinsReceiveParticle
        {
            ParticleSystem = ps,
            MaxParticles = 30,
            ParticleTarget = target.Transform,
            ParticleSpeed = 900,
            Acceleration = 2600,
        };
        flight.SceneObject.AddBehaviour(receive);
        // One image per possible particle, created inactive up front, so a flight reuses these
        // nodes instead of making new ones.
        var images = new RectTransform[receive.MaxParticles];
        for (int i = 0; i < images.Length; i++)
        {
            images[i] = UiKit.Node(flight.Transform, "Gem " + i, Center, Vector2.Zero, new Vector2(56, 56));
            UiKit.Image(images[i], UiTheme.Gem, Sprite.Gem);
            images[i].SceneObject.SetActive(false);
        }
        flight.SceneObject.AddBehaviour(new UiParticleImages { ParticleSystem = ps, Images = images });

        var screen = new T
        {
            RegularButton = regular,
            X3Button = x3,
            RubinsForLevel = forLevel,
            TotalRubins = total,
            X3Root = x3Root.SceneObject,
            RegularText = regularText,
            X3Text = x3Text,
            RubinsReceiveParticle = receive,
            LevelText = levelText,
            BestText = bestText,
            LikeButton = like,
            ShareButton = share,
            WatchButton = watch,
        };
        root.SceneObject.AddBehaviour(screen);
        // The shadow is looked up among the column's children, where the card was also placed, and
        // may be null. With the x3 row hidden the card is 1240 - 150 = 1090 high on a win and 1240
        // - 190 = 1050 on a loss. Measured from the collect row's offset, 1090 - 700 and 1050 -
        // 660 both leave 390 to the card's bottom edge.
        root.SceneObject.AddBehaviour(new CardFit
        {
            Card = card.RectTransform!,
            Shadow = FindChild(column, "Card Shadow"),
            Optional = x3Root.SceneObject,
            FullHeight = 1240,
            // The win card's rows sit 40 lower, so it closes up less to keep the gap above the like row.
            OptionalHeight = win ? 150 : 190,
        });
        root.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>"WATCH": a pill hanging above the card's top edge, like the win badge.</summary>
    private static Button WatchButton(Transform card)
    {
        // A radius of 55 is half the height of 110, which makes the ends fully round.
        var watch = UiKit.Button(card, "Watch", Top, new Vector2(0, -95), new Vector2(360, 110), UiTheme.Ink, "WATCH",
            UiTheme.Body, UiTheme.Paper, out var caption, radius: 55);
        caption.RectTransform!.Stretch(100, 0, 30, 0);
        var icon = UiKit.Node(watch.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(50, 50));
        UiKit.Image(icon, UiTheme.Gold, Sprite.Icon("play"));
        return watch;
    }

    /// <summary>What the death cam shows over the picture: a caption at the top and how to skip at the bottom.</summary>
    public static SceneObject BuildDeathCamCaption(Transform parent)
    {
        // Purely a display: no button or screen behaviour is attached, so skipping has to be
        // handled by whoever shows the returned root.
        var root = UiKit.Node(parent, "Death Cam").Stretch();
        var top = UiKit.Node(root.Transform, "Caption", Top, new Vector2(0, 150), new Vector2(560, 100));
        UiKit.Image(top, UiTheme.Hex("#1C2046C0"), Sprite.Rounded(50));
        UiKit.Text(top.Transform, "Text", "SLOW MOTION", UiTheme.Body, UiTheme.Gold, TextAlign.MiddleCenter, bold: true);
        var hint = UiKit.Node(root.Transform, "Hint", Bottom, new Vector2(0, -(UiTheme.BannerSpace + 80)), new Vector2(640, 90));
        UiKit.Image(hint, UiTheme.Hex("#1C2046A0"), Sprite.Rounded(45));
        UiKit.Text(hint.Transform, "Text", "Esc or B to skip", UiTheme.Caption, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>
    /// Searches direct children only and returns the first match, or null when the name is absent.
    /// The caller depends on the name given to a card's shadow, so renaming that node silently
    /// stops the shadow from being resized.
    /// </summary>
    private static RectTransform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).SceneObject.Name == name) return parent.GetChild(i).SceneObject.GetBehaviour<RectTransform>();
        return null;
    }

    /// <summary>
    /// Meant for behaviours on nodes that have a RectTransform; the result is not checked for null.
    /// </summary>
    private static RectTransform RectTransform(this Behaviour b) => b.SceneObject.GetBehaviour<RectTransform>()!;
}

/// <summary>
/// Shortens a card from the bottom while an optional row in it is hidden (the x3 offer without a ready
/// video), so the rows below it move up instead of leaving a gap. The card's top stays where it is.
/// </summary>
public sealed class CardFit : Behaviour
{
    public RectTransform Card = null!;
    /// <summary>
    /// May stay null; the card is then resized alone.
    /// </summary>
    public RectTransform? Shadow;
    public SceneObject Optional = null!;
    /// <summary>
    /// Should equal the height the card was laid out with, otherwise the first LateUpdate with the
    /// row showing already resizes it.
    /// </summary>
    public float FullHeight;
    /// <summary>
    /// How much the card loses while the row is hidden. It is chosen for the gap that remains and
    /// need not equal the row's own height.
    /// </summary>
    public float OptionalHeight;

    /// <summary>
    /// NaN marks the top edge as not measured yet, since 0 would be a valid position.
    /// </summary>
    private float _top = float.NaN;

    /// <summary>
    /// Polls the row's own active flag, so nobody has to report a change, and an inactive parent
    /// does not count as a hidden row.
    /// </summary>
    protected override void LateUpdate()
    {
        float height = Optional.ActiveSelf ? FullHeight : FullHeight - OptionalHeight;
        // Exact comparison works because the height stored by Place comes from this same
        // expression. Frames without a change stop here.
        if (Card.SizeDelta.Y == height) return;
        // Measured once, before the first resize. For a centred pivot, y -40 and height 1240 give
        // a top of -40 - 620 = -660; at height 1090 the card then moves to -660 + 545 = -115,
        // which leaves the top at -660. Later vertical moves of the card are not picked up.
        if (float.IsNaN(_top)) _top = Card.AnchoredPosition.Y - Card.SizeDelta.Y * Card.Pivot.Y;
        Place(Card, height, 0);
        if (Shadow != null) Place(Shadow, height, 14);
    }

    /// <summary>
    /// Sets the height and then solves for the y that puts the top edge at _top plus offset,
    /// whatever the pivot. The shadow's offset of 14 keeps it that far below the card's top,
    /// provided both share the same vertical anchor.
    /// </summary>
    private void Place(RectTransform rect, float height, float offset)
    {
        rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
        rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, _top + offset + height * rect.Pivot.Y);
    }
}
