using Dirod2.Engine;

namespace Common;

/// <summary>The device languages the app knows; the numbers travel on the wire as `sysLang`.</summary>
public enum SystemLanguage
{
    English = 10,
    French = 14,
    German = 15,
    Korean = 23,
    Spanish = 34,
    ChineseSimplified = 40,
    Unknown = 42,
}

/// <summary>The text table by key and the current language.</summary>
public static class LocalizedTextManager
{
    public const string TablePath = "Table/UI_LOCAL_MSG";

    public static SystemLanguage systemLanguage = SystemLanguage.English;

    private static Dictionary<string, UITextRow>? mstTableUiText;

    public static SystemLanguage Language
    {
        get => systemLanguage;
        set => systemLanguage = value;
    }

    public static void LoadTable()
    {
        if (mstTableUiText is not null) return;
        var table = new Dictionary<string, UITextRow>(StringComparer.Ordinal);
        mstTableUiText = table;
        var asset = Resources.Load<TextAsset>(TablePath);
        if (asset is null)
        {
            Debug.LogErrorFormat("not found LocalTable : [{0}]", TablePath);
            return;
        }
        using var reader = new StringReader(asset.text);
        reader.ReadLine();
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            var f = line.Split('\t');
            if (f.Length < 6) continue;
            var key = f[0].ToUpperInvariant();
            table[key] = new UITextRow(key, f[1], f[2], f[3], f[4], f[5].TrimEnd('\r'));
        }
    }

    /// <summary>The text of the key in the current language; the key itself (logged) when there is none.</summary>
    public static string GetText(string key)
    {
        LoadTable();
        var row = mstTableUiText!.TryGetValue(key, out var local) ? local : CatalogueLookup.Current?.GetUIText(key);
        if (row is null)
        {
            Debug.LogErrorFormat("not found UiText key : {0}", key);
            return key;
        }
        var text = GetText(row);
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogErrorFormat("found UI text is null or empty, key : {0}", key);
            return key;
        }
        return text;
    }

    /// <summary>
    /// A content text (a lesson title, a mascot's sentence) in the current language: the tables may hold a row keyed
    /// by the text itself, upper-cased; without one, or with an empty column, the text stays as it is. Nothing is logged:
    /// most content texts have no translation.
    /// </summary>
    public static string Translate(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return text ?? "";
        LoadTable();
        var key = text.ToUpperInvariant().Trim();
        var row = mstTableUiText!.TryGetValue(key, out var local) ? local : CatalogueLookup.Current?.GetUIText(key);
        return row is not null && GetText(row) is { Length: > 0 } shown ? shown : text;
    }

    /// <summary>The current language's column of a row, "\n" pairs turned into line breaks. No other column is tried.</summary>
    public static string GetText(UITextRow row)
    {
        var text = systemLanguage switch
        {
            SystemLanguage.Korean => row.KoKr,
            SystemLanguage.French => row.FrFr,
            SystemLanguage.Spanish => row.EsEs,
            SystemLanguage.ChineseSimplified => row.ZhCn,
            _ => row.EnUs,
        };
        return text?.Replace("\\n", "\n") ?? "";
    }

    /// <summary>
    /// A text stored as some language's form of a key (the guest's name, made in the language of that moment)
    /// shows in the current language; any other text stays as it is.
    /// </summary>
    public static string InCurrentLanguage(string key, string text)
    {
        LoadTable();
        if (string.IsNullOrEmpty(text) || !mstTableUiText!.TryGetValue(key, out var row)) return text ?? "";
        string?[] forms = [row.KoKr, row.EnUs, row.FrFr, row.EsEs, row.ZhCn];
        return forms.Contains(text) && GetText(row) is { Length: > 0 } shown ? shown : text;
    }

    public static string GetLanguageAsCode() => systemLanguage switch
    {
        SystemLanguage.French => "fr",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Spanish => "es",
        SystemLanguage.ChineseSimplified => "zh",
        _ => "en",
    };

    internal static void ResetForTests()
    {
        systemLanguage = SystemLanguage.English;
        mstTableUiText = null;
    }
}

/// <summary>Fills the text element on its object from a key set in the scene.</summary>
public sealed class UITextDisplayer : Behaviour
{
    public string uiTextKey = "";

    public string UITextKey => uiTextKey;

    public void SetTextKey(string key) => uiTextKey = key ?? "";

    protected override void Start() => SetText();

    public void SetText()
    {
        var element = GetComponent<Text>();
        if (element is null) return;
        if (string.IsNullOrEmpty(uiTextKey)) Debug.LogErrorFormat("UITextDisplayer: no text key on {0}", entity.name);
        element.text = uiTextKey.ToLocalizedText();
    }
}
