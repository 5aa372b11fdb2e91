/*
 * Answers questions about the device by looking up platform services on the current engine host,
 * and falls back to a fixed value when the host or the service is missing. CommonDeviceState
 * gathers the network, battery, storage and Wi-Fi answers as properties that ask again on each
 * read. BatteryManager and BatteryIndicator each run their own routine that polls the battery once
 * a second, one to warn and one to draw. Screenshot captures over several frames and hands the
 * JPEG to the same gallery service and album that VuntoGalleryManager opens.
 */
using System.Collections;
using Dirod2.Engine;

namespace Common;

/// <summary>Network reachability from the platform; a check that cannot be made answers false and is logged.</summary>
public static class VuntoInternetManager
{
    public static bool IsNetwork => Ask(n => n.IsNetwork);
    public static bool IsCarrierNetwork => Ask(n => n.IsCarrierNetwork);
    public static bool IsWifiNetwork => Ask(n => n.IsWifiNetwork);

    /// <summary>
    /// The service is looked up inside the try, so a failing lookup is caught as well as a failing
    /// question. With no host or no service the pattern does not match and the answer is false
    /// without a log line; only an exception is logged.
    /// </summary>
    private static bool Ask(Func<INetworkStatus, bool> question)
    {
        try
        {
            return EngineHost.Current?.GetService<INetworkStatus>() is { } status && question(status);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }
}

/// <summary>The gallery album screenshots go to, and opening the gallery.</summary>
public static class VuntoGalleryManager
{
    /// <summary>
    /// Shared by OpenGallery and Screenshot.Capture, so the album that opens is the one the
    /// captures are saved to.
    /// </summary>
    public const string FolderName = "Poruvela";

    public static void OpenGallery() => EngineHost.Current?.GetService<IPhotoGallery>()?.OpenGallery(FolderName);
}

/// <summary>The device questions the other parts ask: network, battery, storage and Wi-Fi.</summary>
public static class CommonDeviceState
{
    /// <summary>
    /// The highest level, not the number of levels: GetWifiLevel passes 4 + 1 = 5 levels to get 0
    /// to 4, and answers 0 when there is no Wi-Fi service.
    /// </summary>
    public const int MAX_SIGANAL_STRENGTH = 4;

    /// <summary>
    /// Looked up again on each call, so a change of host or service takes effect at once. Unlike
    /// VuntoInternetManager.Ask, nothing is caught here, so a service that throws reaches the
    /// caller.
    /// </summary>
    private static T? Service<T>() where T : class => EngineHost.Current?.GetService<T>();

    public static bool CanUseNetwork => VuntoInternetManager.IsNetwork;
    public static bool CanUseWifi => VuntoInternetManager.IsWifiNetwork;

    /// <summary>0..4 from the signal strength of the current connection.</summary>
    public static int GetWifiLevel => Service<IWifiService>() is { } wifi ? WifiSignal.CalculateSignalLevel(wifi.GetConnectionRssi(), MAX_SIGANAL_STRENGTH + 1) : 0;

    /// <summary>Percent; -100 when unknown.</summary>
    public static float GetBatteryLevel => (Service<IBattery>()?.Level ?? -1f) * 100f;

    public static BatteryStatus GetBatteryStatus => Service<IBattery>()?.Status ?? BatteryStatus.Unknown;

    public static bool GetUseSDCard => Service<IStorageSpace>()?.UsesRemovableStorage ?? false;

    /// <summary>
    /// Without a storage service the space is measured for the place that holds the app's
    /// persistent data. Each read makes a new measurement.
    /// </summary>
    private static DiskSpace Space => Service<IStorageSpace>()?.GetSpace() ?? DiskSpace.Of(Application.persistentDataPath);

    public static float GetAvailableSpace => (float)Space.FreeMegabytes;
    public static float GetBusySpace => (float)Space.UsedMegabytes;

    /// <summary>The share of the storage that is still free, in percent.</summary>
    public static float GetUseSpace
    {
        get
        {
            // Held in a local so that the free and total figures come from the same measurement.
            var s = Space;
            // A total of zero or less gives 0 instead of a division by zero. With 250 MB free of
            // 1000 MB the result is 25.
            return s.TotalMegabytes <= 0 ? 0 : (float)(s.FreeMegabytes / s.TotalMegabytes * 100);
        }
    }

    public static AndroidWifiState GetWifiState => AndroidWifiManager.GetWifiState();

    /// <summary>The configured network in use; none when none is.</summary>
    public static AndroidWifiConfiguration? GetWifiConfiguration =>
        AndroidWifiManager.GetConfiguredNetworks().FirstOrDefault(c => c.status == AndroidWifiConfiguration.Status.CURRENT);
}

/// <summary>Warns once at 10 % and once at 5 % battery; a level above a threshold arms its warning again.</summary>
public sealed class BatteryManager : Behaviour
{
    /// <summary>
    /// True once the 5 % warning has been shown; Check clears it when the level rises above 0.05.
    /// </summary>
    public bool isMessageShow5;
    public bool isMessageShow10;

    protected override void Awake() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        var second = new WaitSeconds(1f);
        while (true)
        {
            // -1 stands for an unknown level, and Check ignores it.
            Check(EngineHost.Current?.GetService<IBattery>()?.Level ?? -1f);
            yield return second;
        }
    }

    /// <summary>
    /// Takes the level as a fraction from 0 to 1. Falling to 0.09 shows the 10 % warning and then
    /// 0.04 shows the 5 % one; rising to 0.07 arms only the 5 % warning again, and 0.2 arms both.
    /// </summary>
    public void Check(float level)
    {
        // Must come before the thresholds, since -1 is below both and would raise the 5 % warning.
        // The exact comparison holds because -1 is passed as a literal and not computed.
        if (level == -1f) return;
        if (level <= 0.05f)
        {
            if (!isMessageShow5)
            {
                MessageBoxPopup.ShowMessageBox("POPUP_REMAINING_BATTERY5".ToLocalizedText(), null);
                isMessageShow5 = true;
                return;
            }
        }
        else if (level <= 0.10f && !isMessageShow10)
        {
            MessageBoxPopup.ShowMessageBox("POPUP_REMAINING_BATTERY10".ToLocalizedText(), null);
            isMessageShow10 = true;
            // Leaves before the flags are reset, so a 5 % warning that is due to be armed again
            // waits for the next check.
            return;
        }
        if (level > 0.10f) isMessageShow10 = false;
        if (level > 0.05f) isMessageShow5 = false;
    }
}

/// <summary>Keeps a battery gauge, one of three level icons and the charging mark up to date.</summary>
public sealed class BatteryIndicator : Behaviour
{
    public Image? batteryGage;
    public Entity? batteryPercentQuater;
    public Entity? batteryPercentHalf;
    public Entity? batteryPercentFull;
    public Entity? batteryCharging;

    protected override void Awake() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        var second = new WaitSeconds(1f);
        while (true)
        {
            var battery = EngineHost.Current?.GetService<IBattery>();
            Show(battery?.Level ?? -1f, battery?.Status ?? BatteryStatus.Unknown);
            yield return second;
        }
    }

    public void Show(float level, BatteryStatus status)
    {
        if (batteryGage is not null) batteryGage.fillAmount = level;
        // All three icons go off first, so at most one is lit afterwards: up to 0.1 the first, up
        // to 0.5 the second, above that the third.
        batteryPercentQuater?.SetActive(false);
        batteryPercentHalf?.SetActive(false);
        batteryPercentFull?.SetActive(false);
        (level <= 0.1f ? batteryPercentQuater : level <= 0.5f ? batteryPercentHalf : batteryPercentFull)?.SetActive(true);
        if (batteryCharging is null) return;
        // Only Charging and Discharging change the mark; any other status leaves it as it was.
        if (status == BatteryStatus.Charging && !batteryCharging.activeSelf) batteryCharging.SetActive(true);
        else if (status == BatteryStatus.Discharging && batteryCharging.activeSelf) batteryCharging.SetActive(false);
    }
}

/// <summary>Captures the screen at the end of a frame and saves it as a JPEG into the app's gallery album.</summary>
public sealed class Screenshot : Behaviour
{
    public const string NameFormat = "{0}_{1}.jpg";

    public void TakeScreenshot(string imageName, Action<Texture2D?>? action) => StartRoutine(Capture(imageName, action));

    /// <summary>"{0}_{1}.jpg" with the local time; characters not allowed in file names split it and are joined by "_".</summary>
    public static string FileNameOf(string imageName, DateTime localTime)
    {
        var name = string.Format(NameFormat, imageName, localTime.ToString("yyyyMMdd-HHmmss"));
        // The platform's own list differs between systems, so the usual forbidden characters are
        // added to it. Empty pieces are dropped, so "a//b" becomes "a_b" in the name.
        var invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).ToArray();
        return string.Join("_", name.Split(invalid, StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.');
    }

    private IEnumerator Capture(string imageName, Action<Texture2D?>? action)
    {
        // Waits until the frame has been drawn, so the capture holds the finished picture.
        yield return WaitEndOfFrame.Instance;
        Texture2D? texture = ScreenCapture.CaptureScreenshotAsTexture();
        yield return WaitEndOfFrame.Instance;
        // One more attempt, a frame later; if that fails too, texture stays null and the save is
        // skipped.
        if (texture is null)
        {
            texture = ScreenCapture.CaptureScreenshotAsTexture();
            yield return WaitEndOfFrame.Instance;
        }
        var fileName = FileNameOf(imageName, DateTime.Now);
        try
        {
            if (texture is not null && EngineHost.Current?.GetService<IPhotoGallery>() is { } gallery)
                gallery.SaveImage(texture.EncodeToJPG(), VuntoGalleryManager.FolderName, fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A failed save is logged and the routine goes on, so the callback still runs. An
            // exception of another kind ends the routine before it.
            Debug.LogException(e);
        }
        yield return WaitEndOfFrame.Instance;
        // Reports the capture and not the save: the texture is passed even when saving failed or
        // there is no gallery, and null means that both captures failed.
        action?.Invoke(texture);
    }

    public static void DeletePNG(string filePath)
    {
        // File.Delete throws on an empty path or a missing folder; File.Exists answers false for
        // both, so they are passed over quietly.
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>
    /// Null means either that the file is missing or that LoadImage refused its bytes; an error
    /// while reading the file reaches the caller.
    /// </summary>
    public static Texture2D? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        var texture = new Texture2D(2, 2);
        return texture.LoadImage(File.ReadAllBytes(filePath)) ? texture : null;
    }
}
