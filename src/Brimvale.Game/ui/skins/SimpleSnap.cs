using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Snaps a horizontally scrolled list to whole pages after a drag and colours the page bullets.
/// Sits on the scroll view's object so it gets the same drag events.
/// </summary>
public sealed class SimpleSnap : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content;
    /// <summary>Page width in the content's local units.</summary>
    public int SnapDistance = 300;
    public Image[] Bullets = Array.Empty<Image>();
    public Color CurrentBulletColor = new(1, 0, 0, 1);
    public Color OtherBulletColor = new(0, 1, 0, 1);
    /// <summary>Seconds of a bullet's colour tween.</summary>
    public float ChangeColorSpeed = 0.1f;
    /// <summary>Content units per second.</summary>
    public float SnapSpeed = 100;
    private bool _lerp;
    private float _targetPosition;
    private Vector2 _startPosition;

    public bool IsSnapping => _lerp;
    public float TargetPosition => _targetPosition;

    /// <summary>The page the content is at or moving to.</summary>
    public int CurrentPage { get; private set; }

    public void OnBeginDrag(PointerData data)
    {
        _lerp = false;
        _startPosition = data.Position;
    }

    public void OnDrag(PointerData data) { }

    public void OnEndDrag(PointerData data)
    {
        if (Content == null) return;
        float x = Content.LocalPositionX;
        float d = SnapDistance;
        float u = (x - d / 2) / d;
        // A drag to the right rounds up, so the list goes back a page as soon as it moved at all.
        int page = data.Position.X > _startPosition.X
            ? (int)MathF.Abs(MathF.Ceiling(u))
            : Math.Abs(MathUtil.RoundToInt(u));
        SnapTo(page);
    }

    /// <summary>Moves to a page (clamped to the bullets) and recolours the bullets.</summary>
    public void SnapTo(int page)
    {
        page = Math.Clamp(page, 0, Math.Max(0, Bullets.Length - 1));
        CurrentPage = page;
        _targetPosition = -SnapDistance * page;
        _lerp = true;
        for (int i = 0; i < Bullets.Length; i++)
        {
            var bullet = Bullets[i];
            if (bullet == null) continue;
            var color = i == page ? CurrentBulletColor : OtherBulletColor;
            Tweens.Kill(bullet);
            Tweens.To(bullet, () => bullet.Color, c => bullet.Color = c, color, ChangeColorSpeed);
        }
    }

    protected override void LateUpdate()
    {
        if (!_lerp || Content == null) return;
        float x = MathUtil.MoveTowards(Content.LocalPositionX, _targetPosition, SnapSpeed * Time.DeltaTime);
        if (MathF.Abs(x - _targetPosition) < 0.001f)
        {
            x = _targetPosition;
            _lerp = false;
        }
        Content.LocalPositionX = x;
    }
}

/// <summary>
/// Turns the skin pages from the keyboard, gamepad and wheel: Page Up/Down, the shoulder buttons and the
/// wheel go a page either way, and an arrow past the last tile of a page goes on to the next.
/// </summary>
public sealed class SkinPager : Behaviour
{
    public SimpleSnap Snap = null!;

    // Made with the pager (and again by OnCloned), so opening and leaving the shop make no handlers.
    private Action<Vector2> _onBlocked;

    public SkinPager() => _onBlocked = OnBlocked;

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        _onBlocked = OnBlocked;
    }

    protected override void OnEnable() => UiFocus.Blocked += _onBlocked;

    protected override void OnDisable() => UiFocus.Blocked -= _onBlocked;

    protected override void Update()
    {
        if (Input.GetButtonDown(GameKeys.PageNext)) Turn(1);
        else if (Input.GetButtonDown(GameKeys.PagePrev)) Turn(-1);
    }

    private void OnBlocked(Vector2 direction)
    {
        if (direction.X != 0) Turn(direction.X > 0 ? 1 : -1);
    }

    public void Turn(int pages)
    {
        int page = Math.Clamp(Snap.CurrentPage + pages, 0, Math.Max(0, Snap.Bullets.Length - 1));
        if (page != Snap.CurrentPage) Snap.SnapTo(page);
    }
}
