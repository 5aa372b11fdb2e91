using System.Globalization;
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// A snapping list of text rows built once when it wakes: copies of the row template 80 units apart upward under the
/// panel, the centred row's text reported on save. A tap on another row moves the list one row toward it.
/// </summary>
public abstract class SnapCalendar : Behaviour
{
    public const float RowSpacing = 80f;
    public const string ScrollPopupSceneName = "ScrollPopupScene";

    public Action<string>? onClickYes;
    public RectTransform? scrollingPanel;
    public Entity? buttonPrefab;
    public RectTransform? center;
    public SnapDragArea? dragArea;
    public readonly List<Entity> buttons = new();
    public VerticalSnapScroller? verticalScroller;

    /// <summary>The row texts, in row order.</summary>
    protected abstract IReadOnlyList<string> RowTexts();

    protected abstract string RowName(string text);

    /// <summary>The row centred when the list is built.</summary>
    protected virtual int FirstCentredRow => 0;

    protected override void Awake()
    {
        if (scrollingPanel is null || buttonPrefab is null || center is null)
        {
            Debug.LogError(GetType().Name + ": the panel, row template or centre marker is missing");
            return;
        }
        buttonPrefab.SetActive(false);
        var texts = RowTexts();
        for (var i = 0; i < texts.Count; i++)
        {
            var row = EngineObject.Instantiate(buttonPrefab, scrollingPanel.transform);
            row.transform.localPosition = new Vector3(0, RowSpacing * i, 0);
            row.transform.localScale = Vector3.One;
            row.name = RowName(texts[i]);
            row.AddComponent<CanvasGroup>();
            row.SetActive(true);
            if (row.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = texts[i];
            var tapped = i;
            row.GetComponent<Button>()?.onClick.AddListener(() => verticalScroller?.Tap(tapped));
            buttons.Add(row);
        }
        verticalScroller = new VerticalSnapScroller(scrollingPanel, buttons, center, ButtonClick, RowSpacing, rowsUpward: true);
        verticalScroller.Start(FirstCentredRow);
        if (dragArea is not null) dragArea.scroller = verticalScroller;
    }

    protected override void Update() => verticalScroller?.Update(Time.unscaledDeltaTime);

    /// <summary>The centred row's text, empty before the list is built.</summary>
    public string Result => verticalScroller?.result ?? "";

    public void OnSaveYear() => onClickYes?.Invoke(Result);

    public void ShowPopup(Action<string>? onClickYesAction)
    {
        onClickYes = onClickYesAction;
        SceneManager.LoadSceneAsync(ScrollPopupSceneName, LoadSceneMode.Additive);
    }

    /// <summary>Hides the list and reports the centred row.</summary>
    protected void HideAndReport()
    {
        Hide();
        OnSaveYear();
    }

    public void Hide()
    {
        entity.SetActive(false);
        if (SceneManager.IsSceneLoaded(ScrollPopupSceneName)) SceneManager.UnloadSceneAsync(ScrollPopupSceneName);
    }

    /// <summary>The scroller's tap: a row before the centred one moves the list one row back, a row after it one row on.</summary>
    public void ButtonClick(int clickIdx, int elementsNum)
    {
        if (clickIdx < elementsNum) ScrollDown();
        else if (clickIdx > elementsNum) ScrollUp();
    }

    /// <summary>Brings the next row (one up the screen) to the centre.</summary>
    public void ScrollUp() => verticalScroller?.ScrollDown();

    /// <summary>Brings the previous row (one down the screen) to the centre.</summary>
    public void ScrollDown() => verticalScroller?.ScrollUp();
}

/// <summary>The ten years before the current local year, oldest first.</summary>
public sealed class ScrollingCalendar : SnapCalendar
{
    public const int YearCount = 10;

    /// <summary>The local date the years are counted back from; the clock when unset.</summary>
    public static Func<DateTime>? Today;

    public RectTransform? yearsScrollingPanel { get => scrollingPanel; set => scrollingPanel = value; }
    public Entity? yearsButtonPrefab { get => buttonPrefab; set => buttonPrefab = value; }
    public RectTransform? yearsCenter { get => center; set => center = value; }
    public List<Entity> yearsButtons => buttons;
    public VerticalSnapScroller? yearsVerticalScroller => verticalScroller;

    /// <summary>The years from current − 10 to current − 1.</summary>
    public static int[] Years(DateTime localNow)
    {
        var current = int.Parse(localNow.ToString("yyyy", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return Enumerable.Range(current - YearCount, YearCount).ToArray();
    }

    protected override IReadOnlyList<string> RowTexts()
    {
        var now = Today?.Invoke() ?? DateTime.Now;
        Debug.Log(string.Format("ScrollingCalendar current year : {0}", now.Year));
        return Years(now).Select(y => y.ToString(CultureInfo.InvariantCulture)).ToArray();
    }

    protected override string RowName(string text) => string.Format("Year_{0}", text);

    /// <summary>A year in the middle of the range, where most young children's years lie.</summary>
    protected override int FirstCentredRow => YearCount / 2;

    public void SaveYear() => HideAndReport();

    public void YearsScrollUp() => ScrollUp();

    public void YearsScrollDown() => ScrollDown();
}

/// <summary>The twelve month names.</summary>
public sealed class MonthScrollingCalendar : SnapCalendar
{
    public static readonly string[] MONTHS =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    protected override IReadOnlyList<string> RowTexts() => MONTHS;

    protected override string RowName(string text) => string.Format("Month_{0}", text);

    public void Save() => HideAndReport();
}

/// <summary>A popup over a snapping calendar on "Panel/Container" with its Yes button: Yes hands the centred row on and hides.</summary>
public abstract class SnapCalendarPopup<TCalendar> : Behaviour where TCalendar : SnapCalendar
{
    public enum CLICK_EVENT { NONE = 0, SAVE = 1, MAX_COUNT = 2 }

    public Button? saveBtn;
    public TCalendar? scrollingCalendar;
    public Action<string>? birthEditFinish;

    protected override void Awake()
    {
        var container = transform.Find("Panel/Container");
        saveBtn = container?.Find("YesButton")?.entity.GetComponent<Button>();
        scrollingCalendar = container?.entity.GetComponent<TCalendar>();
        saveBtn?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.SAVE));
        if (scrollingCalendar is not null) scrollingCalendar.onClickYes = OnSave;
    }

    public void Open(Action<string>? onFinish)
    {
        birthEditFinish = onFinish;
        entity.SetActive(true);
    }

    public void Close() => entity.SetActive(false);

    public void OnClickEvent(CLICK_EVENT e)
    {
        if (e == CLICK_EVENT.SAVE) scrollingCalendar?.OnSaveYear();
    }

    private void OnSave(string text)
    {
        birthEditFinish?.Invoke(text);
        Close();
    }
}

public sealed class BirthYearPopup : SnapCalendarPopup<ScrollingCalendar>;

/// <summary>Built like the birth-year popup; nothing in this app opens it.</summary>
public sealed class BirthMonthPopup : SnapCalendarPopup<MonthScrollingCalendar>;
