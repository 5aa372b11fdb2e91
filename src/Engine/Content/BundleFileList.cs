using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>Reads and writes the "fileInfo" list: bundle name, hash and size per bundle. Reading checks every name and throws <see cref="InvalidDataException"/> on a bad list.</summary>
public static class BundleFileList
{
    public static BundleFileListData Parse(ReadOnlySpan<byte> json)
    {
        BundleFileListData data;
        try { data = JsonSerializer.Deserialize(json, ContentJson.Default.BundleFileListData) ?? new BundleFileListData(); }
        catch (JsonException ex) { throw new InvalidDataException($"The file list is not valid JSON: {ex.Message}", ex); }
        foreach (var f in ContentJson.NoNulls(data.assetbundleFileInfos, "The file list"))
        {
            SafeName.Require(f.bundleName, "bundle name in the file list");
            if (!Hash128.TryParse(f.hash, out _)) throw new InvalidDataException($"The file list's hash of {f.bundleName} is not 32 hex digits.");
            if (f.fileSize < 0) throw new InvalidDataException($"The file list's size of {f.bundleName} is negative.");
        }
        return data;
    }

    public static byte[] Write(BundleFileListData data) => JsonSerializer.SerializeToUtf8Bytes(data, ContentJson.Default.BundleFileListData);
}
