using System.Collections;
using System.Text;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Bundles downloaded into "{persistent}/AssetData/{name}/{name}" beside "{name}_hash", the 33-byte record of the
/// version the file holds. A download is marked current only once the received file has the manifest's hash.
/// </summary>
public sealed class StorageAssetbundleInfo : AssetbundleInfoBase
{
    public const string RootFolderName = "AssetData";
    public const string HashSuffix = "_hash";

    private readonly string storagePath;
    private bool isDownloadHandlerFile = true;

    public StorageAssetbundleInfo(AssetbundleManager manager, string persistentDataPath) : base(manager)
    {
        storagePath = Path.Combine(persistentDataPath, RootFolderName);
        Directory.CreateDirectory(storagePath);
    }

    public string StoragePath => storagePath;

    /// <summary>True: the body streams into the bundle file; false: the received bytes are written afterwards.</summary>
    public bool IsDownloadHandlerFile { get => isDownloadHandlerFile; set => isDownloadHandlerFile = value; }

    private string FolderOf(string bundleName) => SafeName.Combine(storagePath, bundleName, "bundle name");
    private string FileOf(string bundleName) => Path.Combine(FolderOf(bundleName), bundleName);
    private string HashFileOf(string bundleName) => Path.Combine(FolderOf(bundleName), bundleName + HashSuffix);

    /// <summary>The hash file: a one-byte length prefix (32) and the hash's 32 hex digits.</summary>
    public static byte[] HashFileBytes(Hash128 hash)
    {
        var text = Encoding.ASCII.GetBytes(hash.ToString());
        return [(byte)text.Length, .. text];
    }

    public override void ClearCache()
    {
        if (!Directory.Exists(storagePath)) return;
        Directory.Delete(storagePath, recursive: true);
        Directory.CreateDirectory(storagePath);
    }

    public override bool ClearCachedVersion(string bundleName, Hash128 hash)
    {
        if (!SafeName.IsValid(bundleName)) return false;
        var folder = FolderOf(bundleName);
        if (!Directory.Exists(folder)) return false;
        Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return true;
    }

    public override bool IsDownloaded(string bundleName, Hash128 hash)
    {
        if (!SafeName.IsValid(bundleName)) return false;
        var hashFile = HashFileOf(bundleName);
        if (!File.Exists(hashFile) || !File.Exists(FileOf(bundleName))) return false;
        string stored;
        try { stored = Encoding.UTF8.GetString(File.ReadAllBytes(hashFile)).Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the hash file of {bundleName} cannot be read: {ex.Message}");
            return false;
        }
        return stored == hash.ToString();
    }

    public override IEnumerator CheckAssetbundleSize(string bundleName, Hash128 hash)
    {
        yield return RequestSize(bundleName);
        if (assetbundleSize <= 0 || !SafeName.IsValid(bundleName)) yield break;
        var file = new FileInfo(FileOf(bundleName));
        if (file.Exists && file.Length < assetbundleSize)
        {
            Debug.Log($"fileSize : {file.Length} : {assetbundleSize}");
            ClearCachedVersion(bundleName, hash);
        }
    }

    public override IEnumerator DownloadAssetbundle(string bundleName, Hash128 hash)
    {
        ClearResult();
        if (!TryPath(storagePath, bundleName, out _)) yield break;
        var file = FileOf(bundleName);
        if (IsDownloaded(bundleName, hash))
        {
            yield return LoadBundleFile(bundleName, file);
            yield break;
        }
        ClearCachedVersion(bundleName, hash);
        yield return Fetch(bundleName, file);
        if (errorMessage.Length > 0)
        {
            isDone = true;
            yield break;
        }
        // The transfer ended well; the file is marked current only once it is the version the manifest names.
        yield return LoadBundleFile(bundleName, file, hash, () => WriteHashFile(bundleName, hash));
    }

    private IEnumerator Fetch(string bundleName, string file)
    {
        var toFile = isDownloadHandlerFile;
        yield return Transfer(bundleName, url => toFile ? HttpRequest.GetFile(url, file) : HttpRequest.Get(url));
        if (Finished is not { } r) yield break;
        using (r)
        {
            if (errorMessage.Length > 0) yield break;
            assetbundleSize = ContentLengthOf(r);
            try
            {
                Directory.CreateDirectory(FolderOf(bundleName));
                if (!toFile) AtomicFile.WriteAllBytes(file, r.bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errorMessage = ex.Message;
            }
        }
    }

    private void WriteHashFile(string bundleName, Hash128 hash)
    {
        // No flush to disk on the main thread: a hash file lost or torn by a crash only means one more download,
        // and a bundle file lost behind a good hash file fails to load and is dropped.
        try { File.WriteAllBytes(HashFileOf(bundleName), HashFileBytes(hash)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the hash file of {bundleName} cannot be written: {ex.Message}");
        }
    }

    public override IEnumerator LoadAssetbundle(string bundleName, Hash128 hash)
    {
        ClearResult();
        if (!TryPath(storagePath, bundleName, out _)) yield break;
        yield return LoadBundleFile(bundleName, FileOf(bundleName));
    }

    protected override void OnUnreadable(string bundleName)
    {
        Debug.LogError($"the stored bundle {bundleName} is not the one asked for; it is dropped");
        ClearCachedVersion(bundleName, default);
    }
}
