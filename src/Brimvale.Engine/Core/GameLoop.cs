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
        Time.Advance(realDeltaTime);
        Input.BeginFrame(input);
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
    }

    /// <summary>Steps with no pointer input.</summary>
    public static void Step(float realDeltaTime) => Step(realDeltaTime, default);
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
