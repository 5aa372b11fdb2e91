using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dirod2;

/// <summary>
/// The wire JSON form of the message records: members named and ordered as the fields, enumerations as numbers,
/// a null text written as "" and a null list as []; unknown members are ignored and missing ones keep the
/// record's preset values when read.
/// </summary>
public static class WireJson
{
    // Plain JSON escaping: the bodies are not embedded in HTML, and peers expect "+" and letters of any script as they are.
    private static readonly WireJsonContext Context = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new WireTextConverter(), new WireListConverterFactory() },
    });

    /// <summary>The JSON text of a wire record.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Info<T>());

    /// <summary>Reads a wire record; throws <see cref="JsonException"/> when the text is not a JSON object of that record.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, Info<T>()) ?? throw new JsonException($"The text is not a {typeof(T).Name} object.");
    }

    private static JsonTypeInfo<T> Info<T>() =>
        Context.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new ArgumentException($"{typeof(T).Name} is not a wire record.");
}

[JsonSourceGenerationOptions(IncludeFields = true)]
internal sealed partial class WireJsonContext : JsonSerializerContext;

/// <summary>Text fields: null is written as "" and read as "".</summary>
internal sealed class WireTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? "" : reader.GetString() ?? "";

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

/// <summary>Lists and arrays: null is written as [] and read as an empty list; a null entry makes the text unreadable.</summary>
internal sealed class WireListConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsArray || (typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>));

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var element = typeToConvert.IsArray ? typeToConvert.GetElementType()! : typeToConvert.GetGenericArguments()[0];
        var converter = typeToConvert.IsArray ? typeof(ArrayConverter<>) : typeof(ListConverter<>);
        return (JsonConverter)Activator.CreateInstance(converter.MakeGenericType(element))!;
    }

    private static List<T> ReadList<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var list = new List<T>();
        if (reader.TokenType == JsonTokenType.Null) return list;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected an array of {typeof(T).Name}.");
        var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A null entry is nothing a caller can use, and reading it would hand a null on.
            if (reader.TokenType == JsonTokenType.Null) throw new JsonException($"A list of {typeof(T).Name} holds a null entry.");
            list.Add(JsonSerializer.Deserialize(ref reader, info)!);
        }
        return list;
    }

    private static void WriteList<T>(Utf8JsonWriter writer, IEnumerable<T>? items, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (items is not null)
        {
            var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            foreach (var item in items) JsonSerializer.Serialize(writer, item, info);
        }
        writer.WriteEndArray();
    }

    private sealed class ListConverter<T> : JsonConverter<List<T>>
    {
        public override bool HandleNull => true;
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadList<T>(ref reader, options);
        public override void Write(Utf8JsonWriter writer, List<T>? value, JsonSerializerOptions options) => WriteList(writer, value, options);
    }

    private sealed class ArrayConverter<T> : JsonConverter<T[]>
    {
        public override bool HandleNull => true;
        public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadList<T>(ref reader, options).ToArray();
        public override void Write(Utf8JsonWriter writer, T[]? value, JsonSerializerOptions options) => WriteList(writer, value, options);
    }
}
