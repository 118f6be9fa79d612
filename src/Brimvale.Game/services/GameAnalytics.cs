using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale;

public enum ProgressionStatus { Start, Complete, Fail }

public enum ResourceFlowType { Source, Sink }

/// <summary>One analytics call as it is recorded (a value, so posting one allocates nothing).</summary>
public readonly record struct AnalyticsEvent(string Kind, string? Status = null, string? Progression = null, string? Name = null,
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

    /// <summary>A design event named by a span (a name made for one outcome): a sink that only writes it out can take
    /// it as it is; one that keeps events gets it as a string.</summary>
    void WriteDesign(ReadOnlySpan<char> name) => Write(new AnalyticsEvent("design", Name: name.ToString()));
}

/// <summary>
/// Appends every event as one JSON line to analytics.jsonl in the data directory. The line is written into a
/// buffer the sink keeps and appended straight from it.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private string? _pathFor, _path;

    public JsonLinesAnalyticsSink() => _json = new Utf8JsonWriter(_line);

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public void Write(AnalyticsEvent e)
    {
        lock (_gate)
        {
            var path = CurrentPath();
            try
            {
                Format(e, _json, _line);
                AppendLine(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                AppendFailed(path, ex);
            }
        }
    }

    /// <summary>The line <see cref="Write"/> writes for a design event of that name, without a string of it.</summary>
    public void WriteDesign(ReadOnlySpan<char> name)
    {
        lock (_gate)
        {
            var path = CurrentPath();
            try
            {
                Begin(_json, _line, "design");
                _json.WriteString("name"u8, name);
                End(_json);
                AppendLine(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                AppendFailed(path, ex);
            }
        }
    }

    private void AppendLine(string path)
    {
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        AtomicFile.Append(path, _line.WrittenSpan);
    }

    private static void AppendFailed(string path, Exception ex) => Log.Warn("Analytics: could not append to " + path + ": " + ex.Message);

    private string CurrentPath()
    {
        var data = Application.PersistentDataPath;
        if (!ReferenceEquals(data, _pathFor))
        {
            _path = Path.Combine(data, FileName);
            _pathFor = data;
        }
        return _path!;
    }

    public static string ToJson(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) Format(e, w, buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // The event's line without its line break, in place of what the buffer held.
    private static void Format(AnalyticsEvent e, Utf8JsonWriter w, ArrayBufferWriter<byte> buffer)
    {
        Begin(w, buffer, e.Kind);
        if (e.Status != null) w.WriteString("status"u8, e.Status);
        if (e.Progression != null) w.WriteString("progression"u8, e.Progression);
        if (e.Name != null) w.WriteString("name"u8, e.Name);
        if (e.Flow != null) w.WriteString("flow"u8, e.Flow);
        if (e.Currency != null) w.WriteString("currency"u8, e.Currency);
        if (e.Kind == "resource") w.WriteNumber("amount"u8, e.Amount);
        if (e.ItemType != null) w.WriteString("itemType"u8, e.ItemType);
        if (e.ItemId != null) w.WriteString("itemId"u8, e.ItemId);
        End(w);
    }

    // The line's opening, its time and kind, in place of what the buffer held.
    private static void Begin(Utf8JsonWriter w, ArrayBufferWriter<byte> buffer, string kind)
    {
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        Span<byte> time = stackalloc byte[40];
        DateTime.UtcNow.TryFormat(time, out int timeLength, "o", CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time"u8, time[..timeLength]);
        w.WriteString("kind"u8, kind);
    }

    private static void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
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
        Post(new AnalyticsEvent("progression", Status: Name(status), Progression: progression));

    public static void NewDesignEvent(string eventName) => Post(new AnalyticsEvent("design", Name: eventName));

    /// <summary>As <see cref="NewDesignEvent(string)"/>, for a name written into a span: no string is made of it.</summary>
    public static void NewDesignEvent(ReadOnlySpan<char> eventName)
    {
        Log.Info($"Analytics: design {eventName}");
        Sink.WriteDesign(eventName);
    }

    public static void NewResourceEvent(ResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Post(new AnalyticsEvent("resource", Flow: Name(flow), Currency: currency, Amount: amount, ItemType: itemType, ItemId: itemId));

    // The names ToString gives, without boxing the value.
    private static string Name(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        ProgressionStatus.Fail => "Fail",
        _ => status.ToString(),
    };

    private static string Name(ResourceFlowType flow) => flow switch
    {
        ResourceFlowType.Source => "Source",
        ResourceFlowType.Sink => "Sink",
        _ => flow.ToString(),
    };

    private static void Post(in AnalyticsEvent e)
    {
        // The line's words written into the log's own buffer; as AnalyticsEvent.ToString gives them.
        switch (e.Kind)
        {
            case "progression": Log.Info($"Analytics: progression {e.Status} {e.Progression}"); break;
            case "design": Log.Info($"Analytics: design {e.Name}"); break;
            case "resource":
                Span<char> amount = stackalloc char[32];
                if (!e.Amount.TryFormat(amount, out int written, default, CultureInfo.InvariantCulture)) goto default;
                Log.Info($"Analytics: resource {e.Flow} {e.Currency} {amount[..written]} {e.ItemType} {e.ItemId}");
                break;
            case "initialize": Log.Info($"Analytics: {e.Kind}"); break;
            default: Log.Info("Analytics: " + e); break;
        }
        Sink.Write(e);
    }
}
