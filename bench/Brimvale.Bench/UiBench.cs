/*
 * Measures two UI operations on one canvas that Setup builds once: filling a draw list and finding
 * the graphic under a point. The canvas lives in the engine's static state, which Setup resets
 * first, so both benchmarks depend on Setup having run and on nothing else changing that state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// The UI pass over a skin-shop-sized canvas (buttons with rich-text labels, a scrolled grid of tiles):
/// building the draw list and hit-testing the pointer, both expected to allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private readonly UiDrawList _list = new();
    private readonly Vector2 _window = new(540, 960);

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        var canvas = Ui.CreateCanvas("Canvas");
        var screen = Ui.CreateStretched("screen", canvas.Transform);
        screen.SceneObject.AddBehaviour<CanvasGroup>().Alpha = 0.95f;
        for (int i = 0; i < 6; i++)
        {
            var b = Ui.Create("button", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0, 120 + i * 150), new Vector2(700, 120));
            b.AddImage(Color.White, Sprite.Rounded(40));
            b.AddButton();
            Ui.CreateStretched("label", b.Transform).AddLabel("Watch ad and get <b>50</b><sprite=0 tint=1>", 44, Color.Black);
        }
        var view = Ui.Create("view", screen.Transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(1000, 800));
        view.AddImage(Color.Grey, Sprite.Rounded(30));
        var scroll = view.SceneObject.AddBehaviour<ScrollView>();
        scroll.Content = Ui.Create("content", view.Transform, Vector2.Zero, Vector2.Zero, new Vector2(3000, 800));
        for (int i = 0; i < 30; i++)
        {
            // Ten columns by three rows: tile 23 is column 3, row 2, at (920, 540). The last tile
            // ends at (2980, 780), just inside the 3000 by 800 content.
            var tile = Ui.Create("tile", scroll.Content.Transform, Vector2.Zero, new Vector2(20 + i % 10 * 300, 20 + i / 10 * 260), new Vector2(260, 240));
            tile.AddImage(Color.White, Sprite.Rounded(20));
            tile.AddButton();
            Ui.Create("lock", tile.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddImage(Color.Black, Sprite.Icon("lock"), false);
            Ui.CreateStretched("price", tile.Transform, 0, 180, 0, 0).AddLabel("1 500<sprite=0>", 36, Color.Black);
        }
        // One build before measuring keeps the first-time work on this canvas out of the results.
        UiSystem.BuildDrawList(_list, _window);
    }

    [Benchmark]
    public int BuildDrawList()
    {
        UiSystem.BuildDrawList(_list, _window);
        // Returning the count hands the result to BenchmarkDotNet, so the work cannot be optimised
        // away as unused.
        return _list.Count;
    }

    [Benchmark]
    public Graphic? RaycastIntoTheGrid() => UiSystem.Raycast(new Vector2(300, 700));
}
