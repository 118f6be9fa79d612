namespace Brimvale.Engine;

/// <summary>
/// One frame of the engine, driven from outside (the desktop host or a test):
/// clock and input → physics triggers → Update → routines, tweens, main-thread queue → LateUpdate →
/// end-of-frame destroys and scene loads → key-value store save.
/// </summary>
public static class GameLoop
{
    /// <summary>Steps one frame. <paramref name="realDeltaTime"/> is the wall-clock time since the last frame.</summary>
    public static void Step(float realDeltaTime, in InputFrame input)
    {
        var rt = Runtime.Current;
        var probe = Probe;
        probe?.Begin();
        Application.IsPlaying = true;
        var frame = input;
        var filter = Filter;
        filter?.BeforeFrame(ref realDeltaTime, ref frame);
        Time.Advance(realDeltaTime);
        Input.BeginFrame(frame);
        FrameHooks.RunInput();
        probe?.Mark(FrameSection.Input);
        Physics.Step(rt);
        probe?.Mark(FrameSection.Physics);
        rt.RunUpdate();
        probe?.Mark(FrameSection.Update);
        Routines.Tick();
        probe?.Mark(FrameSection.Routines);
        Tweens.Tick();
        probe?.Mark(FrameSection.Tweens);
        MainThread.Pump();
        probe?.Mark(FrameSection.MainThread);
        rt.RunLateUpdate();
        probe?.Mark(FrameSection.LateUpdate);
        FrameHooks.RunLate();
        probe?.Mark(FrameSection.LateHooks);
        rt.EndOfFrame();
        probe?.Mark(FrameSection.EndOfFrame);
        Prefs.SaveIfDirty();
        rt.FrameCount++;
        probe?.Mark(FrameSection.Save);
        filter?.AfterFrame();
    }

    /// <summary>Sees (and may replace) each frame's time and input: the run recorder and the replay player.</summary>
    public static IFrameFilter? Filter { get; set; }

    static GameLoop() => Runtime.ResetHooks += () => Filter = null;

    /// <summary>Times the parts of each frame while set (benchmarks); null in the game.</summary>
    public static FrameSectionTimer? Probe { get; set; }

    /// <summary>Steps with no pointer input.</summary>
    public static void Step(float realDeltaTime) => Step(realDeltaTime, default);
}

/// <summary>Stands between the host and the frame (see <see cref="GameLoop.Filter"/>).</summary>
public interface IFrameFilter
{
    /// <summary>Before the clock advances: may change the frame time and the input.</summary>
    void BeforeFrame(ref float realDeltaTime, ref InputFrame input);

    /// <summary>After the frame, end-of-frame work and scene loads included.</summary>
    void AfterFrame();
}

/// <summary>Extension points of the frame for engine services that are not behaviours (UI input, particles).</summary>
public static class FrameHooks
{
    private static readonly List<Action> InputHooks = new();
    private static readonly List<Action> LateHooks = new();

    /// <summary>Runs right after input is sampled, before physics (UI hit testing).</summary>
    public static void AddInput(Action a) { if (!InputHooks.Contains(a)) InputHooks.Add(a); }

    /// <summary>Runs after LateUpdate, before end-of-frame destroys (particle simulation).</summary>
    public static void AddLate(Action a) { if (!LateHooks.Contains(a)) LateHooks.Add(a); }

    internal static void RunInput() { for (int i = 0; i < InputHooks.Count; i++) InputHooks[i](); }
    internal static void RunLate() { for (int i = 0; i < LateHooks.Count; i++) LateHooks[i](); }
}

/// <summary>The parts of <see cref="GameLoop.Step(float, in InputFrame)"/>, in frame order.</summary>
public enum FrameSection
{
    Input,
    Physics,
    Update,
    Routines,
    Tweens,
    MainThread,
    LateUpdate,
    LateHooks,
    EndOfFrame,
    Save,
}

/// <summary>Sums the time of each frame section over the frames stepped while it is the loop's probe.</summary>
public sealed class FrameSectionTimer
{
    private readonly long[] _ticks = new long[Enum.GetValues<FrameSection>().Length];
    private long _last;

    public int Frames { get; private set; }

    internal void Begin()
    {
        Frames++;
        _last = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    internal void Mark(FrameSection section)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _ticks[(int)section] += now - _last;
        _last = now;
    }

    /// <summary>Mean microseconds per frame spent in <paramref name="section"/>.</summary>
    public double MicrosecondsPerFrame(FrameSection section) =>
        Frames == 0 ? 0 : _ticks[(int)section] * 1e6 / System.Diagnostics.Stopwatch.Frequency / Frames;

    public void Clear()
    {
        Array.Clear(_ticks);
        Frames = 0;
    }
}
