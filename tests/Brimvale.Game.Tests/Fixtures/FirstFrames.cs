using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// Frames stepped as the window steps them, the UI's draw list built too, for the tests of a process's first
/// events (run in <see cref="FreshProcess"/>): each measured frame that allocated is listed, and the run's last line
/// says which events came.
/// </summary>
internal sealed class FirstFrames
{
    public static readonly Vector2 Screen = new(540, 960);

    public readonly List<string> Allocated = new();
    public InputFrame Input = new() { PointerPosition = Screen / 2, ScreenSize = Screen };
    private readonly UiDrawList _list = new();

    /// <summary>Steps <paramref name="frames"/> frames, or fewer if the scene reloads; <paramref name="first"/>
    /// runs inside the first one and <paramref name="held"/>, when given, holds the press by frame.</summary>
    public void Measure(string what, int frames, Func<int, bool>? held = null, Action? first = null)
    {
        int loads = Runtime.Current.Scenes.LoadCount;
        for (int i = 0; i < frames; i++)
        {
            if (held != null) Input.PointerHeld = held(i);
            var meter = AllocationMeter.Start();
            if (i == 0) first?.Invoke();
            GameLoop.Step(GameRun.Dt, Input);
            UiSystem.BuildDrawList(_list, Screen);
            long bytes = meter.Bytes(out bool paused);
            if (Runtime.Current.Scenes.LoadCount != loads) break;
            if (bytes > 0 && !AllocationMeter.MaybeRuntime(bytes, paused)) Allocated.Add($"{what}, frame {i}: {bytes} B");
        }
    }

    public void Measure(string what, float seconds, Action? first = null) =>
        Measure(what, (int)MathF.Ceiling(seconds / GameRun.Dt), null, first);

    /// <summary>Steps and draws frames without measuring them (a screen shown from its first frame).</summary>
    public void Show(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            GameLoop.Step(GameRun.Dt, Input);
            UiSystem.BuildDrawList(_list, Screen);
        }
    }

    /// <summary>The frames that allocated, then the line of what came.</summary>
    public string[] Finish(string counted)
    {
        Allocated.Add("counted " + counted);
        return Allocated.ToArray();
    }

    public static string Yes(bool b) => b ? "yes" : "no";

    /// <summary>Checks a fresh run's lines: the events all came as <paramref name="counted"/> says, and no frame
    /// allocated.</summary>
    public static void AssertNoneAllocated(string[] lines, string counted)
    {
        var counts = lines.Where(l => l.StartsWith("counted ", StringComparison.Ordinal)).ToList();
        var frames = lines.Except(counts).ToList();
        Assert.True(counts.Count == 1 && counts[0] == "counted " + counted, string.Join("; ", lines));
        Assert.True(frames.Count == 0, "frames that allocated: " + string.Join("; ", frames.Take(16)));
    }
}
