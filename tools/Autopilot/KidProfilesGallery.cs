using Common;
using Dirod2.Engine;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: gives the device's profile store three kids beside the guest and opens the
/// kid-profile page as the settings menu would.
/// </summary>
public sealed class KidProfilesGallery : SceneDefinition
{
    public const string Name = "KidProfilesGallery";

    public static void Register(EngineHost host) => host.RegisterScene(Name, -1, () => new KidProfilesGallery());

    // Run after the start-up has opened the intro, so the profile manager holds the device's profiles.
    public override void Build(Scene scene)
    {
        GalleryScreen.Create(ShellLook.Backdrop);
        if (ProfileManager.Instance is not { } manager) throw new InvalidOperationException("the start-up made no profile manager");
        var kids = new (string name, ProfileInfo.Gender gender, string year, int avatar)[]
        {
            ("Mina", ProfileInfo.Gender.GIRL, "2020", 1),
            ("Leo", ProfileInfo.Gender.BOY, "2018", 4),
            ("Alexandrina Rosalind", ProfileInfo.Gender.GIRL, "2019", 3),
        };
        var created = 1_700_000_000_000L;
        foreach (var (name, gender, year, avatar) in kids)
            if (!manager.GetList().Any(p => p.name == name))
                manager.OnCreateProfile(new ProfileInfo("", ProfileInfo.filename_parts + avatar, gender, name, year, created += 1000, 0), null, null);
        manager.OnUpdateProfile(null, null);
        AppManager._instance!.NextSceneChange(SceneLevel.Settings_KidsInformation);
    }
}
