/*
 * Runs the number gate: ShowKidsLockPopup stores the callback and loads the scene, whose
 * definition builds the buttons and hands their labels to KidLockPopup. Enabling the gate draws a
 * challenge; each press is then compared with the next entry of the sorted list. A right press
 * advances pressCount, a wrong one draws new numbers, and the third right press or the close
 * button reports and unloads. The challenge, the callback and the result are static, while the
 * guard against a second report belongs to the instance.
 */
using System.Globalization;
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The parental gate: three different numbers from 1 to 99 on three buttons must be pressed in ascending order.
/// The caller's callback hears true when they were, false when the gate was closed, once per opening.
/// </summary>
public class KidLockPopup : Behaviour
{
    public const string SceneName = "KidsLockPopupScene";
    public const int Count = 3;

    internal static readonly PopupScene Scene = new(SceneName);

    public static Action<bool>? kidsUnlock;
    public static readonly List<int> numberChoiceList = new();
    public static readonly List<int> numberSortValueList = new();
    public static int pressCount;
    private static bool unLock;

    /// <summary>Draws the numbers; null uses the engine's shared generator (seeded by the host).</summary>
    public static Random? Generator { get; set; }

    /// <summary>
    /// Outcome of the gate that finished last, unless set from outside. Opening a gate does not
    /// clear it, so it keeps the earlier value until the new gate is passed or closed.
    /// </summary>
    public static bool KidsUnLock
    {
        get => unLock;
        set => unLock = value;
    }

    /// <summary>The labels of the number buttons (at most three).</summary>
    public Text?[] numberTextArray = [];
    public Entity? buttongrid;

    private bool reported;

    public static void ShowKidsLockPopup(Action<bool> unlock)
    {
        // Read only when the gate reports, so a second call before then replaces the first
        // caller's callback.
        kidsUnlock = unlock;
        Scene.Load();
    }

    protected override void Awake()
    {
        Scene.Built(this);
        // ResetChallenge indexes the Count drawn numbers by label position, so a fourth label
        // would run past the list.
        if (numberTextArray.Length > Count) throw new InvalidOperationException($"The gate has at most {Count} number labels.");
    }

    protected override void OnEnable()
    {
        // Cleared on each enabling, which lets a gate that is enabled again report once more.
        reported = false;
        ResetChallenge();
    }

    protected override void Start() => Scene.Started(this);

    /// <summary>Three distinct numbers drawn from a shrinking pool of 1 to 99, labelled in button order.</summary>
    public void ResetChallenge()
    {
        numberChoiceList.Clear();
        numberSortValueList.Clear();
        pressCount = 0;
        var pool = Enumerable.Range(1, 99).ToList();
        for (var i = 0; i < Count; i++)
        {
            var index = Generator?.Next(pool.Count) ?? SharedRandom.Range(0, pool.Count);
            numberChoiceList.Add(pool[index]);
            // Removing the drawn number keeps the three distinct: index 4 drawn twice gives 5,
            // then 6.
            pool.RemoveAt(index);
        }
        // The labels keep the drawn order and only the second list is sorted. Draws of 42, 7, 88
        // show in that order and must be pressed as 7, 42, 88.
        for (var i = 0; i < numberTextArray.Length; i++)
        {
            numberSortValueList.Add(numberChoiceList[i]);
            if (numberTextArray[i] is { } label) label.text = numberChoiceList[i].ToString(CultureInfo.InvariantCulture);
        }
        numberSortValueList.Sort();
    }

    /// <summary>Handler of each number button: <paramref name="pressed"/> is the button's object.</summary>
    public void OnButtonNumberCheck(Entity pressed)
    {
        var label = pressed.GetComponentInChildren<Text>(includeInactive: true);
        // The number is read back from the label, in the same invariant culture it was written
        // with. A label without a number leaves the challenge and the progress as they are.
        if (label is null || !int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pressNum))
        {
            Debug.LogError("OnButtonNumberCheck: the pressed button shows no number");
            return;
        }
        Debug.Log("$############ OnButtonNumberCheck pressNum : " + pressNum);
        // The count test keeps the index in range: after a pass pressCount is 3, so a further
        // press goes to ResetChallenge.
        if (pressCount < numberSortValueList.Count && pressNum == numberSortValueList[pressCount])
        {
            // pressCount is still the number of earlier right presses here, so 2 means this is the
            // third and last.
            if (pressCount >= Count - 1)
            {
                // Set before the report, so a callback that reads KidsUnLock sees true. The
                // callback runs while the gate is still active; OnClose deactivates it first.
                unLock = true;
                Report(true);
                entity.SetActive(false);
                Scene.Unload();
            }
            pressCount++;
            return;
        }
        ResetChallenge();
    }

    /// <summary>Handler of the close button.</summary>
    public void OnClose()
    {
        entity.SetActive(false);
        unLock = false;
        Report(false);
        Scene.Unload();
    }

    private void Report(bool passed)
    {
        if (reported) return;
        reported = true;
        kidsUnlock?.Invoke(passed);
    }

    internal static void ResetForTests()
    {
        kidsUnlock = null;
        numberChoiceList.Clear();
        numberSortValueList.Clear();
        pressCount = 0;
        unLock = false;
        Generator = null;
        Scene.Reset();
    }
}

/// <summary>The gate's scene: a title, the three big number buttons and a close button in the card's corner.</summary>
public sealed class KidsLockPopupSceneDefinition : SceneDefinition
{
    public override void Build(Scene scene)
    {
        var root = PopupLook.Screen("KidsLockPopup", sortingOrder: 65);
        var gate = root.AddComponent<KidLockPopup>();
        var panel = PopupLook.Panel(root.transform, "Panel", new Vector2(900, 520), PopupLook.Neutral);

        var title = PopupLook.Group(panel.transform, "Title", new Vector2(760, 70), new Vector2(0, 185));
        PopupLook.Label(title.transform, "Text", "KIDSLOCK_TITLE".ToLocalizedText(), 44, TextAnchor.MiddleCenter);
        var info = PopupLook.Group(panel.transform, "Info", new Vector2(760, 60), new Vector2(0, 115));
        PopupLook.Label(info.transform, "Text", "KIDSLOCK_INFO".ToLocalizedText(), 30, TextAnchor.MiddleCenter);

        var grid = PopupLook.Group(panel.transform, "ButtonGrid", new Vector2(780, 180), new Vector2(0, -70));
        var labels = new Text?[KidLockPopup.Count];
        for (var i = 0; i < KidLockPopup.Count; i++)
        {
            // Created without a handler, since the handler needs the button's own entity. The x
            // offsets are -260, 0 and 260, leaving 60 between buttons 200 wide.
            var button = ClickSound.Add(PopupLook.Button(grid.transform, "Number" + (i + 1), "", PopupLook.Bright[i], new Vector2(200, 170), new Vector2((i - 1) * 260, 0), null));
            // Declared inside the loop, so each listener captures its own button.
            var e = button.entity;
            button.onClick.AddListener(() => gate.OnButtonNumberCheck(e));
            var label = e.GetComponentInChildren<Text>()!;
            label.fontSize = 80;
            labels[i] = label;
        }
        gate.numberTextArray = labels;
        gate.buttongrid = grid;

        // The back key acts as the close button and so reports false.
        var close = BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(panel.transform, "CloseButton", "X", PopupLook.No, new Vector2(96, 96), new Vector2(370, 180), gate.OnClose)));
        // The title's box reaches x 380 and this button starts at 322, so it has to stay last
        // among the siblings to lie on top.
        close.transform.SetAsLastSibling();
    }
}
