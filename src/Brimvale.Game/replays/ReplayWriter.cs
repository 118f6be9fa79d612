using System.Buffers.Binary;
using System.Text;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Writes a replay file into a buffer it keeps, in the form a <see cref="BinaryWriter"/> with UTF-8 strings
/// gives (little-endian numbers, 7-bit lengths), so writing a run after the first allocates nothing.
/// </summary>
public sealed class ReplayWriter
{
    private const int HeadLength = 10;
    private const int HashLength = 8;
    private byte[] _buffer;
    private int _length;

    public ReplayWriter(int capacity = 64 * 1024) => _buffer = new byte[Math.Max(capacity, 64)];

    /// <summary>The bytes written since <see cref="Begin"/>; valid until the next write.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Starts a file: room for the magic, the version and the payload's length.</summary>
    public void Begin(ReadOnlySpan<byte> magic, ushort version)
    {
        _length = 0;
        Write(magic);
        Write(version);
        _length = HeadLength;
    }

    /// <summary>Ends the file: the payload's length in the head and the first bytes of its SHA-256 after it.</summary>
    public ReadOnlySpan<byte> End()
    {
        int payload = _length - HeadLength;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(6, 4), payload);
        Span<byte> hash = stackalloc byte[Sha256.HashSizeInBytes];
        Sha256.HashData(_buffer.AsSpan(HeadLength, payload), hash);
        Write(hash[..HashLength]);
        return Written;
    }

    /// <summary>Fills in the payload's length for a file whose rest is written elsewhere (see <see cref="RunTake"/>).</summary>
    public void SetPayloadLength(int payload) => BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(6, 4), payload);

    public const int HeadBytes = HeadLength, HashBytes = HashLength;

    public void Write(bool v) => Room(1)[0] = v ? (byte)1 : (byte)0;
    public void Write(byte v) => Room(1)[0] = v;
    public void Write(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);
    public void Write(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);
    public void Write(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
    public void Write(float v) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), v);
    public void Write(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Room(8), v);
    public void Write(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Room(bytes.Length));

    /// <summary>A string as its UTF-8 length in 7-bit form and its bytes.</summary>
    public void Write(string s)
    {
        int count = Encoding.UTF8.GetByteCount(s);
        Write7BitEncodedInt(count);
        Encoding.UTF8.GetBytes(s, Room(count));
    }

    public void Write7BitEncodedInt(int value)
    {
        uint v = (uint)value;
        while (v > 0x7Fu)
        {
            Write((byte)(v | ~0x7Fu));
            v >>= 7;
        }
        Write((byte)v);
    }

    private Span<byte> Room(int count)
    {
        if (_length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_length + count, _buffer.Length * 2));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}
