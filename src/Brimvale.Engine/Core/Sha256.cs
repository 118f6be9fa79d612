/*
 * Computes SHA-256 either in one call over a span or piece by piece through an instance. Both
 * paths start from the same initial state, feed 64-byte blocks to Compress, and leave the tail to
 * Pad, which adds the length and writes the result. The one-shot path keeps its working buffers on
 * the stack, while an instance carries its state, partial block and byte count between Append
 * calls. Finish resets the instance, so it can hash a new message straight away.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// SHA-256 in managed code, for the checksums of saves, replays and content. The platform's hash goes through the
/// system's OpenSSL, which maps about 5 MB of libraries into the game's working set for a few kilobytes hashed.
/// These checksums guard against damage, not against an attacker.
/// </summary>
public sealed class Sha256
{
    public const int HashSizeInBytes = 32;

    /// <summary>
    /// One constant per round of Compress, in round order; changing or reordering any of them
    /// changes the hashes.
    /// </summary>
    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private readonly uint[] _state = new uint[8];
    private readonly uint[] _w = new uint[64];
    /// <summary>
    /// Holds appended bytes that do not yet make a full block; only the first _filled count, and
    /// between calls _filled stays in 0 to 63.
    /// </summary>
    private readonly byte[] _block = new byte[64];
    private int _filled;
    /// <summary>
    /// Total bytes appended, including those already compressed, because the padding ends with the
    /// full message length.
    /// </summary>
    private long _length;

    public Sha256() => Reset();

    /// <summary>The hash of <paramref name="data"/> into the first 32 bytes of <paramref name="destination"/>; allocates nothing.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        CheckDestination(destination);
        Span<uint> state = stackalloc uint[8];
        Span<uint> w = stackalloc uint[64];
        Span<byte> block = stackalloc byte[64];
        Initial(state);
        // Rounds down to a multiple of 64: for 150 bytes this is 128, leaving 22 for Pad.
        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64) Compress(state, w, data.Slice(at, 64));
        data[whole..].CopyTo(block);
        Pad(state, w, block, data.Length - whole, data.Length, destination);
    }

    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var hash = new byte[HashSizeInBytes];
        HashData(data, hash);
        return hash;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        _length += data.Length;
        // A partial block from an earlier call must be completed first, or the bytes would be
        // hashed out of order.
        if (_filled > 0)
        {
            int take = Math.Min(64 - _filled, data.Length);
            data[..take].CopyTo(_block.AsSpan(_filled));
            _filled += take;
            data = data[take..];
            if (_filled < 64) return;
            Compress(_state, _w, _block);
            _filled = 0;
        }
        // Whole blocks are compressed straight from the caller's span, without passing through
        // _block.
        while (data.Length >= 64)
        {
            Compress(_state, _w, data[..64]);
            data = data[64..];
        }
        // Fewer than 64 bytes remain and _block holds nothing pending, so the tail goes to its
        // start.
        data.CopyTo(_block);
        _filled = data.Length;
    }

    /// <summary>Writes the hash of everything appended since the last reset, then starts again.</summary>
    public void Finish(Span<byte> destination)
    {
        // Checked before padding, so a destination that is too short throws while the appended
        // data is still intact.
        CheckDestination(destination);
        Pad(_state, _w, _block, _filled, _length, destination);
        Reset();
    }

    public byte[] Finish()
    {
        var hash = new byte[HashSizeInBytes];
        Finish(hash);
        return hash;
    }

    private void Reset()
    {
        Initial(_state);
        _filled = 0;
        _length = 0;
    }

    private static void CheckDestination(Span<byte> destination)
    {
        if (destination.Length < HashSizeInBytes) throw new ArgumentException("The hash needs 32 bytes", nameof(destination));
    }

    private static void Initial(Span<uint> state)
    {
        state[0] = 0x6a09e667; state[1] = 0xbb67ae85; state[2] = 0x3c6ef372; state[3] = 0xa54ff53a;
        state[4] = 0x510e527f; state[5] = 0x9b05688c; state[6] = 0x1f83d9ab; state[7] = 0x5be0cd19;
    }

    // The last block: the `filled` bytes left in `block`, a 1 bit, zeros and the length in bits.
    private static void Pad(Span<uint> state, Span<uint> w, Span<byte> block, int filled, long length, Span<byte> destination)
    {
        block[filled++] = 0x80;
        // The length takes bytes 56 to 63. With 55 bytes left, the marker makes 56 and all fits in
        // one block; with 56 it makes 57, so this block is zero-filled and compressed and the
        // length goes into a second one.
        if (filled > 56)
        {
            block[filled..].Clear();
            Compress(state, w, block);
            filled = 0;
        }
        // The buffer may still hold bytes of an earlier block, so the gap up to the length has to
        // be zeroed.
        block[filled..56].Clear();
        BinaryPrimitives.WriteInt64BigEndian(block[56..], length * 8);
        Compress(state, w, block);
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(destination[(i * 4)..], state[i]);
    }

    private static void Compress(Span<uint> state, Span<uint> w, ReadOnlySpan<byte> block)
    {
        for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
        // Stretches the 16 message words to 64, each built from four earlier ones, so the loop
        // must run upwards. The uint sums are meant to wrap modulo 2^32.
        for (int i = 16; i < 64; i++)
        {
            uint s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint a = state[0], b = state[1], c = state[2], d = state[3], e = state[4], f = state[5], g = state[6], h = state[7];
        for (int i = 0; i < 64; i++)
        {
            uint t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25))
                      + ((e & f) ^ (~e & g)) + K[i] + w[i];
            uint t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22))
                      + ((a & b) ^ (a & c) ^ (b & c));
            // The order matters: each variable takes its neighbour's old value before that
            // neighbour is overwritten, and e needs the old d.
            h = g; g = f; f = e; e = d + t1;
            d = c; c = b; b = a; a = t1 + t2;
        }
        // Adding the rounds' result to the previous state, instead of replacing it, chains this
        // block to those before it.
        state[0] += a; state[1] += b; state[2] += c; state[3] += d;
        state[4] += e; state[5] += f; state[6] += g; state[7] += h;
    }
}
