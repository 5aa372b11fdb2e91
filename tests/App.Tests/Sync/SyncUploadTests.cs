/*
 * Runs the record upload, the pre- and post-processing coroutines and the user-data cache to their
 * end against a mock service, then checks what it stored and what stayed on the device. A test
 * seeds record files, profiles, server constants or faults through the rig and hands a coroutine
 * to rig.Run, whose bool arguments answer the boxes shown and whose result lists their texts. Each
 * test gets its own rig, but ProfilesToSync, SyncedProfiles and the session in
 * CommonGlobalStateData are static. Everything a test seeds must therefore be in place before its
 * Run call.
 */
using System.Text.Json;
using Common;
using Dirod2.MockService;
using static Common.DataSync;

namespace Dirod2.Tests.Sync;

/// <summary>Record upload, pre- and post-processing and the user-data cache, against the mock service.</summary>
public sealed class SyncUploadTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test method; the constructor is
    /// too early to use it.
    /// </summary>
    private SyncRig rig = null!;

    public async Task InitializeAsync() => rig = await SyncRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Turns each stored request body into its list of packets, so the outer list shows the batches
    /// in the order of the store. IncludeFields is needed because System.Text.Json skips public
    /// fields by default, and the packets would come back missing.
    /// </summary>
    private List<List<string>> Batches() =>
        rig.Mock.Store.Records().Select(b => JsonSerializer.Deserialize<DataCollectionAllTogetherV2Req>(b, new JsonSerializerOptions { IncludeFields = true })!)
            .Select(r => r.dataCollectionPackets).ToList();

    /// <summary>
    /// The limit is a server constant held as text. "twenty" is no number, and 25 lines then go up
    /// as 20 and 5, so the fallback is 20; with "5", 12 lines go up as 5, 5 and 2. "0" must not
    /// lead to empty batches or an endless loop: its 3 lines go up together.
    /// </summary>
    [Theory]
    [InlineData(null, 12, new[] { 12 })]
    [InlineData("twenty", 25, new[] { 20, 5 })]
    [InlineData("5", 12, new[] { 5, 5, 2 })]
    [InlineData("0", 3, new[] { 3 })]
    public void Records_go_up_in_batches_of_the_limit_and_the_file_goes_once_all_were_taken(string? limit, int lines, int[] batches)
    {
        if (limit is not null) SyncRig.Constant("data_collection_limit", limit);
        var file = rig.RecordFile("kid1", "a.log", Enumerable.Range(0, lines).Select(i => $"{{\"n\":{i}}}").ToArray());
        rig.Run(SendLogsAndDelete(rig.LogFolder("kid1")));
        var sent = Batches();
        Assert.Equal(batches, sent.Select(b => b.Count));
        // Joined again, the batches must give the lines in file order, with none lost or doubled
        // at a batch border.
        Assert.Equal(Enumerable.Range(0, lines).Select(i => $"{{\"n\":{i}}}"), sent.SelectMany(b => b));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_refused_batch_is_sent_again_on_yes_and_the_file_keeps_all_its_lines_until_then()
    {
        var file = rig.RecordFile("kid1", "a.recordData", "{\"n\":1}", "{\"n\":2}");
        // The fault refuses the first two posts. Each one shows a box, the two true answers ask
        // for another try, and the third post gets through.
        rig.Mock.AddFault(new MockFault { Path = "datacollection", HttpStatus = 500, Count = 2 });
        var boxes = rig.Run(SendLogsAndDelete(rig.LogFolder("kid1")), true, true);
        Assert.Equal(["DNS_FAILURE_RECONNECT".ToLocalizedText(), "DNS_FAILURE_RECONNECT".ToLocalizedText()], boxes);
        // One batch of both lines: the refused posts left nothing in the store, and the retry did
        // not split or shorten the batch.
        Assert.Equal([2], Batches().Select(b => b.Count));
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(Path.ChangeExtension(file, ".log")));
    }

    [Fact]
    public void A_profiles_upload_finds_its_folder_by_its_whole_id_and_removes_it()
    {
        // "12" is the beginning of "123", so a folder search by prefix would also take the other
        // child's records.
        rig.RecordFile("12", "a.log", "{\"n\":1}");
        rig.RecordFile("123", "b.log", "{\"n\":2}");
        // App data lies in the same folder as the records. It must go with the folder but not be
        // uploaded as a record line, which the last assertion shows.
        File.WriteAllText(rig.LogFolder("12") + LogManager.AppDataFileName, "x");
        rig.Run(SendLogsAndDeleteFiles("12"));
        Assert.False(Directory.Exists(rig.LogFolder("12")));
        Assert.True(File.Exists(rig.LogFolder("123") + "b.log"));
        Assert.Equal(["{\"n\":1}"], Batches().SelectMany(b => b));
    }

    [Fact]
    public void Pre_processing_deletes_server_copies_made_or_changed_since_the_device_deleted_them()
    {
        // The moment the server's times are compared with. "at-t" was created exactly at T and is
        // deleted, so the limit itself counts as since. "before", created at T - 10 and not
        // touched again, stays. "changed" is just as old but has a later update time, so it goes.
        const long T = 1_000_000;
        rig.ServerProfile("AtT", "at-t", createTm: T);
        rig.ServerProfile("Before", "before", createTm: T - 10);
        rig.ServerProfile("Changed", "changed", createTm: T - 10);
        rig.Mock.Store.EditProfile("changed", "Changed", 2019, 1, 1); // update time now, after T
        // "gone" has no copy on the server, yet its waiting records are still uploaded and its
        // folder removed.
        rig.RecordFile("gone", "a.log", "{\"n\":1}");
        rig.Device.Deleted = new[] { "at-t", "before", "changed", "gone" }.Select(id => new ProfileInfo(id, "", ProfileInfo.Gender.GIRL, id, "2019", T - 100, T)).ToList();
        // A leftover entry, there to show that pre-processing clears the list.
        ProfilesToSync.Add(new SyncProfile(new Profile { profId = "x", profName = "x" }, false));

        rig.Run(PreProcessCoroutine(null));

        Assert.Equal(["before"], rig.OnServer().Select(p => p.profId));
        Assert.Single(Batches());
        Assert.False(Directory.Exists(rig.LogFolder("gone")));
        // Null and not an empty list: the note of deleted profiles is used up once it has been
        // handled.
        Assert.Null(rig.Device.Deleted);
        Assert.Empty(ProfilesToSync);
        Assert.Empty(SyncedProfiles);
    }

    [Fact]
    public void Without_deleted_profiles_pre_processing_asks_the_server_nothing()
    {
        rig.Mock.AddFault(new MockFault { Path = "api", HttpStatus = 500, Count = 0 });
        // Even with nothing to delete, the list of synced profiles must be emptied for the run
        // that follows.
        SyncedProfiles.Add(default);
        rig.Run(PreProcessCoroutine(null));
        Assert.Empty(SyncedProfiles);
        // Requests are not counted here; a failed one would show itself by its box.
        Assert.Empty(rig.Ui.Boxes);
    }

    [Fact]
    public void Post_processing_uploads_app_data_takes_the_servers_list_and_keeps_a_refused_record()
    {
        var kept = rig.ServerProfile("Amy", "amy");
        rig.ServerProfile("Ben", "ben");
        rig.Recorder.SaveAppData("amy", new embed_ProfileDataMergeLocalReq { session = rig.State.session, logAccId = rig.AccountId, profId = "amy", songsFavs = [new FavsDataForEmbed { iMid = 7, isActive = 1 }] });
        rig.Recorder.SaveAppData("ben", new embed_ProfileDataMergeLocalReq { session = rig.State.session, logAccId = rig.AccountId, profId = "ben", zaredEdozi = [2] });
        // A record with nothing in it is not sent: the service would take it as the kid's data.
        rig.ServerProfile("Cid", "cid");
        rig.Recorder.SaveAppData("cid", new embed_ProfileDataMergeLocalReq { session = rig.State.session, logAccId = rig.AccountId, profId = "cid" });
        // Skip = 1 lets the first merge request through, which is amy's, and refuses the second,
        // ben's. So amy's record is removed after its upload while ben's stays for a later try.
        rig.Mock.AddFault(new MockFault { Path = "api", MsgType = 1315, Skip = 1, ErrCode = (int)ErrCode.PROFILE_NOT_FOUND });
        rig.RecordFile("amy", "r.log", "{\"n\":1}");
        // Known to the device alone; it disappears when the server's list takes the place of the
        // device's.
        rig.DeviceProfile("Old", "old");

        var boxes = rig.Run(PostProcessCoroutine(null));

        Assert.Equal([ErrCode.PROFILE_NOT_FOUND.ToString().ToLocalizedText()], boxes);
        // An empty path is the answer for a profile that has no app data record.
        Assert.Equal("", rig.Recorder.GetProfileAppDataFilePath("amy"));
        Assert.NotEqual("", rig.Recorder.GetProfileAppDataFilePath("ben"));
        // Two requests for three records, because cid's empty one is held back.
        Assert.Equal(2, rig.Mock.MessageTypes().Count(t => t == (int)MsgType.PROFILE_DATA_MERGE_LOCAL_REQ));
        Assert.Null(rig.Mock.Store.AppData("cid"));
        Assert.Equal(["amy", "ben", "cid"], rig.Device.Profiles.Select(p => p.profile_ID));
        Assert.Equal(kept.profName, rig.Device.Profiles[0].name);
        Assert.Single(Batches());
        // Post-processing also refreshes the cache. Amy's favourite 7 went up in her record and
        // comes back in the server's songs list, in spite of ben's refusal.
        var songs = File.ReadAllText(UserDataSaver.rootPath + CommonGlobalStateData.sessionSet.session + "/Songs.data");
        Assert.Contains("\"favorites\":[7]", songs);
    }

    [Fact]
    public void Post_processing_with_an_empty_server_list_leaves_the_devices_profiles()
    {
        rig.DeviceProfile("Amy", "amy");
        rig.Run(PostProcessCoroutine(null));
        // Replaced stays null when no list was handed to the device, which tells "left alone" from
        // "replaced by an equal list".
        Assert.Null(rig.Device.Replaced);
        Assert.Equal(["amy"], rig.Device.Profiles.Select(p => p.profile_ID));
    }

    /// <summary>
    /// The cache has one folder for each session, so the session must still be the one the data was
    /// saved under.
    /// </summary>
    private string CacheFile(string name) => UserDataSaver.rootPath + CommonGlobalStateData.sessionSet.session + "/" + name + ".data";

    /// <summary>
    /// 25 profiles without a limit need 2 batches, and 7 with a limit of 3 go as 3, 3 and 1. With
    /// no profiles nothing is asked, yet the four files are still written with an empty list.
    /// </summary>
    [Theory]
    [InlineData(null, 25, 2)]
    [InlineData("3", 7, 3)]
    [InlineData("twenty", 0, 0)]
    public void The_cache_asks_for_the_lists_in_batches_and_writes_four_one_line_files(string? limit, int profiles, int batches)
    {
        if (limit is not null) SyncRig.Constant("data_sync_limit", limit);
        var list = Enumerable.Range(0, profiles).Select(i => rig.ServerProfile("Kid" + i, "kid" + i)).ToList();
        foreach (var p in list) rig.Mock.Store.SaveAppData(p.profId, WireJson.ToJson(new embed_ProfileDataMergeLocalReq { profId = p.profId, zaredEdozi = [1] }));

        rig.Run(UserDataSaver.Save(list));

        // Save empties the list it is given, so a caller that still needs the profiles must pass a
        // copy. The expected ids below are rebuilt from the count for this reason.
        Assert.Empty(list);
        Assert.False(LoadingPopup.state.IsShown);
        foreach (var (name, type) in new[] { ("Vazov", 2216), ("ZaredEdozi", 1512), ("Songs", 1712), ("Books", 1612) })
        {
            var text = File.ReadAllText(CacheFile(name));
            Assert.EndsWith("}\n", text);
            Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"{{\"msgType\":{type},\"errCode\":1,", text);
        }
        var clips = WireJson.FromJson<embed_ZaredEdoziListUnlockedExAck>(File.ReadAllText(CacheFile("ZaredEdozi")));
        Assert.Equal(Enumerable.Range(0, profiles).Select(i => "kid" + i), clips.list.Select(u => u.profId));
        // Four requests for each batch and no others: 7 profiles with a limit of 3 make 12.
        Assert.Equal(batches * 4, rig.Mock.MessageTypes().Count);
    }

    [Fact]
    public void A_refused_songs_request_leaves_only_that_batchs_songs_out()
    {
        SyncRig.Constant("data_sync_limit", "2");
        var list = Enumerable.Range(0, 4).Select(i => rig.ServerProfile("Kid" + i, "kid" + i)).ToList();
        // The first songs request, for kid0 and kid1, passes; the second, for kid2 and kid3, is
        // refused.
        rig.Mock.AddFault(new MockFault { Path = "api", MsgType = 1711, Skip = 1, ErrCode = (int)ErrCode.SYS_INTERNAL_SERVER_ERROR });

        var boxes = rig.Run(UserDataSaver.Save(list));

        Assert.Equal([ErrCode.SYS_INTERNAL_SERVER_ERROR.ToString().ToLocalizedText()], boxes);
        Assert.Equal(["kid0", "kid1"], WireJson.FromJson<embed_SongsListFavoritesExAck>(File.ReadAllText(CacheFile("Songs"))).list.Select(u => u.profId));
        Assert.Equal(4, WireJson.FromJson<embed_BooksListFavoritesExAck>(File.ReadAllText(CacheFile("Books"))).list.Count);
        Assert.Equal(4, WireJson.FromJson<embed_PoruRhymeListExAck>(File.ReadAllText(CacheFile("Vazov"))).lessonsOfProfile.Count);
        // A batch asks for its four lists before the next batch begins, and the refused 1711 in
        // the second batch does not keep its 1611 from being sent.
        Assert.Equal([2215, 1511, 1711, 1611, 2215, 1511, 1711, 1611], rig.Mock.MessageTypes());
    }

    [Fact]
    public void Reading_the_apps_cache_without_a_file_gives_nothing_and_makes_the_session_folder()
    {
        // Reading has a side effect: it creates the session folder even when it finds nothing to
        // return.
        Assert.Null(UserDataSaver.ReadDataOrNull<embed_SongsListFavoritesExAck>());
        Assert.True(Directory.Exists(UserDataSaver.rootPath + CommonGlobalStateData.sessionSet.session));
        // ReadDataOrNull takes no name and finds what was saved as "Dirod2". The empty text saved
        // first must not get in the way of the real data.
        UserDataSaver.SaveJson("", "Dirod2");
        UserDataSaver.SaveAsJson(new embed_SongsListFavoritesExAck { list = [new SongsFavoritesUnit { profId = "a", favorites = [3] }] }, "Dirod2");
        Assert.Equal([3], UserDataSaver.ReadDataOrNull<embed_SongsListFavoritesExAck>()!.list[0].favorites);
        UserDataSaver.DeleteData();
        Assert.Null(UserDataSaver.ReadDataOrNull<embed_SongsListFavoritesExAck>());
    }

    [Fact]
    public void A_session_id_that_is_no_folder_name_caches_nothing()
    {
        // Joined to the root path, this id would lead out of the cache folder.
        CommonGlobalStateData.sessionSet.session = "../escape";
        UserDataSaver.SaveJson("{}", "Songs");
        Assert.False(Directory.Exists(Path.GetFullPath(UserDataSaver.rootPath + "../escape")));
    }
}
