using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace QuizTime;

/// <summary>One picture item of a reel: shows its word's picture.</summary>
public class SwipeImage : Behaviour
{
    public Image? img;
    public QuizTimeDataInfo? keywordInfo;
    private int index;

    /// <summary>The word's index in the reel's three words.</summary>
    public int Index => index;

    public void SetImage(QuizTimeDataInfo info, int idx)
    {
        keywordInfo = info;
        index = idx;
        UpdateSprite();
    }

    public void UpdateSprite()
    {
        if (keywordInfo is null) return;
        entity.name = keywordInfo.keyword;
        if (img is null) return;
        img.sprite = null;
        img.sprite = string.IsNullOrEmpty(keywordInfo.imgPath) ? null : Resources.Load<Sprite>(keywordInfo.imgPath);
    }
}

/// <summary>
/// A horizontal picture reel: three words on five items in an endless carousel. A swipe moves every item one
/// slot and the item leaving one end comes back at the other with the next word; a spin runs eight slots. It
/// tells the game through <see cref="OnActionComplete"/> when a drag begins or ends and when a move or spin ended.
/// </summary>
public class SwipeController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const int TOP_Y = -50;
    public const int BOTTOM_Y = 60;
    public const int SlotWidth = 285;
    public const float MoveTime = 0.4f;
    public const int SpinSteps = 8;
    public const string TopTemplate = "Formlets/FormletsTop";
    public const string BottomTemplate = "Formlets/FormletsBottom";

    private Routine? hint;
    public SWIPE_AREA swipeType;
    public List<SwipeImage> swipeList = new();
    public Action<SWIPE_AREA, QuizTimeDataInfo[]?, int, bool>? OnActionComplete;
    public Entity? AffordanceObj;
    public QuizTimeDataInfo[] keywordInfo = [];
    public int keyCount;
    public int keyIdx;
    public int keywordListCount;
    public QuizTimeDataInfo[] keywordResult = [];
    private string centerKeyword = "";
    public int startPosX;
    public int endPosX;
    private bool isSwipe;
    private bool isSwipeEnd;
    public float beginX;
    private float distance = 1f;
    public int changeCount;
    private float shuffleTime = 0.05f;

    /// <summary>The items are kept under this holder, so the hint stays drawn over them.</summary>
    public Transform? itemParent;
    private bool started;

    public string IsCenterKeyword => centerKeyword;
    public bool IsSwipe { get => isSwipe; set => isSwipe = value; }
    public bool IsSwipeEnd => isSwipeEnd;
    public float Distance { get => distance; set => distance = value; }
    public float ShuffleTime { set => shuffleTime = value; }

    private Transform Items => itemParent ?? transform;

    protected override void Start()
    {
        started = true;
        if (keywordInfo.Length > 0) LoadFormlets();
    }

    protected override void OnDestroy() => StopAllRoutines();

    /// <summary>Takes the reel's words: where the running word index starts and where the first slot lies.</summary>
    public void OnLoadSwipeList(QuizTimeDataInfo[] dataArray, int listCount)
    {
        ArgumentNullException.ThrowIfNull(dataArray);
        keyIdx = 0;
        keywordListCount = listCount;
        keywordInfo = dataArray;
        keywordResult = (QuizTimeDataInfo[])dataArray.Clone();
        centerKeyword = dataArray.Length > 1 ? dataArray[1].keyword : dataArray.Length > 0 ? dataArray[0].keyword : "";
        keyCount = 0;
        if (dataArray.Length > 1)
        {
            var extra = listCount - dataArray.Length;
            keyCount = extra / 2;
            if (extra > 1)
                for (var i = 0; i < extra / 2; i++) keyIdx = keyIdx == 0 ? dataArray.Length - 1 : keyIdx - 1;
            startPosX = -(extra / 2) * SlotWidth - SlotWidth;
        }
        else startPosX = 0;
        // The items are built once, when the reel starts; a reel that started before it had words builds them now.
        if (started && swipeList.Count == 0) LoadFormlets();
    }

    /// <summary>Builds the items from the reel's template, side by side from the first slot.</summary>
    public void LoadFormlets()
    {
        foreach (var item in swipeList) if (!item.IsDestroyed) EngineObject.Destroy(item.entity);
        swipeList.Clear();
        var path = swipeType == SWIPE_AREA.TOP ? TopTemplate : BottomTemplate;
        var template = Resources.Load<Template>(path);
        if (template is null)
        {
            Debug.LogError(string.Format("not load Resources : {0}", path));
            return;
        }
        var y = swipeType == SWIPE_AREA.TOP ? TOP_Y : BOTTOM_Y;
        for (var i = 0; i < keywordListCount; i++)
        {
            var e = template.Instantiate(Items);
            endPosX = startPosX + i * SlotWidth;
            e.transform.localPosition = new Vector3(endPosX, y, 0);
            e.transform.localScale = Vector3.One;
            e.transform.SetSiblingIndex(i);
            if (e.transform is RectTransform rt) rt.sizeDelta = new Vector2(SlotWidth, 142);
            swipeList.Add(e.GetComponent<SwipeImage>() ?? e.AddComponent<SwipeImage>());
        }
        ChangeKeywordImage();
        AffordanceObj?.transform.SetAsLastSibling();
    }

    /// <summary>Gives the items their words in list order, going on from the running word index.</summary>
    public void ChangeKeywordImage()
    {
        if (keywordInfo.Length == 0) return;
        foreach (var item in swipeList)
        {
            item.SetImage(keywordInfo[keyIdx], keyIdx);
            keyIdx = keyIdx + 1 > keywordInfo.Length - 1 ? 0 : keyIdx + 1;
        }
    }

    // ---- drag ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isSwipe) return;
        isSwipeEnd = true;
        OnActionComplete?.Invoke(swipeType, null, 0, false);
        StopAffordance();
        AffordanceObj?.SetActive(false);
        beginX = eventData.position.X;
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isSwipeEnd) return;
        isSwipeEnd = false;
        var x = eventData.position.X;
        if (beginX - x > distance) MoveKeyword(MoveTime, -1);
        else if (x - beginX > distance) MoveKeyword(MoveTime, 1);
        else
        {
            isSwipe = true;
            OnActionComplete?.Invoke(swipeType, null, 0, true);
        }
    }

    // ---- moves ----

    /// <summary>Moves every item one slot; <paramref name="onAllDone"/> runs once the last item arrived.</summary>
    private void StepItems(float time, int dir, Action onAllDone)
    {
        var left = swipeList.Count;
        if (left == 0)
        {
            onAllDone();
            return;
        }
        foreach (var item in swipeList)
            item.transform.TweenLocalMoveX(item.transform.localPosition.X + dir * SlotWidth, time, snapping: true)
                .OnComplete(() => { if (--left == 0) onAllDone(); });
    }

    public void MoveKeyword(float time, int dir) => StepItems(time, dir, () =>
    {
        CheckItemPostion();
        var result = new QuizTimeDataInfo[Math.Min(3, keywordInfo.Length)];
        for (var i = 0; i < result.Length; i++) result[i] = swipeList[i + keyCount].keywordInfo!;
        keywordResult = result;
        centerKeyword = result.Length > 1 ? result[1].keyword : "";
        OnActionComplete?.Invoke(swipeType, keywordResult, dir, false);
    });

    /// <summary>The item that left the strip comes back at its other end with the neighbouring word.</summary>
    public void CheckItemPostion()
    {
        if (swipeList.Count == 0 || keywordInfo.Length == 0) return;
        var last = keywordInfo.Length - 1;
        var first = swipeList[0];
        if (first.transform.localPosition.X < startPosX)
        {
            first.transform.localPosition = new Vector3(endPosX, first.transform.localPosition.Y, 0);
            var idx = swipeList[^1].Index + 1 > last ? 0 : swipeList[^1].Index + 1;
            first.SetImage(keywordInfo[idx], idx);
            first.transform.SetAsLastSibling();
            swipeList.RemoveAt(0);
            swipeList.Add(first);
        }
        var end = swipeList[^1];
        if (end.transform.localPosition.X > endPosX)
        {
            end.transform.localPosition = new Vector3(startPosX, end.transform.localPosition.Y, 0);
            var idx = swipeList[0].Index - 1 < 0 ? last : swipeList[0].Index - 1;
            end.SetImage(keywordInfo[idx], idx);
            end.transform.SetAsFirstSibling();
            swipeList.RemoveAt(swipeList.Count - 1);
            swipeList.Insert(0, end);
        }
    }

    /// <summary>The spin at a question's start: eight one-slot steps, the new words put on at the second.</summary>
    public void ShuffleKeywordImage(float time, int dir)
    {
        shuffleTime = time;
        isSwipe = false;
        SpinStep(dir);
    }

    private void SpinStep(int dir) => StepItems(shuffleTime, dir, () =>
    {
        CheckItemPostion();
        changeCount++;
        if (changeCount == 2) ChangeKeywordImage();
        if (changeCount < SpinSteps)
        {
            SpinStep(dir);
            return;
        }
        changeCount = 0;
        OnActionComplete?.Invoke(swipeType, null, 0, false);
    });

    // ---- hint ----

    public void AffordanceStart()
    {
        StopAffordance();
        hint = StartRoutine(AffordanceAnimation());
    }

    /// <summary>Stops the hint, leaving its object as it is.</summary>
    public void StopAffordance()
    {
        StopRoutine(hint);
        hint = null;
    }

    private IEnumerator AffordanceAnimation()
    {
        AffordanceObj?.SetActive(false);
        while (true)
        {
            yield return new WaitSeconds(5f);
            for (var i = 0; i < 2; i++)
            {
                AffordanceObj?.SetActive(true);
                yield return new WaitSeconds(0.5f);
                AffordanceObj?.SetActive(false);
                yield return new WaitSeconds(0.5f);
            }
        }
    }
}
