/*
 * Exercises the static AssetbundleManager through BundleRig, which packs small bundles, serves
 * them from a loopback server and steps frames by hand. A typical test packs, calls Start, then
 * Run or StartDownloadAssetbundle, and checks the manager's properties, the stored files and the
 * requests the server saw. Pack comes before Start because the manager fetches the manifest while
 * starting. Replies queued with Enqueue stand in for the normal answer once, so a later request
 * for the same path gets the real bundle. Finished and Failed only grow, so a test that starts a
 * run itself takes their values first and hands them to AwaitRun.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Content.Bundles;

public sealed class AssetbundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test shares a host, server or
    /// temporary folder with another.
    /// </summary>
    private readonly BundleRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_bundle_with_dependencies_fetches_them_first_and_serves_its_assets_to_the_resource_facade()
    {
        // The chain is a -> b -> c. Nothing needs d, so it shows that only the required bundles
        // are fetched.
        rig.Pack(("a", ["b"]), ("b", ["c"]), ("c", []), ("d", []));
        Assert.True(rig.Start());
        Assert.Equal("77", ConfigPlayerPrefs.getString(CONFIGIDX.JENKINS_BUILD_NUMBER));

        // Started by hand because Run adds its names without dependencies and returns only at the
        // end, too late to look at the list.
        var (finished, failed) = (rig.Finished, rig.Failed);
        AssetbundleManager.StartDownloadAssetbundle("a", true);
        Assert.False(AssetbundleManager.IsDone);
        // The requested bundle comes last, after everything it needs. Among the dependencies b
        // stands before c, although b itself depends on c.
        Assert.Equal(["b", "c", "a"], AssetbundleManager.DownloadBundleList!);
        Assert.True(rig.AwaitRun(finished, failed));

        // Fetched side by side: every one once, in any order; kept in list order (see below).
        Assert.Equal(["a", "b", "c"], rig.Gets().Order());
        Assert.Equal("", AssetbundleManager.DownloadBundleName);
        // The packed names are lower case; lookups by "A", "C" and "B/hello" must find them all
        // the same.
        Assert.NotNull(AssetbundleManager.GetAssetBundle("A"));
        Assert.True(AssetbundleManager.IsLoadedBundle("C"));
        Assert.False(AssetbundleManager.IsLoadedBundle("d"));
        Assert.Equal("hello from b", Resources.Load<TextAsset>("B/hello")?.text);
        Assert.True(AssetbundleManager.IsCached("a"));

        // A bundle already loaded costs no transfer, in any letter case.
        Assert.True(rig.Run("A"));
        // Still the three transfers of the first run.
        Assert.Equal(3, rig.Gets().Count);
    }

    [Fact]
    public void A_failure_at_the_second_of_three_stops_the_run_and_the_next_run_starts_with_it()
    {
        rig.Pack("x", "y", "z");
        Assert.True(rig.Start());
        // Only the first request for y fails; the retry further down reaches the packed file.
        rig.Server.Enqueue("/bucket/bundles/y", LoopbackReply.Status500);

        Assert.False(rig.Run("x", "y", "z"));
        // The index counts from 1, so the failure at y, the second name, leaves it at 2.
        Assert.Equal(2, AssetbundleManager.DownloadIndex);
        Assert.Contains("500", AssetbundleManager.ErrorMessage);
        Assert.False(File.Exists(rig.HashFile("y")));
        // z was fetched beside y, but a failed run keeps nothing after the failure.
        Assert.True(AssetbundleManager.IsLoadedBundle("x"));
        Assert.False(AssetbundleManager.IsLoadedBundle("z"));

        var (finished, failed) = (rig.Finished, rig.Failed);
        // Run would clear the list. Calling this without names keeps it, so the run resumes at y.
        AssetbundleManager.StartDownloadAssetbundle();
        Assert.True(rig.AwaitRun(finished, failed));
        // x was kept by the failed run and is not requested again; y has its failed request and
        // the retry.
        Assert.Equal(1, rig.Gets().Count(n => n == "x"));
        Assert.Equal(2, rig.Gets().Count(n => n == "y"));
        // After a complete run the index stands one past the last entry: 4 for three bundles.
        Assert.Equal(3, AssetbundleManager.DownloadIndex - 1);
        Assert.Equal("hello from z", Resources.Load<TextAsset>("z/hello")?.text);
    }

    [Fact]
    public void Later_bundles_are_fetched_while_an_earlier_one_is_slow_and_kept_only_after_it()
    {
        rig.Pack("s", "t", "u", "t2");
        Assert.True(rig.Start());
        // Holding back the first reply for 1.5 seconds gives the others time to arrive while s is
        // still open.
        rig.Server.Enqueue("/bucket/bundles/s", LoopbackReply.Bytes(rig.BundleBytes("s")) with { Delay = TimeSpan.FromMilliseconds(1500) });
        var (finished, failed) = (rig.Finished, rig.Failed);
        AssetbundleManager.ClearDownloadList();
        // A bundle listed twice is fetched once.
        foreach (var n in new[] { "s", "t", "u", "t", "t2" }) AssetbundleManager.AddDownloadList(n, false);
        AssetbundleManager.StartDownloadAssetbundle();

        // The slow reply takes real time: the frame budget must outlast it.
        rig.WaitFor(() => rig.Gets().Count == 4 && File.Exists(rig.HashFile("u")));
        // The hash file of u is already on disk, yet the index still points at s and t is not
        // loaded: storing may run ahead, loading keeps to list order.
        Assert.Equal(1, AssetbundleManager.DownloadIndex);
        Assert.Equal("s", AssetbundleManager.DownloadBundleName);
        Assert.False(AssetbundleManager.IsLoadedBundle("t"));
        // Neither counter has moved since the snapshot, so the run is still open.
        Assert.Equal(0, rig.Finished + rig.Failed - finished - failed);

        rig.WaitFor(() => rig.Finished > finished || rig.Failed > failed);
        Assert.True(rig.AwaitRun(finished, failed));
        Assert.Equal(["s", "t", "t2", "u"], rig.Gets().Order());
        // The repeated t costs no request but keeps its place in the list: five entries, so the
        // index ends at 6.
        Assert.Equal(6, AssetbundleManager.DownloadIndex);
        Assert.Equal("hello from t2", Resources.Load<TextAsset>("t2/hello")?.text);
    }

    [Theory]
    [InlineData(500, 600L << 20, false)]
    [InlineData(500, 500L << 20, true)]
    [InlineData(0, 1, false)]
    public void Free_space_below_the_listed_size_is_disk_full_without_a_request(int freeMegabytes, long listedSize, bool fits)
    {
        rig.Pack("big");
        rig.ListSizes(("big", listedSize));
        // The extra 4095 bytes must not count as room. With 0 MB free even a listed size of 1 byte
        // is refused, while 500 MB listed against 500 MB free still fits, so the limit is
        // inclusive.
        rig.Platform.StorageSpace.FreeBytes = ((long)freeMegabytes << 20) + 4095;
        Assert.True(rig.Start());

        Assert.Equal(fits, rig.Run("big"));
        if (fits) return;
        Assert.Equal(AssetbundleManager.DiskFull, AssetbundleManager.ErrorMessage);
        Assert.Empty(rig.Gets());
        // The size came from the file list, so the service is not asked for it either.
        Assert.DoesNotContain(rig.Server.Requests, r => r.Method == "HEAD");
    }

    [Fact]
    public void Without_a_file_list_the_size_comes_from_the_service_and_sums_skip_what_the_list_lacks()
    {
        rig.Pack("p", "q");
        // Losing the file list makes the start report false, but the manager is still ready and
        // can run downloads.
        rig.Server.Enqueue("/bucket/bundles/fileInfo", LoopbackReply.Status500);
        Assert.False(rig.Start());
        Assert.True(AssetbundleManager.IsReady);

        rig.Platform.StorageSpace.FreeBytes = 0;
        Assert.False(rig.Run("p"));
        Assert.Equal(AssetbundleManager.DiskFull, AssetbundleManager.ErrorMessage);
        // With no listed size, one HEAD request supplies the number that is compared with the free
        // space.
        Assert.Single(rig.Server.RequestsTo("/bucket/bundles/p"), r => r.Method == "HEAD");

        long? sum = null;
        AssetbundleManager.CheckAllAssetbundleSize(["p", "q"], s => sum = s);
        // Both sizes have to come over the network here, so the callback arrives only after some
        // frames.
        rig.WaitFor(() => sum is not null);
        Assert.Equal(rig.Bundle("p").FileSize + rig.Bundle("q").FileSize, sum);
    }

    [Fact]
    public void A_size_check_drops_a_stored_copy_shorter_than_the_remote_file()
    {
        rig.Stored("r");
        var body = rig.BundleBytes("r");
        // The hash file beside it still matches, so only the length can show that this copy is
        // incomplete.
        File.WriteAllBytes(rig.StoredFile("r"), body[..(body.Length / 2)]);

        long? size = null;
        AssetbundleManager.CheckAssetbundleSize("r", s => size = s);
        rig.WaitFor(() => size is not null);
        Assert.Equal(body.Length, size);
        // The hash file must go together with the bundle, which leaves the folder empty.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.StoredFile("r"))!));
        Assert.False(AssetbundleManager.IsCached("r"));
    }

    [Fact]
    public void Summed_size_with_a_file_list_adds_only_the_listed_names()
    {
        rig.Pack("p");
        rig.ListSizes(("p", 10), ("q", 32));
        Assert.True(rig.Start());
        long? sum = null;
        AssetbundleManager.CheckAllAssetbundleSize(["P", "q", "r"], s => sum = s);
        // 10 for p, found through "P", plus 32 for q; r is not listed and adds nothing. The
        // callback has run before the call returns, so no frames are stepped.
        Assert.Equal(42, sum);
    }

    [Theory]
    [InlineData("right", false)]
    [InlineData("right-without-prefix", false)]
    [InlineData("older", true)]
    public void A_stored_bundle_with_the_right_hash_is_not_fetched_again_even_without_free_space(string hashFile, bool fetchedAgain)
    {
        rig.Pack("s");
        Assert.True(rig.Start());
        Assert.True(rig.Run("s"));
        var stored = File.ReadAllBytes(rig.HashFile("s"));
        // The hash file is one length byte, 0x20 for 32, followed by the 32 characters of the
        // hash: 33 bytes.
        Assert.Equal(33, stored.Length);
        Assert.Equal(0x20, stored[0]);
        Assert.Equal(rig.Bundle("s").Hash.ToString(), System.Text.Encoding.ASCII.GetString(stored, 1, 32));

        AssetbundleManager.UnloadAssetbundle("s");
        Assert.Null(AssetbundleManager.GetAssetBundle("s"));
        // Null leaves the file as the manager wrote it. The bare hash without its length byte must
        // be accepted too, while 32 times 'a' stands for another version.
        var text = hashFile switch
        {
            "right" => null,
            "right-without-prefix" => rig.Bundle("s").Hash.ToString(),
            _ => new string('a', 32),
        };
        if (text is not null) File.WriteAllText(rig.HashFile("s"), text);
        // With no space left, a run can only succeed if the stored copy is used before the space
        // check could refuse it.
        if (!fetchedAgain) rig.Platform.StorageSpace.FreeBytes = 0;

        Assert.True(rig.Run("s"));
        Assert.Equal(fetchedAgain ? 2 : 1, rig.Gets().Count);
        // Fetching again also replaces the outdated hash file, in the form with the length byte.
        if (fetchedAgain) Assert.Equal(stored, File.ReadAllBytes(rig.HashFile("s")));
        Assert.Equal("hello from s", Resources.Load<TextAsset>("s/hello")?.text);
    }

    [Theory]
    [InlineData(true, "cut")]
    [InlineData(false, "cut")]
    [InlineData(true, "corrupt")]
    [InlineData(false, "corrupt")]
    public void A_transfer_cut_short_or_corrupted_leaves_no_hash_file_and_the_next_run_fetches_it_whole(bool streamToFile, string fault)
    {
        rig.Pack("t");
        // Both ways of receiving a bundle, straight to a file or not, must clean up alike after a
        // bad transfer.
        AssetbundleManager.IsDownloadHandlerFile = streamToFile;
        Assert.True(rig.Start());
        var body = rig.BundleBytes("t");
        // A cut reply ends after half the body. A corrupt one has its middle byte inverted but
        // keeps its full length, so a length check alone would accept it.
        var reply = fault == "cut"
            ? LoopbackReply.Bytes(body) with { CutAfter = body.Length / 2 }
            : LoopbackReply.Bytes(body.Select((b, i) => i == body.Length / 2 ? (byte)~b : b).ToArray());
        rig.Server.Enqueue("/bucket/bundles/t", reply);

        Assert.False(rig.Run("t"));
        Assert.NotEqual("", AssetbundleManager.ErrorMessage);
        // The hash file marks a stored bundle as complete; left behind here, it would let the next
        // run take the bad copy for a good one.
        Assert.False(File.Exists(rig.HashFile("t")));
        Assert.False(AssetbundleManager.IsCached("t"));

        Assert.True(rig.Run("t"));
        Assert.Equal(body, File.ReadAllBytes(rig.StoredFile("t")));
        Assert.True(AssetbundleManager.IsCached("t"));
    }

    [Fact]
    public void A_stored_file_that_is_no_bundle_fails_to_load_and_is_dropped()
    {
        rig.Stored("u");
        // The hash file stays valid, so the manager takes the copy as stored and finds out only
        // when it tries to load it.
        File.WriteAllText(rig.StoredFile("u"), "not a bundle");

        bool? loaded = null;
        AssetbundleManager.StartLoadAssetbundle("u", ok => loaded = ok);
        // Loading from the store counts as downloading too, until the callback has been given its
        // result.
        Assert.True(AssetbundleManager.IsDownloading);
        rig.WaitFor(() => loaded is not null);
        Assert.False(loaded);
        Assert.False(AssetbundleManager.IsDownloading);
        Assert.False(AssetbundleManager.IsCached("u"));
        Assert.True(rig.Run("u"));
    }

    [Fact]
    public void Cancel_ends_the_run_and_removes_the_partial_file()
    {
        rig.Pack("v");
        Assert.True(rig.Start());
        var body = rig.BundleBytes("v");
        // The reply stops halfway, so the run cannot end by itself before the cancel. Progress
        // above zero shows that data had arrived by then.
        rig.Server.Enqueue("/bucket/bundles/v", LoopbackReply.Bytes(body) with { Stall = body.Length / 2 });
        AssetbundleManager.StartDownloadAssetbundle("v", false);
        rig.WaitFor(() => AssetbundleManager.Progress > 0);

        AssetbundleManager.CancelDownload();
        Assert.True(AssetbundleManager.IsDone);
        var folder = Path.GetDirectoryName(rig.StoredFile("v"))!;
        // The run is done at once, but the partial file may disappear some frames later.
        rig.WaitFor(() => Directory.GetFiles(folder).Length == 0);
        // A cancelled run calls neither end callback. No run came before it, so both counters are
        // still zero.
        Assert.Equal(0, rig.Finished + rig.Failed);
    }

    [Fact]
    public void A_load_cancelled_in_flight_does_not_block_the_next_load_of_that_bundle()
    {
        rig.Pack("l");
        Assert.True(rig.Start(BundleRig.Settings("file://" + rig.Packed)));
        AssetbundleManager.StartDownloadAssetbundle("l", false);
        AssetbundleManager.CancelDownload();
        Assert.True(AssetbundleManager.IsDone);

        Assert.True(rig.Run("l"));
        Assert.Equal("hello from l", Resources.Load<TextAsset>("l/hello")?.text);
    }

    [Fact]
    public void Unload_keeps_or_drops_the_entry_and_clear_cache_empties_the_store()
    {
        rig.Pack("w");
        Assert.True(rig.Start());
        Assert.True(rig.Run("w"));

        // UnloadAsset leaves an entry marked as unloaded; UnloadAssetbundle removes the entry, so
        // the lookup gives null.
        AssetbundleManager.UnloadAsset("W", false);
        Assert.True(AssetbundleManager.GetAssetBundle("w")!.isUnloaded);
        AssetbundleManager.UnloadAssetbundle("w");
        Assert.Null(AssetbundleManager.GetAssetBundle("w"));

        Assert.True(rig.Run("w"));
        AssetbundleManager.ClearCache();
        Assert.False(AssetbundleManager.IsLoadedBundle("w"));
        Assert.False(AssetbundleManager.IsCached("w"));
        // The AssetData folder itself has to survive, since listing a missing folder would throw.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(rig.Persistent, "AssetData")));
    }

    [Fact]
    public void The_cache_strategy_keeps_a_fetched_version_and_does_not_fetch_it_again()
    {
        rig.Pack("k");
        Assert.True(rig.Start(cache: true));
        Assert.IsType<CacheAssetbundleInfo>(AssetbundleManager.AssetbundleInfo);
        Assert.True(rig.Run("k"));
        Assert.True(AssetbundleManager.IsCached("k"));
        AssetbundleManager.UnloadAssetbundle("k");
        Assert.True(rig.Run("k"));
        // One GET for both runs: after the unload the second run was served from the cache.
        Assert.Single(rig.Gets());
        Assert.Equal("hello from k", Resources.Load<TextAsset>("k/hello")?.text);
    }

    [Fact]
    public void Names_that_cannot_name_a_file_fail_the_run_before_anything_is_signed()
    {
        rig.Pack("m");
        Assert.True(rig.Start());
        // Starting the manager already signs addresses, so the test compares counts instead of
        // expecting no POST at all.
        var posts = rig.Server.Requests.Count(r => r.Method == "POST");
        Assert.False(rig.Run("m", "../evil"));
        Assert.Contains("../evil", AssetbundleManager.ErrorMessage);
        Assert.Equal(posts, rig.Server.Requests.Count(r => r.Method == "POST"));
        // Even the valid m is not fetched: one bad name stops the whole list.
        Assert.Empty(rig.Gets());
    }

    [Fact]
    public void Signing_that_fails_ends_the_run_as_failed()
    {
        rig.Pack("n");
        Assert.True(rig.Start());
        // Queued after Start, because the start needs a signed address as well and would use up
        // this reply.
        rig.Server.Enqueue("/api/", LoopbackReply.Status500);
        Assert.False(rig.Run("n"));
        Assert.Equal(AssetbundleManager.SigningFailed, AssetbundleManager.ErrorMessage);
        Assert.Empty(rig.Gets());
    }

    [Fact]
    public void A_signed_address_from_the_service_never_reads_a_local_file()
    {
        rig.Pack("o");
        // The manifest really exists at this path, so a failure cannot come from a missing file;
        // the address must be refused for its scheme.
        var local = "file://" + Path.Combine(rig.Packed, BundleRig.Manifest);
        rig.Server.Enqueue("/api/", LoopbackReply.Json($$"""{"msgType":3004,"errCode":0,"signedURLs":["{{local}}"]}"""));
        Assert.False(rig.Start());
        Assert.False(AssetbundleManager.IsReady);
        Assert.Contains("http", AssetbundleManager.ErrorMessage);
    }
}
