/*
 * Checks that BundleCache keeps a download only when it arrived whole and matches the expected
 * hash and size. The constructor packs one real bundle into a server folder, and FolderDownloader
 * copies from there instead of using the network, with switches to spoil a transfer. Tests go
 * through Get, which starts a request and blocks until it is complete. Loaded bundles are static
 * state, so they are unloaded before the folder is deleted.
 */
using Dirod2.Engine;

namespace Dirod2.Tests.Content;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly FolderDownloader downloader;
    private readonly BundleCache cache;
    private readonly Hash128 hash;
    private readonly long size;

    /// <summary>Serves files from a folder; can cut a transfer short or fail it.</summary>
    private sealed class FolderDownloader(string folder) : IDownloader
    {
        public int Calls;
        public int CutAt = -1;
        public bool Fail;

        public Task DownloadFileAsync(string url, string destinationPath, Action<float>? progress, CancellationToken cancel)
        {
            Calls++;
            // Only the last part of the address is used, as a file name, so the host is not
            // contacted.
            var bytes = File.ReadAllBytes(Path.Combine(folder, new Uri(url).Segments[^1]));
            if (CutAt >= 0) bytes = bytes[..CutAt];
            File.WriteAllBytes(destinationPath, bytes);
            progress?.Invoke(1f);
            // A failed transfer still leaves a full file at the destination, so the cache has to
            // go by the task's result and not by the file.
            return Fail ? Task.FromException(new IOException("connection reset")) : Task.CompletedTask;
        }
    }

    public BundleCacheTests()
    {
        dir.Write("src/common/words.txt", "hello");
        BundlePacker.Pack(dir.File("src"), dir.File("server"), "Android");
        hash = Hash128.OfFile(dir.File("server", "common"));
        size = new FileInfo(dir.File("server", "common")).Length;
        downloader = new FolderDownloader(dir.File("server"));
        cache = new BundleCache(dir.File("cache"), downloader);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        dir.Dispose();
    }

    /// <summary>
    /// An expected size of -1 means the size is not known and only the hash decides.
    /// </summary>
    private BundleCacheRequest Get(Hash128 h, long expected = -1)
    {
        var op = cache.LoadFromCacheOrDownload("http://127.0.0.1/bundles/common", "common", h, expected);
        op.WaitForCompletion();
        return op;
    }

    [Fact]
    public void A_good_download_is_stored_by_version_and_reused()
    {
        var first = Get(hash, size);
        Assert.Equal("hello", first.assetBundle!.LoadAsset<TextAsset>("words")!.text);
        Assert.True(cache.IsCached("common", hash));
        first.assetBundle.Unload(false);

        var second = Get(hash);
        Assert.NotNull(second.assetBundle);
        Assert.Equal(1, downloader.Calls);
        // The stored file is named after its hash and is alone in its folder, so no temporary file
        // remains.
        Assert.Equal([hash.ToString()], Directory.GetFiles(Path.GetDirectoryName(cache.PathOf("common", hash))!).Select(Path.GetFileName));

        second.assetBundle!.Unload(false);
        Assert.True(cache.ClearCachedVersion("common", hash));
        Assert.False(cache.IsCached("common", hash));
    }

    [Theory]
    [InlineData(10, false, false)]   // cut short
    [InlineData(-1, true, false)]    // failed transfer
    [InlineData(-1, false, true)]    // another bundle's hash
    public void A_bad_transfer_is_never_stored(int cutAt, bool fail, bool wrongHash)
    {
        downloader.CutAt = cutAt;
        downloader.Fail = fail;
        var asked = wrongHash ? Hash128.Parse("00112233445566778899aabbccddeeff") : hash;
        var op = Get(asked);
        Assert.Null(op.assetBundle);
        Assert.NotNull(op.error);
        Assert.False(cache.IsCached("common", asked));
        // GetFiles throws if the folder is missing, so the folder must exist and be empty, without
        // a partial file.
        Assert.Empty(Directory.GetFiles(dir.File("cache", "common")));
    }

    [Fact]
    public void A_size_other_than_listed_is_refused_and_bad_names_never_reach_the_disk()
    {
        Assert.Contains("bytes", Get(hash, size + 1).error);
        // A bad name throws from the call itself, before there is a request. Joined to the cache
        // folder, ../x would land beside it, which is where the next check looks.
        Assert.Throws<InvalidDataException>(() => cache.LoadFromCacheOrDownload("http://127.0.0.1/x", "../x", hash));
        Assert.False(Directory.Exists(dir.File("x")));
    }
}
