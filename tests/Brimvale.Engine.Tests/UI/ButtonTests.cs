using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class ButtonTests
{
    public ButtonTests() => Runtime.Reset();

    [Fact]
    public void TapOnButtonClicksIt()
    {
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Box(canvas.Transform, 100, 100, 200, 100);
        rt.AddImage(Color.White);
        int clicks = 0;
        rt.AddButton(() => clicks++);
        UiFixture.Tap(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }
}
