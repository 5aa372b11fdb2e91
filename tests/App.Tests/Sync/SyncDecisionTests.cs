/*
 * Runs the DataSync coroutines against a mock service and compares the boxes shown, the server's
 * profiles, the message types received and the files on the device. Two static lists carry the
 * state: ProfilesToSync holds what is undecided and SyncedProfiles what is settled, and a decision
 * that succeeds moves a profile from the first to the second. Tests seed the server, the device
 * and the lists, then let rig.Run drive a coroutine, answer its boxes in order and return their
 * texts. SyncCheckCancelTests covers cancelling the initial check while its list request is still
 * pending.
 */
using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using static Common.DataSync;

namespace Dirod2.Tests.Sync;

/// <summary>Keep, delete and merge against the mock service.</summary>
public sealed class SyncDecisionTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null until InitializeAsync has run, which xUnit does before the test method; starting
    /// the rig is asynchronous and cannot be done in a constructor.
    /// </summary>
    private SyncRig rig = null!;

    public async Task InitializeAsync() => rig = await SyncRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Builds the text expected in a box; the arguments must keep the order name, gender, birth
    /// year that the localized strings are filled with.
    /// </summary>
    private static string Text(string key, SyncProfile p) => key.ToLocalizedText(p.name, p.gender.ToString(), p.birthYear);

    [Fact]
    public void Keeping_creates_device_only_profiles_edits_known_ids_and_leaves_equal_server_copies_alone()
    {
        // The server knows id "amy" under the name "Amie", so keeping the device's "Amy" must edit
        // that profile and not create another.
        rig.ServerProfile("Amie", "amy");
        var equal = SyncRig.Remote(rig.ServerProfile("Ben", "ben"));
        var known = SyncRig.Local(rig.DeviceProfile("Amy", "amy"));
        var fresh = SyncRig.Local(rig.DeviceProfile("Cid", "cid"));
        ProfilesToSync.AddRange([known, fresh, equal]);

        var boxes = rig.Run(KeepCoroutine([known, fresh, equal], null));

        Assert.Equal([Text("POPUP_SYNC_KEEP_PROFILE", known), Text("POPUP_SYNC_SUCCESSED_KEPT", known), Text("POPUP_SYNC_KEEP_PROFILE", fresh),
            Text("POPUP_SYNC_SUCCESSED_KEPT", fresh), Text("POPUP_SYNC_KEEP_PROFILE", equal), Text("POPUP_SYNC_SUCCESSED_KEPT", equal)], boxes);
        Assert.Equal(["amy:Amy", "ben:Ben", "cid:Cid"], rig.OnServer().Select(p => p.profId + ":" + p.profName).Order());
        // The order shows the work done for each profile in turn. The last one, equal to its
        // server copy, adds neither a 1301 nor a 1309, so nothing was written for it.
        Assert.Equal([1303, 1309, 1303, 1301, 1303], rig.Mock.MessageTypes());
        Assert.Empty(ProfilesToSync);
        Assert.All(SyncedProfiles, p => Assert.Equal(eSyncedType.KEPT, p.syncedType));
    }

    [Fact]
    public void Keeping_stops_at_an_id_settled_before_and_a_no_leaves_the_profile_undecided()
    {
        var first = SyncRig.Local(rig.DeviceProfile("Amy", "amy"));
        var settled = SyncRig.Local(rig.DeviceProfile("Ben", "ben"));
        var later = SyncRig.Local(rig.DeviceProfile("Cid", "cid"));
        // The inner constructor copies the profile under another name and the outer one marks it
        // as settled, so the id "ben" is taken although the names differ.
        SyncedProfiles.Add(new SyncProfile(new SyncProfile(settled, "Benny"), eSyncedType.UPDATED));
        ProfilesToSync.AddRange([first, settled, later]);

        // The no answers the question about "Amy", and the loop goes on. "Ben" has a settled id,
        // which raises the check box and ends the loop, so "Cid" is not asked about.
        var boxes = rig.Run(KeepCoroutine([first, settled, later], null), false);

        Assert.Equal([Text("POPUP_SYNC_KEEP_PROFILE", first), "POPUP_SYNC_CHECK_PROFILE_ID".ToLocalizedText()], boxes);
        // Neither the refusal nor the stop may remove anything: all three stay undecided in their
        // old order.
        Assert.Equal([first, settled, later], ProfilesToSync);
        Assert.Empty(rig.OnServer());
    }

    [Fact]
    public void A_refused_create_leaves_the_profile_undecided()
    {
        var fresh = SyncRig.Local(rig.DeviceProfile("Cid", "cid"));
        ProfilesToSync.Add(fresh);
        // The create message 1301 is answered with an error, whose enum name doubles as the key of
        // the text shown in the box.
        rig.Mock.AddFault(new MockFault { Path = "api", MsgType = 1301, ErrCode = (int)ErrCode.PROFILE_MAX_COUNT });

        var boxes = rig.Run(KeepCoroutine([fresh], null));

        Assert.Equal([Text("POPUP_SYNC_KEEP_PROFILE", fresh), ErrCode.PROFILE_MAX_COUNT.ToString().ToLocalizedText()], boxes);
        Assert.Equal([fresh], ProfilesToSync);
        Assert.Empty(SyncedProfiles);
    }

    [Fact]
    public void Keeping_a_taken_name_asks_for_a_new_one_until_one_is_given()
    {
        var server = SyncRig.Remote(rig.ServerProfile("Amy", "amy2"));
        // The name "Amy" is already settled under another id, so the server's "Amy" cannot be kept
        // without a new name.
        SyncedProfiles.Add(new SyncProfile(SyncRig.Local(rig.DeviceProfile("Amy", "amy1")), eSyncedType.UPDATED));
        ProfilesToSync.Add(server);
        // Started by hand instead of through rig.Run, because the rename popup needs handling of
        // its own while the message boxes are answered.
        var routine = rig.Transport.StartRoutine(KeepCoroutine([server], null));
        var renames = 0;
        // The callback is polled until it returns true, so it both serves the popup when that is
        // active and reports when the coroutine has ended.
        var boxes = rig.Answer(() =>
        {
            if (EngineObject.FindObjectOfType<RenameProfilePopup>() is { isActiveAndEnabled: true } popup)
            {
                // Closed once, then named.
                if (renames++ == 0) popup.OnClickCancelButton();
                else
                {
                    popup.inputField!.text = "Amelia";
                    popup.OnClickOkButton();
                }
            }
            return routine.IsDone;
        });

        // The first appearance was closed without a name, so a count of 2 proves that the popup
        // came back, and that the name "Amelia" was accepted without a third.
        Assert.Equal(2, renames);
        var renamed = new SyncProfile(server, "Amelia");
        // The question already carries the new name, so renaming comes before the keep box.
        Assert.Equal([Text("POPUP_SYNC_KEEP_PROFILE", renamed), Text("POPUP_SYNC_SUCCESSED_KEPT", renamed)], boxes);
        Assert.Equal("Amelia", Assert.Single(rig.OnServer()).profName);
        Assert.Equal(renamed, SyncedProfiles[^1]);
        Assert.Equal(eSyncedType.KEPT, SyncedProfiles[^1].syncedType);
    }

    [Fact]
    public void Deleting_every_remaining_profile_is_refused_until_a_live_profile_is_settled()
    {
        var a = SyncRig.Remote(rig.ServerProfile("Amy", "amy"));
        var b = SyncRig.Remote(rig.ServerProfile("Ben", "ben"));
        ProfilesToSync.AddRange([a, b]);
        // A deleted profile survives nothing: the guard still holds.
        SyncedProfiles.Add(new SyncProfile(SyncRig.Local(rig.DeviceProfile("Old", "old")), eSyncedType.DELETED));

        // Both profiles are up for deletion and the settled one is itself deleted, so no profile
        // would be left. One box refuses the whole request before a single profile is asked about.
        Assert.Equal(["CANT_DELETE_PROFILE".ToLocalizedText()], rig.Run(DeleteCoroutine([a, b], null)));
        Assert.Equal(2, rig.OnServer().Count);

        SyncedProfiles.Add(new SyncProfile(SyncRig.Local(rig.DeviceProfile("Cid", "cid")), eSyncedType.UPDATED));
        // The answers go to the boxes in order: yes to deleting "Amy", yes to the success box, no
        // to deleting "Ben". Hence "Ben" remains both on the server and undecided.
        var boxes = rig.Run(DeleteCoroutine([a, b], null), true, true, false);
        Assert.Equal([Text("POPUP_SYNC_DELETE_PROFILE", a), Text("POPUP_SYNC_SUCCESSED_DELETE", a), Text("POPUP_SYNC_DELETE_PROFILE", b)], boxes);
        Assert.Equal(["ben"], rig.OnServer().Select(p => p.profId));
        Assert.Equal([b], ProfilesToSync);
        Assert.Equal(eSyncedType.DELETED, SyncedProfiles[^1].syncedType);
    }

    [Fact]
    public void Deleting_the_server_copy_of_a_kept_id_uploads_its_records_but_deletes_nothing_on_the_server()
    {
        var server = SyncRig.Remote(rig.ServerProfile("Amie", "amy"));
        // The device's copy of the same id has been kept, so the server profile now belongs to it
        // and must outlive the removal of the other copy.
        SyncedProfiles.Add(new SyncProfile(SyncRig.Local(rig.DeviceProfile("Amy", "amy")), eSyncedType.KEPT));
        ProfilesToSync.Add(server);
        rig.RecordFile("amy", "a.log", "{\"n\":1}");

        rig.Run(DeleteCoroutine(server, null));

        // The profile survives and its record file has been uploaded, while the copy still counts
        // as settled by deletion.
        Assert.Single(rig.OnServer());
        Assert.Single(rig.Mock.Store.Records());
        Assert.Equal(eSyncedType.DELETED, SyncedProfiles[^1].syncedType);
        Assert.DoesNotContain(1307, rig.Mock.MessageTypes());
    }

    [Theory]
    [InlineData(true)]
    // The Korea edition starts with recording off: the move still happens, and what moved is kept, not sent.
    [InlineData(false)]
    public void Merging_a_device_source_moves_its_records_and_app_data_into_the_target(bool recording)
    {
        var target = SyncRig.Local(rig.DeviceProfile("Amy", "amy"));
        var source = SyncRig.Local(rig.DeviceProfile("Amie", "amie"));
        // This source has the target's own id. Merging it must not remove that id's folder or
        // server profile; the server is left with one profile, named "Amy".
        var otherCopy = SyncRig.Remote(rig.ServerProfile("Aimee", "amy"));
        ProfilesToSync.AddRange([target, source, otherCopy]);
        rig.RecordFile("amie", "2026_r.log", "{\"profId\":\"amie\",\"t\":1}", "{\"profId\":\"amie\",\"t\":2}");
        // Both folders hold a file of the same name, so the move has to avoid overwriting the
        // target's records.
        rig.RecordFile("amy", "2026_r.log", "{\"profId\":\"amy\",\"t\":0}");
        rig.Recorder.SaveAppData("amie", new embed_ProfileDataMergeLocalReq
        {
            profId = "amie",
            songsFavs = [new FavsDataForEmbed { iMid = 3, isActive = 1 }],
            zaredEdozi = [5],
            iZaredEdozItar = 4,
            dateTmZaredEdozItar = 50,
        });
        // Recording is switched only after the files and app data are laid down, so both cases
        // start from the same device content.
        rig.Recorder.logEnabled = recording;

        rig.Run(MergeCoroutine(new SyncProfile(target, eSyncedType.MERGED),
            [new SyncProfile(source, eSyncedType.MERGE_DELETED), new SyncProfile(otherCopy, eSyncedType.MERGE_DELETED)], null));

        Assert.False(Directory.Exists(rig.LogFolder("amie")));
        var files = Directory.GetFiles(rig.LogFolder("amy"), "*.log*").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["2026_r.log", "2026_r.log_1"], files);
        // The moved file gets the suffix _1, and the profId inside its lines changes from "amie"
        // to "amy"; otherwise the records would still name a profile that is gone.
        Assert.Equal(["{\"profId\":\"amy\",\"t\":1}", "{\"profId\":\"amy\",\"t\":2}"], File.ReadAllLines(rig.LogFolder("amy") + "2026_r.log_1"));
        var data = rig.Recorder.LoadAppData("amy")!;
        Assert.Equal((3, 5, 4, 50L), (data.songsFavs.Single().iMid, data.zaredEdozi.Single(), data.iZaredEdozItar, data.dateTmZaredEdozItar));
        Assert.Empty(ProfilesToSync);
        // The target is settled first and the sources follow in the order given.
        Assert.Equal([eSyncedType.MERGED, eSyncedType.MERGE_DELETED, eSyncedType.MERGE_DELETED], SyncedProfiles.Select(p => p.syncedType));
        Assert.Equal(["Amy"], rig.OnServer().Select(p => p.profName));

        // The sync's end sends the records and app data only while recording is on; otherwise they stay for later.
        rig.Run(PostProcessCoroutine(null));
        Assert.Equal(recording, rig.Mock.Store.Records().Count > 0);
        Assert.Equal(recording, rig.Mock.MessageTypes().Contains((int)MsgType.PROFILE_DATA_MERGE_LOCAL_REQ));
        // Sending empties the target's folder away; with recording off both log files and the app
        // data have to be still there.
        Assert.Equal(!recording, Directory.Exists(rig.LogFolder("amy")));
        if (!recording)
        {
            Assert.Equal(2, Directory.GetFiles(rig.LogFolder("amy"), "*.log*").Length);
            Assert.True(File.Exists(rig.LogFolder("amy") + LogManager.AppDataFileName));
        }
    }

    [Theory]
    [InlineData(true)]
    // With recording off what the device holds for the source still moves, and goes out under the target once it is on.
    [InlineData(false)]
    public void Merging_a_server_source_moves_its_unsent_records_and_app_data_into_the_target(bool recording)
    {
        var target = SyncRig.Remote(rig.ServerProfile("Amy", "amy"));
        var source = SyncRig.Remote(rig.ServerProfile("Amie", "amie"));
        rig.RecordFile("amie", "a.log", "{\"profId\":\"amie\",\"recordId\":\"r1\"}", "{\"profId\":\"amie\",\"recordId\":\"r2\"}");
        rig.RecordFile("amy", "a.log", "{\"profId\":\"amy\",\"recordId\":\"r0\"}");
        rig.Recorder.StoreAppData("amie", new embed_ProfileDataMergeLocalReq { session = rig.State.session, logAccId = rig.AccountId, profId = "amie", songsFavs = [new FavsDataForEmbed { iMid = 3, isActive = 1 }] });
        ProfilesToSync.AddRange([target, source]);
        rig.Recorder.logEnabled = recording;

        rig.Run(MergeCoroutine(new SyncProfile(target, eSyncedType.MERGED), [new SyncProfile(source, eSyncedType.MERGE_DELETED)], null));

        Assert.Equal(["amy"], rig.OnServer().Select(p => p.profId));
        // Both profiles live on the server, so the merge is requested there with message 1313. The
        // device's unsent records move over locally and are not uploaded yet.
        Assert.Contains(1313, rig.Mock.MessageTypes());
        Assert.Empty(rig.Mock.Store.Records());
        Assert.False(Directory.Exists(rig.LogFolder("amie")));
        Assert.Equal(3, rig.Recorder.LoadAppData("amy")!.songsFavs.Single().iMid);

        // Recording is on for the final step in both cases, so what was moved while it was off
        // must go out now.
        rig.Recorder.logEnabled = true;
        rig.Run(PostProcessCoroutine(null));
        // A stored body holds packets that are JSON strings themselves, so each needs a second
        // parse. The pairs such as "r1@amy" show that no record was lost and that none kept the
        // old id.
        var packets = rig.Mock.Store.Records()
            .SelectMany(b => WireJson.FromJson<DataCollectionAllTogetherV2Req>(b).dataCollectionPackets)
            .Select(p => System.Text.Json.JsonDocument.Parse(p).RootElement)
            .Select(e => e.GetProperty("recordId").GetString() + "@" + e.GetProperty("profId").GetString());
        Assert.Equal(["r0@amy", "r1@amy", "r2@amy"], packets.Order());
        var sent = WireJson.FromJson<embed_ProfileDataMergeLocalReq>(rig.Mock.Store.AppData("amy")!);
        Assert.Equal([3], sent.songsFavs.Select(f => f.iMid));
        Assert.Null(rig.Mock.Store.AppData("amie"));
    }

    [Fact]
    public void A_merge_with_no_app_data_anywhere_makes_no_empty_record_to_send()
    {
        var target = SyncRig.Remote(rig.ServerProfile("Amy", "amy"));
        var source = SyncRig.Local(rig.DeviceProfile("Amie", "amie"));
        rig.RecordFile("amie", "a.log", "{\"profId\":\"amie\"}");
        ProfilesToSync.AddRange([target, source]);
        // The server holds app data for the target and the device has none. Sending an empty
        // record for "amy" could replace these values, so none may be made.
        rig.Mock.Store.SaveAppData("amy", WireJson.ToJson(new embed_ProfileDataMergeLocalReq { profId = "amy", zaredEdozi = [1] }));

        rig.Run(MergeCoroutine(new SyncProfile(target, eSyncedType.MERGED), [new SyncProfile(source, eSyncedType.MERGE_DELETED)], null));
        rig.Run(PostProcessCoroutine(null));

        // An empty path is how the recorder reports that no app data file exists for the profile.
        Assert.Equal("", rig.Recorder.AppDataFilePath("amy"));
        Assert.DoesNotContain((int)MsgType.PROFILE_DATA_MERGE_LOCAL_REQ, rig.Mock.MessageTypes());
        Assert.Contains("[1]", rig.Mock.Store.AppData("amy"));
    }

    [Fact]
    public void A_refused_server_merge_keeps_the_source_on_the_server_and_undecided()
    {
        var target = SyncRig.Remote(rig.ServerProfile("Amy", "amy"));
        var source = SyncRig.Remote(rig.ServerProfile("Amie", "amie"));
        ProfilesToSync.AddRange([target, source]);
        rig.Mock.AddFault(new MockFault { Path = "api", MsgType = 1313, ErrCode = (int)ErrCode.PROFILE_NOT_FOUND });

        var boxes = rig.Run(MergeCoroutine(new SyncProfile(target, eSyncedType.MERGED), [new SyncProfile(source, eSyncedType.MERGE_DELETED)], null));

        Assert.Equal([ErrCode.PROFILE_NOT_FOUND.ToString().ToLocalizedText()], boxes);
        Assert.Equal(["amie", "amy"], rig.OnServer().Select(p => p.profId).Order());
        Assert.Equal([source], ProfilesToSync);
        // The target is settled even though the merge of its source failed, so a retry starts with
        // the target already in SyncedProfiles.
        Assert.Equal([eSyncedType.MERGED], SyncedProfiles.Select(p => p.syncedType));
    }

    [Fact]
    public void Merging_into_an_id_already_settled_changes_nothing()
    {
        var target = SyncRig.Local(rig.DeviceProfile("Amy", "amy"));
        var source = SyncRig.Local(rig.DeviceProfile("Amie", "amie"));
        // The target's id is already settled under the name "Amelia", which is enough to block the
        // merge although the names differ.
        SyncedProfiles.Add(new SyncProfile(new SyncProfile(target, "Amelia"), eSyncedType.KEPT));
        ProfilesToSync.AddRange([target, source]);

        var boxes = rig.Run(MergeCoroutine(new SyncProfile(target, eSyncedType.MERGED), [source], null));

        Assert.Equal(["POPUP_SYNC_CHECK_PROFILE_ID".ToLocalizedText()], boxes);
        Assert.Equal([target, source], ProfilesToSync);
        // The check comes before any request, so the service sees no message at all.
        Assert.Empty(rig.Mock.MessageTypes());
    }
}

/// <summary>The options page's check behind the checking popup, against a list request that answers late.</summary>
public sealed class SyncCheckCancelTests : IAsyncLifetime
{
    private SyncRig rig = null!;

    public async Task InitializeAsync() => rig = await SyncRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancel_on_either_indicator_ends_the_check_and_closes_both(bool onTheCheckingPopup)
    {
        rig.ServerProfile("Amy", "amy");
        // The list reply is held back for 1.5 seconds, which leaves the check pending while both
        // indicators are up.
        rig.Mock.AddFault(new MockFault { Path = "api", MsgType = (int)MsgType.PROFILE_LIST_REQ, DelayMs = 1500 });
        var finished = false;
        // The checking popup starts the check itself through this callback; finished turns true
        // only if Init runs to its end.
        ProfileSyncCheckingPopup.Show(() => Init(() => finished = true));
        rig.WaitFor(() => LoadingPopup.state.IsShown && ProfileSyncCheckingPopup.state.IsShown, "both indicators");
        // The cancel button appears after CancelDelay, so the extra 0.2 seconds make sure that it
        // is there to be pressed.
        rig.Driver.RunSeconds(LoadingIndicator.CancelDelay + 0.2f);

        LoadingIndicator indicator = onTheCheckingPopup
            ? EngineObject.FindObjectOfType<ProfileSyncCheckingPopup>()!
            : EngineObject.FindObjectOfType<LoadingPopup>()!;
        Assert.True(indicator.cancelButton!.entity.activeInHierarchy);
        indicator.cancelButton.onClick.Invoke();

        rig.WaitFor(() => !SceneManager.IsSceneLoaded(ProfileSyncCheckingPopup.sceneName) && !SceneManager.IsSceneLoaded(LoadingPopup.sceneName),
            "both indicators closed");
        // The late reply arrives and finds the check gone.
        var until = DateTime.UtcNow.AddSeconds(2.5);
        rig.WaitFor(() => DateTime.UtcNow > until, "the late reply");
        Assert.False(finished);
        Assert.Empty(ProfilesToSync);
        Assert.False(SceneManager.IsSceneLoaded(SceneLevel.ProfileSync.ToString()));
    }
}
