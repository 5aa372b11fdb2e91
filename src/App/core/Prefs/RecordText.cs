namespace Common;

/// <summary>The text form of a record in the preferences: Base64 of the binary record form.</summary>
public static class RecordText
{
    /// <summary>
    /// Base64 of the whole serialisation buffer; it may run past the record with zero bytes,
    /// which readers ignore.
    /// </summary>
    public static string ToBase64<T>(T instance)
    {
        using var ms = new MemoryStream();
        RecordCodec.Write(ms, instance);
        return Convert.ToBase64String(ms.GetBuffer());
    }

    /// <summary>The record of a Base64 text; default (null, or the empty value record) for no bytes.</summary>
    public static T? FromBase64<T>(string text)
    {
        var bytes = Convert.FromBase64String(text ?? "");
        return bytes.Length == 0 ? default : RecordCodec.FromBytes<T>(bytes);
    }
}
