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
        Application.IsPlaying = true;
        var frame = input;
        var filter = Filter;
        filter?.BeforeFrame(ref realDeltaTime, ref frame);
        Time.Advance(realDeltaTime);
        Input.BeginFrame(frame);
        FrameHooks.RunInput();
        Physics.Step(rt);
        rt.RunUpdate();
        Routines.Tick();
        Tweens.Tick();
        MainThread.Pump();
        rt.RunLateUpdate();
        FrameHooks.RunLate();
        rt.EndOfFrame();
        Prefs.SaveIfDirty();
        rt.FrameCount++;
        filter?.AfterFrame();
    }

    /// <summary>Sees (and may replace) each frame's time and input: the run recorder and the replay player.</summary>
    public static IFrameFilter? Filter { get; set; }

    static GameLoop() => Runtime.ResetHooks += () => Filter = null;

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
