/*
 * Checks the analytics file three ways: the exact text of each line, the memory that posting an
 * event costs, and how appending to a file behaves. xUnit builds a new instance for each test, so
 * the constructor resets the static Runtime and makes a fresh data folder, and Dispose resets and
 * removes them again. The format test sends Events straight to a sink and compares the lines with
 * Reference, while the allocation test goes through GameAnalytics by way of Post.
 */
using System.Text.Json;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The analytics file: its lines, and what appending one costs.</summary>
public sealed class AnalyticsSinkTests : IDisposable
{
    private readonly TempDataDir _dir;

    public AnalyticsSinkTests()
    {
        Runtime.Reset();
        _dir = new TempDataDir();
    }

    public void Dispose()
    {
        Runtime.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// The design name holds quotes, a non-ASCII character and &lt;+&gt;, all of which
    /// Utf8JsonWriter escapes by default, so a sink that escapes differently fails the comparison.
    /// </summary>
    private static readonly AnalyticsEvent[] Events =
    {
        new("initialize"),
        new("progression", Status: "Fail", Progression: "Level 12"),
        new("design", Name: "Run end: death at 63 %, 4 points \"quoted\" ✓ <+>"),
        new("resource", Flow: "Source", Currency: "Rubin", Amount: 12.5f, ItemType: "Reward", ItemId: "level"),
    };

    // A line as it was written before: a new JSON writer over a MemoryStream, the time as a string.
    private static string Reference(AnalyticsEvent e, string time)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before stream.ToArray() or the
        // text would be cut off.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("kind", e.Kind);
            if (e.Status != null) w.WriteString("status", e.Status);
            if (e.Progression != null) w.WriteString("progression", e.Progression);
            if (e.Name != null) w.WriteString("name", e.Name);
            if (e.Flow != null) w.WriteString("flow", e.Flow);
            if (e.Currency != null) w.WriteString("currency", e.Currency);
            // The amount cannot be null, so the kind decides: a resource event of amount 0 still
            // gets the property.
            if (e.Kind == "resource") w.WriteNumber("amount", e.Amount);
            if (e.ItemType != null) w.WriteString("itemType", e.ItemType);
            if (e.ItemId != null) w.WriteString("itemId", e.ItemId);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    [Fact]
    public void EachEventIsOneLineInTheFormerFormAndReadsBack()
    {
        var sink = new JsonLinesAnalyticsSink();
        foreach (var e in Events) sink.Write(e);
        var path = JsonLinesAnalyticsSink.FilePath;
        var lines = File.ReadAllLines(path);
        Assert.Equal(Events.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            // The clock is not known in advance, so the time is taken from the line, checked to be
            // a round-trip UTC time and handed to Reference. The rest of the line must then match
            // to the character.
            var time = JsonDocument.Parse(lines[i]).RootElement.GetProperty("time").GetString()!;
            Assert.True(DateTime.TryParse(time, null, System.Globalization.DateTimeStyles.RoundtripKind, out var at) && at.Kind == DateTimeKind.Utc, time);
            Assert.Equal(Reference(Events[i], time), lines[i]);
        }
        Assert.Equal(Events, JsonLinesAnalyticsSink.ReadAll(path));
        // These bytes are the UTF-8 byte order mark. ReadAllLines drops it silently, so only the
        // raw bytes can show that it is absent.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void PostingAnEventAllocatesNothingOnLinux_AndOnlyTheFileHandleElsewhere()
    {
        GameAnalytics.Sink = new JsonLinesAnalyticsSink();
        for (int i = 0; i < 5; i++) Post();
        int posted = 5;
        // One round of Post makes three events, so 50 rounds make the 150 of the divisor.
        long perEvent = AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < 50; i++) Post();
            // Counted inside the lambda, so the line count below holds however often Measure runs
            // it.
            posted += 50;
        }) / 150;
        // Direct system calls on Linux; elsewhere the OS handle of the append (64 bytes).
        long allowed = OperatingSystem.IsLinux() ? 0 : 64;
        Assert.True(perEvent <= allowed, $"an event allocated {perEvent} bytes");
        var lines = JsonLinesAnalyticsSink.ReadAll(JsonLinesAnalyticsSink.FilePath).ConvertAll(e => e.ToString());
        Assert.Equal(posted * 3, lines.Count);
        Assert.Equal(new[] { "progression Fail Level 12", "design Run end: death at 63 %, 4 points", "resource Source Rubin 7 Skin Level Complete" },
            lines.GetRange(lines.Count - 3, 3));
    }

    private static void Post()
    {
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, "Level 12");
        GameAnalytics.NewDesignEvent("Run end: death at 63 %, 4 points");
        GameAnalytics.NewResourceEvent(ResourceFlowType.Source, "Rubin", 7, "Skin", "Level Complete");
    }

    [Fact]
    public void AppendingMakesTheFileAndAddsAtItsEnd_AndAMissingFolderIsAnIOError()
    {
        var path = Path.Combine(Application.PersistentDataPath, "appended.txt");
        AtomicFile.Append(path, "one\n"u8);
        AtomicFile.Append(path, "two\n"u8);
        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
        // The folder "no" does not exist, and ThrowsAny also accepts types derived from
        // IOException, such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Append(Path.Combine(Application.PersistentDataPath, "no", "such.txt"), "x"u8));
    }
}
