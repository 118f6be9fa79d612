/*
 * Turns a run into the bytes of a replay file and back. Writing goes through ToBytes: the magic
 * and version, the header, one tick count per frame, then the events, each packed as the
 * difference from the one before. Reading goes from Load to Parse, which checks the frame of the
 * file (magic, version, length, hash) before Read walks the payload field by field and tests the
 * values against their limits. Writer and reader share no layout table, so the order and width of
 * the writes must match the reads exactly. The problems these checks find come out as
 * ReplayFormatException with a message naming the cause.
 */
using System.Numerics;
using System.Text;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The replay file: writing, and reading with a reason for every way a file can be wrong.</summary>
public sealed partial class Replay
{
    // ---- writing ----

    public byte[] ToBytes()
    {
        // Allows two bytes a frame, which holds up to 16383 ticks, and eight an event, though an
        // event can take up to MaxBytes.
        var w = new ReplayWriter(1024 + Ticks.Length * 2 + Events.Length * 8);
        BeginFile(w);
        WriteStart(w, ChecksumParts, Strings);
        w.Write(Ticks.Length);
        foreach (var t in Ticks) w.Write7BitEncodedInt(t);
        w.Write(Events.Length);
        // One encoder serves the whole list, since each event is stored relative to the last. It
        // starts from zeros, as the running values in Read do.
        var events = new EventEncoder();
        foreach (var e in Events) events.Write(w, e);
        return w.End().ToArray();
    }

    /// <summary>Starts a replay file in <paramref name="w"/>: the magic and the version.</summary>
    internal static void BeginFile(ReplayWriter w) => w.Begin(Magic, Version);

    /// <summary>Starts a file with this header (level, starting state, outcome), the given checksum parts and strings.</summary>
    internal void WriteStart(ReplayWriter w, ReadOnlySpan<ChecksumPart> parts, ReadOnlySpan<string> strings)
    {
        // The order and types here are the file format: Read takes the same fields in the same
        // order, with nothing in between to mark them. Adding, moving or widening one shifts
        // everything after it, so it needs the same change in Read and a new Version.
        w.Write(LevelIndex);
        w.Write(DailyDate);
        w.Write(Seed);
        w.Write(ContentFingerprint);
        // The table goes out without a length. Read loops over the same constant, so another
        // TableLength is another format.
        for (int i = 0; i < RngState.TableLength; i++) w.Write(Rng.Table[i]);
        w.Write(Rng.Next);
        w.Write(Rng.NextP);
        w.Write(Clock.DeltaTime);
        w.Write(Clock.UnscaledDeltaTime);
        w.Write(Clock.SmoothDeltaTime);
        w.Write(Clock.GameTime);
        w.Write(Clock.UnscaledTime);
        w.Write(Clock.RealtimeSinceStartup);
        w.Write(Clock.FrameCount);
        w.Write(Clock.TimeScale);
        w.Write(Overlay.StartTime);
        w.Write(Overlay.Active);
        w.Write(Overlay.Alpha);
        w.Write(Input.PointerHeld);
        w.Write(Input.PointerPosition.X);
        w.Write(Input.PointerPosition.Y);
        w.Write(Input.ScreenSize.X);
        w.Write(Input.ScreenSize.Y);
        w.Write((byte)Input.LastDevice);
        w.Write(Input.Held.Length);
        foreach (var name in Input.Held) w.Write(name);
        w.Write(Focus.RingVisible);
        w.Write(Focus.LastPointer.X);
        w.Write(Focus.LastPointer.Y);
        w.Write(Focus.Rescan);
        w.Write(ControlMode);
        w.Write(Currency);
        w.Write(Ads);
        w.Write((byte)Outcome.Kind);
        w.Write(Outcome.Percent);
        w.Write(Outcome.Points);
        w.Write(Outcome.Checksum);
        w.Write(Outcome.Frame);
        w.Write(EndsAfterLastFrame);
        w.Write(parts.Length);
        foreach (var part in parts)
        {
            w.Write(part.Name);
            w.Write(part.Hash);
        }
        // The strings come before the events because Read checks the string numbers in Activate
        // and Buttons events against this count.
        w.Write(strings.Length);
        foreach (var s in strings) w.Write(s);
    }

    /// <summary>Writes events one after another as steps from the one before.</summary>
    internal struct EventEncoder
    {
        /// <summary>The most bytes one event takes.</summary>
        public const int MaxBytes = 5 + 1 + 5 + 5 + 5;

        /// <summary>
        /// The frame and pointer position of the events so far. Encode changes them, so the encoder
        /// must live in a variable that is not readonly: a call through a readonly field would
        /// update a copy, and the steps would go wrong.
        /// </summary>
        private int _last, _px, _py;

        public void Write(ReplayWriter w, in ReplayEvent e)
        {
            Span<byte> bytes = stackalloc byte[MaxBytes];
            w.Write(bytes[..Encode(e, bytes)]);
        }

        /// <summary>The event's bytes into <paramref name="into"/> (<see cref="MaxBytes"/> long at least); returns how many.</summary>
        public int Encode(in ReplayEvent e, Span<byte> into)
        {
            // Events must come in frame order. Frames 10, 10 and 13 are stored as 10, 0 and 3; a
            // step backwards would be written as a five-byte negative, which Read refuses.
            int at = Put7Bit(into, 0, e.Frame - _last);
            _last = e.Frame;
            into[at++] = (byte)e.Kind;
            at = Put7Bit(into, at, e.Value);
            if (e.Kind == ReplayEventKind.Pointer)
            {
                // Whole pixels as steps from the last pointer event: a byte or two each way.
                int x = Pixel(e.X), y = Pixel(e.Y);
                // Pixel keeps coordinates within a million either way, so a step is at most two
                // million and doubling it in ZigZag cannot overflow. From 100 to 97 the step is
                // -3, stored as 5 in a single byte.
                at = Put7Bit(into, at, ZigZag(x - _px));
                at = Put7Bit(into, at, ZigZag(y - _py));
                _px = x;
                _py = y;
            }
            else if (e.Kind == ReplayEventKind.Screen)
            {
                // Sizes are stored whole and leave the last pointer position alone, so a resize
                // between two pointer events does not disturb their steps.
                at = Put7Bit(into, at, Pixel(e.X));
                at = Put7Bit(into, at, Pixel(e.Y));
            }
            return at;
        }
    }

    /// <summary>Reads what <see cref="EventEncoder"/> wrote, one event after another (no checks: the bytes are the recorder's own).</summary>
    internal struct EventDecoder
    {
        /// <summary>
        /// Mirrors the encoder's state, so decoding has to start at the first event an encoder
        /// wrote and take every one in turn; skipping one would shift the frames after it.
        /// </summary>
        private int _frame, _px, _py;

        public ReplayEvent Read<TBytes>(ref TBytes r) where TBytes : struct, IByteSource
        {
            _frame += Read7Bit(ref r);
            var kind = (ReplayEventKind)r.ReadByte();
            int value = Read7Bit(ref r);
            float x = 0, y = 0;
            if (kind == ReplayEventKind.Pointer)
            {
                _px += UnZigZag(Read7Bit(ref r));
                _py += UnZigZag(Read7Bit(ref r));
                x = _px;
                y = _py;
            }
            else if (kind == ReplayEventKind.Screen)
            {
                x = Read7Bit(ref r);
                y = Read7Bit(ref r);
            }
            return new ReplayEvent(_frame, kind, value, x, y);
        }
    }

    /// <summary>
    /// Where Read7Bit and EventDecoder get their bytes. Sources are structs passed by ref, so the
    /// position a source moves in ReadByte stays moved for the caller, and the calls need no
    /// boxing.
    /// </summary>
    internal interface IByteSource
    {
        byte ReadByte();
    }

    /// <summary>A number in the 7-bit form <see cref="BinaryWriter"/> gives, at <paramref name="at"/>; returns the end.</summary>
    internal static int Put7Bit(Span<byte> into, int at, int value)
    {
        // As unsigned, the shift brings in zeros, so a negative number ends too, after five bytes;
        // a signed shift would keep -1 at -1.
        uint v = (uint)value;
        while (v > 0x7Fu)
        {
            // Keeps the low seven bits and sets the top one to say more follow: 300 gives 0xAC,
            // then 0x02.
            into[at++] = (byte)(v | ~0x7Fu);
            v >>= 7;
        }
        into[at++] = (byte)v;
        return at;
    }

    internal static int Read7Bit<TBytes>(ref TBytes r) where TBytes : struct, IByteSource
    {
        uint v = 0;
        // Shifts of 0 to 28 make five bytes at most, enough for 32 bits. 0xAC, 0x02 reads as 44 +
        // (2 << 7) = 300.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return (int)v;
        }
        throw new FormatException("a number runs on past five bytes");
    }

    // ---- reading ----

    public static Replay Load(string path)
    {
        byte[] bytes;
        // These failures become the exception that a bad file gives, so a caller can handle both
        // in one place; other kinds pass through.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
        return Parse(bytes);
    }

    public static Replay Parse(byte[] bytes)
    {
        // Ten bytes are the magic (4), version (2) and payload length (4); with fewer, the reads
        // below would run off the array.
        if (bytes.Length < 10 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay file (no BVRP header)");
        ushort version = BitConverter.ToUInt16(bytes, 4);
        if (version != Version)
            throw new ReplayFormatException($"replay format version {version}; this game reads version {Version}");
        int length = BitConverter.ToInt32(bytes, 6);
        // Summed as long: a length near the largest int would overflow and slip past the test. The
        // 8 is the hash after the payload.
        if (length < 0 || 10L + length + 8 > bytes.Length)
            throw new ReplayFormatException($"the file is cut short ({bytes.Length} bytes, the header announces {10L + length + 8})");
        if (10L + length + 8 < bytes.Length)
            throw new ReplayFormatException("the file has bytes after its end");
        var body = bytes.AsSpan(10, length);
        // The hash covers the payload alone, and is compared before any field is read, so a
        // changed byte is reported as damage and not as some odd value.
        if (!Sha256.HashData(body).AsSpan(0, 8).SequenceEqual(bytes.AsSpan(10 + length, 8)))
            throw new ReplayFormatException("the file is damaged (its checksum does not match)");
        try
        {
            return Read(new BinaryReader(new MemoryStream(bytes, 10, length), Encoding.UTF8));
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException or ArgumentException or DecoderFallbackException)
        {
            // A payload can match its hash and still not parse. ReplayFormatException is not among
            // the kinds caught, so the messages Read throws itself pass through without a second
            // prefix.
            throw new ReplayFormatException("the file is damaged: " + e.Message);
        }
    }

    private static void Check(bool ok, string what)
    {
        // The text is built before the call even when the test passes; the loops over frames and
        // events throw inline instead, so good data costs no strings there.
        if (!ok) throw new ReplayFormatException("the file is damaged: " + what);
    }

    private static bool Finite(float v) => float.IsFinite(v);

    private static Replay Read(BinaryReader r)
    {
        var p = new Replay();
        p.LevelIndex = r.ReadInt32();
        p.DailyDate = r.ReadInt32();
        p.Seed = r.ReadInt32();
        Check(p.LevelIndex >= 0, $"level {p.LevelIndex}");
        Check(p.DailyDate == 0 || DailyTower.IsDate(p.DailyDate), $"daily date {p.DailyDate}");
        // ReadBytes returns a shorter array at the end of the data instead of throwing; the
        // ReadInt32 that follows is what fails then.
        p.ContentFingerprint = r.ReadBytes(32);
        var table = new int[RngState.TableLength];
        for (int i = 0; i < table.Length; i++) table[i] = r.ReadInt32();
        // C# evaluates arguments left to right, so their order here is the order in the file. The
        // same holds for the clock, overlay, input, focus and outcome below.
        p.Rng = new RngState(table, r.ReadInt32(), r.ReadInt32());
        if (!p.Rng.IsValid) throw new ReplayFormatException("the file is damaged: bad generator state");
        p.Clock = new ClockState(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadDouble(),
            r.ReadInt32(), r.ReadSingle());
        var c = p.Clock;
        Check(Finite(c.DeltaTime) && Finite(c.UnscaledDeltaTime) && Finite(c.SmoothDeltaTime) && Finite(c.GameTime) && Finite(c.UnscaledTime)
              && double.IsFinite(c.RealtimeSinceStartup) && c.RealtimeSinceStartup >= 0 && Finite(c.TimeScale) && c.TimeScale >= 0
              && c.FrameCount >= 0, "the clock it starts from is not a clock");
        p.Overlay = new LoadingScreen.State(r.ReadSingle(), r.ReadBoolean(), r.ReadSingle());
        Check(Finite(p.Overlay.StartTime) && Finite(p.Overlay.Alpha), "the loading overlay's state");
        bool held = r.ReadBoolean();
        var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        var screen = new Vector2(r.ReadSingle(), r.ReadSingle());
        var device = (InputDevice)r.ReadByte();
        if (!Enum.IsDefined(device)) throw new ReplayFormatException($"the file is damaged: unknown device {(int)device}");
        var names = new string[Count(r.ReadInt32(), 64, "held buttons")];
        for (int i = 0; i < names.Length; i++) names[i] = r.ReadString();
        Check(Finite(pointer.X) && Finite(pointer.Y) && Finite(screen.X) && Finite(screen.Y) && screen.X > 0 && screen.Y > 0,
            "the input it starts from");
        p.Input = new InputState(held, pointer, screen, device, names);
        p.Focus = new UiFocus.State(r.ReadBoolean(), new Vector2(r.ReadSingle(), r.ReadSingle()), r.ReadInt32());
        p.ControlMode = r.ReadInt32();
        p.Currency = r.ReadInt32();
        p.Ads = r.ReadString();
        var kind = (RunOutcomeKind)r.ReadByte();
        // The kinds start at 1, so a zero byte is refused as well.
        if (kind is not (RunOutcomeKind.Win or RunOutcomeKind.Death or RunOutcomeKind.Abandoned))
            throw new ReplayFormatException($"the file is damaged: unknown outcome {(int)kind}");
        p.Outcome = new RunOutcome(kind, r.ReadInt32(), r.ReadInt32(), r.ReadUInt64(), r.ReadInt32());
        p.EndsAfterLastFrame = r.ReadBoolean();
        int partCount = Count(r.ReadInt32(), 4096, "checksum parts");
        p.ChecksumParts = new ChecksumPart[partCount];
        for (int i = 0; i < partCount; i++) p.ChecksumParts[i] = new ChecksumPart(r.ReadString(), r.ReadUInt64());

        int strings = Count(r.ReadInt32(), MaxStrings, "strings");
        p.Strings = new string[strings];
        for (int i = 0; i < strings; i++) p.Strings[i] = r.ReadString();
        int frames = Count(r.ReadInt32(), MaxFrames, "frames");
        p.Ticks = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            int t = r.Read7BitEncodedInt();
            if (t < 0 || t > MaxTicks) throw new ReplayFormatException($"the file is damaged: frame {i} lasts {t} ticks");
            p.Ticks[i] = t;
        }
        int events = Count(r.ReadInt32(), MaxEvents, "events");
        p.Events = new ReplayEvent[events];
        // The same decoding as EventDecoder, but with checks. A change to how an event is packed
        // has to be made in EventEncoder, EventDecoder and here.
        int frame = 0, px = 0, py = 0;
        for (int i = 0; i < events; i++)
        {
            int delta = r.Read7BitEncodedInt();
            frame += delta;
            var k = (ReplayEventKind)r.ReadByte();
            int value = r.Read7BitEncodedInt();
            float x = 0, y = 0;
            if (k == ReplayEventKind.Pointer)
            {
                px += UnZigZag(r.Read7BitEncodedInt());
                py += UnZigZag(r.Read7BitEncodedInt());
                x = px;
                y = py;
            }
            else if (k == ReplayEventKind.Screen)
            {
                x = r.Read7BitEncodedInt();
                y = r.Read7BitEncodedInt();
            }
            // A step of zero is fine, as several events may share a frame.
            if (delta < 0 || frame >= frames)
                throw new ReplayFormatException($"the file is damaged: event {i} falls on frame {frame} of {frames}");
            // Control holds three bits, hence below 8: 5 is down and held. Activate and Buttons
            // values index the strings read above. A kind not listed fails.
            bool ok = k switch
            {
                ReplayEventKind.Control => value is >= 0 and < 8,
                ReplayEventKind.Activate or ReplayEventKind.Buttons => value >= 0 && value < strings,
                ReplayEventKind.Pointer => value is 0 or 1 && float.IsFinite(x) && float.IsFinite(y),
                ReplayEventKind.Device => Enum.IsDefined((InputDevice)value),
                ReplayEventKind.Screen => x > 0 && y > 0 && float.IsFinite(x) && float.IsFinite(y),
                _ => false,
            };
            if (!ok) throw new ReplayFormatException($"the file is damaged: event {i} ({(int)k}, {value}) makes no sense");
            p.Events[i] = new ReplayEvent(frame, k, value, x, y);
        }
        // Parse has ruled out bytes after the hash; this catches payload bytes the counts do not
        // account for.
        if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFormatException("the file is damaged: data after the events");
        // With no frames the limit is still 1, so an outcome on frame 0 is accepted.
        if (p.Outcome.Frame < 0 || p.Outcome.Frame >= Math.Max(1, frames))
            throw new ReplayFormatException($"the file is damaged: the run ends on frame {p.Outcome.Frame} of {frames}");
        return p;
    }

    /// <summary>A window coordinate as the whole pixel a recording keeps (the host's are whole already).</summary>
    public static int Pixel(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -1_000_000f, 1_000_000f) : 0;

    /// <summary>
    /// Folds the sign into the lowest bit so that small steps either way stay small: 0, -1, 1, -2
    /// become 0, 1, 2, 3. Unfolded, any negative would take five bytes.
    /// </summary>
    internal static int ZigZag(int v) => (v << 1) ^ (v >> 31);

    /// <summary>
    /// The unsigned shift drops the sign bit's place and the xor flips the rest back when it was
    /// set: 5 gives 2 ^ -1 = -3.
    /// </summary>
    internal static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    /// <summary>
    /// Tests a count before an array is made from it, so a damaged number cannot ask for a huge
    /// allocation; zero passes and gives an empty array.
    /// </summary>
    private static int Count(int n, int max, string what)
    {
        if (n < 0 || n > max) throw new ReplayFormatException($"the file is damaged: {n} {what}");
        return n;
    }
}
