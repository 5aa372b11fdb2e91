using System.Numerics;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Common;

/// <summary>The avatar picker: the six pictures in an endless ring, the centred one named; the select button reports the ring's index.</summary>
public sealed class CharSelectPopup : Behaviour
{
    public enum CLICK_EVENT { NONE = 0, SELECT = 1, MAX_COUNT = 2 }

    public readonly string[] picturesNames = ProfileAvatars.picturesNames;
    public readonly string[] charNames = ProfileAvatars.charNames;
    public Sprite[] profilePictures = [];
    public Button? selectBtn;
    public Text? nameText;
    public CharScrollView? charScrollView;
    public Action<int>? OnSelectFinish;

    protected override void Awake()
    {
        profilePictures = ProfileAvatars.LoadSprites();
        selectBtn = transform.Find("Select_btn")?.entity.GetComponent<Button>();
        nameText = transform.Find("NameText")?.entity.GetComponent<Text>();
        charScrollView = transform.Find("CharScrollView")?.entity.GetComponent<CharScrollView>();
        if (charScrollView is not null)
        {
            charScrollView.profileImgCount = profilePictures.Length;
            charScrollView.OnScrollProfileImage = position =>
            {
                if (nameText is not null) nameText.text = charNames[position];
            };
        }
        selectBtn?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.SELECT));
        OnClose();
    }

    public void Open(int index, Action<int>? selectFinish)
    {
        OnSelectFinish = selectFinish;
        entity.SetActive(true);
        if (charScrollView is null) return;
        charScrollView.INDEX = index;
        charScrollView.entity.SetActive(true);
    }

    public void OnClickEvent(CLICK_EVENT e)
    {
        if (e != CLICK_EVENT.SELECT) return;
        OnSelectFinish?.Invoke(charScrollView?.INDEX ?? 0);
        OnClose();
    }

    public void OnClose()
    {
        if (charScrollView is not null)
        {
            charScrollView.INDEX = 0;
            charScrollView.entity.SetActive(false);
        }
        entity.SetActive(false);
    }
}

/// <summary>
/// The avatar ring: <see cref="index"/> is the data index of the cell at the ring's start, the cell after it sits on
/// the centre marker. A drag or a tap beside the centre moves the ring one step; it glides there at <see cref="speed"/>.
/// </summary>
public sealed class CharScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const float TapStep = 150f;

    public int index;
    public int speed = 1000;
    public int profileImgCount;
    public Vector2 begin, end, result, center;
    public RectTransform? Center;
    public RectTransform? content;
    /// <summary>The cell template (a <see cref="CharSlot"/>); copies of it fill the content.</summary>
    public Entity? cellTemplate;
    public float cellWidth = 240f;
    public Action<int>? OnScrollProfileImage;
    public bool isDraging;

    /// <summary>The ring's shown start index, in cells; glides toward <see cref="index"/>.</summary>
    private float position;
    private readonly List<(Entity cell, int index)> cells = new();

    public int INDEX { get => index; set => index = value; }
    public int SPEED { get => speed; set => speed = value; }

    /// <summary>The ring stands still on <see cref="index"/>.</summary>
    public bool AtRest => position == index;

    protected override void Start()
    {
        if (Center is not null) center = new Vector2(Center.position.X, Center.position.Y);
        RefillCells();
        ShowCentredName();
    }

    protected override void OnEnable()
    {
        RefillCells();
        ShowCentredName();
    }

    public void OnBeginDrag(PointerEventData eventData) => begin = eventData.position;

    public void OnDrag(PointerEventData eventData) => isDraging = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isDraging) return;
        end = eventData.position;
        result = Vector2.Normalize(end - begin);
        // Only the direction counts: one step per drag; a straight vertical drag steps back.
        index += result.X < 0 ? 1 : -1;
        ShowCentredName();
        isDraging = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isDraging || !AtRest) return;
        if (Center is not null) center = new Vector2(Center.position.X, Center.position.Y);
        var dx = eventData.position.X - center.X;
        if (dx >= TapStep) index++;
        else if (dx <= -TapStep) index--;
        ShowCentredName();
    }

    /// <summary>Jumps to <see cref="index"/> and rebuilds the cells.</summary>
    public void RefillCells()
    {
        position = index;
        Layout();
    }

    protected override void Update()
    {
        if (position == index) return;
        var step = speed / cellWidth * Time.unscaledDeltaTime;
        position = MathF.Abs(index - position) <= step ? index : position + MathF.Sign(index - position) * step;
        Layout();
    }

    private void ShowCentredName()
    {
        if (profileImgCount == 0) return;
        var centred = ProfileAvatars.Centred(index);
        Debug.Log(string.Format("CharScrollView count : {0}", profileImgCount));
        Debug.Log(string.Format("CharScrollView centred : {0}", centred));
        Debug.Log(string.Format("CharScrollView index : {0}", index));
        OnScrollProfileImage?.Invoke(centred);
    }

    /// <summary>Cells from one before the start to two beyond the centre, placed relative to the centre marker.</summary>
    private void Layout()
    {
        if (content is null || cellTemplate is null) return;
        var first = (int)MathF.Floor(position) - 1;
        const int visible = 6;
        while (cells.Count < visible)
        {
            var cell = EngineObject.Instantiate(cellTemplate, content);
            cell.SetActive(true);
            cells.Add((cell, int.MinValue));
        }
        var centreX = Center?.anchoredPosition.X ?? 0f;
        for (var i = 0; i < visible; i++)
        {
            var k = first + i;
            var (cell, shownIndex) = cells[Position(k)];
            var rt = cell.rectTransform;
            rt.anchoredPosition = new Vector2(centreX + (k - position - 1) * cellWidth, rt.anchoredPosition.Y);
            if (shownIndex == k) continue;
            cells[Position(k)] = (cell, k);
            foreach (var slot in cell.GetComponentsInChildren<ILoopScrollCell>(includeInactive: true)) slot.ScrollCellIndex(k);
        }
    }

    private static int Position(int k) => (k % 6 + 6) % 6;
}

/// <summary>A cell of the avatar ring: the picture of its data index, drawn smaller the further it is from the centre.</summary>
public sealed class CharSlot : Behaviour, ILoopScrollCell
{
    public const string ContentName = "Content";

    public readonly string[] picturesNames = ProfileAvatars.picturesNames;
    public Sprite[] profilePictures = [];
    public Image? profileImage;
    public RectTransform? center;
    public int shownIndex;

    protected override void Awake()
    {
        profilePictures = ProfileAvatars.LoadSprites();
        profileImage = transform.Find("cha_01")?.entity.GetComponent<Image>();
    }

    public void ScrollCellIndex(int idx)
    {
        shownIndex = idx;
        if (profileImage is null) return;
        profileImage.sprite = DefineUtil.GetSprite(profilePictures, picturesNames[ProfileAvatars.Position(idx)]);
    }

    protected override void Update()
    {
        if (profileImage is null || center is null || transform.parent?.entity.name != ContentName) return;
        var s = MathF.Max(0.8f, 1f / (MathF.Abs(center.position.X - transform.position.X) / 200f + 1f));
        profileImage.transform.localScale = new Vector3(s, s, 1);
    }
}
