using System.Collections;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

// The kid-profile manager's persistent object, and the lesson-progress store that follows the current profile.
public partial class AppManager
{
    /// <summary>Creates the profile manager on its persistent object unless one exists; the object may survive a restart.</summary>
    private static void CreateProfileManager()
    {
        if (EngineObject.FindObjectsOfType<ProfileManager>().Count > 0) return;
        var holder = EngineObject.Find(ProfileManager.ObjectName) ?? new Entity(ProfileManager.ObjectName);
        EngineObject.DontDestroyOnLoad(holder);
        holder.AddComponent<ProfileManager>();
    }

    /// <summary>The destruction step destroys the component; its object stays for the next root manager.</summary>
    private static void DestroyProfileManager()
    {
        foreach (var manager in EngineObject.FindObjectsOfType<ProfileManager>(includeInactive: true))
            EngineObject.DestroyImmediate(manager);
    }

    /// <summary>Installed as the profile manager's <see cref="IProfileManager.OnCurrentProfileChanged"/>.</summary>
    public void OnCurrentProfileChanged()
    {
        Debug.Log("OnCurrentProfileChanged");
        StartRoutine(ReloadStorageTask(null));
        RemoveLearningStepsInList();
    }

    public void ReloadStorageController(Action? onComplete) => StartRoutine(ReloadStorageTask(onComplete));

    /// <summary>Once the catalogue is loaded, makes the store of the current profile and loads it.</summary>
    public IEnumerator ReloadStorageTask(Action? onComplete)
    {
        while (!MasterDataLoader.IsLoaded) yield return null;
        InitStorageController();
        dataController?.Load(() =>
        {
            Debug.Log("Load StorageData");
            onComplete?.Invoke();
        });
    }

    /// <summary>Without an access token the store is the file named after the current profile; with one, the web store.</summary>
    public void InitStorageController()
    {
        useStorageData = string.IsNullOrEmpty(CommonGlobalStateData.accessToken);
        var stores = EngineHost.RequireCurrent().RequireService<ProgressStores>();
        IDataController? store = useStorageData ? stores.Local(ProfileManager.Instance?.CurrentProfile?.profile_ID ?? "") : stores.Web();
        if (store is null)
        {
            Debug.LogError("AppManager: no lesson-progress store can be made yet");
            return;
        }
        dataController = store;
    }
}

/// <summary>
/// How the root manager makes the lesson-progress store: the offline one named after a kid profile id, or the web one.
/// A host service the lessons area installs.
/// </summary>
public sealed record ProgressStores(Func<string, IDataController> Local, Func<IDataController> Web);
