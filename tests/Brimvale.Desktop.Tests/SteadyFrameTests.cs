using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>Steady frames of the largest tower: few draws, and nothing sent to the GPU again.</summary>
public class SteadyFrameTests
{
    public SteadyFrameTests() => Runtime.Reset();

    [DisplayFact]
    public void TheLargestTowerDrawsInAFewCallsAndSendsNoMeshes()
    {
        var dir = HostRun.TempDir("steady");
        int loads = -1, uploads = -1, rewrites = -1, most = 0, frames = 0;
        var level = GameScene.Content.LevelCollection.LargestLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        HostRun.Until(new[] { "--level", level, "--seed", "1", "--autoplay", "--data-dir", dir, "--frames", "240" },
            setup: host => host.FixedDelta = 1f / 60f,
            everyFrame: host =>
            {
                if (host.FramesRendered < 120) return;
                var scene = host.Scene;
                if (host.FramesRendered == 120)
                {
                    loads = Runtime.Current.Scenes.LoadCount;
                    uploads = scene.MeshUploads;
                    rewrites = scene.VertexRewrites;
                    return;
                }
                Assert.Equal(loads, Runtime.Current.Scenes.LoadCount);
                Assert.Equal(uploads, scene.MeshUploads);
                Assert.Equal(rewrites, scene.VertexRewrites);
                most = Math.Max(most, scene.DrawCalls + host.UiRenderer.DrawCalls);
                frames++;
            });
        Assert.Equal(120, frames);
        Assert.InRange(most, 4, 24);
    }
}
