using System.Text.Encodings.Web;
using System.Text.Json;
using Dirod2.Engine;

namespace DataCollection;

/// <summary>
/// The sending queue: the JSON texts of learning-data records, oldest first. Its file form is one JSON object
/// with the single member "eventQueue", an array of strings, head first.
/// </summary>
public sealed class DataCollectionSenderData
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public Queue<string> eventQueue = new();

    public int Count => eventQueue.Count;

    public void Add(string eventData) => eventQueue.Enqueue(eventData ?? "");

    /// <summary>The head without removing it; the empty text when the queue is empty.</summary>
    public string GetEvent() => eventQueue.TryPeek(out var head) ? head : "";

    /// <summary>Removes the head; nothing when the queue is empty.</summary>
    public void Next() => eventQueue.TryDequeue(out _);

    /// <summary>The file form, UTF-8 without a byte-order mark.</summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("eventQueue");
            foreach (var entry in eventQueue) w.WriteStringValue(entry);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Drops the oldest entries until the file form fits in <paramref name="maxBytes"/>; the newest stays whatever its
    /// size. Gives how many were dropped.
    /// </summary>
    public int TrimOldest(long maxBytes)
    {
        var size = (long)ToJsonBytes().Length;
        var dropped = 0;
        using var entry = new MemoryStream();
        while (size > maxBytes && Count > 1)
        {
            entry.SetLength(0);
            using (var w = new Utf8JsonWriter(entry, WriterOptions)) w.WriteStringValue(GetEvent());
            // The entry and the comma after it.
            size -= entry.Length + 1;
            Next();
            dropped++;
        }
        return dropped;
    }

    /// <summary>
    /// Reads the file form. A missing or null "eventQueue" is an empty queue and a null entry an empty one;
    /// anything else that is not that object throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static DataCollectionSenderData FromJsonBytes(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith(Utf8Bom)) utf8 = utf8[Utf8Bom.Length..];
        var data = new DataCollectionSenderData();
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw Damaged("it is not a JSON object");
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var isQueue = r.ValueTextEquals("eventQueue"u8);
                r.Read();
                if (!isQueue)
                {
                    r.Skip();
                    continue;
                }
                if (r.TokenType == JsonTokenType.Null) continue;
                if (r.TokenType != JsonTokenType.StartArray) throw Damaged("\"eventQueue\" is not an array");
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    data.Add(r.TokenType switch
                    {
                        JsonTokenType.String => r.GetString() ?? "",
                        JsonTokenType.Null => "",
                        _ => throw Damaged("an entry of \"eventQueue\" is not a string"),
                    });
                }
            }
            if (r.TokenType != JsonTokenType.EndObject) throw Damaged("it ends early");
            // Nothing but white space may follow the object.
            if (r.Read()) throw Damaged("text follows the object");
        }
        // An entry that is not valid UTF-8, or escapes half a surrogate pair, cannot become a string.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Said by position only: the reader's own text quotes the file, session ids and all.
            throw Damaged(OwnFile.Reason(e));
        }
        return data;
    }

    private static InvalidDataException Damaged(string why) => new("The queue file is damaged: " + why + ".");
}
