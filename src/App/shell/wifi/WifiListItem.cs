/*
 * Shows one ScanWifiData and passes a tap on it back to the page. SetWifiItem stores the data and
 * the callback that OnClickEvent, attached to the button in Awake, uses later.
 */
using System.Numerics;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>One network of the Wi-Fi page: its signal icon, its name and the mark of the current network.</summary>
public sealed class WifiListItem : Behaviour
{
    public Action<ScanWifiData>? onClick;
    public Image? wifi_icon;
    public Text? wifi_name;
    public Entity? wifi_connected;
    public ScanWifiData? wifi_data;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClickEvent);

    protected override void Start() => transform.localScale = Vector3.One;

    public void SetWifiItem(ScanWifiData data, Action<ScanWifiData> click)
    {
        wifi_data = data;
        onClick = click;
        if (wifi_name is not null) wifi_name.text = data.ssid;
        wifi_connected?.SetActive(data.current);
        if (wifi_icon is null) return;
        wifi_icon.sprite = null;
        var icons = CommonGlobalStateData.wifiSprite;
        // A secured network with 3 bars uses index 8; when too few sprites are loaded the icon
        // stays empty.
        if (icons is not null && data.IconIndex < icons.Length) wifi_icon.sprite = icons[data.IconIndex];
    }

    public void OnClickEvent()
    {
        if (!AndroidWifiManager.IsWifiEnabled())
        {
            AppManager.instance?.BeforeSceneChange();
            return;
        }
        // A tap on the current network does nothing, so it is not joined again.
        if (wifi_data is { current: false }) onClick?.Invoke(wifi_data);
    }
}
