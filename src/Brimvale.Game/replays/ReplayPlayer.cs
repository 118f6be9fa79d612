using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Plays a replay back: from the game scene's start it hands the game the recorded frame times and input
/// instead of the host's, puts the recorded control samples in place of the sampled ones and queues the
/// controls code pressed, and when the run ends (or the frames run out) compares the outcome, the points,
/// the frame and the world checksum with the recording.
/// </summary>
public sealed class ReplayPlayer : IFrameFilter
{
    public const int Match = 0;
    public const int Mismatch = 1;

    private static readonly Vector2 NoPointer = new(-10000, -10000);
    private readonly RunTracker _tracker = new();
    private readonly List<string> _buttons = new();
    private readonly Dictionary<int, string[]> _buttonSets = new();
    private int _frame;
    private int _cursor;
    private byte _control;
    private bool _held;
    private Vector2 _pointer, _screen;
    private InputDevice _device;
    private bool _active;
    private bool _building;
    private EcsStartup? _startup;

    public ReplayPlayer(Replay replay) => Replay = replay;

    public Replay Replay { get; }
    public bool Done { get; private set; }
    /// <summary>0 when the run played back as recorded, 1 when it did not.</summary>
    public int ExitCode { get; private set; }
    /// <summary>The outcome line on a match; what differs on a mismatch.</summary>
    public string Message { get; private set; } = "";
    public RunOutcome? Played { get; private set; }
    /// <summary>Frames of the recording played so far.</summary>
    public int Frame => _frame;
    /// <summary>Recorded activations whose control was not there when their frame came.</summary>
    public int MissedActivations { get; private set; }

    /// <summary>The game scene is being built: the first one starts on the recorded generator, clock and overlay.</summary>
    public void OnSceneBuilding()
    {
        if (_active || Done) return;
        _active = true;
        _building = true;
        // The stored settings the run started from, before the scene's start-up reads them.
        Prefs.SetInt(StoredKeys.Currency, Replay.Currency);
        Prefs.SetInt(StoredKeys.ControlMode, Replay.ControlMode);
        Prefs.SetInt(StoredKeys.CurrentLevel, Replay.DailyDate != 0 ? 0 : Replay.LevelIndex);
        Prefs.SetInt(TapToStartScreen.HintSeenKey, 1);
        Rng.Restore(Replay.Rng);
        Time.Restore(Replay.Clock);
        LoadingScreen.Restore(Replay.Overlay);
        Input.Restore(Replay.Input);
        UiFocus.Restore(Replay.Focus);
        _held = Replay.Input.PointerHeld;
        _pointer = Replay.Input.PointerPosition;
        _screen = Replay.Input.ScreenSize;
        _device = Replay.Input.LastDevice;
        _buttons.Clear();
        _buttons.AddRange(Replay.Input.Held);
    }

    public void Attach(EcsStartup startup)
    {
        if (!_active || Done || _startup != null) return;
        _startup = startup;
        _tracker.Attach(startup);
    }

    public void BeforeFrame(ref float realDeltaTime, ref InputFrame input)
    {
        if (!_active || Done)
        {
            // Boot frames before the recorded scene, and the frames after the verdict: nothing pressed.
            realDeltaTime = 1f / 60f;
            input = new InputFrame { PointerPosition = NoPointer, ScreenSize = Replay.Input.ScreenSize, Buttons = _buttons };
            return;
        }
        realDeltaTime = Replay.Seconds(Replay.Ticks[_frame]);
        var events = Replay.Events;
        while (_cursor < events.Length && events[_cursor].Frame == _frame)
        {
            var e = events[_cursor++];
            switch (e.Kind)
            {
                case ReplayEventKind.Control:
                    _control = (byte)e.Value;
                    break;
                case ReplayEventKind.Buttons:
                    _buttons.Clear();
                    _buttons.AddRange(ButtonSet(e.Value));
                    break;
                case ReplayEventKind.Pointer:
                    _held = e.Value == 1;
                    _pointer = new Vector2(e.X, e.Y);
                    break;
                case ReplayEventKind.Device:
                    _device = (InputDevice)e.Value;
                    break;
                case ReplayEventKind.Screen:
                    _screen = new Vector2(e.X, e.Y);
                    break;
                case ReplayEventKind.Activate:
                    var target = ScenePath.Find(Replay.Strings[e.Value])?.GetBehaviour<Selectable>();
                    if (target != null) UiSystem.QueueActivation(target);
                    else
                    {
                        MissedActivations++;
                        Log.Warn($"Replay frame {_frame}: no control at {Replay.Strings[e.Value]}");
                    }
                    break;
            }
        }
        input = new InputFrame { PointerHeld = _held, PointerPosition = _pointer, ScreenSize = _screen, LastDevice = _device, Buttons = _buttons };
    }

    /// <summary>The control sample of the current frame, in place of the pointer's.</summary>
    public void ApplyControl(ControlState state)
    {
        state.IsTouchDown = (_control & 1) != 0;
        state.IsTouchUp = (_control & 2) != 0;
        state.IsTouch = (_control & 4) != 0;
    }

    public void AfterFrame()
    {
        if (_building)
        {
            // The scene was built at the end of this frame; the recording starts with the next one.
            _building = false;
            return;
        }
        if (!_active || Done || _startup == null) return;
        if (_tracker.AfterFrame(_frame))
        {
            Judge(_tracker.Outcome);
            return;
        }
        _frame++;
        if (_frame < Replay.FrameCount) return;
        if (Replay.EndsAfterLastFrame && _tracker.Abandon(_frame - 1)) Judge(_tracker.Outcome);
        else
            Fail($"the run had not ended when the recording's {Replay.FrameCount} frames ran out (recorded: {Replay.Outcome.Summary})");
    }

    public void OnStartupDisabled(EcsStartup startup)
    {
        if (startup != _startup || Done) return;
        if (_tracker.Abandon(_frame)) Judge(_tracker.Outcome);
        else Fail($"the game scene went away at frame {_frame} before the run ended (recorded: {Replay.Outcome.Summary})");
    }

    /// <summary>Stops a playback that cannot go on (the game threw, the host gave up).</summary>
    public void Fail(string why)
    {
        if (Done) return;
        Done = true;
        ExitCode = Mismatch;
        Message = "replay does not match: " + why;
    }

    private void Judge(RunOutcome played)
    {
        Played = played;
        var recorded = Replay.Outcome;
        if (played.SameResult(recorded) && played.Frame == recorded.Frame)
        {
            Done = true;
            ExitCode = Match;
            Message = played.Summary;
            return;
        }
        var diffs = new List<string>();
        if (played.Kind != recorded.Kind || played.Percent != recorded.Percent)
            diffs.Add($"outcome: recorded {recorded.Describe()}, played {played.Describe()}");
        if (played.Points != recorded.Points) diffs.Add($"points: recorded {recorded.Points}, played {played.Points}");
        if (played.Frame != recorded.Frame) diffs.Add($"end frame: recorded {recorded.Frame}, played {played.Frame}");
        if (played.Checksum != recorded.Checksum)
        {
            var parts = WorldChecksum.Differences(Replay.ChecksumParts, _tracker.Parts);
            diffs.Add($"world checksum: recorded {WorldChecksum.Text(recorded.Checksum)}, played {WorldChecksum.Text(played.Checksum)}"
                      + (parts.Count > 0 ? " (differs in " + string.Join(", ", parts) + ")" : ""));
        }
        if (MissedActivations > 0) diffs.Add($"{MissedActivations} recorded presses found no control");
        Fail(string.Join("; ", diffs));
    }

    private string[] ButtonSet(int index)
    {
        if (_buttonSets.TryGetValue(index, out var set)) return set;
        var text = Replay.Strings[index];
        set = text.Length == 0 ? Array.Empty<string>() : text.Split('\n');
        _buttonSets[index] = set;
        return set;
    }
}
