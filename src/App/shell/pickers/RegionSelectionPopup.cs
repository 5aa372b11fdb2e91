using System.Collections;
using System.Text.Json;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The server-region picker of the online edition's version check: pings the offered regions one at a time, lists
/// the answering ones fastest first, preselects the fastest and, after a confirmation, hands the chosen region to
/// the save handlers and closes. It stores nothing itself.
/// </summary>
public class RegionSelectionPopup : Behaviour
{
    public const string SceneName = "RegionSelectionPopupScene";
    /// <summary>The longest wait for one region's answer, in seconds (the transport's limit).</summary>
    public static float PingTimeLimit { get; internal set; } = 10f;

    public static List<regionURL> regionURLsList = new();
    public static Action<regionURL>? saveButtonClicked;
    private static SceneOperation? loading;

    public Entity? regionSelectionPopup;
    public ScrollingRegioinSelection? scrollingScript;
    public Button? regionSelectPopupButton;
    public Button? saveButton;
    public string selectedRegion = "";
    public Text? mainRegionText;
    public bool isPingDone;
    /// <summary>(time in ms, region name) of the answering regions, fastest first; equal times keep the list order.</summary>
    public List<KeyValuePair<float, string>> pingNregionDic = new();

    /// <summary>True once every region was pinged.</summary>
    public bool IsPingFinished { get; private set; }

    /// <summary>Opens the picker with the offered regions, unless it is already open or opening.</summary>
    public static void Show(List<regionURL> regionURLs, Action<regionURL> saveButtonAction)
    {
        if (SceneManager.IsSceneLoaded(SceneName) || loading is { isDone: false }) return;
        saveButtonClicked += saveButtonAction;
        regionURLsList = regionURLs ?? new List<regionURL>();
        loading = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
    }

    public string SelectedRegion
    {
        get => selectedRegion;
        set
        {
            selectedRegion = value ?? "";
            if (mainRegionText is not null) mainRegionText.text = selectedRegion;
            regionSelectionPopup?.SetActive(false);
        }
    }

    protected override void Awake()
    {
        if (regionURLsList.Count > 0) StartRoutine(RegionUriListUp(regionURLsList.ToList()));
        else
        {
            Debug.Log("There are no region URL list");
            IsPingFinished = true;
        }
        mainRegionText ??= regionSelectPopupButton?.GetComponentInChildren<Text>(includeInactive: true);
        regionSelectPopupButton?.onClick.AddListener(OnClickedRegionSelectPopupButton);
        saveButton?.onClick.AddListener(OnClickedSaveButton);
    }

    protected override void OnDestroy()
    {
        saveButtonClicked = null;
        loading = null;
    }

    public void OnClickedRegionSelectPopupButton() => regionSelectionPopup?.SetActive(true);

    public void OnClickedSaveButton() => MessageBoxPopup.ShowMessageBox("COMMON_POPUP_REGION_CONFIRM".ToLocalizedText(), ConfirmSave, null);

    private void ConfirmSave()
    {
        var region = regionURLsList.FirstOrDefault(r => r.regionName == selectedRegion);
        if (region is null) return;
        var handlers = saveButtonClicked;
        saveButtonClicked = null;
        handlers?.Invoke(region);
        SceneManager.UnloadSceneAsync(SceneName);
    }

    /// <summary>The restart box with a ready text.</summary>
    public void ShowMessageBox(string message)
    {
        var ui = EngineHost.RequireCurrent().GetService<IWebUi>();
        if (ui is null) Debug.LogError(message);
        else ui.ShowMessageBox(message, ui.RestartApplication);
    }

    /// <summary>
    /// Pings each region in list order, one at a time, straight at the region's address: the transport's own address,
    /// which every other request uses, stays as it is.
    /// </summary>
    public IEnumerator RegionUriListUp(List<regionURL> regions)
    {
        var pingNregionContainerDic = new List<KeyValuePair<float, string>>();
        var stopwatch = new System.Diagnostics.Stopwatch();
        var ping = WireJson.ToJson(new PingReq());
        foreach (var region in regions)
        {
            isPingDone = false;
            HttpRequest request;
            try
            {
                request = HttpRequest.PostJson(region.URI, ping);
            }
            catch (ArgumentException ex)
            {
                Debug.LogWarningFormat("Region [{0}] has no usable address: {1}", region.regionName, ex.Message);
                continue;
            }
            using (request)
            {
                request.timeout = (int)MathF.Ceiling(PingTimeLimit);
                stopwatch.Restart();
                request.Send();
                while (!request.isDone && stopwatch.Elapsed.TotalSeconds <= PingTimeLimit) yield return null;
                stopwatch.Stop();
                if (!request.isDone) request.Abort();
                if (Answered(request))
                {
                    var time = (float)stopwatch.ElapsedMilliseconds;
                    pingNregionContainerDic.Add(new(time, region.regionName));
                    Debug.LogFormat("Region Name [{0}] // Ping Time: [{1}]", region.regionName, time);
                }
                isPingDone = true;
            }
        }
        IsPingFinished = true;

        if (pingNregionContainerDic.Count == 0)
        {
            Debug.LogError("WebRequestManager PingReq error");
            ShowMessageBox("DNS_FAILURE".ToLocalizedText());
            yield break;
        }
        // A stable order: regions answering in the same millisecond keep their list order.
        pingNregionDic = pingNregionContainerDic.OrderBy(p => p.Key).ToList();
        selectedRegion = pingNregionDic[0].Value;
        scrollingScript?.Initialization(pingNregionDic, this);
    }

    /// <summary>A reply that arrived in time and carries <see cref="ErrCode.NONE"/>.</summary>
    private static bool Answered(HttpRequest request)
    {
        if (!request.isDone || request.result != HttpResult.Success) return false;
        try
        {
            return WireJson.FromJson<PingAck>(request.text).errCode == ErrCode.NONE;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    internal static void ResetForTests()
    {
        regionURLsList = new List<regionURL>();
        saveButtonClicked = null;
        loading = null;
        PingTimeLimit = 10f;
    }
}
