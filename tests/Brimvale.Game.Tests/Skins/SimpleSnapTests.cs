/*
 * Checks how the end of a drag chooses a page and how the content then travels there. The tests
 * call the drag handlers directly and place the content themselves between the two calls, while
 * GameLoop.Step advances the movement. Pages lie 300 units apart to the left, and the number of
 * bullets limits the page, so Bullets has to run before Drag.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Skins;

public sealed class SimpleSnapTests
{
    private readonly SimpleSnap _snap;
    private readonly RectTransform _content;

    public SimpleSnapTests()
    {
        Runtime.Reset();
        var canvas = Ui.CreateCanvas("Canvas");
        var view = Ui.Create("View", canvas.Transform);
        _content = Ui.Create("Content", view.Transform);
        // The height of 40 is there to be kept: snapping may change only the horizontal position.
        _content.AnchoredPosition = new Vector2(0, 40);
        _snap = view.SceneObject.AddBehaviour<SimpleSnap>();
        _snap.Content = _content;
    }

    private void Bullets(int count)
    {
        _snap.Bullets = new Image[count];
        for (int i = 0; i < count; i++) _snap.Bullets[i] = Ui.Create($"Bullet {i}", _content.Transform).AddImage(Color.White);
    }

    /// <summary>
    /// The pointer positions supply only the direction. The content's place comes from contentX,
    /// not from the distance between them.
    /// </summary>
    private void Drag(float contentX, float pointerFrom, float pointerTo)
    {
        _snap.OnBeginDrag(new PointerData { Position = new Vector2(pointerFrom, 500) });
        _content.LocalPositionX = contentX;
        _snap.OnEndDrag(new PointerData { Position = new Vector2(pointerTo, 500) });
    }

    /// <summary>
    /// The figures in the row comments are (x - 150) / 300: for -620 that is -770 / 300, about
    /// -2.567. A drag to the left rounds it and one to the right takes the ceiling, and the
    /// absolute value is the page, at most the bullet count less one.
    /// </summary>
    [Theory]
    [InlineData(-620, 800, 500, 5, 3)] // left: |round(-2.567)| = 3
    [InlineData(-620, 500, 800, 5, 2)] // right: |ceil(-2.567)| = 2
    [InlineData(-620, 800, 500, 3, 2)] // clamped to the last bullet
    [InlineData(120, 500, 800, 3, 0)]  // before the first page: |ceil(-0.1)| = 0
    [InlineData(-150, 800, 500, 3, 1)] // |round(-1)| = 1
    [InlineData(-600, 800, 500, 5, 2)] // a half goes to the even page: |round(-2.5)| = 2
    [InlineData(-610, 500, 500, 5, 3)] // no sideways travel counts as a drag to the left
    public void EndOfDragPicksThePage(float x, float from, float to, int bullets, int page)
    {
        Bullets(bullets);
        Drag(x, from, to);
        Assert.Equal(-300 * page, _snap.TargetPosition);
        Assert.Equal(page, _snap.CurrentPage);
        Assert.True(_snap.IsSnapping);
    }

    [Fact]
    public void SnapMovesAtSnapSpeedAndLandsExactly()
    {
        Bullets(5);
        _snap.SnapSpeed = 600;
        Drag(-620, 800, 500);

        // At speed 600 a step of 0.1 covers 60 units, from -620 to -680.
        GameLoop.Step(0.1f);
        Assert.Equal(-680, _content.LocalPositionX, 3);
        Assert.Equal(40, _content.LocalPositionY);

        // Three steps reach -860. The fourth has only 40 units left and must stop at -900 instead
        // of running on to -920.
        for (int i = 0; i < 4; i++) GameLoop.Step(0.1f);
        Assert.Equal(-900, _content.LocalPositionX);
        Assert.False(_snap.IsSnapping);
        Assert.Equal(40, _content.LocalPositionY);
    }

    [Fact]
    public void BulletsTakeTheirColoursAndANewDragStopsTheSnap()
    {
        Bullets(4);
        _snap.CurrentBulletColor = Color.Red;
        _snap.OtherBulletColor = Color.Green;
        Drag(-620, 500, 800);
        for (int i = 0; i < 10; i++) GameLoop.Step(0.05f);

        // The drag to the right chose page 2, so the bullet at index 2 has the current colour.
        Assert.Equal(new[] { Color.Green, Color.Green, Color.Red, Color.Green }, _snap.Bullets.Select(b => b.Color));

        // This drag picks page 1 and starts a snap. No step runs in between, so only the new drag
        // can have ended it.
        Drag(-100, 800, 500);
        _snap.OnBeginDrag(new PointerData { Position = new Vector2(300, 0) });
        Assert.False(_snap.IsSnapping);
    }
}
