using System.Collections;
using Dirod2.Engine;
using static Common.SubtitleSrtParser;

namespace Common;

/// <summary>
/// Shows the chosen language's subtitles under the video: each block's text fades in over half a second when it
/// becomes due, holds, and fades out in its last half second. Runs only while the video plays.
/// </summary>
public class SubtitleDisplayer : Behaviour
{
    public VideoPlayer? vp;
    public Text? subText;
    public bool useFade = true;
    public float fadeSpeed = 2f;

    public SubtitleSrtParser? srt;
    public SubtitleBlock? curSubtitle;
    public SubtitleBlock? bufSubtitle;
    public bool alphaIncrease;
    public float alpha;
    public float alphaBuffer;
    public float fTime;
    public bool isShowSubtitle;
    public eLanguage playingLanguage;

    /// <summary>The languages that have a subtitle asset for the clip ("{clip}/{clip}_{language}"), or null for none.</summary>
    public eLanguage[]? GetSubTitleTypesInDirectory(string clipName)
    {
        var found = new List<eLanguage>();
        foreach (var language in Enum.GetValues<eLanguage>())
            if (Resources.Load<TextAsset>(AssetPath(clipName, Suffix(language))) is not null) found.Add(language);
        return found.Count == 0 ? null : found.ToArray();
    }

    /// <summary>Reads clip <paramref name="bundleName"/>'s subtitles in <paramref name="language"/> and shows them from the next due block.</summary>
    public void SetSubtitleSrt(string bundleName, eLanguage language)
    {
        srt = new SubtitleSrtParser(bundleName, language);
        playingLanguage = language;
        isShowSubtitle = true;
    }

    public void ShowSubtitle() => isShowSubtitle = true;

    public void HideSubtitle()
    {
        if (subText is not null) subText.text = "";
        isShowSubtitle = false;
    }

    protected override void Start()
    {
        if (subText is not null) subText.text = "";
    }

    protected override void Update()
    {
        if (vp is not { clip: not null, isPlaying: true } || srt is null || !isShowSubtitle) return;
        ShowTextAlpha();
        var now = vp.time;
        bufSubtitle = srt.GetForTime((float)now);
        if (bufSubtitle is null || ReferenceEquals(bufSubtitle, curSubtitle)) return;
        curSubtitle = bufSubtitle;
        StartRoutine(ShowSubTitle(bufSubtitle.Text, (float)(bufSubtitle.To - now)));
    }

    /// <summary>Shows the text, fades it in and starts its fade-out half a second before <paramref name="time"/> runs out.</summary>
    public IEnumerator ShowSubTitle(string text, float time)
    {
        if (subText is not null) subText.text = text;
        alpha = 0;
        fTime = 0;
        alphaIncrease = true;
        var f = 1f / fadeSpeed;
        var hold = time - f;
        if (hold < f) yield return null;
        else yield return new WaitSeconds(hold);
        alphaIncrease = false;
        fTime = 0;
    }

    /// <summary>Steps the fade and applies the alpha to the text when it changed.</summary>
    public void ShowTextAlpha()
    {
        if (alphaIncrease)
        {
            if (!useFade) alpha = 1;
            else if (alpha < 1)
            {
                fTime += Time.deltaTime * fadeSpeed;
                alpha = Mathf.Clamp01(fTime);
                if (alpha > 0.95f) alpha = 1;
            }
        }
        else
        {
            if (!useFade) alpha = 0;
            else if (alpha > 0)
            {
                fTime += Time.deltaTime * fadeSpeed;
                alpha = Mathf.Clamp01(1 - fTime);
                if (alpha < 0.05f) alpha = 0;
            }
        }
        if (alpha == alphaBuffer) return;
        if (subText is not null) subText.renderAlpha = alpha;
        alphaBuffer = alpha;
    }
}

/// <summary>
/// The subtitle settings of a video screen: finds the clip's subtitle languages, offers them as toggles in a
/// panel opened by the settings button, with an on/off switch, and tells the displayer which file to show.
/// </summary>
public class LanguageSetter : Behaviour
{
    public Button? settingButton;
    public Entity? languagePanel;
    public Toggle? onOffToggle;
    public Transform? languageGroup;
    public SubtitleDisplayer? displayer;
    public string currentClipName = "";
    public eLanguage selectedLang = eLanguage.NONE;

    public void Initialize(string clipName)
    {
        currentClipName = clipName;
        displayer = GetComponent<SubtitleDisplayer>();
        var langs = displayer?.GetSubTitleTypesInDirectory(clipName);
        HideLanguagePanel();
        if (!SetSettingButton(langs is not null)) return;
        SetOnOffToggle();
        SetLanguageToggleStateBySubtitle(langs!);
    }

    public bool SetSettingButton(bool canSet)
    {
        if (settingButton is null) return false;
        if (!canSet)
        {
            settingButton.interactable = false;
            return false;
        }
        settingButton.onClick.AddListener(ClickSettingButton);
        settingButton.interactable = true;
        return true;
    }

    public void ClickSettingButton()
    {
        if (languagePanel is { activeSelf: true }) HideLanguagePanel();
        else ShowLanguagePanel();
    }

    public void ShowLanguagePanel() => languagePanel?.SetActive(true);

    public void HideLanguagePanel() => languagePanel?.SetActive(false);

    public void SetOnOffToggle() => onOffToggle?.onValueChanged.AddListener(on =>
    {
        if (on && selectedLang != eLanguage.NONE) displayer?.SetSubtitleSrt(currentClipName, selectedLang);
        else displayer?.HideSubtitle();
    });

    /// <summary>Shows the entries of the available languages only, each switched off, then switches on the first entry.</summary>
    public void SetLanguageToggleStateBySubtitle(eLanguage[] langs)
    {
        languageGroup = languagePanel?.transform.Find("Togglegroup");
        if (languageGroup is null) return;
        foreach (var entry in languageGroup.Children.ToArray())
        {
            entry.entity.SetActive(false);
            foreach (var language in langs)
            {
                if (entry.entity.name.ToUpperInvariant() != language.ToString()) continue;
                if (entry.entity.GetComponentInChildren<Toggle>(true) is not { } toggle) continue;
                SetLanguageToggle(toggle);
                toggle.isOn = false;
                entry.entity.SetActive(true);
            }
        }
        SelectFirstLanguage();
    }

    /// <summary>A toggle switched on chooses the language its parent object is named after.</summary>
    public void SetLanguageToggle(Toggle toggle) => toggle.onValueChanged.AddListener(on =>
    {
        if (!on) return;
        var name = toggle.transform.parent?.entity.name.ToUpperInvariant() ?? "";
        selectedLang = Enum.TryParse<eLanguage>(name, out var language) && Enum.IsDefined(language) ? language : eLanguage.NONE;
        Debug.Log("Subtitle language : " + selectedLang);
        if (onOffToggle is { isOn: true } && selectedLang != eLanguage.NONE) displayer?.SetSubtitleSrt(currentClipName, selectedLang);
    });

    public void SelectFirstLanguage()
    {
        if (languageGroup is not { childCount: > 0 }) return;
        if (languageGroup.GetChild(0).entity.GetComponentInChildren<Toggle>(true) is { } first) first.isOn = true;
    }
}
