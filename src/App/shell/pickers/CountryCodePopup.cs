using System.Globalization;
using System.Numerics;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>One country of the calling-code table.</summary>
public struct CountryCodeInfo
{
    public string countryName;
    public string countryCode;

    public CountryCodeInfo(string name, string code)
    {
        countryName = name;
        countryCode = code;
    }

    public readonly string GetCountryCodeText() => string.Format(CultureInfo.InvariantCulture, "{0} (+{1})", countryName, countryCode);

    public readonly string GetCountryCode() => string.IsNullOrEmpty(countryCode) ? "" : "+" + countryCode;
}

/// <summary>
/// The calling-code picker of the account pages: every country of the table, narrowed as the parent types; the
/// select button hands the chosen code back ("+82") and closes the popup's scene.
/// </summary>
public sealed class CountryCodePopup : Behaviour
{
    public const string SceneName = "CountryCodePopupScene";
    private const string MissingTemplate = "No name object pz check";

    public static Action<string>? onClick;

    public Text? keyword;
    public InputField? inputField;
    public Button? selectButton;
    public Transform? group;
    public Entity? nameObject;
    public Color selectColor = new(0.86f, 0.92f, 1f);
    public CountryCodeInfo selectedCountry;
    public List<CountryCodeInfo> InfoList = new();
    public bool initialized;

    /// <summary>Opens the picker; a second call opens a second copy, as the account pages never call it twice.</summary>
    public static void ShowCountryCodePop(Action<string> onSelect)
    {
        onClick = onSelect;
        SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
    }

    protected override void Start()
    {
        selectButton?.onClick.AddListener(SendCurrentCountryInfo);
        InfoList.Clear();
        CreateInfoList();
        ReflashList(inputField);
    }

    public void CreateInfoList()
    {
        foreach (var row in MasterTableUICountrycode.GetDic()?.Values ?? Enumerable.Empty<MasterInfoUICountrycode>())
            InfoList.Add(new CountryCodeInfo(row.Countryname, row.Countrycode.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The search field's change handler and the first fill. Only the names are lower-cased, not what is typed.</summary>
    public void ReflashList(InputField? field)
    {
        if (group is null) return;
        if (!initialized)
        {
            initialized = true;
            if (group is RectTransform rect) rect.anchoredPosition = Vector2.Zero;
        }
        ResetAllNames();
        var typed = field?.text ?? "";
        for (var i = 0; i < InfoList.Count; i++)
            if (typed.Length == 0 || InfoList[i].countryName.ToLowerInvariant().Contains(typed, StringComparison.Ordinal))
                AddNameInView(InfoList[i], i);
    }

    public void ResetAllNames()
    {
        if (group is null) return;
        for (var i = group.childCount - 1; i >= 0; i--)
        {
            var row = group.GetChild(i).entity;
            // Gone from the list at once, so a fill in the same frame starts from nothing.
            row.transform.SetParent(null, false);
            EngineObject.Destroy(row);
        }
    }

    public void AddNameInView(CountryCodeInfo codeInfo, int index)
    {
        if (nameObject is null || group is null)
        {
            Debug.LogWarning(MissingTemplate);
            return;
        }
        var row = EngineObject.Instantiate(nameObject, group);
        row.SetActive(true);
        var label = row.GetComponentInChildren<Text>(true);
        if (label is not null) label.text = codeInfo.GetCountryCodeText();
        var image = row.GetComponentInChildren<Image>(true);
        row.GetComponent<Button>()?.onClick.AddListener(() => SelectCountry(index, image));
    }

    public void SelectCountry(int index, Image? img)
    {
        if (group is null || group.childCount == 0) return;
        SelectClear();
        selectedCountry = InfoList[index];
        if (img is not null) img.color = selectColor;
    }

    public void SelectClear()
    {
        selectedCountry = default;
        if (group is null) return;
        for (var i = 0; i < group.childCount; i++)
            if (group.GetChild(i).entity.GetComponentInChildren<Image>(true) is { } image) image.color = Color.white;
    }

    public void SendCurrentCountryInfo()
    {
        onClick?.Invoke(selectedCountry.GetCountryCode());
        if (SceneManager.IsSceneLoaded(SceneName)) SceneManager.UnloadSceneAsync(SceneName);
    }

    internal static void ResetForTests() => onClick = null;
}
