/*
 * Fills the shared profile lists of DataSync with made-up children and moves on to the app's own
 * profile sync scene. One class serves two registered scenes, and the result flag picks which list
 * gets the main data. For the result scene, the callback given to NextSceneChange switches the
 * sync screen to its result list and adds the cards itself.
 */
using Common;
using Dirod2.Engine;
using static Common.DataSync;

namespace Dirod2.Autopilot;

/// <summary>
/// Debug scenes of the autopilot only: the sync screen over a family whose device and server profiles differ, and
/// the same screen showing six outcome cards (filled here, since no server answers the post-processing).
/// </summary>
public sealed class ProfileSyncGallery(bool result) : SceneDefinition
{
    public const string Name = "ProfileSyncGallery";
    public const string ResultName = "ProfileSyncResultGallery";

    public static void Register(EngineHost host)
    {
        host.RegisterScene(Name, -1, () => new ProfileSyncGallery(false));
        host.RegisterScene(ResultName, -1, () => new ProfileSyncGallery(true));
    }

    /// <summary>
    /// Puts the arguments into the order SyncProfile takes, with the avatar and gender before the
    /// name. The type stays NONE for a profile that has no outcome yet.
    /// </summary>
    private static SyncProfile Kid(string id, string name, ProfileInfo.Gender gender, string year, int avatar, bool local, eSyncedType type = eSyncedType.NONE) =>
        new(id, avatar, gender, name, year, local, 0, 0, type);

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(ShellLook.Backdrop);
        // The lists are static and outlive the scene, so entries from an earlier opening would
        // otherwise mix with these.
        ProfilesToSync.Clear();
        SyncedProfiles.Clear();
        if (result)
        {
            // Seven profiles give six cards: Mona is MERGE_DELETED, which the callback below
            // filters out, while Mina stands for the merged pair.
            SyncedProfiles.AddRange([
                Kid("m1", "Mina", ProfileInfo.Gender.GIRL, "2020", 1, true, eSyncedType.MERGED),
                Kid("m2", "Mona", ProfileInfo.Gender.GIRL, "2020", 2, false, eSyncedType.MERGE_DELETED),
                Kid("l1", "Leo", ProfileInfo.Gender.BOY, "2018", 4, true, eSyncedType.UPDATED),
                Kid("j1", "Juno", ProfileInfo.Gender.BOY, "2019", 3, true, eSyncedType.KEPT),
                Kid("s1", "Sora", ProfileInfo.Gender.GIRL, "2021", 5, false, eSyncedType.DELETED),
                Kid("h1", "Hana", ProfileInfo.Gender.GIRL, "2017", 6, true, eSyncedType.UPDATED),
                Kid("x1", "Maximiliana", ProfileInfo.Gender.GIRL, "2019", 2, false, eSyncedType.KEPT),
            ]);
            // One card stands in, so the screen opens on its cards; the outcome is shown in place of post-processing.
            ProfilesToSync.Add(Kid("x", "x", ProfileInfo.Gender.NONE, "", 0, true));
        }
        else
        {
            // The id m1 comes twice, as the local Mina and the non-local Minah, so one child
            // differs between the two sides. The others have ids of their own: Juno is only local,
            // Mona and Sora only non-local.
            ProfilesToSync.AddRange([
                Kid("m1", "Mina", ProfileInfo.Gender.GIRL, "2020", 1, true),
                Kid("m2", "Mona", ProfileInfo.Gender.GIRL, "2020", 2, false),
                Kid("m1", "Minah", ProfileInfo.Gender.GIRL, "2020", 1, false),
                Kid("j1", "Juno", ProfileInfo.Gender.BOY, "2019", 3, true),
                Kid("s1", "Sora", ProfileInfo.Gender.GIRL, "2021", 5, false),
            ]);
        }
        AppManager._instance!.NextSceneChange(SceneLevel.ProfileSync, () =>
        {
            // The plain sync scene needs nothing more after the change. In the result scene, a
            // missing ProfileSyncUI ends the callback quietly, with no cards added.
            if (!result || EngineObject.FindObjectOfType<ProfileSyncUI>() is not { } ui) return;
            ProfilesToSync.Clear();
            ui.SwitchTo(ui.ResultList);
            // Emptied first so that only the cards added below are in the list.
            ui.ResultList!.Clear();
            foreach (var p in SyncedProfiles)
                if (p.syncedType is not (eSyncedType.NONE or eSyncedType.MERGE_DELETED)) ui.ResultList.Add(p);
        });
    }
}
