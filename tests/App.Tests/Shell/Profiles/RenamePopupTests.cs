/*
 * Tests the popup that asks for a new profile name and the vertical list that keeps rows just
 * around its visible part. InitializeAsync adds Mina beside the guest of the device store, and
 * both the duplicate check and the row counts rely on these two. The popup is started as a routine
 * on a small host entity, and its answer comes back through a callback, so the tests wait for the
 * popup, act on it, and then wait for the answer.
 */
using System.Collections;
using Common;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Dirod2.Tests.Shell.Profiles;

/// <summary>The rename popup scene and the vertical recycling list.</summary>
public sealed class RenamePopupTests : IAsyncLifetime
{
    private readonly KidProfilesRig rig = new();

    public Task InitializeAsync()
    {
        rig.UseDevice(AccountType.Brevant);
        KidProfilesRig.Manager.OnCreateProfile(new ProfileInfo("", "g_ic_pa_chimg_1", ProfileInfo.Gender.GIRL, "Mina", "2019", 5, 0), null, null);
        KidProfilesRig.Manager.OnUpdateProfile(null, null);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The checks run in this order: empty, forbidden character, already taken, available. Unlike
    /// the name rules of the create form, a space is refused, also at the start, since nothing is
    /// trimmed, while ë is allowed. Letter case counts, so "mina" is free although Mina exists.
    /// </summary>
    [Theory]
    [InlineData("", "NAME_EMPTY")]
    [InlineData("Mi na", "CHECK_SPECIAL_CHAR_PROFILE")]
    [InlineData("Mina!", "CHECK_SPECIAL_CHAR_PROFILE")]
    [InlineData(" Mina", "CHECK_SPECIAL_CHAR_PROFILE")]
    [InlineData("Mina", "CHECK_DUPLICATED_PROFILE")]
    [InlineData("mina", "CHECK_AVAILABLE_PROFILE")]
    [InlineData("민아", "CHECK_AVAILABLE_PROFILE")]
    [InlineData("Zoë2", "CHECK_AVAILABLE_PROFILE")]
    public void The_verdict_takes_the_first_rule_that_applies(string typed, string key) => Assert.Equal(key, RenameProfilePopup.Verdict(typed));

    /// <summary>
    /// Looks the popup up at each use and is null while no popup exists, so the tests first wait
    /// until it can be found.
    /// </summary>
    private RenameProfilePopup Popup => EngineObject.FindObjectOfType<RenameProfilePopup>()!;

    [Fact]
    public void Only_an_available_name_can_be_confirmed_and_the_resumable_show_restores_the_loading_indicator()
    {
        string? result = null;
        var loadingShownBeforeResult = false;
        var host = new Entity("SyncHost").AddComponent<RoutineHost>();
        host.StartRoutine(RenameProfilePopup.Show("Mina", name =>
        {
            result = name;
            // Recorded inside the callback because the loading scene has to be back at the moment
            // the name is handed over, and a later look could not tell.
            loadingShownBeforeResult = SceneManager.IsSceneLoaded(LoadingPopup.sceneName);
        }));
        rig.WaitFor(() => EngineObject.FindObjectOfType<RenameProfilePopup>() is not null, "the rename popup");
        rig.Step();
        Assert.Equal("Mina", Popup.prevNameText!.text);
        // With nothing typed yet the button is off, so the old name cannot be confirmed by
        // accident.
        Assert.False(Popup.okButton!.interactable);

        // Setting the text is enough to run the check again: the button, the message and the
        // counter follow without a further step.
        Popup.inputField!.text = "Mina";
        Assert.False(Popup.okButton.interactable);
        Assert.Equal("CHECK_DUPLICATED_PROFILE".ToLocalizedText(), Popup.resultText!.text);
        Popup.inputField.text = "Mina2";
        Assert.True(Popup.okButton.interactable);
        Assert.Equal("5/20", Popup.inputLengthText!.text);
        Assert.Equal(20, Popup.inputField.characterLimit);

        Popup.OnClickOkButton();
        rig.WaitFor(() => result is not null, "the new name");
        Assert.Equal("Mina2", result);
        Assert.True(loadingShownBeforeResult);
        Assert.False(SceneManager.IsSceneLoaded(RenameProfilePopup.sceneName));
    }

    [Fact]
    public void Closing_the_popup_reports_an_empty_name()
    {
        string? result = null;
        new Entity("SyncHost").AddComponent<RoutineHost>().StartRoutine(RenameProfilePopup.Show("Mina", name => result = name));
        rig.WaitFor(() => EngineObject.FindObjectOfType<RenameProfilePopup>() is not null, "the rename popup");
        rig.Step();
        Popup.OnClickCancelButton();
        rig.WaitFor(() => result is not null, "the answer");
        // Cancelling gives an empty string, not null. A caller can tell it from a new name,
        // because an empty name fails the first check and cannot be confirmed.
        Assert.Equal("", result);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_list_is_dragged_only_from_its_apply_count(int count, bool draggable)
    {
        var list = new Entity("List").AddComponent<VuntoVerticalScrollView>();
        // Both numbers have to be set before VerticalApplyScrollBar compares them. Dragging is on
        // from the threshold itself: with 4 set, 3 rows stay fixed and 4 can be dragged.
        list.verticalApplyCount = 4;
        list.SetScrollViewCount(count);
        list.VerticalApplyScrollBar();
        Assert.Equal(draggable, list.vertical);
    }

    [Fact]
    public void The_list_keeps_rows_only_near_the_visible_part()
    {
        for (var i = 0; i < 12; i++)
            KidProfilesRig.Manager.OnCreateProfile(new ProfileInfo("", "g_ic_pa_chimg_1", ProfileInfo.Gender.BOY, "Kid" + i, "2019", 10 + i, 0), null, null);
        KidProfilesRig.Manager.OnUpdateProfile(null, null);
        var list = rig.OpenPage().profileScrollView!;
        // Twelve new kids, Mina and the guest make 14 entries, of which just four to six may have
        // a row at a time.
        Assert.Equal(14, list.totalCount);
        Assert.True(list.vertical);
        var shown = list.ShownIndexes.ToArray();
        Assert.Equal(0, shown[0]);
        Assert.InRange(shown.Length, 4, 6);

        // Refilling from index 10 has to bring in the last entry, 13, and give up the row of entry
        // 0.
        list.RefillCells(10);
        rig.Step();
        var moved = list.ShownIndexes.ToArray();
        Assert.Contains(13, moved);
        Assert.DoesNotContain(0, moved);
        // Rows are reused for other entries, so each shown row is compared with the profile of its
        // own index. A row that kept its former name would fail here.
        Assert.Equal(moved.Select(i => KidProfilesRig.Manager.GetProfileIdx(i)!.name), moved.Select(i => KidProfilesRig.Row(i).nameText!.text));
    }

    private sealed class RoutineHost : Behaviour;
}
