/*
 * Checks the online edition's manager against a mock web service in the same process, with the
 * access token set by SignIn before each test body. Tests prepare profiles on the server, start
 * the manager and then compare what the server has with what the manager holds. Creates are held
 * at once, while a deletion shows only after OnUpdateProfile has fetched the list again. Refusals
 * are expected to reach the user as one message box and the caller as the failure callback.
 */
using Common;
using Dirod2.MockService;

namespace Dirod2.Tests.Accounts.Profiles;

/// <summary>The online edition with an access token, against the loopback web service.</summary>
public sealed class OnlineProfileTests() : WebProfileTestsBase(AccountType.Quorvane)
{
    private protected override void SignIn() => CommonGlobalStateData.accessToken = mock.AccessToken;

    /// <summary>
    /// Keeps the order of GetList, so comparisons with it also check that the current profile comes
    /// first and the rest follow newest first.
    /// </summary>
    private string[] HeldNames() => M.GetList().Select(p => p.name).ToArray();

    [Fact]
    public void Profiles_are_listed_created_edited_and_deleted_on_the_web_service()
    {
        // The switch with a var pattern only names the array, so that both entries can be unpacked
        // in one expression.
        var (mina, jun) = mock.Add("Mina", "Jun") switch { var p => (p[0], p[1]) };
        // Jun is newer and would become current by default. The handed-over id makes Mina current
        // instead, and the start clears it so that it is used once.
        M.KidsProfileID = mina.profId;

        Assert.Equal("success", rig.Initialize());
        Assert.Equal(2, M.ProfileCount);
        Assert.Equal(mina.profId, M.CurrentProfile!.profile_ID);
        Assert.Equal(mina.profId, ConfigPlayerPrefs.getString(CONFIGIDX.CURRENT_PROFILE_ID_ONLINE));
        Assert.Equal("", M.KidsProfileID);
        Assert.True(M.IsInitialize);
        // With a token the server is the only store, so the folder of the local mode is never
        // created.
        Assert.False(Directory.Exists(rig.OnlineFolder));

        var hana = ProfileRig.Kid("Hana", avatar: 3, year: 2020);
        Assert.Equal("success", rig.Run(M.OnCreateProfile, hana));
        var created = Assert.Single(mock.Profiles, p => p.profName == "Hana");
        // Kid always makes a girl, which the service stores as gender 1; year and picture are the
        // values passed above.
        Assert.Equal((2020, 1, 3), (created.birthYear, created.gender, created.avatar));
        Assert.Equal(created.profId, M.LatestCreateProfileID);
        // The new profile is held as soon as the create has succeeded, with no separate refresh.
        Assert.True(M.IsProfile(created.profId));

        var held = M.GetProfileUUID(created.profId)!;
        held.SetProfileName("Hanna");
        // Start-up and create have announced changes too; clearing them leaves exactly the one
        // caused by the edit.
        rig.Changes.Clear();
        Assert.Equal("success", rig.Run(M.OnEditProfile, held));
        Assert.Equal("Hanna", Assert.Single(mock.Profiles, p => p.profId == created.profId).profName);
        Assert.Single(rig.Changes);

        Assert.Equal("success", rig.Run(M.OnDeleteProfile, M.GetProfileUUID(jun.profId)));
        Assert.DoesNotContain(mock.Profiles, p => p.profId == jun.profId);
        // The held profiles show the deletion with the next refresh.
        Assert.Equal(3, M.ProfileCount);
        string? refreshed = null;
        // OnUpdateProfile takes no record, so the outcome is caught here by hand and WaitFor steps
        // the frames until the answer has arrived.
        M.OnUpdateProfile(() => refreshed = "success", () => refreshed = "failed");
        rig.WaitFor(() => refreshed is not null);
        Assert.Equal("success", refreshed);
        // Mina is older than Hanna but leads the list because she is the current profile.
        Assert.Equal(["Mina", "Hanna"], HeldNames());
        Assert.Empty(rig.Ui.Boxes);
        Assert.False(Directory.Exists(rig.OnlineFolder));
    }

    /// <summary>
    /// An empty id and one the server does not list end the same way: Jun, added last, becomes
    /// current and is listed first.
    /// </summary>
    [Theory]
    [InlineData("", "Jun")]
    [InlineData("prof-unknown", "Jun")]
    public void Without_a_known_handed_over_id_the_newest_server_profile_becomes_current(string kidsId, string current)
    {
        mock.Add("Mina", "Jun");
        M.KidsProfileID = kidsId;
        rig.Initialize();
        Assert.Equal(current, M.CurrentProfile!.name);
        Assert.Equal(["Jun", "Mina"], HeldNames());
    }

    [Fact]
    public void An_account_without_profiles_is_initialised_empty_and_waits_for_its_first_kid()
    {
        // A parent who just signed up: an empty list used to fail the initialisation, and the app restarted for ever.
        Assert.Equal("success", rig.Initialize());
        Assert.True(M.IsInitialize);
        Assert.Equal(0, M.ProfileCount);
        Assert.True(((PM_Common_Online)M).NeedsFirstProfile);
        // No guest is made up in this mode, so callers must cope with a null current profile until
        // the first create.
        Assert.Null(M.CurrentProfile);

        // Refreshing a list that is still empty has to succeed as well, not just the start.
        string? refreshed = null;
        M.OnUpdateProfile(() => refreshed = "success", () => refreshed = "failed");
        rig.WaitFor(() => refreshed is not null);
        Assert.Equal("success", refreshed);

        Assert.Equal("success", rig.Run(M.OnCreateProfile, ProfileRig.Kid("Mina")));
        // The first create both clears the flag and makes the new profile current, without a
        // refresh.
        Assert.False(((PM_Common_Online)M).NeedsFirstProfile);
        Assert.Equal("Mina", M.CurrentProfile!.name);
        Assert.Empty(rig.Ui.Boxes);
    }

    /// <summary>
    /// The null row lets the service refuse by its own limit, as a sixth profile is one too many.
    /// The other row makes it answer with HTTP 500, which the user sees as the DNS_FAILURE box.
    /// </summary>
    public static TheoryData<MockFault?, string> CreateFailures => new()
    {
        { null, "plain:PROFILE_MAX_COUNT" },
        { new MockFault { Path = "api", HttpStatus = 500 }, "plain:DNS_FAILURE" },
    };

    [Theory, MemberData(nameof(CreateFailures))]
    public void A_create_the_server_refuses_is_reported_as_a_failure_after_its_box(MockFault? fault, string box)
    {
        // The service holds five profiles at the most; this edition would allow ten.
        mock.Add("A", "B", "C", "D", "E");
        rig.Initialize();
        // The fault is added only after the start, which uses the same API and would otherwise
        // fail before the create is reached.
        if (fault is not null) mock.Server.AddFault(fault);

        Assert.Equal("failed", rig.Run(M.OnCreateProfile, ProfileRig.Kid("F")));

        Assert.Equal(box, rig.Ui.PressOnlyBox());
        // No id may be left here after a refusal, since callers read it as the profile just
        // created.
        Assert.Null(M.LatestCreateProfileID);
        Assert.Equal(5, M.ProfileCount);
        Assert.Equal(5, mock.Profiles.Count);
    }

    [Fact]
    public void An_edit_the_server_refuses_fails_and_does_not_announce_a_change()
    {
        mock.Add("Mina");
        rig.Initialize();
        // A well-formed record with an id the server does not know, so the refusal is about the id
        // and not the contents.
        var ghost = new ProfileInfo("prof-ghost;g_ic_pa_chimg_1;GIRL;Ghost;2018;1;0");
        rig.Changes.Clear();

        Assert.Equal("failed", rig.Run(M.OnEditProfile, ghost));
        Assert.Equal("plain:PROFILE_NOT_FOUND", rig.Ui.PressOnlyBox());
        Assert.Empty(rig.Changes);
    }
}
