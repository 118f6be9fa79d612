using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Skins;

public sealed class SkinTurntableTests
{
    [Fact]
    public void ChoosingASkinMakesItsWholeTurnSoTurningAllocatesNothing()
    {
        using var run = new GameRun(ads: "never");
        run.UntilTitle();
        run.UI.TapToStartScreen.OnSkinScreenClick();
        run.Step();
        var turntable = run.UI.SkinScreen.Turntable!;
        var skin = turntable.Skin!;
        // Every picture of the turn is asked of the host at once, before the first is shown.
        var asked = UiSystem.PicturesToPrepare.ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.True(asked.Count >= turntable.Steps, $"{asked.Count} pictures asked for, {turntable.Steps} steps in a turn");

        // The shop's opening settles within a second; a quarter of the turn is shown by then.
        run.Seconds(1);
        var shown = new HashSet<object>(ReferenceEqualityComparer.Instance);
        int frames = (int)MathF.Ceiling(turntable.TurnTime / GameRun.Dt) + 2;
        long allocated = 0;
        var noisy = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            int live = Runtime.Current.AllBehaviours.Count;
            var meter = AllocationMeter.Start();
            run.Step();
            long bytes = meter.Bytes(out bool paused);
            // The idle character behind the shop may take gems: a frame that makes a burst is no steady one.
            if (Runtime.Current.AllBehaviours.Count != live) continue;
            shown.Add(turntable.Target!.Sprite!.TextureSource!);
            if (AllocationMeter.MaybeRuntime(bytes, paused)) continue;
            allocated += bytes;
            if (bytes > 0) noisy.Add($"frame {i}: {bytes} bytes");
        }
        Assert.Same(skin, turntable.Skin);
        Assert.Equal(turntable.Steps, shown.Count);
        Assert.Subset(asked, shown);
        Assert.True(allocated == 0, string.Join(", ", noisy));
    }
}
