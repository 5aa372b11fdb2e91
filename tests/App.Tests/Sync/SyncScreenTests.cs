/*
 * Drives the profile sync screen through its real scene, with SyncRig supplying the engine host,
 * the device profiles and an in-process server. Each test first fills DataSync's static lists,
 * directly or through Init, and only then calls Open, which loads the scene that shows them.
 * ProfilesToSync feeds the cards still to be decided on, and SyncedProfiles feeds the outcome
 * cards. Tests then set toggles or tap buttons and step frames until the expected state is
 * reached, because server replies arrive in wall-clock time.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Games;
using static Common.DataSync;

namespace Dirod2.Tests.Sync;

/// <summary>The sync screen headless: its cards, the target choice, its buttons and a whole sync against the mock service.</summary>
public sealed class SyncScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a fresh instance, so no rig
    /// is shared between tests.
    /// </summary>
    private SyncRig rig = null!;

    public async Task InitializeAsync() => rig = await SyncRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Call it after the lists are filled. The three frames let the scene come up and build its
    /// item cards, so rows can be read at once; outcome cards come later and need WaitFor.
    /// </summary>
    private ProfileSyncUI Open()
    {
        SceneManager.LoadScene(SceneLevel.ProfileSync.ToString());
        rig.Driver.Step(3);
        return EngineObject.FindObjectOfType<ProfileSyncUI>()!;
    }

    /// <summary>
    /// Single throws when a name is missing or appears twice, so the profiles to sync in a test
    /// need distinct names.
    /// </summary>
    private static ProfileSyncItem Row(ProfileSyncUI ui, string name) => ui.ItemList!.Items.Single(i => i.Profile.name == name);

    /// <summary>
    /// Visibility is read from the canvas above the list, since a list can hold cards while its
    /// canvas is switched off.
    /// </summary>
    private static bool Shown(Component list) => list.GetComponentInParent<Canvas>()!.enabled;

    [Fact]
    public void With_nothing_to_sync_the_screen_runs_post_processing_and_shows_the_outcomes()
    {
        var amy = rig.ServerProfile("Amy", "amy");
        SyncedProfiles.Add(new SyncProfile(new SyncProfile(amy, true), eSyncedType.UPDATED));
        // This outcome must produce no card: two outcomes go in and Assert.Single below expects
        // only Amy's.
        SyncedProfiles.Add(new SyncProfile(new SyncProfile(new Profile { profId = "x", profName = "Gone" }, false), eSyncedType.MERGE_DELETED));
        var ui = Open();
        rig.WaitFor(() => ui.ResultList!.Count > 0, "the outcome cards");
        Assert.False(Shown(ui.ItemList!));
        Assert.True(Shown(ui.ResultList!));
        var card = Assert.Single(ui.ResultList!.GetComponentsInChildren<ProfileResultItem>());
        Assert.Equal(["Amy", "SYNC_SUCCESSED_UPDATE_TITLE".ToLocalizedText()], new[] { card.nameText!.text, card.syncedTypeText!.text });
        // The device list started empty, so Amy can only have come from the server's list during
        // post-processing.
        Assert.Equal(["amy"], rig.Device.Profiles.Select(p => p.profile_ID));
    }

    /// <summary>
    /// Seven is the largest count here that must fit whole; twelve must overflow and scroll.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_outcome_strip_shows_every_card_whole_or_starts_at_the_first_and_scrolls_to_the_last(int outcomes)
    {
        // Gives KidA, KidB and so on, already in alphabetical order, so the card order can be
        // compared with this list directly.
        var names = Enumerable.Range(0, outcomes).Select(i => "Kid" + (char)('A' + i)).ToList();
        foreach (var name in names)
            SyncedProfiles.Add(new SyncProfile(new SyncProfile(rig.ServerProfile(name, name.ToLowerInvariant()), true), eSyncedType.UPDATED));
        var ui = Open();
        rig.WaitFor(() => ui.ResultList!.Count == outcomes, "the outcome cards");
        // One more frame after the cards exist, so that the strip's layout is done before
        // rectangles are measured.
        rig.Driver.Step();
        var cards = ui.ResultList!.GetComponentsInChildren<ProfileResultItem>().ToList();
        Assert.Equal(names, cards.Select(c => c.nameText!.text));
        // Whole on the screen, at a size still read at a glance.
        bool Whole(ProfileResultItem card)
        {
            // A card is whole when it is no narrower than the smallest allowed scale and its
            // visible rectangle matches its full one to within a unit, meaning that nothing clips
            // it.
            var full = ((RectTransform)card.transform).WorldRect;
            // The cards share a name: the card's own rect is the first of those under it.
            return full.width >= FitStrip.MinScale * ProfileSyncScene.ResultWidth - 0.5f && CanvasBounds.Visible(card.transform)
                .Any(v => v.path == CanvasBounds.PathOf(card.transform) && MathF.Abs(v.rect.width - full.width) < 1 && MathF.Abs(v.rect.height - full.height) < 1);
        }
        if (outcomes <= 7)
        {
            Assert.All(cards, c => Assert.True(Whole(c), c.nameText!.text + " is cut"));
            var cut = CanvasBounds.CutCaptions(ui.ResultList.transform);
            Assert.True(cut.Count == 0, string.Join("\n", cut));
        }
        else
        {
            Assert.True(Whole(cards[0]), "the first card is cut");
            Assert.False(Whole(cards[^1]));
            // Position 1 is the right-hand end of the strip; the frame after it applies the scroll
            // before the last card is measured.
            ui.ResultList.GetComponentInParent<ScrollRect>()!.horizontalNormalizedPosition = 1;
            rig.Driver.Step();
            Assert.True(Whole(cards[^1]), "the last card cannot be reached");
        }
    }

    [Fact]
    public void A_lone_card_cannot_be_a_merge_target()
    {
        ProfilesToSync.Add(SyncRig.Local(rig.DeviceProfile("Amy", "amy")));
        var ui = Open();
        var row = Row(ui, "Amy");
        Assert.Equal(ProfileSyncItem.DeviceLocation, row.locationText!.text);
        // Setting isOn runs the toggle's handler, which puts it back to off because there is no
        // other card to merge.
        row.targetToggle!.isOn = true;
        Assert.False(row.targetToggle.isOn);
        Assert.True(ui.TargetProfile.IsEmpty);
        Assert.False(row.Selected);
        // Plain selection still works on a lone card: keep and delete open up, while merge stays
        // off for want of a target.
        row.Selected = true;
        Assert.True(ui.keepButton!.interactable);
        Assert.True(ui.deleteButton!.interactable);
        Assert.False(ui.mergeButton!.interactable);
    }

    [Fact]
    public void Choosing_a_target_picks_the_same_id_and_near_names_and_only_merge_stays()
    {
        ProfilesToSync.AddRange([SyncRig.Local(rig.DeviceProfile("Amy", "a")), SyncRig.Remote(rig.ServerProfile("Zoe", "a")),
            SyncRig.Remote(rig.ServerProfile("Emy", "e")), SyncRig.Remote(rig.ServerProfile("Bob", "b"))]);
        var ui = Open();
        // Amy leads a group of Emy (one edit away) and Zoe (same id). Bob is three edits from Amy
        // and so comes after them.
        Assert.Equal(["Amy", "Emy", "Zoe", "Bob"], ui.ItemList!.Items.Select(i => i.Profile.name));
        Assert.Equal(ProfileSyncItem.ServerLocation, Row(ui, "Zoe").locationText!.text);
        Assert.False(ui.keepButton!.interactable || ui.deleteButton!.interactable || ui.mergeButton!.interactable);

        Row(ui, "Amy").targetToggle!.isOn = true;
        Assert.Equal(["Amy", "Emy", "Zoe"], ui.ItemList.SelectedItems.Select(i => i.Profile.name));
        Assert.True(ui.mergeButton!.interactable);
        Assert.False(ui.keepButton.interactable || ui.deleteButton!.interactable);

        Row(ui, "Amy").Selected = false; // refused for the target
        Assert.True(Row(ui, "Amy").Selected);
        // Unlike the target, the other picked cards can be dropped; with only the target left
        // there is nothing to merge into it.
        Row(ui, "Zoe").Selected = false;
        Row(ui, "Emy").Selected = false;
        Assert.False(ui.mergeButton.interactable);

        Row(ui, "Bob").targetToggle!.isOn = true; // another target: the first one's toggle goes off
        Assert.False(Row(ui, "Amy").targetToggle!.isOn);
        Assert.Equal("Bob", ui.TargetProfile.name);
        // Zoe is picked again because she is two edits from Bob (Z to B, e to b). Amy and Emy are
        // three away, and Amy loses her selection along with her target role.
        Assert.Equal(["Zoe", "Bob"], ui.ItemList.SelectedItems.Select(i => i.Profile.name));

        // Clearing the target also clears the selection that came with it.
        Row(ui, "Bob").targetToggle!.isOn = false;
        Assert.True(ui.TargetProfile.IsEmpty);
        Assert.Empty(ui.ItemList.SelectedItems);
    }

    [Fact]
    public void A_whole_sync_compares_merges_keeps_and_ends_with_the_servers_list_on_the_device()
    {
        // Ben is on both sides under one id, Amie only on the server, Amy and Cid only on the
        // device. Ben is therefore settled by the comparison, and three profiles are left to
        // decide on.
        rig.ServerProfile("Ben", "ben", createTm: 100);
        rig.ServerProfile("Amie", "amie", createTm: 100);
        rig.DeviceProfile("Ben", "ben");
        rig.DeviceProfile("Amy", "amy");
        rig.DeviceProfile("Cid", "cid");
        // A record under the profile that will be merged away, so the end of the test can check
        // that it reaches the server.
        rig.RecordFile("amie", "a.log", "{\"profId\":\"amie\"}");
        var initDone = false;
        Init(() => initDone = true);
        rig.WaitFor(() => initDone, "the comparison");
        Assert.Equal(["ben"], SyncedProfiles.Select(p => p.id));
        Assert.Equal(3, Window.ProfilesToSyncCount);

        var ui = Open();
        Assert.Equal(["Amie", "Amy", "Cid"], ui.ItemList!.Items.Select(i => i.Profile.name));
        Row(ui, "Amy").targetToggle!.isOn = true;
        // Amie is two edits from Amy (i to y, e dropped), so making Amy the target selects both.
        Assert.Equal(2, ui.ItemList.SelectedCount);
        rig.Driver.Tap("ProfileSyncCanvas/ItemCanvas/MergeButton");
        // Steps frames and confirms the box until only Cid's card remains. The 1 in the text is
        // one less than the two selected cards, as the target is named separately.
        var boxes = rig.Answer(() => ui.ItemList.Count == 1, true);
        Assert.Equal(["POPUP_SYNC_CONFIRM".ToLocalizedText(1, "Amy", "GIRL", "2019")], boxes);
        Assert.True(ui.TargetProfile.IsEmpty);

        Row(ui, "Cid").Selected = true;
        rig.Driver.Tap("ProfileSyncCanvas/ItemCanvas/KeepButton");
        // Keeping Cid empties the list, which leads on to post-processing and the outcome cards.
        rig.Answer(() => ui.ResultList!.Count > 0, true, true);

        // Sorted before comparing, so the order of the cards is not part of this check.
        Assert.Equal(["Amy:MERGED", "Ben:UPDATED", "Cid:KEPT"],
            ui.ResultList!.GetComponentsInChildren<ProfileResultItem>().Select(r => r.nameText!.text + ":" + SyncedProfiles.First(p => p.name == r.nameText.text).syncedType).Order());
        // Amie is gone from the server, while Amy and Cid, which began on the device only, are now
        // there; the device ends with the same three ids.
        Assert.Equal(["amy", "ben", "cid"], rig.OnServer().Select(p => p.profId).Order());
        Assert.Equal(["amy", "ben", "cid"], rig.Device.Profiles.Select(p => p.profile_ID).Order());
        Assert.Single(rig.Mock.Store.Records());
        Assert.True(File.Exists(UserDataSaver.rootPath + CommonGlobalStateData.sessionSet.session + "/Vazov.data"));
        Assert.False(LoadingPopup.state.IsShown);
    }
}
