using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale;

public enum ProgressionStatus { Start, Complete, Fail }

public enum ResourceFlowType { Source, Sink }

/// <summary>One analytics call as it is recorded.</summary>
public sealed record AnalyticsEvent(string Kind, string? Status = null, string? Progression = null, string? Name = null,
    string? Flow = null, string? Currency = null, float Amount = 0, string? ItemType = null, string? ItemId = null)
{
    /// <summary>A compact one-line form, for the log and for tests.</summary>
    public override string ToString() => Kind switch
    {
        "progression" => $"progression {Status} {Progression}",
        "design" => $"design {Name}",
        "resource" => $"resource {Flow} {Currency} {Amount.ToString(CultureInfo.InvariantCulture)} {ItemType} {ItemId}",
        _ => Kind,
    };
}

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent e);
}

/// <summary>Appends every event as one JSON line to analytics.jsonl in the data directory.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    private static readonly UTF8Encoding NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public void Write(AnalyticsEvent e)
    {
        try
        {
            File.AppendAllText(FilePath, ToJson(e) + "\n", NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Analytics: could not append to " + FilePath + ": " + ex.Message);
        }
    }

    public static string ToJson(AnalyticsEvent e)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("kind", e.Kind);
            if (e.Status != null) w.WriteString("status", e.Status);
            if (e.Progression != null) w.WriteString("progression", e.Progression);
            if (e.Name != null) w.WriteString("name", e.Name);
            if (e.Flow != null) w.WriteString("flow", e.Flow);
            if (e.Currency != null) w.WriteString("currency", e.Currency);
            if (e.Kind == "resource") w.WriteNumber("amount", e.Amount);
            if (e.ItemType != null) w.WriteString("itemType", e.ItemType);
            if (e.ItemId != null) w.WriteString("itemId", e.ItemId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads the events back from a file written by this sink (tests, tools).</summary>
    public static List<AnalyticsEvent> ReadAll(string path)
    {
        var list = new List<AnalyticsEvent>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            string? S(string key) => r.TryGetProperty(key, out var v) ? v.GetString() : null;
            list.Add(new AnalyticsEvent(S("kind") ?? "", S("status"), S("progression"), S("name"), S("flow"), S("currency"),
                r.TryGetProperty("amount", out var a) ? a.GetSingle() : 0, S("itemType"), S("itemId")));
        }
        return list;
    }
}

/// <summary>The analytics service: the game's nine calls go through here to the sink and the log.</summary>
public static class GameAnalytics
{
    private static IAnalyticsSink? _sink;

    static GameAnalytics() => Runtime.ResetHooks += () => { _sink = null; IsInitialized = false; };

    /// <summary>Defaults to the JSON-lines file; tests put a spy here.</summary>
    public static IAnalyticsSink Sink
    {
        get => _sink ??= new JsonLinesAnalyticsSink();
        set => _sink = value;
    }

    public static bool IsInitialized { get; private set; }

    public static void Initialize()
    {
        IsInitialized = true;
        Post(new AnalyticsEvent("initialize"));
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression) =>
        Post(new AnalyticsEvent("progression", Status: status.ToString(), Progression: progression));

    public static void NewDesignEvent(string eventName) => Post(new AnalyticsEvent("design", Name: eventName));

    public static void NewResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Post(new AnalyticsEvent("resource", Flow: flow.ToString(), Currency: currency, Amount: amount, ItemType: itemType, ItemId: itemId));

    private static void Post(AnalyticsEvent e)
    {
        Log.Info("Analytics: " + e);
        Sink.Write(e);
    }
}
