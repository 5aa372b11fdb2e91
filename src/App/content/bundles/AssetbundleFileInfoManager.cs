using Dirod2.Engine;

namespace Common;

/// <summary>The "fileInfo" list beside the manifest: the file size of every bundle, by lower-cased name.</summary>
public sealed class AssetbundleFileInfoManager
{
    public const string FileName = BundlePacker.FileListName;

    private readonly List<BundleFileInfo> infos;

    public AssetbundleFileInfoManager() => infos = new();

    private AssetbundleFileInfoManager(List<BundleFileInfo> infos) => this.infos = infos;

    /// <summary>Reads the JSON list; a list that cannot be read (or names a bundle unsafely) throws <see cref="InvalidDataException"/>.</summary>
    public static AssetbundleFileInfoManager FromJson(ReadOnlySpan<byte> json) => new(BundleFileList.Parse(json).assetbundleFileInfos);

    public IReadOnlyList<BundleFileInfo> assetbundleFileInfos => infos;

    public bool isInfo(string bundleName) => infos.Any(i => i.bundleName == bundleName);

    public BundleFileInfo? GetFileInfo(string bundleName) => infos.FirstOrDefault(i => i.bundleName == bundleName);

    public void Add(BundleFileInfo info) => infos.Add(info ?? throw new ArgumentNullException(nameof(info)));
}
