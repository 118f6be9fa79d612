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
        // Frames after start-up or a reload (the bot may lose and play again) build the level: they are not checked.
        const int Settle = 90;
        int loads = -1, uploads = -1, rewrites = -1, most = 0, checkedFrames = 0, settleUntil = Settle;
        var level = GameScene.Content.LevelCollection.LargestLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        HostRun.Until(new[] { "--level", level, "--seed", "1", "--autoplay", "--data-dir", dir, "--frames", "300" },
            setup: host => host.FixedDelta = 1f / 60f,
            everyFrame: host =>
            {
                var scene = host.Scene;
                int f = host.FramesRendered;
                if (Runtime.Current.Scenes.LoadCount != loads && loads >= 0) settleUntil = f + Settle;
                if (f <= settleUntil || loads != Runtime.Current.Scenes.LoadCount)
                {
                    loads = Runtime.Current.Scenes.LoadCount;
                    uploads = scene.MeshUploads;
                    rewrites = scene.VertexRewrites;
                    return;
                }
                Assert.Equal(uploads, scene.MeshUploads);
                Assert.Equal(rewrites, scene.VertexRewrites);
                most = Math.Max(most, scene.DrawCalls + host.UiRenderer.DrawCalls);
                checkedFrames++;
            });
        Assert.True(checkedFrames >= 60, $"only {checkedFrames} steady frames were checked");
        Assert.InRange(most, 4, 24);
    }
}
