using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.MockService;
using Dirod2.Tests.Core;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Sync;

/// <summary>The device's kid profiles as the sync reads and replaces them, without the shared device folder.</summary>
internal sealed class DeviceProfiles : PM_Common_Online, IProfileManager
{
    public readonly List<ProfileInfo> Profiles = new();
    public List<ProfileInfo>? Deleted;
    public List<Profile>? Replaced;

    List<ProfileInfo> IProfileManager.GetList() => Profiles;
    List<ProfileInfo>? IProfileManager.ReadDeleteProfileFile() => Deleted;
    void IProfileManager.DeleteProfileFileDelete() => Deleted = null;

    bool IProfileManager.SetProfileUpdate(List<Profile>? profiles)
    {
        if (profiles is not { Count: > 0 }) return false;
        Replaced = [.. profiles];
        Profiles.Clear();
        Profiles.AddRange(profiles.Select(p => new ProfileInfo(p)));
        return true;
    }
}

/// <summary>
/// A headless host with the app's scenes and popups, the transport and the recorder on a kept object pointed at an
/// in-process mock service, a signed-in session there, and the device's profiles in <see cref="Device"/>.
/// </summary>
internal sealed class SyncRig : IAsyncDisposable
{
    public readonly AppTestContext Context = new();
    public readonly FakeWebUi Ui = new();
    public readonly FakeAppState State = new() { isEmbedded = true };
    public readonly DeviceProfiles Device = new();
    public readonly FrameDriver Driver;
    public MockServer Mock = null!;
    public WebRequestManager Transport = null!;
    public LogManager Recorder = null!;
    public string AccountId = "";

    private SyncRig()
    {
        Driver = new FrameDriver(Context.Host);
    }

    public static async Task<SyncRig> StartAsync()
    {
        var rig = new SyncRig();
        rig.Mock = await MockServer.StartAsync(new MockOptions { Port = 0, DatabasePath = Path.Combine(rig.Context.Root, "mock.db"), Quiet = true });
        rig.Setup();
        return rig;
    }

    private void Setup()
    {
        Host.MakeCurrent();
        DataSync.ResetForTests();
        UserDataSaver.ResetForTests();
        WebServerManager.ResetForTests();
        Host.SetService<IWebUi>(Ui);
        Host.SetService<IWebAppState>(State);
        AppScenes.Register(Host);
        var root = new Entity("AppRoot");
        Recorder = root.AddComponent<LogManager>();
        Recorder.logEnabled = true;
        Transport = root.AddComponent<WebRequestManager>();
        Transport.uri = Mock.BaseUrl + "api/";
        Transport.DataCollectionUri = Mock.BaseUrl + "datacollection/";
        DataSync.taskHostForTests = Transport;
        ProfileManager.Instance = Device;
        CommonGlobalStateData.appIdentificationMid = "Dirod2";

        Mock.Store.CreateAccount("parent@example.org", "Secret12", out var account);
        AccountId = account!.AccountId;
        var session = Mock.Store.GrantToken("session", AccountId, "device-1", 3_600_000);
        State.session = session;
        State.logAccId = AccountId;
        CommonGlobalStateData.sessionSet.session = session;
        CommonGlobalStateData.sessionSet.accId = AccountId;
        new MasterTableConstantValue();
        Driver.Step();
    }

    public EngineHost Host => Context.Host;

    /// <summary>Sets a constant of the catalogue (the batch sizes).</summary>
    public static void Constant(string key, string text) =>
        MasterTableConstantValue.GetDic()![key] = new MasterInfoConstantValue { ConstantValueMid = key, ConstantText = text };

    public Profile ServerProfile(string name, string id, int birthYear = 2019, int gender = 1, int avatar = 1, long createTm = 0) =>
        Mock.Store.AddProfile(AccountId, name, birthYear, gender, avatar, id, createTm);

    public ProfileInfo DeviceProfile(string name, string id, string birthYear = "2019", ProfileInfo.Gender gender = ProfileInfo.Gender.GIRL, int avatar = 1)
    {
        var p = new ProfileInfo(id, ProfileInfo.filename_parts + avatar, gender, name, birthYear, 100, 100);
        Device.Profiles.Add(p);
        return p;
    }

    public List<Profile> OnServer() => Mock.Store.Profiles(AccountId);

    /// <summary>Writes a record file with the lines into the profile's record folder.</summary>
    public string RecordFile(string profileId, string fileName, params string[] lines)
    {
        var folder = Recorder.GetProfileLogFolder(profileId)!;
        Directory.CreateDirectory(folder);
        var path = folder + fileName;
        File.WriteAllLines(path, lines);
        return path;
    }

    public string LogFolder(string profileId) => Recorder.GetProfileLogFolder(profileId)!;

    /// <summary>Steps frames until <paramref name="done"/> holds; replies arrive in wall-clock time.</summary>
    public void WaitFor(Func<bool> done, string what) => Driver.WaitFor(done, what);

    /// <summary>Runs a task on the kept object until it ends, answering each message box with the next answer (true: first button).</summary>
    public List<string> Run(System.Collections.IEnumerator task, params bool[] answers)
    {
        var routine = Transport.StartRoutine(task);
        return Answer(() => routine.IsDone, answers);
    }

    /// <summary>Steps until <paramref name="done"/>, answering the boxes on the way; gives the texts of the boxes in order.</summary>
    public List<string> Answer(Func<bool> done, params bool[] answers)
    {
        var shown = new List<string>();
        var next = 0;
        WaitFor(() =>
        {
            if (MessageBoxPopup.IsShowing)
            {
                shown.Add(MessageBoxPopup.message);
                var yes = next < answers.Length ? answers[next] : true;
                next++;
                if (yes) MessageBoxPopup.ClickYesButton();
                else MessageBoxPopup.ClickNoButton();
            }
            return done();
        }, "the task to end");
        return shown;
    }

    public static DataSync.SyncProfile Local(ProfileInfo p) => new(p, true);
    public static DataSync.SyncProfile Remote(Profile p) => new(p, false);

    public async ValueTask DisposeAsync()
    {
        DataSync.ResetForTests();
        UserDataSaver.ResetForTests();
        Context.Dispose();
        await Mock.DisposeAsync();
        WebServerManager.ResetForTests();
        WebRequestManager.instance = null;
        ProfileManager.Instance = null;
    }
}
