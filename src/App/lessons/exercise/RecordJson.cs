/*
 * Turns an object into a JSON string by walking its public instance fields with reflection;
 * properties are not written. ToJson starts Write at depth 0, and Write calls itself for fields
 * and list items, passing the declared type so that a null can still be written by its kind. The
 * field list of each type is kept in a shared concurrent cache. A record that nests too deeply or
 * holds a number JSON lacks, such as NaN, makes ToJson throw, and the caller has to handle that.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Dirod2;

/// <summary>
/// Writes a payload record as JSON the way the learning data expects it: one key per public field, named as
/// the field, in declaration order (base class first); nested records become objects, lists and arrays become
/// arrays (an empty or missing one is []), enums their number.
/// </summary>
public static class RecordJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsOf = new();
    /// <summary>
    /// Letters such as é stay as they are instead of becoming numeric escapes.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private const int MaxDepth = 32;

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, since its last bytes are flushed only
        // then.
        using (var writer = new Utf8JsonWriter(stream, Options)) Write(writer, record, record.GetType(), 0);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static FieldInfo[] Fields(Type type) => FieldsOf.GetOrAdd(type, t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Insert(0, c);
        // Metadata order is declaration order within a type.
        return chain.SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)).ToArray();
    });

    private static void Write(Utf8JsonWriter w, object? value, Type declared, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("The record nests too deeply (a cycle?).");
        if (value is null)
        {
            // A null field becomes [] for a list, an empty string for a string, and null
            // otherwise. A null list item arrives with the declared type object, so it is written
            // as null even in a list of strings.
            if (declared != typeof(string) && typeof(IEnumerable).IsAssignableFrom(declared))
            {
                w.WriteStartArray();
                w.WriteEndArray();
            }
            else if (declared == typeof(string)) w.WriteStringValue("");
            else w.WriteNullValue();
            return;
        }
        switch (value)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case byte or sbyte or short or ushort or int or long: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case uint or ulong: w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); return;
            // Has to follow the string case, because a string is itself a sequence of characters.
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Write(w, item, item?.GetType() ?? typeof(object), depth + 1);
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        foreach (var field in Fields(value.GetType()))
        {
            w.WritePropertyName(field.Name);
            Write(w, field.GetValue(value), field.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }
}
