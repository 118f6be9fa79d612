using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

/// <summary>A 540 × 960 window (half the reference canvas) and helpers to drive the pointer through frames.</summary>
internal static class UiFixture
{
    public static readonly Vector2 Window = new(540, 960);
    public const float Dt = 1 / 60f;

    public static Canvas Canvas(int sortOrder = 0) => Ui.CreateCanvas("Canvas", sortOrder);

    /// <summary>A rect of the given canvas-unit placement (top-left anchored) under a parent.</summary>
    public static RectTransform Box(Transform parent, float x, float y, float w, float h, string name = "box")
    {
        var rt = Ui.Create(name, parent);
        rt.SetAnchor(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    /// <summary>One frame with the pointer at a canvas-unit position of a 540 × 960 window (canvas = 2 × pixels).</summary>
    public static void Frame(Vector2 canvasPoint, bool held, Vector2? window = null)
    {
        var w = window ?? Window;
        float scale = MathF.Min(w.X / 1080f, w.Y / 1920f);
        GameLoop.Step(Dt, new InputFrame { PointerHeld = held, PointerPosition = canvasPoint * scale, ScreenSize = w });
    }

    public static void Press(Vector2 p) => Frame(p, true);
    public static void Release(Vector2 p) => Frame(p, false);

    public static void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }
}
