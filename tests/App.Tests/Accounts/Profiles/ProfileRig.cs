using System.Runtime.CompilerServices;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Dirod2.Tests.Web;
using Quorvane;

namespace Dirod2.Tests.Accounts.Profiles;

/// <summary>
/// A headless host over a temporary data root with the profile manager of one edition, the transport on a
/// root object and recording fakes for the boxes and the network state.
/// </summary>
internal sealed class ProfileRig : IDisposable
{
    private sealed class Network : IWebNetworkState
    {
        public bool Up = true;
        public bool IsNetwork => Up;
        public bool IsCarrierNetwork => false;
        public bool IsWifiNetwork => Up;
    }

    private readonly AppTestContext ctx = new();
    private readonly Network network = new();
    public readonly FakeWebUi Ui = new();
    public readonly FrameDriver Driver;
    public readonly WebRequestManager Transport;
    public readonly List<string> Changes = new();

    public ProfileRig(AccountType edition)
    {
        WebServerManager.ResetForTests();
        Driver = new FrameDriver(ctx.Host);
        ctx.Host.SetService<IWebUi>(Ui);
        ctx.Host.SetService<IWebAppState>(new AccountWebAppState());
        ctx.Host.SetService<IWebNetworkState>(network);
        Transport = new Entity("AppManager").AddComponent<WebRequestManager>();
        Transport.uri = "http://127.0.0.1:9/api/";
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = edition };
        CommonGlobalStateData.accountType = edition;
        new Entity(ProfileManager.ObjectName).AddComponent<ProfileManager>();
        Manager.OnCurrentProfileChanged = () => Changes.Add(ConfigPlayerPrefs.getString(CurrentKey));
    }

    public IProfileManager Manager => ProfileManager.Instance!;

    /// <summary>The async set-up of a test may have run on another thread: the host is current per thread.</summary>
    public void MakeCurrent() => ctx.Host.MakeCurrent();

    public bool NetworkUp { set => network.Up = value; }

    /// <summary>The preference the edition keeps the current id in, for the present mode.</summary>
    public CONFIGIDX CurrentKey => (CommonGlobalStateData.accountType, SignedIn) switch
    {
        (AccountType.Brevant, true) => CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED_EMAIL,
        (AccountType.Brevant, false) => CONFIGIDX.CURRENT_PROFILE_ID_EMBEDDED,
        (_, true) => CONFIGIDX.CURRENT_PROFILE_ID_ONLINE,
        _ => CONFIGIDX.CURRENT_PROFILE_ID_LOCAL,
    };

    private static bool SignedIn => CommonGlobalStateData.accountType == AccountType.Quorvane
        ? CommonGlobalStateData.accessToken.Length > 0
        : CommonGlobalStateData.sessionSet.session.Length > 0;

    public string StoredCurrentId => ConfigPlayerPrefs.getString(CurrentKey);

    public string Persistent => Application.persistentDataPath;

    /// <summary>The folder the maker's apps share: three levels above the persistent folder.</summary>
    public string Shared => Path.GetFullPath(Path.Combine(Persistent, "..", "..", ".."));

    public string OnlineFolder => Path.Combine(Persistent, "Vunto", "Profile");

    public string EmbeddedFolder(string? accId = null) =>
        accId is null ? Path.Combine(Shared, CommonGlobalStateData.AppDataRootFolder, "Profile", "NotAccount")
                      : Path.Combine(Shared, CommonGlobalStateData.AppDataRootFolder, "Profile", "Account", accId);

    /// <summary>The first line of every ".profile" file of a folder except the delete file, by file name.</summary>
    public static string[] ProfileLines(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.profile").Where(f => Path.GetFileName(f) != PM_Common_Online.DeleteFileName)
                .Order(StringComparer.Ordinal).Select(f => File.ReadLines(f).First()).ToArray()
            : [];

    public static void WriteProfile(string folder, string line, string? fileName = null)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, fileName ?? line.Split(';')[0] + ".profile"), line + "\n");
    }

    public void SetConstant(string row, string text)
    {
        _ = new MasterTableConstantValue();
        MasterTableConstantValue.GetDic()!.Add(row, new MasterInfoConstantValue { ConstantValueMid = row, ConstantText = text });
    }

    /// <summary>Runs OnInitialize and steps until one of its callbacks ran; returns "success" or "failed".</summary>
    public string Initialize()
    {
        MakeCurrent();
        string? outcome = null;
        Manager.OnInitialize(() => outcome = "success", () => outcome = "failed");
        WaitFor(() => outcome is not null);
        return outcome!;
    }

    /// <summary>Runs a change with callbacks and steps until one ran.</summary>
    public string Run(Action<ProfileInfo?, Action, Action> change, ProfileInfo? info)
    {
        MakeCurrent();
        string? outcome = null;
        change(info, () => outcome = "success", () => outcome = "failed");
        WaitFor(() => outcome is not null);
        return outcome!;
    }

    public void WaitFor(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => Driver.WaitFor(done, what);

    /// <summary>A record as the profile screens make it: empty id, the creation time given.</summary>
    public static ProfileInfo Kid(string name, long createTime = 0, int avatar = 1, int year = 2018) =>
        new("", ProfileInfo.filename_parts + avatar, ProfileInfo.Gender.GIRL, name, year.ToString(), createTime, 0);

    public void Dispose()
    {
        ctx.Dispose();
        WebServerManager.ResetForTests();
        WebRequestManager.instance = null;
        Quorvane.CatalogueRegistry.ResetAll();
    }
}
