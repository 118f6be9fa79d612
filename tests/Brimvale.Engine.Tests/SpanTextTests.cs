/*
 * Checks SpanText, which builds a line of text in a span owned by the caller, without allocating.
 * Pieces are added in order and Length tells how much of the span counts; once a piece does not
 * fit, Fits is false and Length is 0, so a cut line is never shown.
 */
namespace Brimvale.Engine.Tests;

public sealed class SpanTextTests
{
    private static string Write(int room, params object[] pieces)
    {
        Span<char> to = stackalloc char[room];
        var text = new SpanText(to);
        foreach (var piece in pieces)
        {
            if (piece is int i) text.Add(i);
            else text.Add((string)piece);
        }
        // Only the first Length characters are read, so after an overflow the result is empty
        // whatever the span holds.
        return new string(to[..text.Length]);
    }

    [Theory]
    [InlineData(32, "Level 4 completed!", "Level ", 4, " completed!")]
    [InlineData(32, "63% completed", 63, "% completed")]
    [InlineData(32, "Level 2147483647 completed!", "Level ", int.MaxValue, " completed!")]
    [InlineData(16, "-2147483648", int.MinValue)]
    [InlineData(9, "Best 100%", "Best ", 100, "%")]
    [InlineData(0, "", "")]
    public void WritesThePiecesInOrder(int room, string expected, params object[] pieces) =>
        Assert.Equal(expected, Write(room, pieces));

    /// <summary>
    /// In the third row the full text needs 9 characters and the room is 8: the first two pieces
    /// fit, but the last one voids them too.
    /// </summary>
    [Theory]
    // The text, the number, or the last piece is one character too long: nothing counts, not a cut line.
    [InlineData(5, "Best ", 100)]
    [InlineData(4, "Best ", 1)]
    [InlineData(8, "Best ", 100, "%")]
    [InlineData(2, 123)]
    public void WhatDoesNotFitGivesNothing(int room, params object[] pieces) =>
        Assert.Equal("", Write(room, pieces));

    [Fact]
    public void FormatsNumbersAndTimesAsAsked()
    {
        Span<char> to = stackalloc char[32];
        var text = new SpanText(to);
        text.Add(new DateTime(2026, 12, 24, 7, 5, 9, 42), "yyyyMMdd-HHmmss-fff");
        text.Add("-");
        text.Add(7, "000");
        Assert.True(text.Fits);
        Assert.Equal("20261224-070509-042-007", new string(to[..text.Length]));

        // The format asks for at least three digits, not at most: 12345 still needs five
        // characters, one more than the room.
        var tight = new SpanText(to[..4]);
        tight.Add(12345, "000");
        Assert.False(tight.Fits);
        Assert.Equal(0, tight.Length);
    }

    [Fact]
    public void WritesWithoutAllocating()
    {
        // An array, because a lambda cannot capture a span.
        var to = new char[32];
        int length = 0;
        long bytes = AllocationMeter.Measure(() =>
        {
            var text = new SpanText(to);
            text.Add("Level ");
            text.Add(12345);
            text.Add(" completed!");
            length = text.Length;
        });
        Assert.Equal(0, bytes);
        Assert.Equal("Level 12345 completed!", new string(to, 0, length));
    }
}
