/*
 * Checks Sha256 against known hashes and against the platform's own implementation, for whole
 * messages, for hashing into a span and for pieces passed to Append and closed by Finish. It also
 * holds the class to its rules on state: Finish leaves the instance ready for a new message, and a
 * refused call leaves no trace in the next hash.
 */
using System.Text;
using Brimvale.Testing;

namespace Brimvale.Engine.Tests;

public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void KnownMessagesGiveTheirPublishedHashes(string message, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(message))));
    }

    // Lengths around the block (64) and padding (56) edges, and several blocks.
    [Theory]
    [InlineData(1)] [InlineData(55)] [InlineData(56)] [InlineData(57)] [InlineData(63)] [InlineData(64)]
    [InlineData(65)] [InlineData(119)] [InlineData(120)] [InlineData(128)] [InlineData(1000)] [InlineData(1 << 20)]
    public void EveryLengthHashesAsThePlatformDoes(int length)
    {
        var data = new byte[length];
        // Seeded by the length, so each row hashes the same bytes on every run.
        new Random(length).NextBytes(data);
        byte[] expected = System.Security.Cryptography.SHA256.HashData(data);

        Assert.Equal(expected, Sha256.HashData(data));
        // Larger than the 32 bytes of a hash: a longer destination is accepted and the hash goes
        // to its start.
        Span<byte> into = stackalloc byte[40];
        Sha256.HashData(data, into);
        Assert.Equal(expected, into[..32].ToArray());
    }

    [Theory]
    [InlineData(1)] [InlineData(7)] [InlineData(63)] [InlineData(64)] [InlineData(100)]
    public void PiecesAppendedInAnySizesHashAsTheWhole(int piece)
    {
        var data = new byte[777];
        new Random(piece).NextBytes(data);
        var sha = new Sha256();
        // The last piece may be shorter: pieces of 100 make seven full ones and one of 77.
        for (int at = 0; at < data.Length; at += piece) sha.Append(data.AsSpan(at, Math.Min(piece, data.Length - at)));
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), sha.Finish());
        // Finishing starts again from nothing.
        sha.Append("abc"u8);
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(sha.Finish()));
    }

    [Fact]
    public void ADestinationShorterThanTheHashIsRefusedAndTheNextHashIsUntouched()
    {
        // One byte short of the 32 that the hash needs.
        Assert.Throws<ArgumentException>(() => Sha256.HashData("abc"u8, new byte[31]));
        // The refused bytes must not end up in the next hash made on this thread (a save's checksum, say).
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.HashData("abc"u8)));
    }

    // Saves hash on whatever thread they run on; the first hash on a new thread must not allocate either.
    [Fact]
    public void HashingIntoASpanAllocatesNothingOnAFreshThread()
    {
        var data = new byte[300];
        var hash = new byte[32];
        // Hashing here first leaves only the costs of a new thread to be measured below.
        Sha256.HashData(data, hash);
        // Starts at -1, so a measurement that never ran cannot pass for zero.
        long bytes = -1;
        var thread = new Thread(() => bytes = AllocationMeter.Measure(() => Sha256.HashData(data, hash)));
        thread.Start();
        thread.Join();
        Assert.Equal(0, bytes);
    }
}
