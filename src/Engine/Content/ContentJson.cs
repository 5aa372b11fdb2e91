using System.Text.Json.Serialization;

namespace Dirod2.Engine;

/// <summary>The index each bundle carries as "index.json".</summary>
internal sealed class BundleIndex
{
    public int format { get; set; }
    public string name { get; set; } = "";
    public List<BundleIndexEntry> assets { get; set; } = [];
}

internal sealed class BundleIndexEntry
{
    public string name { get; set; } = "";
    public string kind { get; set; } = "";
    public string entry { get; set; } = "";
    /// <summary>For pictures: false when nobody reads their pixels, so they keep only their GPU copy; absent means readable.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? readable { get; set; }
}

/// <summary>The manifest asset: every bundle with its hash and direct dependencies, in build order.</summary>
internal sealed class ManifestData
{
    public List<ManifestBundle> bundles { get; set; } = [];
}

internal sealed class ManifestBundle
{
    public string name { get; set; } = "";
    public string hash { get; set; } = "";
    public List<string> dependencies { get; set; } = [];
}

/// <summary>The "fileInfo" list beside the bundles.</summary>
public sealed class BundleFileListData
{
    public List<BundleFileInfo> assetbundleFileInfos { get; set; } = [];
}

public sealed class BundleFileInfo
{
    public string bundleName { get; set; } = "";
    public string hash { get; set; } = "";
    public long fileSize { get; set; }
}

/// <summary>The source folder's optional "bundle.json": what a bundle depends on.</summary>
internal sealed class BundleSourceSettings
{
    public List<string> dependencies { get; set; } = [];
}

// A null where the record has a value is an error, not a crash later on.
[JsonSourceGenerationOptions(WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(ManifestData))]
[JsonSerializable(typeof(BundleFileListData))]
[JsonSerializable(typeof(BundleSourceSettings))]
internal sealed partial class ContentJson : JsonSerializerContext
{
    /// <summary>The list itself, refused when a null stands in it (the annotations guard members, not list items).</summary>
    internal static List<T> NoNulls<T>(List<T> items, string what) where T : class
    {
        if (items.Contains(null!)) throw new InvalidDataException($"{what} holds an empty (null) item.");
        return items;
    }
}
