using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Shell.Navigation;

/// <summary>A profile manager whose current kid the test names.</summary>
internal sealed class NamedKid(ProfileInfo? kid) : PM_Common_Online, IProfileManager
{
    public ProfileInfo? Kid { get; set; } = kid;

    ProfileInfo? IProfileManager.CurrentProfile => Kid;
}

/// <summary>
/// The app started headless with stand-ins for every full scene; the lessons and learning stand-ins open the bar
/// through the lessons' seam as the real scenes do. The network is a fake that the test switches.
/// </summary>
internal sealed class NavRig : IDisposable
{
    public readonly AppTestContext Context = new();
    public readonly FrameDriver Driver;
    public readonly FakeNetworkStatus Network = new();

    public NavRig(string kidName = "Minjun", int avatar = 3)
    {
        Driver = new FrameDriver(Context.Host);
        AppScenes.Register(Context.Host);
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l is not (SceneLevel.AppManagerScene or SceneLevel.ProfileSettings)))
            Context.Host.RegisterScene(level.ToString(), (int)level, _ =>
            {
                new Entity(level + "Root");
                if (level == SceneLevel.LessonsScene) LessonSeams.Current.ShowProfileSettings(true);
                if (level == SceneLevel.LearningScene) LessonSeams.Current.ShowProfileSettings(false);
            });
        Context.Host.SetService<INetworkStatus>(Network);
        Context.Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => AppManager._instance is not null, 10);
        Driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 30);
        ProfileManager.Instance = new NamedKid(new ProfileInfo("kid-1", ProfileInfo.filename_parts + avatar, ProfileInfo.Gender.BOY, kidName, "2019", 1, 1));
    }

    public AppManager Root => AppManager._instance!;

    public ProfileSettingManager Bar => ProfileSettingManager.instance!;

    /// <summary>Opens a full scene and waits until its bar has woken.</summary>
    public void Open(SceneLevel level)
    {
        Root.NextSceneChange(level);
        WaitForBar(level);
    }

    public void WaitForBar(SceneLevel level)
    {
        Driver.RunUntil(() => SceneManager.IsSceneLoaded(level.ToString()) && ProfileSettingManager.instance is { IsDestroyed: false }, 60, "the bar over " + level);
        Driver.Step();
    }

    public int BarCount => EngineObject.FindObjectsOfType<ProfileSettingManager>().Count;

    public bool Shown(string path) => EngineObject.Find(path) is { activeInHierarchy: true };

    public void Dispose() => Context.Dispose();
}
