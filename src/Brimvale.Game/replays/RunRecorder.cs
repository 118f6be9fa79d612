using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Records every run of the session: from each game scene's start it keeps the frame times (rounded to
/// whole ticks, and the game is handed the rounded time so playback sees exactly what the run saw), every
/// change of the host's input (pointer, named buttons, device, window size), the control samples (which
/// also carry the bot's presses) and the controls code pressed through the UI pass; when the run ends it
/// writes a replay through <see cref="ReplayStore"/>. Frames and events go into chunks from pools kept for
/// the session, the finished run stays in its buffers and the file is written from them, so neither a steady
/// frame nor the end of a run (after the first) makes arrays.
/// </summary>
public sealed class RunRecorder : IFrameFilter
{
    private const int MaxButtons = 16;

    // Both takes keep their frames and events as bytes in 4 KB chunks from one pool. Each run starts with 256 KB
    // spare: an hour of frames at a byte each, and room for its events.
    private const int ByteChunkShift = 12, SpareChunks = 64;

    private readonly RunTracker _tracker = new();
    // With room for a run's names (its controls pressed, its held keys), so the first of them grows nothing.
    private readonly Dictionary<string, int> _stringIndex = new(64, StringComparer.Ordinal);
    private readonly string[] _lastButtons = new string[MaxButtons];
    private readonly ChunkBuffer<byte>.Pool _pool = new(ByteChunkShift, SpareChunks);
    // The file's head and header, and the frame times as they are written: the rest of a file is written from the take.
    private readonly ReplayWriter _writer = new(16 * 1024);
    private readonly byte[] _scratch = new byte[4096];
    private readonly Sha256 _hash = new();
    private RunTake _take, _finished;
    // The finished take was made into LastReplay's own arrays (or there is none to make).
    private bool _finishedShared = true;
    private Replay? _lastReplay;
    private int _frames, _lastButtonCount;
    private byte _lastControl;
    private bool _lastHeld;
    private System.Numerics.Vector2 _lastPointer, _lastScreen;
    private InputDevice _lastDevice;
    private bool _recording;
    private EcsStartup? _startup;

    public RunRecorder(int seed)
    {
        Seed = seed;
        _take = new RunTake(_pool);
        _finished = new RunTake(_pool);
    }

    /// <summary>The seed the session's generator was started with (for the file's readers).</summary>
    public int Seed { get; }

    /// <summary>Where finished runs go; null keeps them in <see cref="LastReplay"/> only.</summary>
    public ReplayStore? Store { get; set; } = new();

    /// <summary>The last replay finished in this session (made from the recording's buffers when first asked for).</summary>
    public Replay? LastReplay
    {
        get
        {
            if (!_finishedShared)
            {
                _lastReplay = _finished.ToReplay();
                _finishedShared = true;
            }
            return _lastReplay;
        }
    }

    /// <summary>Where <see cref="LastReplay"/> was written (made when first asked for); null when it was not.</summary>
    public string? LastPath => _savedTo?.LastPath;
    private ReplayStore? _savedTo;
    public event Action<Replay>? Finished;

    public bool IsRecording => _recording;
    /// <summary>The run being recorded (or the one it left off).</summary>
    internal RunTake Recording => _take;
    public int FrameCount => _frames;

    /// <summary>A game scene is being built: a new recording starts with the generator, clock and overlay as they are.</summary>
    public void Begin(ContentSet content)
    {
        _frames = 0;
        _lastControl = 0;
        _take.Clear();
        // A scene's build: chunks the last run kept are made again here rather than in the next run's frames.
        _pool.Fill(SpareChunks);
        _stringIndex.Clear();
        _recording = true;
        _startup = null;
        _take.Header = new Replay
        {
            Seed = Seed,
            ContentFingerprint = content.Fingerprint,
            Rng = Rng.Capture(),
            Clock = Time.Capture(),
            Overlay = LoadingScreen.Capture(),
            Input = Input.Capture(),
            Focus = UiFocus.Capture(),
        };
        var header = _take.Header;
        _lastHeld = header.Input.PointerHeld;
        _lastPointer = header.Input.PointerPosition;
        _lastScreen = header.Input.ScreenSize;
        _lastDevice = header.Input.LastDevice;
    }

    /// <summary>The scene's start-up has restored the stored state: the settings the run starts from.</summary>
    public void Attach(EcsStartup startup, int levelIndex, int dailyDate)
    {
        _startup = startup;
        _tracker.Attach(startup);
        try { Store?.Prepare(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("The replays folder could not be read: " + e.Message);
        }
        LearnControls();
        var header = _take.Header;
        header.LevelIndex = levelIndex;
        header.DailyDate = dailyDate;
        header.ControlMode = (int)startup.GameState.ControlMode;
        header.Currency = startup.GameState.Currency;
        header.Ads = GameApp.Options.Ads;
    }

    public void BeforeFrame(ref float realDeltaTime, ref InputFrame input)
    {
        bool changed = ButtonsChanged(input.Buttons);
        if (!_recording) return;
        if (_frames >= Replay.MaxFrames)
        {
            Log.Warn("Run recording stopped: the run is longer than a replay may be");
            _recording = false;
            return;
        }
        int ticks = Replay.ToTicks(realDeltaTime);
        realDeltaTime = Replay.Seconds(ticks);
        // Like the frame time, the game sees the pointer and the window as the file keeps them: whole pixels.
        input.PointerPosition = new System.Numerics.Vector2(Replay.Pixel(input.PointerPosition.X), Replay.Pixel(input.PointerPosition.Y));
        input.ScreenSize = new System.Numerics.Vector2(Replay.Pixel(input.ScreenSize.X), Replay.Pixel(input.ScreenSize.Y));
        // Sizes of zero (a minimised window) leave the last one in place, as the input system does.
        bool screen = input.ScreenSize.X > 0 && input.ScreenSize.Y > 0 && input.ScreenSize != _lastScreen;
        _take.AddFrame(ticks);
        _frames++;
        if (changed) Add(ReplayEventKind.Buttons, InternButtons());
        if (input.PointerHeld != _lastHeld || input.PointerPosition != _lastPointer)
        {
            _lastHeld = input.PointerHeld;
            _lastPointer = input.PointerPosition;
            Add(ReplayEventKind.Pointer, _lastHeld ? 1 : 0, _lastPointer.X, _lastPointer.Y);
        }
        if (input.LastDevice != _lastDevice)
        {
            _lastDevice = input.LastDevice;
            Add(ReplayEventKind.Device, (int)_lastDevice);
        }
        if (screen)
        {
            _lastScreen = input.ScreenSize;
            Add(ReplayEventKind.Screen, 0, _lastScreen.X, _lastScreen.Y);
        }
    }

    public void AfterFrame()
    {
        if (!_recording || _frames == 0) return;
        if (_tracker.AfterFrame(_frames - 1)) Finish(_tracker.Outcome, afterLastFrame: false);
    }

    /// <summary>The control sample of this frame (from the input system).</summary>
    public void NoteControl(ControlState state)
    {
        if (!_recording || _frames == 0) return;
        byte bits = ControlBits(state);
        if (bits == _lastControl) return;
        _lastControl = bits;
        Add(ReplayEventKind.Control, bits);
    }

    /// <summary>The UI pass is activating a control code queued.</summary>
    public void NoteActivation(Selectable control)
    {
        if (!_recording || _frames == 0) return;
        Span<char> path = stackalloc char[256];
        int length = ScenePath.Format(control.SceneObject, path);
        Add(ReplayEventKind.Activate, length >= 0 ? Intern(path[..length]) : Intern(ScenePath.Of(control.SceneObject)));
    }

    /// <summary>The scene's start-up goes away (a reload, a restart): an unfinished run ends here.</summary>
    public void OnStartupDisabled(EcsStartup startup)
    {
        if (_recording && startup == _startup && _tracker.Abandon(_frames - 1)) Finish(_tracker.Outcome, afterLastFrame: false);
        if (startup == _startup) _tracker.Detach();
    }

    /// <summary>The game quits between frames: an unfinished run ends after its last frame.</summary>
    public void OnQuitting()
    {
        if (_recording && _frames > 0 && _tracker.Abandon(_frames - 1)) Finish(_tracker.Outcome, afterLastFrame: true);
    }

    public static byte ControlBits(ControlState s) => (byte)((s.IsTouchDown ? 1 : 0) | (s.IsTouchUp ? 2 : 0) | (s.IsTouch ? 4 : 0));

    private void Finish(RunOutcome outcome, bool afterLastFrame)
    {
        _recording = false;
        var take = _take;
        var replay = take.Header;
        replay.Outcome = outcome;
        replay.EndsAfterLastFrame = afterLastFrame;
        take.Parts.Clear();
        var parts = _tracker.Parts;
        for (int i = 0; i < parts.Count; i++) take.Parts.Add(parts[i]);
        // The run stays in its buffers; the other take records the next run.
        _take = _finished;
        _finished = take;
        _finishedShared = false;
        _lastReplay = null;
        _savedTo = null;
        // The summary's words written into the line itself, so it makes no strings of its own.
        string points = outcome.Points == 1 ? "point" : "points";
        if (outcome.Kind == RunOutcomeKind.Win)
            Log.Info($"Run recorded: win, {outcome.Points} {points}, {_frames} frames, world {outcome.Checksum:x16}");
        else
            Log.Info($"Run recorded: {(outcome.Kind == RunOutcomeKind.Death ? "death" : "abandoned")} at {outcome.Percent} %, {outcome.Points} {points}, {_frames} frames, world {outcome.Checksum:x16}");
        Span<char> runEnd = stackalloc char[RunEndEventLength];
        int runEndLength = FormatRunEndEvent(outcome, runEnd);
        if (runEndLength > 0) GameAnalytics.NewDesignEvent(runEnd[..runEndLength]);
        else GameAnalytics.NewDesignEvent(RunEndEvent(outcome));
        if (Store != null)
        {
            try
            {
                var file = take.Pieces(_writer, _scratch, _hash);
                Store.Write(replay, ref file);
                _savedTo = Store;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("The replay could not be saved: " + e.Message);
            }
        }
        if (Finished != null) Finished(LastReplay!);
    }

    /// <summary>"Run end: " and the outcome's summary, as one string.</summary>
    internal static string RunEndEvent(in RunOutcome o)
    {
        Span<char> text = stackalloc char[RunEndEventLength];
        int n = FormatRunEndEvent(o, text);
        return n > 0 ? new string(text[..n]) : "Run end: " + o.Summary;
    }

    /// <summary>Room for the longest run-end event ("Run end: abandoned at 100 %, 2147483647 points").</summary>
    private const int RunEndEventLength = 64;

    /// <summary>Writes the run-end event's name into <paramref name="text"/>; its length, or 0 when it does not fit.</summary>
    internal static int FormatRunEndEvent(in RunOutcome o, Span<char> text)
    {
        string points = o.Points == 1 ? "point" : "points";
        var line = new SpanText(text);
        line.Add(o.Kind switch
        {
            RunOutcomeKind.Win => "Run end: win, ",
            RunOutcomeKind.Death => "Run end: death at ",
            _ => "Run end: abandoned at ",
        });
        if (o.Kind != RunOutcomeKind.Win)
        {
            line.Add(o.Percent);
            line.Add(" %, ");
        }
        line.Add(o.Points);
        line.Add(" ");
        line.Add(points);
        return line.Length;
    }

    private void Add(ReplayEventKind kind, int value, float x = 0, float y = 0)
    {
        _take.AddEvent(new ReplayEvent(_frames - 1, kind, value, x, y));
    }

    // A name seen before, in this run or an earlier one of the session, is found without making its string.
    private int Intern(ReadOnlySpan<char> s)
    {
        if (_stringIndex.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(s, out int i)) return i;
        var names = s_names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!names.TryGetValue(s, out var name))
        {
            name = s.ToString();
            s_names.Add(name);
        }
        return Intern(name);
    }

    // The controls' paths and held buttons met in this session (a few dozen screens' buttons, a few keys).
    private static readonly HashSet<string> s_names = new(StringComparer.Ordinal);

    // The paths of the scene's controls, made as it starts (once a session each), so a control's first press makes none.
    private static void LearnControls()
    {
        Span<char> path = stackalloc char[256];
        var names = s_names.GetAlternateLookup<ReadOnlySpan<char>>();
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Selectable control || !control.Exists) continue;
            int length = ScenePath.Format(control.SceneObject, path);
            if (length >= 0 && !names.Contains(path[..length])) s_names.Add(path[..length].ToString());
        }
    }

    private int Intern(string s)
    {
        if (_stringIndex.TryGetValue(s, out int i)) return i;
        i = _take.Strings.Count;
        _take.Strings.Add(s);
        _stringIndex[s] = i;
        return i;
    }

    private bool ButtonsChanged(IReadOnlyList<string>? buttons)
    {
        int count = buttons == null ? 0 : Math.Min(buttons.Count, MaxButtons);
        bool changed = count != _lastButtonCount;
        for (int i = 0; i < count && !changed; i++)
            if (!string.Equals(buttons![i], _lastButtons[i], StringComparison.Ordinal)) changed = true;
        if (!changed) return false;
        for (int i = 0; i < count; i++) _lastButtons[i] = buttons![i];
        for (int i = count; i < _lastButtonCount; i++) _lastButtons[i] = null!;
        _lastButtonCount = count;
        return true;
    }

    // The held buttons' names joined by newlines, found in the table without making the joined string once seen.
    private int InternButtons()
    {
        const int MaxText = 512;
        int length = Math.Max(0, _lastButtonCount - 1);
        for (int i = 0; i < _lastButtonCount; i++) length += _lastButtons[i].Length;
        if (length > MaxText) return Intern(string.Join('\n', _lastButtons, 0, _lastButtonCount));
        Span<char> text = stackalloc char[MaxText];
        int at = 0;
        for (int i = 0; i < _lastButtonCount; i++)
        {
            if (i > 0) text[at++] = '\n';
            _lastButtons[i].CopyTo(text[at..]);
            at += _lastButtons[i].Length;
        }
        return Intern(text[..at]);
    }
}
