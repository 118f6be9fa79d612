using System.Runtime.CompilerServices;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>
/// Steady play never allocates enough for a collection, so the window collects once after each scene load:
/// the old scene's objects are gone a few frames after the load, and frames without a load collect nothing.
/// </summary>
public class SceneLoadCollectionTests
{
    public SceneLoadCollectionTests() => Runtime.Reset();

    [DisplayFact]
    public void TheOldSceneIsCollectedSoonAfterALoadAndOnlyThen()
    {
        var dir = HostRun.TempDir("load-collect");
        WeakReference? oldRoot = null;
        int loadFrame = -1, collectionsBeforeLoad = -1, collectionsAfter = -1, collectionsLater = -1, countAtLoad = 0, countAfter = 0;
        int loadsAfter = 0, loadsLater = 0;
        HostRun.Until(new[] { "--window", "270x480", "--seed", "2", "--data-dir", dir, "--frames", "60" }, everyFrame: host =>
        {
            var scenes = Runtime.Current.Scenes;
            if (host.FramesRendered == 20)
            {
                collectionsBeforeLoad = host.LoadCollections;
                oldRoot = WeakRoot();
                scenes.LoadScene(scenes.ActiveSceneName);
            }
            else if (host.FramesRendered == 21)
            {
                loadFrame = host.FramesRendered;
                countAtLoad = GC.CollectionCount(2);
            }
            else if (host.FramesRendered == 40)
            {
                collectionsAfter = host.LoadCollections;
                countAfter = GC.CollectionCount(2);
                loadsAfter = scenes.LoadCount;
            }
            else if (host.FramesRendered == 60)
            {
                collectionsLater = host.LoadCollections;
                loadsLater = scenes.LoadCount;
            }
        });

        Assert.True(loadFrame > 0, "the reload never came");
        Assert.Equal(collectionsBeforeLoad + 1, collectionsAfter);
        Assert.True(countAfter > countAtLoad);
        // 20 more frames without a load: no more collections.
        Assert.Equal(loadsAfter, loadsLater);
        Assert.Equal(collectionsAfter, collectionsLater);
        Assert.False(oldRoot!.IsAlive, "the old scene was still in the heap 20 frames after the load");
    }

    // An object of the old scene that nothing hands on to the next one (some roots are pooled across loads).
    // Made outside the lambda, so no local keeps it reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeakRoot() => new(new SceneObject("Left behind"));
}
