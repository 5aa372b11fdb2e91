/*
 * Keeps the app's shared settings, identity and session values in static fields, so a derived
 * class such as GlobalStateData reads and writes the same single copy. Most are plain values that
 * callers set directly. A few properties work their value out on first use: the settings asset
 * comes from the resources, and the folder name and the Wendlo ids are built from it. The ids also
 * need appIdentificationMid set and the catalogue installed in CatalogueLookup before they can be
 * resolved. ResetCommonForTests has to mirror the field initialisers.
 */
using Dirod2.Engine;

namespace Common;

/// <summary>The process-wide state shared by the maker's apps; it survives a restart of the app.</summary>
public class CommonGlobalStateData
{
    /// <summary>
    /// Protected, so only derived classes can call it; the state itself is static and needs no
    /// instance.
    /// </summary>
    protected CommonGlobalStateData() { }

    public static bool usingCellular;
    public static bool UseBluetoothPen;
    public static bool isOnKidsMode;
    public static Setting_Options.DefinitionState definitionState = Setting_Options.DefinitionState.SD;
    public static string version = "v1.0.0";
    public static string launcher_appIdentificationMid = "Launcher";
    /// <summary>
    /// Read from AppSettings when the static fields are initialised; later changes to the settings
    /// do not reach these three fields unless the reset runs.
    /// </summary>
    public static string launcher_identification = AppSettings.CurrentOrEmpty.LauncherIdentification;
    public static string launcher_google_play_uri = AppSettings.CurrentOrEmpty.LauncherGooglePlayUri;
    public static string launcher_app_store_uri = AppSettings.CurrentOrEmpty.LauncherAppStoreUri;
    public static string appProductId = "";
    public static string appIdentificationMid = "";
    public static string identification = "";
    public static string google_play_uri = "";
    public static string app_store_uri = "";
    public static int masterdata_version;
    /// <summary>
    /// Separate from the accountType in the settings asset, which is the one AppDataRootFolder
    /// looks at.
    /// </summary>
    public static AccountType accountType = AccountType.Quorvane;
    /// <summary>
    /// Null means not chosen yet; reading Option_useWifi turns that into false.
    /// </summary>
    public static bool? option_useWifi;
    public static bool option_useCellular = true;
    public static bool option_useClearContent = true;
    public static bool option_useDefinition;
    public static bool settings_Account = true;
    public static bool settings_UserProfile = true;
    public static bool profileSettings_UseHomeUI;
    public static bool profileSettings_usePoruUIPen;
    public static bool profileSettings_isMainScene;
    public static bool profileSettings_UserProfileUI = true;
    public static ExerciseInfo exerciseInfo = new(0, ExerciseType.none, 0);
    public static float startExeciseTime;
    public static string loginID = "";
    public static SessionSet sessionSet = new("", "");
    public static string accessToken = "";
    public static KidsAppsMessage kidsAppMessage = new();
    public static Sprite[]? wifiSprite;
    public static bool block_button_click;
    public static bool block_IntroBeforeRegionSelection;
    public static AssetbundleSettings? settings;
    public static string appDataRootFolder = "Vunto";
    public static string wendloAppID = "";
    public static string wendloDashboardAppID = "";

    /// <summary>The built-in resource path of the settings asset.</summary>
    public const string SettingsAssetPath = "AssetbundleSettings";

    public static bool Option_useWifi
    {
        get
        {
            // The read itself stores false, so code that must tell "not chosen" from "off" has to
            // look at option_useWifi before this getter runs.
            option_useWifi ??= false;
            return option_useWifi.Value;
        }
        set => option_useWifi = value;
    }

    /// <summary>The cached settings asset, loaded from the built-in resources on first use. Setting does nothing.</summary>
    public static AssetbundleSettings? assetbundleSettings
    {
        get
        {
            // Only a found asset is cached. While the load gives null, each read tries again.
            settings ??= Resources.Load<AssetbundleSettings>(SettingsAssetPath);
            return settings;
        }
        set { }
    }

    /// <summary>"Vunto_KoreaEmbed" / "Vunto_Ombrel" by the settings asset's edition, otherwise the stored name.</summary>
    public static string AppDataRootFolder
    {
        get
        {
            // With edition KoreaEmbed the stored name becomes "Vunto_KoreaEmbed". Without an
            // asset, or with another edition, appDataRootFolder is returned as it stands, so a
            // path built before the asset can load may differ from a later one.
            if (assetbundleSettings is { accountType: AccountType.KoreaEmbed or AccountType.Ombrel } s)
                appDataRootFolder = "Vunto_" + s.accountType;
            return appDataRootFolder;
        }
        set { }
    }

    /// <summary>
    /// The app id followed by the release year, looked up in the catalogue once and then kept.
    /// </summary>
    public static string WendloAppID
    {
        get
        {
            if (string.IsNullOrEmpty(wendloAppID) && assetbundleSettings is { } s)
            {
                // Other platforms give an empty middle part, so the key then has two underscores
                // in a row, as in "X__R".
                var platform = Application.platform switch
                {
                    RuntimePlatform.IPhonePlayer => "ios",
                    RuntimePlatform.Android => "android",
                    _ => "",
                };
                // With appIdentificationMid "X" on Android and market region "R", the key is
                // "X_android_R".
                var key = string.Format("{0}_{1}_{2}", appIdentificationMid, platform, s.marketRegion);
                // A missing catalogue and a missing row both end in the error log. The field stays
                // empty, so the next read looks again and succeeds once the row is there.
                if (CatalogueLookup.Current?.GetAppID(key) is { } appId)
                    wendloAppID = string.Format("{0}.{1}", appId, s.releaseYear);
                else
                    Debug.LogErrorFormat("not found MasterInfoAppID : {0}", key);
            }
            return wendloAppID;
        }
    }

    public static string WendloDashboardAppID
    {
        get
        {
            if (string.IsNullOrEmpty(wendloDashboardAppID))
            {
                // An unresolved WendloAppID is "", which splits into one part and returns ""
                // uncached, so a later read can still succeed. An id "a.b.c.d" gives "a.b.c".
                var parts = WendloAppID.Split('.');
                if (parts.Length < 3) return "";
                wendloDashboardAppID = string.Format("{0}.{1}.{2}", parts[0], parts[1], parts[2]);
            }
            return wendloDashboardAppID;
        }
    }

    /// <summary>
    /// Looks at the names of all loaded scenes, not just the active one, and ignores case:
    /// "WifiPopup" counts.
    /// </summary>
    public static bool IsPopupScene => SceneManager.LoadedSceneNames.Any(n => n.ToLowerInvariant().Contains("popup"));

    /// <summary>Puts every field back to its start value (tests).</summary>
    internal static void ResetCommonForTests()
    {
        usingCellular = false;
        UseBluetoothPen = false;
        isOnKidsMode = false;
        definitionState = Setting_Options.DefinitionState.SD;
        version = "v1.0.0";
        launcher_appIdentificationMid = "Launcher";
        launcher_identification = AppSettings.CurrentOrEmpty.LauncherIdentification;
        launcher_google_play_uri = AppSettings.CurrentOrEmpty.LauncherGooglePlayUri;
        launcher_app_store_uri = AppSettings.CurrentOrEmpty.LauncherAppStoreUri;
        appProductId = appIdentificationMid = identification = google_play_uri = app_store_uri = "";
        masterdata_version = 0;
        accountType = AccountType.Quorvane;
        // Null, not false, so that the not-chosen state comes back too.
        option_useWifi = null;
        option_useCellular = true;
        option_useClearContent = true;
        option_useDefinition = false;
        settings_Account = true;
        settings_UserProfile = true;
        profileSettings_UseHomeUI = false;
        profileSettings_usePoruUIPen = false;
        profileSettings_isMainScene = false;
        profileSettings_UserProfileUI = true;
        exerciseInfo = new ExerciseInfo(0, ExerciseType.none, 0);
        startExeciseTime = 0;
        loginID = "";
        sessionSet = new SessionSet("", "");
        accessToken = "";
        kidsAppMessage = new KidsAppsMessage();
        wifiSprite = null;
        block_button_click = false;
        block_IntroBeforeRegionSelection = false;
        // Makes the next read of assetbundleSettings load the asset again; the folder name and ids
        // derived from it are cleared below for the same reason.
        settings = null;
        appDataRootFolder = "Vunto";
        wendloAppID = "";
        wendloDashboardAppID = "";
    }
}
