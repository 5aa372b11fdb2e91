using System.Text.Json;
using System.Text.Json.Nodes;
using Dirod2.Engine;

namespace Dirod2;

internal enum WireNeedKind
{
    /// <summary>A text that is not empty.</summary>
    Text,
    /// <summary>A list whose entries are each needed as its entry need says; absent or null it reads as empty.</summary>
    List,
    /// <summary>A record that is present, with its own needed members.</summary>
    Record,
    /// <summary>A number or flag that is present.</summary>
    Value,
}

internal sealed record WireNeed(string Name, WireNeedKind Kind, WireNeed[]? Inner = null, WireNeed? Entry = null);

/// <summary>
/// What a NONE reply must carry for its caller to go on (the needed fields of the wire table). A reply read with
/// missing members would keep the record's presets (empty texts, empty lists), which a caller can't tell from a
/// real answer, so such a reply is turned into an UNKNOWN one before any caller sees it.
/// </summary>
internal static partial class WireNeeds
{
    /// <summary>The path of the first needed member that a NONE reply lacks ("profile.profId"); null when nothing lacks.</summary>
    public static string? Missing(Type reply, JsonElement root)
    {
        if (!Table.TryGetValue(reply, out var needs)) return null;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("errCode", out var code) || code.ValueKind != JsonValueKind.Number
            || !code.TryGetInt32(out var n) || n != (int)ErrCode.NONE) return null;
        return Missing(needs, root, "");
    }

    private static string? Missing(WireNeed[] needs, JsonElement obj, string prefix)
    {
        foreach (var need in needs)
        {
            var path = prefix + need.Name;
            if (!obj.TryGetProperty(need.Name, out var value))
            {
                if (need.Kind == WireNeedKind.List) continue;
                return path;
            }
            if (Missing(need, value, path) is { } missing) return missing;
        }
        return null;
    }

    private static string? Missing(WireNeed need, JsonElement value, string path)
    {
        if (need.Kind == WireNeedKind.List)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Array) return path;
            var i = 0;
            foreach (var entry in value.EnumerateArray())
            {
                if (need.Entry is { } each && Missing(each, entry, $"{path}[{i}]") is { } missing) return missing;
                i++;
            }
            return null;
        }
        var present = need.Kind switch
        {
            WireNeedKind.Text => value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0,
            WireNeedKind.Record => value.ValueKind == JsonValueKind.Object,
            _ => value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined),
        };
        if (!present) return path;
        return need.Inner is { } inner ? Missing(inner, value, path + ".") : null;
    }

    /// <summary>
    /// The reply text as the caller should read it: unchanged, or with errCode UNKNOWN when it is a NONE reply that
    /// lacks a needed member (logged as an error).
    /// </summary>
    public static string Checked<TAck>(string json)
    {
        if (!Table.ContainsKey(typeof(TAck))) return json;
        JsonNode? node;
        string missing;
        try
        {
            using (var doc = JsonDocument.Parse(json))
            {
                if (Missing(typeof(TAck), doc.RootElement) is not { } lacking) return json;
                missing = lacking;
                EngineLog.LogError($"{typeof(TAck).Name}: the reply has no {missing}");
            }
            node = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            // Unreadable: the record reader reports it.
            return json;
        }
        if (node is not JsonObject obj) return json;
        obj["errCode"] = (int)ErrCode.UNKNOWN;
        // The member that failed goes too: nobody reads it from a failed reply, and a null entry would not read.
        obj.Remove(missing.Split('.', '[')[0]);
        return obj.ToJsonString();
    }
}
