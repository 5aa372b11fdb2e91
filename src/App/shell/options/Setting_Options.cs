/*
 * Drives the options page. On waking it finds the rows by name under optionParent, hides those the
 * global flags do not offer, fits the window to the rest and shows the current choices in the
 * toggles. The Change methods for mobile data and pen serve twice: while initialized is false they
 * only show the stored choice, afterwards they carry out a change. The clearable contents and the
 * hooks are static, so other code can reach them without a page, and the downloaded-bundle list
 * lives in the preferences as one string.
 */
using System.Collections;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The options page: the rows the edition offers (language, mobile data, pen, clearing downloads, kids mode,
/// profile sync, Wi-Fi, video definition), the window sized to the rows shown, and each row's behaviour.
/// </summary>
public partial class Setting_Options : Behaviour
{
    /// <summary>
    /// The margin that SetOptionsWindowSize starts from: two shown rows of 100 and a hidden one
    /// give 82 + 200 = 282.
    /// </summary>
    public const float minimumWindowSize = 82f;
    public const string CellularKey = nameof(CONFIGIDX.USE_CELLULAR);

    /// <summary>The controller app that ends kids mode, and the message it takes for that.</summary>
    [ProcessWide]
    public static string kidsModePackageId = "com.poruvela.kidsmode";
    [ProcessWide]
    public static string kidsModeReleaseMessage = "{\"kidsMode\":\"off\"}";

    // Hooks a content line may set; this app sets only OnClearContents (at wake).
    public static Action<bool, Action<bool>?>? ConnectStartBluetoothPen;
    /// <summary>
    /// Awake overwrites this with the page's own ClearDownloadContents, so a replacement passed to
    /// RegisterClearAction holds only if it is set after the page woke.
    /// </summary>
    public static Action? OnClearContents;
    /// <summary>
    /// The handler adds its entries to the list it is given. Being set also decides what
    /// ClearDownloadContents does: offer a list to pick from, or wipe the whole bundle cache.
    /// </summary>
    public static Action<List<Options_ClearContents.ItemInfo>>? OnUpdateClearContents;
    /// <summary>
    /// Null stands for "nothing to clear", and ClearDownloadContents tests for just that before it
    /// opens the panel.
    /// </summary>
    public static List<Options_ClearContents.ItemInfo>? clearContents;

    public RectTransform? optionParent;
    public Options_ClearContents? clearPanel;
    public Text? versionText;
    /// <summary>
    /// The languages to unlock; null leaves only the current system language unlocked.
    /// </summary>
    public SystemLanguage[]? usingLanguageTypes;
    public Options_Language? languageOption;
    public Toggle? wifi_toggle;
    public Entity? wifi_connected;
    public Entity? wifi_disconnected;

    private Button[] langButtons = [];
    private Toggle? celluarToggle, penToggle, toggle_hd, toggle_fhd;
    /// <summary>
    /// False while Awake fills the toggles, which tells the Change methods to display and not to
    /// act.
    /// </summary>
    private bool initialized;
    private bool nextPenState;
    /// <summary>
    /// True makes ChangeWifiState swallow one call and clear the flag; false lets it switch the
    /// Wi-Fi.
    /// </summary>
    private bool wifi_change = true;
    private bool definitionWired;

    /// <summary>
    /// Null if the parent or the row is missing; callers chain with "?.", so a page without that
    /// row just skips the step.
    /// </summary>
    private Entity? Row(string name) => optionParent?.Find(name)?.entity;

    /// <summary>
    /// The order matters: CollectObjects fills the button and toggle fields that
    /// InitializeButtonStates reads, and initialized turns true last, so that showing the stored
    /// states starts no save, popup or pen connection.
    /// </summary>
    protected override void Awake()
    {
        initialized = false;
        OnClearContents = null;
        CollectObjects();
        OnClearContents = ClearDownloadContents;
        LoadLanguageData();
        InitializeButtonStates();
        initialized = true;
    }

    /// <summary>
    /// The searches include inactive objects, so controls in hidden rows are found too. A
    /// languageOption that is already assigned is kept, while the buttons and toggles are looked up
    /// afresh.
    /// </summary>
    private void CollectObjects()
    {
        languageOption ??= Row("option_language")?.GetComponent<Options_Language>();
        langButtons = [.. Row("option_language")?.GetComponentsInChildren<Button>(true) ?? []];
        celluarToggle = Row("option_cellular")?.GetComponentInChildren<Toggle>(true);
        penToggle = Row("option_bluetoothpen")?.GetComponentInChildren<Toggle>(true);
        HideOptionByCase();
    }

    /// <summary>
    /// Most rows follow a global flag; kids mode and profile sync are switched off here whatever
    /// the flags say.
    /// </summary>
    private void HideOptionByCase()
    {
        Row("option_cellular")?.SetActive(CommonGlobalStateData.option_useCellular);
        var pen = Row("option_bluetoothpen");
        pen?.SetActive(true);
        if (!CommonGlobalStateData.UseBluetoothPen) pen?.SetActive(false);
        Row("option_cleardownload")?.SetActive(CommonGlobalStateData.option_useClearContent);
        Row("option_turnoff_kidsmode")?.SetActive(false);
        Row("option_profilesync")?.SetActive(false);
        var wifi = Row("option_wifi");
        wifi?.SetActive(CommonGlobalStateData.Option_useWifi);
        // Only a shown row asks the device for its Wi-Fi state.
        if (wifi is { activeSelf: true }) SetWifiState();
        Row("option_definition")?.SetActive(CommonGlobalStateData.option_useDefinition);
        // Has to come last, since the height counts the rows that are active at this moment.
        SetOptionsWindowSize();
    }

    /// <summary>The rows' parent and the window around it are as high as the rows shown plus the margin.</summary>
    private void SetOptionsWindowSize()
    {
        if (optionParent is null) return;
        var height = minimumWindowSize;
        for (var i = 0; i < optionParent.childCount; i++)
            if (optionParent.GetChild(i) is RectTransform { entity.activeSelf: true } row) height += row.rect.height;
        optionParent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        (optionParent.parent as RectTransform)?.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    private void InitializeButtonStates()
    {
        ShowLanguageChecks(LocalizedTextManager.systemLanguage.ToString());
        if (CommonGlobalStateData.option_useDefinition) InitDefinition();
        ChangeCellularState();
        ChangeBluetoothPenState();
    }

    // ---- language ----

    private void LoadLanguageData() =>
        languageOption?.UnlockLanguages(usingLanguageTypes ?? [LocalizedTextManager.systemLanguage]);

    /// <summary>The language a button stands for: the part of its name after "_".</summary>
    public static SystemLanguage? LanguageOf(string objectName)
    {
        // Only the second part counts and case matters: "Button_Korean" and "Button_Korean_2" both
        // give Korean, "Korean" and "Button_korean" give null. TryParse also accepts digits, so
        // IsDefined is needed to refuse a number that has no member.
        var parts = objectName.Split('_');
        return parts.Length > 1 && Enum.TryParse<SystemLanguage>(parts[1], false, out var language) && Enum.IsDefined(language) ? language : null;
    }

    /// <summary>
    /// The language picked on this page before, read back from the save file the page writes (embedded editions),
    /// so it is the current language from the start on.
    /// </summary>
    public static void RestoreSavedLanguage()
    {
        // Without a saved file, or outside the embedded editions, the current language stays as it
        // is.
        if (!EmbeddedChecker.isEmbeded || !UtilFileReader.SDCardHasTextFile("", UtilFileReader.SaveType.Language)) return;
        var name = UtilFileReader.SDCardLoadTextFile("", UtilFileReader.SaveType.Language).Trim();
        // Member names only: a number would parse as any value.
        if (name.Length > 0 && name.All(char.IsAsciiLetter) && Enum.TryParse<SystemLanguage>(name, false, out var language) && Enum.IsDefined(language))
            LocalizedTextManager.systemLanguage = language;
        else Debug.LogWarningFormat("The saved language '{0}' is no language; the current one stays", name);
    }

    public void ClickLanguageButton(Entity languageObject)
    {
        // A name without a language stops here, before the check marks, the current language or
        // the save file change.
        if (LanguageOf(languageObject.name) is not { } language)
        {
            Debug.LogErrorFormat("ClickLanguageButton: no language in the name {0}", languageObject.name);
            return;
        }
        ShowLanguageChecks(language.ToString());
        LocalizedTextManager.systemLanguage = language;
        // Runs after the new language is set, because the texts are looked up again here.
        SetLanguageInOption();
        // Writes the plain member name, the form RestoreSavedLanguage accepts when it reads the
        // file back.
        if (EmbeddedChecker.isEmbeded) UtilFileReader.SDCardSaveTextFile(language.ToString(), "", UtilFileReader.SaveType.Language);
    }

    /// <summary>
    /// Compares the part after the first "_" with the name as text, so a button without "_" is
    /// always shown unchecked.
    /// </summary>
    private void ShowLanguageChecks(string languageName)
    {
        foreach (var button in langButtons)
        {
            var on = button.entity.name.Split('_') is { Length: > 1 } parts && parts[1] == languageName;
            button.transform.Find("CheckText")?.entity.SetActive(on);
            button.transform.Find("Background/Checkmark")?.entity.SetActive(on);
        }
    }

    /// <summary>Every localised label of the page in the new language.</summary>
    private void SetLanguageInOption()
    {
        foreach (var label in EngineObject.FindObjectsOfType<UITextDisplayer>()) label.SetText();
        // The Wi-Fi label contains the network's name and is composed in SetWifiState, so it is
        // built again there.
        if (Row("option_wifi") is { activeSelf: true }) SetWifiState();
    }

    // ---- mobile data ----

    public void ChangeCellularState()
    {
        if (celluarToggle is null) return;
        if (!initialized)
        {
            // On first use the choice is stored as 0 and the flag turned off. If the key exists,
            // the flag is shown as it stands; the stored number is not read here.
            if (!PlayerPrefs.HasKey(CellularKey))
            {
                PlayerPrefs.SetInt(CellularKey, 0);
                CommonGlobalStateData.usingCellular = false;
            }
            celluarToggle.SetIsOnWithoutNotify(CommonGlobalStateData.usingCellular);
            return;
        }
        // The flag, not the toggle, tells which way the change goes. Turning off needs no
        // question; turning on asks first. With flag and toggle both off nothing happens.
        if (CommonGlobalStateData.usingCellular)
        {
            // The flag flips before the save is answered; the action passed along puts it back if
            // the service refuses.
            CommonGlobalStateData.usingCellular = false;
            StoreCellular(0, () => CommonGlobalStateData.usingCellular = true);
        }
        else if (celluarToggle.isOn)
        {
            // Declining only moves the toggle back, as the flag has not been touched yet.
            MessageBoxPopup.ShowMessageBox("CELLULAR_DATA_CONTENT".ToLocalizedText(), () =>
            {
                CommonGlobalStateData.usingCellular = true;
                StoreCellular(1, () => CommonGlobalStateData.usingCellular = false);
            }, () => celluarToggle.SetIsOnWithoutNotify(false));
        }
    }

    /// <summary>
    /// Keeps the new choice: at once without a login session, else after the web service took it
    /// (a refused save reverts the flag); the toggle then shows the flag.
    /// </summary>
    private void StoreCellular(int value, Action revert)
    {
        // Without a session there is no reply to wait for, so revert is not needed.
        if (CommonGlobalStateData.sessionSet.IsNullOrEmpty())
        {
            PlayerPrefs.SetInt(CellularKey, value);
            celluarToggle?.SetIsOnWithoutNotify(value != 0);
            return;
        }
        WebServerManager.Instance.SaveOptionData("", ok =>
        {
            if (ok) PlayerPrefs.SetInt(CellularKey, value);
            else revert();
            // The reply may arrive after the page is gone. The preference or the flag is settled
            // all the same; only the toggle needs a living page.
            if (this is { IsDestroyed: false }) celluarToggle?.SetIsOnWithoutNotify(CommonGlobalStateData.usingCellular);
        });
    }

    // ---- pen ----

    public void ChangeBluetoothPenState()
    {
        if (penToggle is null) return;
        if (!initialized)
        {
            penToggle.SetIsOnWithoutNotify(ConfigPlayerPrefs.getInt(CONFIGIDX.USE_PORUPEN) != 0);
            return;
        }
        // With no hook to do the connecting, the toggle falls back to off.
        if (ConnectStartBluetoothPen is null)
        {
            Debug.LogWarning("Please add buletooth event");
            penToggle.SetIsOnWithoutNotify(false);
            return;
        }
        // Switching on lets the hook report the outcome, and the toggle takes that result, so a
        // failed connection shows as off. Switching off waits for no answer. The preference is
        // only read in this method, never written.
        nextPenState = penToggle.isOn;
        if (nextPenState)
            ConnectStartBluetoothPen(true, result => penToggle.SetIsOnWithoutNotify(result));
        else
        {
            ConnectStartBluetoothPen(false, null);
            penToggle.SetIsOnWithoutNotify(false);
        }
        Debug.LogFormat("USE_PORUPEN : {0}", ConfigPlayerPrefs.getInt(CONFIGIDX.USE_PORUPEN) != 0);
    }

    // ---- video definition ----

    private void InitDefinition()
    {
        // The guard keeps a second call from adding the listeners twice. Each listener captures
        // its own toggle from the loop.
        if (!definitionWired)
        {
            definitionWired = true;
            toggle_hd = Row("option_definition")?.transform.Find("Group/Toggle_HD")?.GetComponent<Toggle>();
            toggle_fhd = Row("option_definition")?.transform.Find("Group/Toggle_FHD")?.GetComponent<Toggle>();
            foreach (var toggle in new[] { toggle_hd, toggle_fhd })
                toggle?.onValueChanged.AddListener(_ => ChangeDefinitionState(toggle));
        }
        // Any state other than SD shows as FHD. Setting the toggles without notification keeps
        // ChangeDefinitionState from taking this for a choice.
        var sd = CommonGlobalStateData.definitionState == DefinitionState.SD;
        toggle_hd?.SetIsOnWithoutNotify(sd);
        toggle_fhd?.SetIsOnWithoutNotify(!sd);
    }

    /// <summary>"Toggle_HD" keeps the state SD (stored 0), "Toggle_FHD" the state HD (stored 1); a stored choice changes nothing.</summary>
    public void ChangeDefinitionState(Toggle toggle)
    {
        // When one toggle replaces the other, the one going off may report too; only the one that
        // is on counts.
        if (!toggle.isOn) return;
        var stored = ConfigPlayerPrefs.getInt(CONFIGIDX.KEY_DEFINITION);
        var (state, value) = toggle.entity.name.Split('_') is { Length: > 1 } parts
            ? parts[1] switch
            {
                "HD" => (DefinitionState.SD, 0),
                "FHD" => (DefinitionState.HD, 1),
                _ => ((DefinitionState?)null, -1),
            }
            : (null, -1);
        // With 0 stored, turning on "Toggle_FHD" gives (HD, 1), which is saved and announced; with
        // 1 stored it ends here. An unknown name has the state null and ends here as well.
        if (state is null || stored == value) return;
        CommonGlobalStateData.definitionState = state.Value;
        ConfigPlayerPrefs.setInt(CONFIGIDX.KEY_DEFINITION, value);
        MessageBoxPopup.ShowMessageBox("CHOOSE_VIDEO_QUALITY".ToLocalizedText(), null);
    }

    // ---- clearing downloads ----

    public void OpenClearContentWindow()
    {
        // The list is refreshed first because the page's own handler reads clearContents.
        SetContentsCached();
        OnClearContents?.Invoke();
    }

    /// <summary>
    /// Does the work of OpenClearContentWindow under the loading popup, which stays up for at least
    /// the 0.3 s wait and until the end of the frame.
    /// </summary>
    public IEnumerator OpenClearPanel()
    {
        LoadingPopup.Show(null);
        yield return new WaitSeconds(0.3f);
        SetContentsCached();
        OnClearContents?.Invoke();
        yield return WaitEndOfFrame.Instance;
        LoadingPopup.Hide();
    }

    public void WaitForSeconds(float seconds, Action onComplete) => StartRoutine(Wait(seconds, onComplete));

    private static IEnumerator Wait(float seconds, Action onComplete)
    {
        yield return new WaitSeconds(seconds);
        onComplete();
    }

    /// <summary>Asks the content line for the clearable contents; an empty answer keeps the previous list.</summary>
    private static void SetContentsCached()
    {
        if (OnUpdateClearContents is null) return;
        // The handler has to fill this list before it returns, since it is counted and copied
        // right after the call.
        var list = new List<Options_ClearContents.ItemInfo>();
        OnUpdateClearContents(list);
        if (list.Count > 0) SetClearContents(list.ToArray());
    }

    private void ClearDownloadContents()
    {
        if (OnUpdateClearContents is not null)
        {
            if (clearContents is null) MessageBoxPopup.ShowMessageBox("POPUP_NOTHING_CLEAR_CONTENTS".ToLocalizedText(), null);
            else clearPanel?.ShowClearPanel(clearContents.ToArray());
            return;
        }
        // With no content line to name single entries, the whole cache goes after a confirmation,
        // and confirming the second message restarts the app.
        MessageBoxPopup.ShowMessageBox("POPUP_GENERAL_ASK_CLEAR_CONTENTS".ToLocalizedText(), () =>
        {
            AssetbundleManager.ClearCache();
            MessageBoxPopup.ShowMessageBox("POPUP_CLEAR_ALL_CONTENTS".ToLocalizedText(), () =>
            {
                if (CommonGlobalStateData.kidsAppMessage.HasAnyMessage()) CommonGlobalStateData.kidsAppMessage.Reset();
                CommonIntroManager.initial_execution = true;
                AppManager.instance?.ReStartApplication();
            });
        }, null);
    }

    public static void RegisterClearAction(Action action) => OnClearContents = action;

    /// <summary>
    /// Takes a copy, so later changes to the caller's array do not reach the list.
    /// </summary>
    public static void SetClearContents(Options_ClearContents.ItemInfo[]? items) => clearContents = items is null ? null : [.. items];

    /// <summary>Drops the first clearable entry of that bundle; an emptied list becomes none.</summary>
    public static void RemoveContentByBundleName(string bundleName)
    {
        if (clearContents is null) return;
        var i = clearContents.FindIndex(c => c.BundleName == bundleName);
        if (i >= 0) clearContents.RemoveAt(i);
        // Keeps the rule that null means nothing to clear; it also runs when no entry matched.
        if (clearContents.Count == 0) clearContents = null;
    }

    /// <summary>
    /// Being listed is not enough: at least one listed bundle must really be in the cache. No list
    /// gives false.
    /// </summary>
    public static bool HasContentDownloaded() => clearContents?.Any(c => AssetbundleManager.IsCached(c.BundleName)) ?? false;

    // ---- the downloaded-bundle list ("/a/b/c") ----

    public static List<string> DownloadedBundleNames
    {
        // "/a/b" reads as a and b; a text without "/" reads as an empty list. A name must not
        // contain "/" itself, or it comes back as two.
        get
        {
            var text = ConfigPlayerPrefs.getString(CONFIGIDX.DOWNLOADED_BUNDLES);
            return text.Contains('/') ? [.. text.Split('/', StringSplitOptions.RemoveEmptyEntries)] : [];
        }
        set => ConfigPlayerPrefs.setString(CONFIGIDX.DOWNLOADED_BUNDLES, string.Concat(value.Select(n => "/" + n)));
    }

    /// <summary>
    /// Empty and already listed names are ignored. Adding a and then b to an empty text gives "/a"
    /// and then "/a/b".
    /// </summary>
    public static void AddDownloadedBundle(string name)
    {
        if (string.IsNullOrEmpty(name) || IsContainBundleName(name)) return;
        ConfigPlayerPrefs.setString(CONFIGIDX.DOWNLOADED_BUNDLES, ConfigPlayerPrefs.getString(CONFIGIDX.DOWNLOADED_BUNDLES) + "/" + name);
    }

    public static bool IsContainBundleName(string name) => DownloadedBundleNames.Contains(name);

    /// <summary>Removes every occurrence of <paramref name="name"/>, or of each of <paramref name="names"/> when given.</summary>
    public static void RemoveDownloadBundle(string name, string[]? names = null)
    {
        // When names is given, name itself is not considered. Removing "a" from "/a/b/a" leaves
        // "/b".
        var drop = names ?? [name];
        DownloadedBundleNames = DownloadedBundleNames.Where(n => !drop.Contains(n)).ToList();
    }

    // ---- kids mode and profile sync ----

    public void OpenKidsModeWindow() =>
        MessageBoxPopup.ShowMessageBox("POPUP_TURNOFF_KIDSMODE_INFO2".ToLocalizedText(), () =>
        {
            CommonGlobalStateData.isOnKidsMode = true;
            if (DefineUtil.HasInstalled(kidsModePackageId)) DefineUtil.Launcher?.OpenLauncher(kidsModePackageId, kidsModeReleaseMessage);
        }, null);

    public void OpenProfileSyncWindow() => ProfileSyncWindow.Open();

    // ---- Wi-Fi ----

    private void SetWifiState()
    {
        // Both answers must agree, so Wi-Fi that is still starting up counts as off.
        var on = AndroidWifiManager.IsWifiEnabled() && AndroidWifiManager.GetWifiState() == AndroidWifiState.ENABLED;
        if (on && wifi_toggle is not null) wifi_toggle.isOn = true;
        // Wi-Fi that is on but has no network falls through to the disconnected view.
        if (on && CommonDeviceState.GetWifiConfiguration is { } network)
        {
            wifi_disconnected?.SetActive(false);
            wifi_connected?.SetActive(true);
            if (wifi_connected?.GetComponentInChildren<Text>(true) is { } label)
                label.text = "TURNON_WIFI".ToLocalizedText(network.SSID.RemoveSpecialChars());
            return;
        }
        wifi_disconnected?.SetActive(true);
        wifi_connected?.SetActive(false);
        // With Wi-Fi off this method has not moved the toggle, so there is no change of its own to
        // ignore and the next one is carried out.
        if (!on) wifi_change = false;
    }

    /// <summary>The Wi-Fi toggle; a change the page made itself is ignored.</summary>
    public void ChangeWifiState()
    {
        if (!wifi_change && wifi_toggle is not null)
        {
            LoadingPopup.Show(null);
            wifi_change = true;
            StartRoutine(WifiEnable(wifi_toggle.isOn));
        }
        wifi_change = false;
    }

    /// <summary>
    /// Repeats the request every 0.5 s until it is accepted, then polls until the wanted state is
    /// reached. The views are refreshed 3 s after that, and the loading popup covers the page
    /// throughout.
    /// </summary>
    private IEnumerator WifiEnable(bool onOff)
    {
        if (!AndroidWifiManager.SetWifiEnabled(onOff))
            while (!AndroidWifiManager.SetWifiEnabled(onOff)) yield return new WaitSeconds(0.5f);
        yield return null;
        var wanted = onOff ? AndroidWifiState.ENABLED : AndroidWifiState.DISABLED;
        while (AndroidWifiManager.GetWifiState() != wanted) yield return new WaitSeconds(0.5f);
        yield return new WaitSeconds(3f);
        SetWifiState();
        LoadingPopup.Hide();
        // Wi-Fi that came on without a network leads straight to the Wi-Fi settings, where
        // OnClickWifi goes only while the toggle is on.
        if (AndroidWifiManager.GetWifiState() == AndroidWifiState.ENABLED && CommonDeviceState.GetWifiConfiguration is null) OnClickWifi();
    }

    public void OnClickWifi()
    {
        if (wifi_toggle is { isOn: true }) AppManager.instance?.NextSceneChange(SceneLevel.Settings_Wifi);
    }

    public void GoBackScene() => AppManager.instance?.BeforeSceneChange();

    /// <summary>
    /// Clears the static hooks and the list, which outlive a page; the two kids-mode strings keep
    /// their values.
    /// </summary>
    internal static void ResetForTests()
    {
        (ConnectStartBluetoothPen, OnClearContents, OnUpdateClearContents, clearContents) = (null, null, null, null);
    }
}
