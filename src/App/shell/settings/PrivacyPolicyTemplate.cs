/*
 * Builds the first-run consent canvas in code and registers the builder under the popup's template
 * path. Build makes the pages in a loop, wires each agree toggle to the matching handler of
 * PrivacyPolicyPopup, and hands over the page and toggle arrays at the end. From then on the popup
 * drives everything: it unlocks toggles, steps through the pages and enables start. The page order
 * here and the popup's handlers have to agree.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Builds "Prefabs/PrivacyPolicy_Canvas": three pages (terms of service, privacy policy, learning data) on a rounded
/// panel, each with one big agree toggle; the last page holds the start button.
/// </summary>
public static class PrivacyPolicyTemplate
{
    /// <summary>
    /// Name becomes the entity's name; the other three are text keys, looked up while the page is
    /// built, so a later language change doesn't reach a canvas that already exists.
    /// </summary>
    private sealed record PageText(string Name, string Title, string Body, string Agree);

    /// <summary>
    /// Order carries meaning: Build ties the first page to the terms answer, the last to data
    /// collection and whatever lies between to the privacy answer. A further page in the middle
    /// would also write the privacy answer unless the wiring is extended.
    /// </summary>
    private static readonly PageText[] Pages =
    [
        new("Page_Terms", "PRIVACY_TERMS_TITLE", "PRIVACY_TERMS_BODY", "PRIVACY_TERMS_AGREE"),
        new("Page_Privacy", "PRIVACY_POLICY_TITLE", "PRIVACY_POLICY_BODY", "PRIVACY_POLICY_AGREE"),
        new("Page_Data", "PRIVACY_DATA_TITLE", "PRIVACY_DATA_BODY", "PRIVACY_DATA_AGREE"),
    ];

    private static readonly Color[] BadgeColors = [new(0.99f, 0.62f, 0.25f), new(0.30f, 0.72f, 0.86f), new(0.67f, 0.49f, 0.90f)];

    public static void Register() => Templates.Register(PrivacyPolicyPopup.TemplatePath, Build);

    public static Entity Build()
    {
        var root = ShellLook.Screen("PrivacyPolicy_Canvas", 40, ShellLook.Backdrop);
        // Made before the panel, so the discs lie behind it.
        Bubbles(root.transform);
        var popup = root.AddComponent<PrivacyPolicyPopup>();

        var panel = ShellLook.Panel(root.transform, "Frame", new Vector2(1060, 640), new Vector2(0, 0));
        var pages = new Entity[Pages.Length];
        var toggles = new Toggle[Pages.Length];
        for (var i = 0; i < Pages.Length; i++)
        {
            var last = i == Pages.Length - 1;
            var page = Entity.CreateUI(Pages[i].Name, panel);
            page.rectTransform.Stretch();
            BuildPage(page.transform, Pages[i], i, last);
            var toggle = AgreeToggle(page.transform, Pages[i].Agree.ToLocalizedText(), last ? -115 : -125);
            // Starts locked; the popup unlocks a toggle when it shows that page and locks it again
            // once the page is answered.
            toggle.interactable = false;
            // The last page is tested first, so it gets the data handler whatever its index.
            Action<Toggle> handler = last ? popup.ToggleDataCollection : i == 0 ? popup.ToggleTermsOfService : popup.TogglePrivacyPolicy;
            // Both captured variables are declared inside the loop, so each listener keeps its own
            // toggle and handler. The handler reads isOn from the toggle, which is why the event's
            // value is ignored.
            toggle.onValueChanged.AddListener(_ => handler(toggle));
            if (last)
            {
                var start = ClickSound.Add(PopupLook.Button(page.transform, "StartButton", "PRIVACY_START".ToLocalizedText(), ShellLook.Go,
                    new Vector2(420, 100), new Vector2(0, -240), popup.OnClickPrivacyStart));
                // The data toggle decides when this opens: ticking it unlocks start, and unticking
                // locks it again.
                start.interactable = false;
                popup.startButton = start;
                var why = ShellLook.Label(page.transform, "StartHint", "PRIVACY_START_HINT".ToLocalizedText(), 30, TextAnchor.MiddleCenter,
                    new Vector2(900, 50), new Vector2(0, -30), ShellLook.Slow, bold: true);
                // Hidden until a tap on the locked button calls ShowStartHint; ticking the box
                // hides it again.
                why.entity.SetActive(false);
                popup.startHint = why.entity;
                // Sits on the button's own entity so that it receives the same taps, including
                // those the locked button ignores.
                start.entity.AddComponent<LockedStartTap>().popup = popup;
            }
            else
            {
                ShellLook.Label(page.transform, "Hint", "PRIVACY_NEXT_HINT".ToLocalizedText(), 28, TextAnchor.MiddleCenter,
                    new Vector2(900, 60), new Vector2(0, -230), ShellLook.SoftInk);
            }
            // Matches the popup's starting popupState of 0; later pages appear as it advances.
            page.SetActive(i == 0);
            pages[i] = page;
            toggles[i] = toggle;
        }
        // The popup indexes both arrays with popupState, so page and toggle at one index must
        // belong together.
        popup.popup_obj = pages;
        popup.toggleArray = toggles;
        return root;
    }

    private static void BuildPage(Transform page, PageText text, int index, bool last)
    {
        // The modulo lets colours repeat if there are more pages than colours. The text inside
        // counts from one, so index 0 of three pages reads "1 / 3".
        var badge = ShellLook.Rounded(page, "Step", new Vector2(150, 56), new Vector2(0, 262), BadgeColors[index % BadgeColors.Length]);
        badge.raycastTarget = false;
        var step = ShellLook.Label(badge.transform, "Text", $"{index + 1} / {Pages.Length}", 30, TextAnchor.MiddleCenter, Vector2.Zero,
            Vector2.Zero, Color.white, bold: true);
        // Stretching makes the label fill the badge, which is why it is created with zero size.
        step.rectTransform.Stretch();
        ShellLook.Label(page, "Title", text.Title.ToLocalizedText(), 46, TextAnchor.MiddleCenter, new Vector2(940, 70), new Vector2(0, 190), bold: true);
        var body = ShellLook.Label(page, "Body", text.Body.ToLocalizedText(), 30, TextAnchor.UpperCenter, new Vector2(900, last ? 200 : 190),
            new Vector2(0, last ? 50 : 55));
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
    }

    /// <summary>A wide rounded row with a check box and its label; the whole row toggles.</summary>
    private static Toggle AgreeToggle(Transform page, string label, float y)
    {
        // The rounded row itself takes the tap, while the inner box and the check mark are no
        // raycast targets and let it through.
        var row = ShellLook.Rounded(page, "AgreeToggle", new Vector2(900, 104), new Vector2(0, y), ShellLook.Calm);
        var toggle = ClickSound.Add(row.entity.AddComponent<Toggle>());
        toggle.targetGraphic = row;
        // Box and label are placed to stay apart: a box 76 wide around -390 ends at -352, and a
        // label 760 wide around 50 starts at -330.
        var box = ShellLook.Rounded(row.transform, "Box", new Vector2(76, 76), new Vector2(-390, 0), ShellLook.Sky);
        var inner = ShellLook.Rounded(box.transform, "Inner", new Vector2(60, 60), Vector2.Zero, Color.white);
        inner.raycastTarget = false;
        // Created after the white inner box so that the mark is drawn over it; at 64 it reaches
        // slightly past the 60 of that box.
        var check = Entity.CreateUI("Checkmark", box.transform);
        check.rectTransform.sizeDelta = new Vector2(64, 64);
        var mark = check.AddComponent<Image>();
        mark.sprite = ShellLook.CheckSprite;
        mark.color = ShellLook.Go;
        mark.raycastTarget = false;
        // The toggle shows this graphic while it is on, whereas targetGraphic above is the row
        // that reacts to presses.
        toggle.graphic = mark;
        var text = ShellLook.Label(row.transform, "Label", label, 32, TextAnchor.MiddleLeft, new Vector2(760, 96), new Vector2(50, 0), bold: true);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        return toggle;
    }

    /// <summary>A few soft coloured discs behind the panel.</summary>
    private static void Bubbles(Transform root)
    {
        (Vector2 pos, float size, Color color)[] bubbles =
        [
            (new(-560, 280), 180, new Color(1f, 0.80f, 0.55f, 0.7f)),
            (new(585, 300), 140, new Color(0.62f, 0.85f, 0.98f, 0.7f)),
            (new(-600, -290), 150, new Color(0.75f, 0.90f, 0.65f, 0.7f)),
            (new(575, -270), 200, new Color(0.88f, 0.78f, 0.98f, 0.7f)),
        ];
        foreach (var (pos, size, color) in bubbles)
        {
            var b = Entity.CreateUI("Bubble", root);
            b.rectTransform.sizeDelta = new Vector2(size, size);
            b.rectTransform.anchoredPosition = pos;
            var image = b.AddComponent<Image>();
            image.sprite = ShellLook.CircleSprite;
            image.color = color;
            // Decoration must not take taps.
            image.raycastTarget = false;
        }
    }

    /// <summary>A tap on the start button while it is locked says why instead of doing nothing.</summary>
    private sealed class LockedStartTap : Behaviour, IPointerClickHandler
    {
        public PrivacyPolicyPopup? popup;

        public void OnPointerClick(PointerEventData eventData)
        {
            // Start is also locked while a save runs; ShowStartHint sorts that case out itself. A
            // missing popup or button fails the pattern and nothing happens.
            if (popup?.startButton is { interactable: false }) popup.ShowStartHint();
        }
    }
}
