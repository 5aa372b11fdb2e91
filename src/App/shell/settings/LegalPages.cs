/*
 * Fills the terms and licence pages with text and trims their lists to what is shown. The terms
 * page reads the agreement type that a settings button stored in the player prefs, filters the
 * agreement table by it and clones a template text per row. A tapped licence entry puts its title
 * and page number into static fields and then changes scene, and the detail page picks them up in
 * Awake. Clones need one frame with fitter and layout off, so both agreement pages start the same
 * shared routine after making them.
 */
using System.Collections;
using System.Numerics;
using Dirod2;
using Dirod2.Engine;
using Quorvane;

namespace Common;

/// <summary>The agreement rows of one type, in table order.</summary>
internal static class Agreements
{
    /// <summary>
    /// A table that isn't loaded gives an empty list, not null, so callers test Count alone.
    /// </summary>
    public static List<MasterInfoUIAgreements> OfType(int type) =>
        (MasterTableUIAgreements.GetDic()?.Values ?? Enumerable.Empty<MasterInfoUIAgreements>()).Where(r => r.Type == type).ToList();

    /// <summary>Switches a list's fitter and layout off for one frame, so the layout places texts just made.</summary>
    public static IEnumerator DelayFitter(ContentSizeFitter? fitter, LayoutGroup? layout)
    {
        if (fitter is not null) fitter.enabled = false;
        if (layout is not null) layout.enabled = false;
        // The rest runs when the routine resumes after the frame's end; the caller must start it
        // as a routine, as calling it alone runs nothing.
        yield return new WaitEndOfFrame();
        if (fitter is not null) fitter.enabled = true;
        if (layout is not null) layout.enabled = true;
    }
}

/// <summary>The terms page: the articles of the agreement type the settings menu stored.</summary>
public sealed class TermsOfServiceSettings : Behaviour
{
    public Text? title;
    public RectTransform? textParent;
    public Text? articleTemplate;
    public VerticalLayoutGroup? layoutGroup;
    public int type;
    public float allTextSize;
    public float contentGap;

    protected override void Start()
    {
        if (AppManager._instance is null || textParent is null || articleTemplate is null) return;
        // SettingPopup stores this value before it opens the page, so it replaces whatever the
        // field held.
        type = ConfigPlayerPrefs.getInt(CONFIGIDX.TERMS_TYPE);
        var rows = Agreements.OfType(type);
        if (rows.Count == 0) return;
        // The padding is added to the gap already set: 24 above and 24 below raise a gap of 0 to
        // 48.
        if (layoutGroup is not null) contentGap += layoutGroup.padding.top + layoutGroup.padding.bottom;
        if (title is not null) title.text = rows[0].TitleText.ToShownText();
        foreach (var row in rows)
        {
            var article = EngineObject.Instantiate(articleTemplate.entity, textParent).GetComponent<Text>()!;
            article.entity.SetActive(true);
            article.text = row.Article.ToShownText();
            // Off to the side until the layout has run.
            article.rectTransform.anchoredPosition = new Vector2(3000, 0);
            // Read after the text is set, because the preferred height depends on it.
            allTextSize += article.preferredHeight;
        }
        // The holder is the scrolled content, so its height decides how far the page scrolls.
        // Articles of 300 and 500 with a gap of 48 make it 848 high.
        if (textParent.parent is RectTransform holder) holder.sizeDelta = new Vector2(1280, allTextSize + contentGap);
        StartRoutine(DelayFitter());
    }

    public IEnumerator DelayFitter() => Agreements.DelayFitter(textParent?.GetComponent<ContentSizeFitter>(), layoutGroup);
}

/// <summary>An agreement text list for a type fixed in its page.</summary>
public sealed class UIPrivacypolicyCreater : Behaviour
{
    public int type;
    public Entity? articleTemplate;
    public ContentSizeFitter? fitter;
    public VerticalLayoutGroup? layoutGroup;

    public Entity? ArticleTemplate => articleTemplate;

    protected override void Awake()
    {
        // The copies are made here in Awake, so they exist when Start begins the one-frame delay.
        var rows = Agreements.OfType(type);
        if (rows.Count == 0 || articleTemplate is null) return;
        foreach (var row in rows)
        {
            var copy = EngineObject.Instantiate(articleTemplate, transform);
            copy.SetActive(true);
            if (copy.GetComponentInChildren<Text>(true) is { } text) text.text = row.Article.ToShownText();
        }
    }

    protected override void Start()
    {
        fitter = GetComponent<ContentSizeFitter>();
        layoutGroup = GetComponent<VerticalLayoutGroup>();
        StartRoutine(DelayFitter());
    }

    public IEnumerator DelayFitter() => Agreements.DelayFitter(fitter, layoutGroup);
}

/// <summary>The general terms from the localised texts.</summary>
public sealed class RenewalTermsOfServiceText : Behaviour
{
    public RectTransform? textBackground;
    public Text?[] termsOfServiceTexts = new Text?[3];

    protected override void Awake()
    {
        // Without a first text nothing changes, and the other slots keep their state.
        if (termsOfServiceTexts.Length == 0 || termsOfServiceTexts[0] is not { } first) return;
        first.text = "GENERAL_TERMS_CONTENTS".ToLocalizedText();
        for (var i = 1; i < termsOfServiceTexts.Length; i++) termsOfServiceTexts[i]?.entity.SetActive(false);
        // Measured after the text is assigned, so the background fits the localised wording.
        if (textBackground is not null) textBackground.sizeDelta = new Vector2(1280, first.preferredHeight);
    }
}

/// <summary>The licence list: the entries every app carries, and those of the app identity.</summary>
public sealed class OpenSourceLicensesManager : Behaviour
{
    public RectTransform? parentBg;
    /// <summary>
    /// The position in this array is the entry number that ByIdentity and the fixed list in
    /// CheckLicenseItem refer to; reordering it changes which licences appear.
    /// </summary>
    public Entity?[] itemList = [];

    private static readonly Dictionary<string, int[]> ByIdentity = new()
    {
        ["Durezo"] = [3],
        ["Launcher"] = [4],
        ["Vazov"] = [5, 6],
        ["Songs"] = [7],
        ["VivedirEdavid"] = [8],
    };

    protected override void Awake() => CheckLicenseItem();

    public void CheckLicenseItem()
    {
        int[] always = [0, 1, 2, 9, 10];
        // An unknown or null identity leaves the fixed entries alone; "Vazov" gives 0, 1, 2, 5, 6,
        // 9 and 10.
        var shown = always.Concat(ByIdentity.GetValueOrDefault(CommonGlobalStateData.appIdentificationMid ?? "", [])).ToHashSet();
        foreach (var i in shown)
            if (i < itemList.Length) itemList[i]?.SetActive(true);
        if (parentBg is null) return;
        // Hidden entries are expected to be inactive already; this loop just takes their height
        // off the background. Run it once per list, since another pass would subtract the same
        // heights again.
        for (var i = 0; i < itemList.Length; i++)
            if (!shown.Contains(i) && itemList[i] is { } hidden)
                SettingsScenes.GiveBackHeight(parentBg, hidden.rectTransform);
    }
}

/// <summary>One licence entry: opens the detail page with its text.</summary>
public sealed class OpenLicenseInfo : Behaviour
{
    public int pageIndex;
    public Text? title;
    public Entity? blockAllButtonPanel;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(OnClickButton);

    public void OnClickButton()
    {
        // Must come before the scene change, because the detail page reads these values in its
        // Awake.
        OpenSourceInfoManager.SetInfo(title?.text ?? "", pageIndex);
        AppManager._instance?.NextSceneChange(SceneLevel.Settings_OpenSourceInfo);
    }
}

/// <summary>The licence detail page: the title and the text of the tapped entry.</summary>
public sealed class OpenSourceInfoManager : Behaviour
{
    /// <summary>
    /// Static, so the choice outlives the list scene that made it.
    /// </summary>
    public static string titleText = "";
    public static int itemIndex;

    public Text? title;
    public Entity?[] itemList = [];

    public static void SetInfo(string text, int index)
    {
        titleText = text;
        itemIndex = index;
    }

    protected override void Awake()
    {
        if (title is not null) title.text = titleText;
        // An index outside the list shows the title with no licence text.
        if (itemIndex >= 0 && itemIndex < itemList.Length) itemList[itemIndex]?.SetActive(true);
    }

    internal static void ResetForTests()
    {
        titleText = "";
        itemIndex = 0;
    }
}
