namespace Brimvale.Engine;

/// <summary>Frame clock. The game loop advances it from an outside clock once per frame.</summary>
public static class Time
{
    /// <summary>Largest frame time handed to the game, in seconds.</summary>
    public const float MaxDeltaTime = 1f / 3f;
    private const float SmoothFactor = 0.2f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float SmoothDeltaTime { get; private set; }
    public static float GameTime { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static double RealtimeSinceStartup { get; private set; }
    public static int FrameCount { get; private set; }

    private static float _timeScale = 1f;

    /// <summary>Scale of game time; 0 stops it (pause).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = GameTime = UnscaledTime = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }

    /// <summary>Every value of the clock, to start a recorded run's playback on the same clock.</summary>
    public static ClockState Capture() => new(DeltaTime, UnscaledDeltaTime, SmoothDeltaTime, GameTime, UnscaledTime,
        RealtimeSinceStartup, FrameCount, _timeScale);

    public static void Restore(in ClockState s)
    {
        DeltaTime = s.DeltaTime;
        UnscaledDeltaTime = s.UnscaledDeltaTime;
        SmoothDeltaTime = s.SmoothDeltaTime;
        GameTime = s.GameTime;
        UnscaledTime = s.UnscaledTime;
        RealtimeSinceStartup = s.RealtimeSinceStartup;
        FrameCount = s.FrameCount;
        TimeScale = s.TimeScale;
    }
    /// <summary>Largest step of the real-time clock in one frame, seconds (a day: a machine woken from sleep).</summary>
    public const float MaxRealDelta = 86400f;

    internal static void Advance(float realDelta)
    {
        // A clock that went backwards or gave no number is no time at all; a huge gap still counts, within reason.
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = Math.Min(realDelta, MaxRealDelta);
        RealtimeSinceStartup += realDelta;
        var clamped = Math.Min(realDelta, MaxDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        DeltaTime = clamped * _timeScale;
        GameTime += DeltaTime;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothFactor;
        FrameCount++;
    }
}

/// <summary>A copy of the frame clock (see <see cref="Time.Capture"/>).</summary>
public readonly record struct ClockState(float DeltaTime, float UnscaledDeltaTime, float SmoothDeltaTime, float GameTime,
    float UnscaledTime, double RealtimeSinceStartup, int FrameCount, float TimeScale);
