using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Where the game meets the session's recorder or player: the game scene's build and start-up, the
/// control sample and quitting report here.
/// </summary>
public static class ReplaySession
{
    static ReplaySession() => Runtime.ResetHooks += () =>
    {
        Recorder = null;
        Player = null;
    };

    public static RunRecorder? Recorder { get; private set; }
    public static ReplayPlayer? Player { get; private set; }

    public static RunRecorder StartRecording(int seed)
    {
        Player = null;
        Recorder = new RunRecorder(seed);
        GameLoop.Filter = Recorder;
        UiSystem.ActivationObserver = Recorder.NoteActivation;
        return Recorder;
    }

    public static void StartPlayback(ReplayPlayer player)
    {
        Recorder = null;
        Player = player;
        GameLoop.Filter = player;
        UiSystem.ActivationObserver = null;
    }

    public static void OnGameSceneBuilding(ContentSet content)
    {
        Player?.OnSceneBuilding();
        Recorder?.Begin(content);
    }

    public static void OnStartupEnabled(EcsStartup startup, int levelIndex, int dailyDate)
    {
        Player?.Attach(startup);
        Recorder?.Attach(startup, levelIndex, dailyDate);
    }

    public static void OnStartupDisabled(EcsStartup startup)
    {
        Player?.OnStartupDisabled(startup);
        Recorder?.OnStartupDisabled(startup);
    }

    public static void OnQuitting() => Recorder?.OnQuitting();

    /// <summary>The input system's sample for this frame: recorded, or replaced by the recorded one.</summary>
    public static void Control(ControlState state)
    {
        if (Player != null) Player.ApplyControl(state);
        else Recorder?.NoteControl(state);
    }
}
