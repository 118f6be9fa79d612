using System.Numerics;
using System.Text;
using Brimvale.Engine;

namespace Brimvale;

public enum RunOutcomeKind : byte
{
    Win = 1,
    Death = 2,
    /// <summary>Left before a win or the final death: a restart from the pause panel, a quit.</summary>
    Abandoned = 3,
}

/// <summary>How a run ended: the kind, the share of the tower climbed, the points, the world's checksum and the frame.</summary>
public readonly record struct RunOutcome(RunOutcomeKind Kind, int Percent, int Points, ulong Checksum, int Frame)
{
    /// <summary>"win", "death at 63 %" or "abandoned at 40 %".</summary>
    public string Describe() => Kind switch
    {
        RunOutcomeKind.Win => "win",
        RunOutcomeKind.Death => $"death at {Percent} %",
        _ => $"abandoned at {Percent} %",
    };

    /// <summary>The outcome with its points, as printed and as reported to analytics.</summary>
    public string Summary => $"{Describe()}, {Points} {(Points == 1 ? "point" : "points")}";

    public bool SameResult(in RunOutcome o) => Kind == o.Kind && Percent == o.Percent && Points == o.Points && Checksum == o.Checksum;
}

public enum ReplayEventKind : byte
{
    /// <summary>The control sample of the frame changed: bit 0 down, bit 1 up, bit 2 held.</summary>
    Control = 1,
    /// <summary>Code pressed a control through the UI pass (the bot); the value names its path in the string table.</summary>
    Activate = 2,
    /// <summary>The set of held named buttons changed; the value names the newline-joined set in the string table.</summary>
    Buttons = 3,
    /// <summary>The pointer moved or was pressed or released: value 1 while held, X and Y in whole window pixels.</summary>
    Pointer = 4,
    /// <summary>The device used last changed; the value is its number.</summary>
    Device = 5,
    /// <summary>The window changed size: X and Y in pixels.</summary>
    Screen = 6,
}

public struct ReplayEvent
{
    public int Frame;
    public ReplayEventKind Kind;
    public int Value;
    public float X, Y;

    public ReplayEvent(int frame, ReplayEventKind kind, int value, float x = 0, float y = 0)
    {
        Frame = frame;
        Kind = kind;
        Value = value;
        X = x;
        Y = y;
    }

    public bool HasPoint => Kind is ReplayEventKind.Pointer or ReplayEventKind.Screen;
}

/// <summary>A replay file this game cannot play: damaged, cut short, of another version or of another content.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>
/// One recorded run: where it started (level, generator and clock state, the few stored settings that
/// matter), the frame times as ticks, the input events, and how it ended.
/// File: "BVRP", a version, the payload's length, the payload, and the payload's SHA-256 (first 8 bytes).
/// </summary>
public sealed partial class Replay
{
    public const ushort Version = 1;
    public const string Extension = ".bvr";
    /// <summary>Frame times are whole ticks of 1/3840 s (1/60 s is 64 ticks), one or two bytes a frame.</summary>
    public const int TicksPerSecond = 3840;
    /// <summary>Largest frame time kept, in ticks (a minute); longer stalls are cut.</summary>
    public const int MaxTicks = 60 * TicksPerSecond;
    /// <summary>Largest run a file may hold: an hour at 60 frames a second.</summary>
    public const int MaxFrames = 60 * 60 * 60;
    private const int MaxEvents = 1 << 20;
    private const int MaxStrings = 1 << 16;
    private static ReadOnlySpan<byte> Magic => "BVRP"u8;

    public int LevelIndex;
    /// <summary>UTC date of a daily tower as yyyymmdd; 0 for a level.</summary>
    public int DailyDate;
    /// <summary>The seed the session was started with, for people reading the file; the generator state is what counts.</summary>
    public int Seed;
    public byte[] ContentFingerprint = new byte[32];
    public RngState Rng;
    public ClockState Clock;
    public LoadingScreen.State Overlay;
    /// <summary>The input of the frame before the run's first, and the focus state then.</summary>
    public InputState Input = new(false, Vector2.Zero, new Vector2(540, 960), InputDevice.Pointer, Array.Empty<string>());
    public UiFocus.State Focus;
    public int ControlMode;
    public int Currency;
    public string Ads = "ready";
    public RunOutcome Outcome;
    /// <summary>The run was left by quitting: it ends after its last frame rather than in it.</summary>
    public bool EndsAfterLastFrame;
    /// <summary>The world checksum by kind of record, to name what differs on a mismatch.</summary>
    public ChecksumPart[] ChecksumParts = Array.Empty<ChecksumPart>();
    /// <summary>Ticks of each frame.</summary>
    public int[] Ticks = Array.Empty<int>();
    public ReplayEvent[] Events = Array.Empty<ReplayEvent>();
    public string[] Strings = Array.Empty<string>();

    public int FrameCount => Ticks.Length;

    public static float Seconds(int ticks) => ticks / (float)TicksPerSecond;

    public static int ToTicks(float seconds)
    {
        if (!(seconds > 0)) return 0;
        double t = Math.Round(seconds * (double)TicksPerSecond);
        return t >= MaxTicks ? MaxTicks : (int)t;
    }

    public static string FingerprintText(byte[] fingerprint) => Convert.ToHexString(fingerprint, 0, 6).ToLowerInvariant();
}
