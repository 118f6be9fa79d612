/*
 * Checks on each live object of the title scene that ScenePath.Format writes into a span the same
 * path that ScenePath.Of returns as a string, and that ScenePath.Find leads from that path back to
 * the very same object, so no two objects may share a path.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

public sealed class ScenePathTests
{
    [Fact]
    public void AControlsPathWrittenInPlaceIsTheOneMadeAsAString()
    {
        using var run = new GameRun();
        run.UntilTitle();
        // Every object of the scene: same-named siblings (captions, amounts), roots, deep buttons.
        var all = new List<SceneObject>();
        foreach (var root in Runtime.Current.Roots) Collect(root, all);
        Assert.True(all.Count > 100);
        Span<char> path = stackalloc char[512];
        foreach (var o in all)
        {
            int n = ScenePath.Format(o, path);
            Assert.Equal(ScenePath.Of(o), path[..n].ToString());
            Assert.Same(o, ScenePath.Find(path[..n].ToString()));
        }

        // A path longer than the room is refused, not cut.
        var deep = all.MaxBy(o => ScenePath.Of(o).Length)!;
        int length = ScenePath.Of(deep).Length;
        // One character short must give -1, and an exact fit must succeed.
        Assert.Equal(-1, ScenePath.Format(deep, path[..(length - 1)]));
        Assert.Equal(length, ScenePath.Format(deep, path[..length]));
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        // Destroyed objects are skipped together with everything below them.
        if (o.IsDestroyed) return;
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, into);
    }
}
