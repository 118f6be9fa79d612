using System.Buffers;
using System.Text.Json;

namespace Brimvale;

/// <summary>
/// The player's progress with the skins: one entry per skin that was bought or whose video count was
/// looked up, in the order they were added. Lookups take the first entry with a matching id.
/// </summary>
public sealed class SkinProgressData
{
    public List<SkinStatus> Skins = new();

    public sealed class SkinStatus
    {
        public string Id = "";
        /// <summary>Rewarded videos still to watch (ads skins); 0 otherwise.</summary>
        public int Amount;
        public bool Bought;

        public override string ToString() => $"{Id} {Amount} {(Bought ? "bought" : "locked")}";
    }

    public bool IsBought(string id)
    {
        var s = Find(id);
        return s != null && s.Bought;
    }

    /// <summary>Marks the skin bought, keeping the video count of an existing entry.</summary>
    public void Buy(SkinDescription skin)
    {
        var s = Find(skin.Name);
        if (s != null) s.Bought = true;
        else Skins.Add(new SkinStatus { Id = skin.Name, Amount = 0, Bought = true });
    }

    /// <summary>The skin's entry; a missing one is added with the full price as its count.</summary>
    public SkinStatus GetStatus(SkinDescription skin)
    {
        var s = Find(skin.Name);
        if (s != null) return s;
        s = new SkinStatus { Id = skin.Name, Amount = skin.Price.Amount, Bought = false };
        Skins.Add(s);
        return s;
    }

    private SkinStatus? Find(string id)
    {
        for (int i = 0; i < Skins.Count; i++)
            if (Skins[i].Id == id) return Skins[i];
        return null;
    }

    /// <summary>One line, no whitespace: {"Skins":[{"Id":..,"Amount":..,"Bought":..}]}.</summary>
    public string ToJson()
    {
        // Written into a buffer kept for the next time: a counted video stores the progress in its frame, and the
        // text is all that it makes.
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        var w = t_writer ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteStartArray("Skins");
        for (int i = 0; i < Skins.Count; i++)
        {
            var s = Skins[i];
            w.WriteStartObject();
            w.WriteString("Id", s.Id);
            w.WriteNumber("Amount", s.Amount);
            w.WriteBoolean("Bought", s.Bought);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>Parses the stored text. Anything that is not exactly this shape (a key missing, renamed
    /// or of the wrong type, a negative count, not an object) throws <see cref="FormatException"/>.</summary>
    public static SkinProgressData FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {root.ValueKind}");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "Skins") throw new FormatException($"unexpected key '{p.Name}'");
            if (!root.TryGetProperty("Skins", out var list)) throw new FormatException("'Skins' is missing");
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"Skins: expected an array, found {list.ValueKind}");
            var data = new SkinProgressData();
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var path = $"Skins[{i++}]";
                if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: expected an object, found {item.ValueKind}");
                var s = new SkinStatus();
                int seen = 0; // one bit per key
                foreach (var p in item.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "Id":
                            if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Length == 0)
                                throw new FormatException($"{path}.Id: expected a skin id");
                            s.Id = p.Value.GetString()!;
                            seen |= 1;
                            break;
                        case "Amount":
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out s.Amount) || s.Amount < 0)
                                throw new FormatException($"{path}.Amount: expected a whole number of at least 0");
                            seen |= 2;
                            break;
                        case "Bought":
                            if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                                throw new FormatException($"{path}.Bought: expected true or false");
                            s.Bought = p.Value.GetBoolean();
                            seen |= 4;
                            break;
                        default:
                            throw new FormatException($"{path}: unexpected key '{p.Name}'");
                    }
                }
                if (seen != 7) throw new FormatException($"{path}: expected Id, Amount and Bought");
                data.Skins.Add(s);
            }
            return data;
        }
    }
}
