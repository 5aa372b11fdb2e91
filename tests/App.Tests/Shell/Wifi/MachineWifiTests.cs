using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Shell.Options;
using Tmds.DBus.Protocol;

namespace Dirod2.Tests.Shell.Wifi;

/// <summary>Runs only where the dbus-daemon program is installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (PrivateBus.DaemonProgram is null) Skip = "Needs the dbus-daemon program.";
    }
}

/// <summary>The Wi-Fi page and the Wi-Fi bridge on the machine's network service, a stand-in on a private bus.</summary>
public sealed class MachineWifiTests : IDisposable
{
    private const string List = "WifiCanvas/List/Face/Viewport/Content/";
    private readonly PrivateBus bus = new();
    private readonly StandInNetworkManager network;
    private readonly NetworkManagerWifi wifi;
    private readonly SettingsPageRig rig = new();

    public MachineWifiTests()
    {
        network = StandInNetworkManager.StartAsync(bus.Address).GetAwaiter().GetResult();
        network.AccessPoints.Add(new("My Home", "02:00:00:00:00:01", 2437, 90, 0x1, 0, 0x188));
        // This network has no name and must not become a row: the page test expects two rows from
        // these three access points.
        network.AccessPoints.Add(new("", "02:00:00:00:00:09", 2412, 70, 0, 0, 0));
        network.AccessPoints.Add(new("Library", "02:00:00:00:00:02", 5180, 40, 0, 0, 0));
        // TryConnect() reports a missing service as null, which is turned into an exception so
        // that the setup fails here and not later in a test.
        wifi = NetworkManagerWifi.TryConnect(bus.Address) ?? throw new InvalidOperationException("the stand-in is not on the bus");
        rig.Context.Host.SetService<IWifiService>(wifi);
    }

    public void Dispose()
    {
        rig.Dispose();
        wifi.Dispose();
        network.Dispose();
        bus.Dispose();
    }

    private static Settings_WifiManager Page => EngineObject.FindObjectOfType<Settings_WifiManager>()!;

    [DBusFact]
    public void The_page_lists_the_machines_networks_and_joins_a_secured_one_for_real()
    {
        rig.Open(SceneLevel.Settings_Wifi);
        rig.Seconds(6.1f);
        var items = Page.Rows.Select(r => r.GetComponent<WifiListItem>()!).ToArray();
        Assert.Equal(["MyHome", "Library"], items.Select(i => i.wifi_name!.text));
        Assert.Contains("RequestScan " + NetworkManagerWifi.RootPath + "/Devices/1", network.Calls);

        rig.Tap(List + "Wifi_MyHome");
        Assert.True(Page.password_popup!.activeSelf);
        Page.input_password!.text = "sunflower";
        rig.Tap("WifiCanvas/PasswordPopup/Panel/Face/OkButton");
        rig.Seconds(1.1f);

        var (id, saved) = Assert.Single(network.Connections);
        Assert.Equal(id, network.Active);
        Assert.Equal("wpa-psk", saved["802-11-wireless-security"]["key-mgmt"].GetString());
        Assert.Equal("sunflower", saved["802-11-wireless-security"]["psk"].GetString());
        // The row reads "MyHome", but the saved ssid bytes must spell "My Home" with its space,
        // since the shown name is not the network's real one.
        Assert.Equal("My Home", System.Text.Encoding.UTF8.GetString(saved["802-11-wireless"]["ssid"].GetArray<byte>()));
        var first = Page.Rows[0].GetComponent<WifiListItem>()!;
        Assert.Equal(("MyHome", true), (first.wifi_name!.text, first.wifi_connected!.activeSelf));
        Assert.False(MessageBoxPopup.IsShowing);
    }

    [DBusFact]
    public void The_bridge_switches_the_radio_reports_the_current_network_and_falls_back_when_the_service_goes()
    {
        var home = network.Save("Home");
        network.Save("Away", autoconnect: false);
        Assert.Equal(AndroidWifiState.ENABLED, AndroidWifiManager.GetWifiState());
        // A saved "Home" already exists, so joining the name again tests replacement: the old id
        // has to disappear and one "Home" remain.
        Assert.Equal(AndroidWifiManager.ConnectResult.SUCCESS, AndroidWifiManager.Connect("Home", ""));
        // The old "Home" was replaced by the open one just made.
        Assert.False(network.Connections.ContainsKey(home));
        var configured = AndroidWifiManager.GetConfiguredNetworks();
        // The bridge reports names wrapped in double quotes, and the network saved without
        // autoconnect comes back as DISABLED.
        Assert.Equal([("\"Away\"", AndroidWifiConfiguration.Status.DISABLED), ("\"Home\"", AndroidWifiConfiguration.Status.CURRENT)],
            configured.Select(c => (c.SSID, c.status)));
        // An empty password means an open network, so the saved connection must have no security
        // section at all.
        Assert.False(network.Connections[network.Active!.Value].ContainsKey("802-11-wireless-security"));

        Assert.True(AndroidWifiManager.SetWifiEnabled(false));
        Assert.False(network.WirelessEnabled);
        Assert.Equal(AndroidWifiState.DISABLED, AndroidWifiManager.GetWifiState());
        Assert.Equal(AndroidWifiManager.ConnectResult.ENABLE_NETWORK_FAILED, AndroidWifiManager.Connect("Home", ""));

        network.Dispose();
        Assert.Equal(AndroidWifiState.UNKNOWN, AndroidWifiManager.GetWifiState());
        Assert.Null(NetworkManagerWifi.TryConnect(bus.Address));
        // The first factory yields null now, so the second one supplies the sample networks:
        // IsReal is false, yet a scan still has results.
        var desktop = new DesktopWifi(() => NetworkManagerWifi.TryConnect(bus.Address), SimulatedWifi.WithSampleNetworks);
        Assert.False(desktop.IsReal);
        Assert.NotEmpty(desktop.GetScanResults());
    }
}
