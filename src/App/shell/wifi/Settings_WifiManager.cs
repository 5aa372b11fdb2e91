/*
 * Runs two routines over shared page state: a scan, and a join of the tapped network. Start begins
 * the first scan; WifiScan and StopSearch both finish in GetWifiScanResult, which passes the
 * results through GroupByName and RowsOf and gives each new row OnClickWifi as its callback. A tap
 * stores the name and then reaches StartConnect, directly or by way of the password popup. A
 * successful join rebuilds the rows, and a failed one goes through Fail. scanTask and connectTask
 * hold the running routines, so that a restart or a cancel can stop them.
 */
using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The Wi-Fi page: switches the adapter on when needed, scans, lists each network once with its strongest signal
/// (the current one first), and joins the one tapped, asking for the password of a secured network.
/// </summary>
public sealed class Settings_WifiManager : Behaviour
{
    public const string IconPath = "Wifi/{0}";
    public const string IconName = "g_img_wifi";
    public const int MinimumPasswordLength = 8;
    /// <summary>
    /// With no network current, polls 1 to 20 each wait a second and poll 21 ends the join.
    /// </summary>
    public const int JoinPolls = 20;

    public Entity? info_text;
    public Transform? scroll_content;
    public WifiListItem? wifi_item;
    public Entity? search_popup;
    public Entity? password_popup;
    public Text? wifi_name;
    public InputField? input_password;
    public Toggle? show_pw;
    public Button? ok_button;
    public Entity? connect_popup;

    public AndroidWifiState m_currentState = AndroidWifiState.UNKNOWN;
    private List<AndroidWifiScanResults> l_scanResults = [];
    private List<AndroidWifiScanResults> l_finalScan = [];
    private List<ScanWifiData> l_wifiData = [];
    /// <summary>
    /// Filled and emptied by GetWifiScanResult alone, which destroys these entities before it makes
    /// new ones.
    /// </summary>
    private readonly List<Entity> rows = [];
    private Routine? scanTask;
    private Routine? connectTask;
    /// <summary>
    /// Holds the network's own name, not the shown one, because WifiConnect compares it with the
    /// name the device reports.
    /// </summary>
    private string connect_ssid = "";
    private string connect_pw = "";

    /// <summary>The rows on screen, in order.</summary>
    public IReadOnlyList<Entity> Rows => rows;

    protected override void Awake()
    {
        m_currentState = AndroidWifiManager.GetWifiState();
        // The path becomes "Wifi/g_img_wifi". The sprites go to shared state, where each
        // WifiListItem picks one by its IconIndex.
        CommonGlobalStateData.wifiSprite = [.. Resources.LoadAll<Sprite>(string.Format(IconPath, IconName))];
        input_password?.onValueChanged.AddListener(_ => OnPasswordValueChange());
    }

    protected override void Start()
    {
        info_text?.SetActive(true);
        StartScan();
    }

    public void StartScan()
    {
        // A scan still waiting would otherwise finish later and rebuild the list a second time.
        StopRoutine(scanTask);
        // Shown before the scan starts, so a scan that lists at once does not leave it up.
        search_popup?.SetActive(true);
        scanTask = StartRoutine(WifiScan());
    }

    /// <summary>
    /// Cuts the waiting short but still lists whatever results the device holds at that moment.
    /// </summary>
    public void StopSearch()
    {
        StopRoutine(scanTask);
        scanTask = null;
        GetWifiScanResult();
    }

    private IEnumerator WifiScan()
    {
        if (!AndroidWifiManager.IsWifiEnabled())
        {
            // The adapter gets a second to come up before the scan is requested.
            AndroidWifiManager.SetWifiEnabled(true);
            yield return new WaitSeconds(1f);
        }
        // Waits for fresh results only when the scan was accepted; otherwise the results already
        // at hand are listed at once.
        if (AndroidWifiManager.StartScan()) yield return new WaitSeconds(5f);
        scanTask = null;
        GetWifiScanResult();
    }

    /// <summary>Each name once, in the order it first occurs, with its strongest result (a tie keeps the earlier one).</summary>
    public static List<AndroidWifiScanResults> GroupByName(IReadOnlyList<AndroidWifiScanResults> results)
    {
        // Matches are removed from this copy, since removing from the list under enumeration would
        // make the foreach throw.
        var working = new List<AndroidWifiScanResults>(results);
        var final = new List<AndroidWifiScanResults>();
        foreach (var r in results)
        {
            if (string.IsNullOrEmpty(r.SSID)) continue;
            AndroidWifiScanResults? best = null;
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (var i = working.Count - 1; i >= 0; i--)
            {
                if (!string.Equals(working[i].SSID, r.SSID, StringComparison.Ordinal)) continue;
                // Going backwards, >= lets an earlier entry win a tie. For A -70, B -60, A -50, A
                // -50 the first pass keeps the third entry and removes each A; B follows, and the
                // later A entries find nothing left.
                if (best is null || working[i].level >= best.level) best = working[i];
                working.RemoveAt(i);
            }
            if (best is not null) final.Add(best);
        }
        return final;
    }

    /// <summary>The rows of the grouped results: the current network (by its own name) first.</summary>
    public static List<ScanWifiData> RowsOf(IEnumerable<AndroidWifiScanResults> grouped, AndroidWifiConfiguration? current)
    {
        // Android puts a configured name in double quotes, while the scanned names are compared
        // bare.
        var currentName = current is null ? null : AndroidWifiManager.Unquote(current.SSID);
        var list = new List<ScanWifiData>();
        foreach (var r in grouped)
        {
            var data = new ScanWifiData(r.SSID, r.level, r.securityType);
            // Compares raw names, because the shown name has lost characters and two networks
            // could look alike.
            if (currentName is not null && data.rawSSID == currentName)
            {
                data.current = true;
                list.Insert(0, data);
            }
            else list.Add(data);
        }
        return list;
    }

    private void GetWifiScanResult()
    {
        foreach (var row in rows) EngineObject.Destroy(row);
        rows.Clear();
        l_scanResults = AndroidWifiManager.GetScanResults();
        search_popup?.SetActive(false);
        info_text?.SetActive(l_scanResults.Count == 0);
        l_finalScan = GroupByName(l_scanResults);
        var current = CommonDeviceState.GetWifiConfiguration;
        Debug.LogFormat("Wi-Fi scan: {0} results, {1} names, current {2}", l_scanResults.Count, l_finalScan.Count, current?.SSID ?? "none");
        l_wifiData = RowsOf(l_finalScan, current);
        if (wifi_item is not null && scroll_content is not null)
            foreach (var data in l_wifiData)
            {
                var item = EngineObject.Instantiate(wifi_item, scroll_content);
                item.entity.name = "Wifi_" + data.ssid;
                // The copied template is inactive, so each copy has to be switched on.
                item.entity.SetActive(true);
                item.SetWifiItem(data, OnClickWifi);
                rows.Add(item.entity);
            }
        // Each row keeps its own ScanWifiData, so the page's list is no longer needed.
        l_wifiData = [];
    }

    public void OnClickWifi(ScanWifiData data)
    {
        // Clears the password of an earlier attempt, so that an open network is joined with an
        // empty one.
        connect_pw = "";
        connect_ssid = data.rawSSID;
        if (data.security != AndroidWifiSecurityType.OPEN)
        {
            password_popup?.SetActive(true);
            if (wifi_name is not null) wifi_name.text = data.ssid;
            input_password?.SetTextWithoutNotify("");
            // The text was reset without notifying, so OnPasswordValueChange did not run and OK is
            // disabled by hand.
            if (ok_button is not null) ok_button.interactable = false;
            return;
        }
        StartConnect();
    }

    /// <summary>OK needs at least eight characters as typed.</summary>
    public void OnPasswordValueChange()
    {
        if (ok_button is not null && input_password is not null) ok_button.interactable = input_password.text.Length >= MinimumPasswordLength;
    }

    public void OnClickPasswordToggle()
    {
        if (input_password is null || show_pw is null) return;
        input_password.contentType = show_pw.isOn ? InputField.ContentType.Standard : InputField.ContentType.Password;
        input_password.ForceLabelUpdate();
    }

    public void OnClickPasswordOk()
    {
        password_popup?.SetActive(false);
        connect_pw = input_password?.text.Trim() ?? "";
        StartConnect();
    }

    public void OnClickPasswordCancel()
    {
        password_popup?.SetActive(false);
        input_password?.SetTextWithoutNotify("");
    }

    private void StartConnect()
    {
        StopRoutine(connectTask);
        connectTask = StartRoutine(WifiConnect());
    }

    /// <summary>
    /// Ends the waiting and hides the popup; it sends the device no request to drop the join.
    /// </summary>
    public void WifiConnectCancel()
    {
        StopRoutine(connectTask);
        connectTask = null;
        connect_popup?.SetActive(false);
    }

    /// <summary>
    /// Each failure has its own message: the request refused, the adapter not enabled a second
    /// later, or no network current after the polls. Success means that the device reports
    /// connect_ssid as its current network, not merely that the request was accepted.
    /// </summary>
    private IEnumerator WifiConnect()
    {
        connect_popup?.SetActive(true);
        var result = AndroidWifiManager.Connect(connect_ssid, connect_pw);
        Debug.LogFormat("Wi-Fi join {0}: {1}", connect_ssid, result);
        if (result != AndroidWifiManager.ConnectResult.SUCCESS)
        {
            Fail("TURNOFF_WIFI");
            yield break;
        }
        yield return new WaitSeconds(1f);
        if (AndroidWifiManager.GetWifiState() != AndroidWifiState.ENABLED)
        {
            Fail("WIFI_FAILURE_RECONNECT");
            yield break;
        }
        for (var polls = 1; ; polls++)
        {
            var current = CommonDeviceState.GetWifiConfiguration;
            if (current is not null && AndroidWifiManager.Unquote(current.SSID) == connect_ssid)
            {
                Debug.LogFormat("Wi-Fi joined {0}", connect_ssid);
                connect_popup?.SetActive(false);
                connectTask = null;
                // Lists again without a new scan, so that the joined network moves to the top with
                // its mark.
                GetWifiScanResult();
                yield break;
            }
            if (current is null && polls > JoinPolls)
            {
                Fail("USER_PASSWD_INVALID");
                yield break;
            }
            yield return new WaitSeconds(1f);
        }
    }

    /// <summary>
    /// Only resets the page and shows the message, so callers must leave the routine themselves
    /// with yield break.
    /// </summary>
    private void Fail(string key)
    {
        connect_popup?.SetActive(false);
        connectTask = null;
        MessageBoxPopup.ShowMessageBox(key.ToLocalizedText(), null);
    }
}
