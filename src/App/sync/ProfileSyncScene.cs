/*
 * Builds the sync screen in code and keeps its looks current while it runs. Build lays out two
 * sub-canvases under one root, puts one card template per list under an inactive holder, and adds
 * ProfileSyncUI to the root with references to the buttons. The list components later copy the
 * templates into the strips, so Card and ResultCard each build a pattern and not a visible card.
 * Three small behaviours work in LateUpdate, after the frame's other changes: FitStrip scales and
 * places a row, DimWhenOff fades a button, and OriginColour paints a card's top strip.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// Builds the full scene "ProfileSync" for a parent: a header, a short guide, the differing profiles as cards side by
/// side (where each comes from, a "main profile" toggle on top, a tick when picked) and the three decision buttons;
/// a second canvas shows the outcome cards with a done button.
/// </summary>
public static class ProfileSyncScene
{
    public const float CardWidth = 214f;
    public const float CardHeight = 372f;
    public const float ResultWidth = 220f;
    public const float ResultHeight = 268f;

    /// <summary>
    /// Face colours of a card as main profile, picked and free. Card copies them into the template,
    /// and ProfileSyncItem paints with those copies.
    /// </summary>
    public static readonly Color Targeted = new(1f, 0.90f, 0.55f);
    public static readonly Color Picked = new(0.86f, 0.96f, 0.86f);
    public static readonly Color Unpicked = Color.white;
    public static readonly Color Device = PopupLook.Neutral;
    public static readonly Color Server = new(0.55f, 0.40f, 0.85f);
    public static readonly Color Gold = new(0.98f, 0.70f, 0.20f);
    /// <summary>
    /// Must stay declared above OutcomeColors: static fields are initialised in the order they are
    /// written, so an Off placed below would still hold its default value when the array copies it.
    /// </summary>
    public static readonly Color Off = new(0.80f, 0.81f, 0.87f);

    /// <summary>The outcome colours, by outcome number (none, merged, kept, deleted, updated, merged away).</summary>
    public static readonly Color[] OutcomeColors =
    [
        Off, new(0.55f, 0.40f, 0.85f), PopupLook.Yes, PopupLook.No, PopupLook.Neutral, Off,
    ];

    /// <summary>
    /// Name and number come from the same enum member, so the two keys given to the host cannot
    /// drift apart.
    /// </summary>
    public static void Register(EngineHost host) =>
        host.RegisterScene(SceneLevel.ProfileSync.ToString(), (int)SceneLevel.ProfileSync, Build);

    public static void Build(Scene scene)
    {
        var root = ShellLook.Screen("ProfileSyncCanvas", 0, ShellLook.Backdrop);
        // The templates live outside both strips because each list's Clear destroys the cards
        // below its own content, inactive ones included; a template kept there would be lost on
        // the first fill.
        var templates = Entity.CreateUI("Templates", root.transform);
        templates.SetActive(false);

        var header = ShellLook.Rounded(root.transform, "Header", new Vector2(1240, 96), new Vector2(0, 300), ShellLook.Sky);
        header.raycastTarget = false;
        ShellLook.Label(header.transform, "Title", "SYNC_TITLE".ToLocalizedText(), 44, TextAnchor.MiddleCenter, new Vector2(900, 90), Vector2.Zero,
            Color.white, bold: true);
        // No click action is set here; ProfileSyncUI.Awake adds the listener, as it does for the
        // decision buttons.
        var back = ClickSound.Add(PopupLook.Button(header.transform, "BackButton", "<", ShellLook.Go, new Vector2(80, 72), new Vector2(-560, 0), null));

        var group = root.AddComponent<ToggleGroup>();
        // Lets the user turn the chosen main-profile pill off again, which is how a merge is
        // abandoned in favour of keep or delete. The cards' own pick toggles are not in this
        // group, so several can be on.
        group.allowSwitchOff = true;

        // ---- the cards to decide on ----
        var items = SubCanvas(root.transform, "ItemCanvas");
        ShellLook.Label(items.transform, "Guide", "SYNC_GUIDE".ToLocalizedText(), 24, TextAnchor.MiddleCenter, new Vector2(1180, 64), new Vector2(0, 222),
            ShellLook.SoftInk);
        // The list sits on the strip's content because it instantiates cards under its own
        // transform, where the layout group arranges them. The extra 24 holds the row's vertical
        // padding of 10 + 10 and leaves 4 to spare.
        var itemList = Strip(items.transform, "ItemScroll", CardHeight + 24, new Vector2(0, -6)).AddComponent<ProfileSyncItemList>();
        itemList.itemPrefab = Card(templates.transform);
        var merge = DecisionButton(items.transform, "MergeButton", "SYNC_MERGE_BUTTON", Server, -300);
        var keep = DecisionButton(items.transform, "KeepButton", "SYNC_KEEP_BUTTON", PopupLook.Yes, 0);
        var delete = DecisionButton(items.transform, "DeleteButton", "SYNC_DELETE_BUTTON", PopupLook.No, 300);

        // ---- the outcome ----
        var results = SubCanvas(root.transform, "ResultCanvas");
        ShellLook.Label(results.transform, "Guide", "SYNC_RESULT_TITLE".ToLocalizedText(), 30, TextAnchor.MiddleCenter, new Vector2(1180, 70),
            new Vector2(0, 215), ShellLook.Ink, bold: true);
        var resultList = Strip(results.transform, "ResultScroll", ResultHeight + 20, new Vector2(0, 10)).AddComponent<ProfileSyncResultList>();
        resultList.itemPrefab = ResultCard(templates.transform);
        var done = DecisionButton(results.transform, "ResultButton", "SYNC_RESULT_BUTTON", PopupLook.Yes, 0);
        // Starts hidden; ProfileSyncUI.SwitchTo turns one canvas on and the other off. With
        // nothing to decide, the item canvas stays up until post-processing answers.
        results.GetComponent<Canvas>()!.enabled = false;

        // Sits on the root because it searches downwards for the two lists, while the cards search
        // upwards for it. Its Awake adds listeners only to buttons already assigned, so the
        // assignments below have to be done before Awake runs.
        var ui = root.AddComponent<ProfileSyncUI>();
        ui.mergeButton = merge;
        ui.keepButton = keep;
        ui.deleteButton = delete;
        ui.resultButton = done;
        ui.backButton = back;
        ui.targetToggleGroup = group;
    }

    /// <summary>
    /// Each half of the screen gets a Canvas of its own, since a list shows or hides itself through
    /// the nearest Canvas above it; without this one it would switch off the whole screen.
    /// </summary>
    private static Entity SubCanvas(Transform parent, string name)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        e.AddComponent<Canvas>();
        return e;
    }

    /// <summary>A horizontal strip of cards, shrunk to fit or scrolling from its first card; the cards sit on the returned content.</summary>
    private static Entity Strip(Transform parent, string name, float height, Vector2 position)
    {
        var viewport = Entity.CreateUI(name, parent);
        viewport.rectTransform.sizeDelta = new Vector2(1200, height);
        viewport.rectTransform.anchoredPosition = position;
        // An invisible graphic across the view, so that a drag starting in a gap between cards has
        // something to hit.
        viewport.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectMask2D>();
        var content = Entity.CreateUI("Content", viewport.transform);
        var rt = content.rectTransform;
        // FitStrip relies on the centred anchors and pivot: position 0 means the row is centred in
        // the view, and its shift is worked out from there.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        row.padding = new RectOffset(12, 12, 10, 10);
        row.childAlignment = TextAnchor.MiddleCenter;
        // The row neither resizes nor stretches the cards, so each keeps the size its template was
        // built with and only the spacing and padding are added.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        // Makes the content as large as its row of cards. FitStrip reads this width to decide
        // whether the row fits.
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = rt;
        scroll.viewport = viewport.rectTransform;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        viewport.AddComponent<FitStrip>().content = rt;
        return content;
    }

    /// <summary>
    /// Makes a button of the bottom row; only x differs between them. At 260 wide, centres 300
    /// apart leave gaps of 40. DimWhenOff makes the interactable flag visible, which
    /// ProfileSyncUI.RefreshButtons sets for merge, keep and delete.
    /// </summary>
    private static Button DecisionButton(Transform parent, string name, string key, Color color, float x)
    {
        var button = ClickSound.Add(PopupLook.Button(parent, name, key.ToLocalizedText(), color, new Vector2(260, 84), new Vector2(x, -292), null));
        button.entity.AddComponent<DimWhenOff>();
        return button;
    }

    /// <summary>A card of <paramref name="size"/>: a rim in the panel colour around a white face.</summary>
    private static (Entity card, Image face) Frame(Transform parent, string name, Vector2 size)
    {
        var card = Entity.CreateUI(name, parent);
        card.rectTransform.sizeDelta = size;
        var rim = card.AddComponent<Image>();
        rim.sprite = ShellLook.RoundedSprite;
        rim.type = Image.Type.Sliced;
        rim.color = ShellLook.PanelRim;
        var face = ShellLook.Rounded(card.transform, "Face", Vector2.Zero, Vector2.Zero, Unpicked);
        // Stretching replaces the zero size given above, and the offsets leave 7 units of rim on
        // each side: a card 214 wide shows a face 200 wide.
        face.rectTransform.Stretch();
        face.rectTransform.offsetMin = new Vector2(7, 7);
        face.rectTransform.offsetMax = new Vector2(-7, -7);
        return (card, face);
    }

    /// <summary>One profile card: the whole card picks it, the pill on top makes it the main profile of a merge.</summary>
    private static ProfileSyncItem Card(Transform parent)
    {
        var (card, face) = Frame(parent, "ProfileSyncItem", new Vector2(CardWidth, CardHeight));
        var selected = ClickSound.Add(card.AddComponent<Toggle>());
        selected.targetGraphic = face;
        // ProfileSyncItem paints the face itself, so the toggle must not run a colour transition
        // on the same graphic.
        selected.transition = Selectable.Transition.None;

        // Where the copy comes from, on a coloured strip at the top.
        var origin = ShellLook.Rounded(card.transform, "Origin", new Vector2(CardWidth - 30, 40), new Vector2(0, CardHeight / 2 - 40), Device);
        // Takes no pointer hits, like the card's other decorative images, so a press there counts
        // for the card's toggle. The pill stays a target because it has a toggle of its own.
        origin.raycastTarget = false;
        var location = ShellLook.Label(origin.transform, "LocationText", "", 20, TextAnchor.MiddleCenter, new Vector2(CardWidth - 40, 40), Vector2.Zero,
            Color.white, bold: true);

        var avatarDisc = ShellLook.Rounded(card.transform, "AvatarDisc", new Vector2(124, 124), new Vector2(0, 62), new Color(1f, 0.95f, 0.82f));
        avatarDisc.sprite = ShellLook.CircleSprite;
        avatarDisc.type = Image.Type.Simple;
        avatarDisc.raycastTarget = false;
        var avatar = ShellLook.Rounded(avatarDisc.transform, "Avatar", new Vector2(112, 112), Vector2.Zero, Color.white);
        avatar.type = Image.Type.Simple;
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;

        var name = ShellLook.Label(card.transform, "NameText", "", 36, TextAnchor.MiddleCenter, new Vector2(CardWidth - 30, 48), new Vector2(0, -26),
            ShellLook.Ink, bold: true);
        var gender = ShellLook.Label(card.transform, "GenderText", "", 24, TextAnchor.MiddleCenter, new Vector2(CardWidth - 30, 32), new Vector2(0, -64),
            ShellLook.SoftInk);
        var year = ShellLook.Label(card.transform, "BirthYearText", "", 24, TextAnchor.MiddleCenter, new Vector2(CardWidth - 30, 32), new Vector2(0, -94),
            ShellLook.SoftInk);

        // The main-profile pill: grey when off, gold when on.
        var pill = ShellLook.Rounded(card.transform, "TargetToggle", new Vector2(CardWidth - 60, 44), new Vector2(0, -CardHeight / 2 + 40), Off);
        var on = ShellLook.Rounded(pill.transform, "On", Vector2.Zero, Vector2.Zero, Gold);
        on.rectTransform.Stretch();
        on.raycastTarget = false;
        ShellLook.Label(pill.transform, "Label", "SYNC_TARGET".ToLocalizedText(), 22, TextAnchor.MiddleCenter, new Vector2(CardWidth - 70, 40), Vector2.Zero,
            Color.white, bold: true);
        var target = ClickSound.Add(pill.entity.AddComponent<Toggle>());
        target.targetGraphic = pill;
        // The toggle shows this gold layer only while it is on, which uncovers the grey pill when
        // it is off.
        target.graphic = on;
        target.transition = Selectable.Transition.Scale;

        // The pick mark at the top corner: a plus when free, a tick when picked.
        var mark = ShellLook.Rounded(card.transform, "Mark", new Vector2(52, 52), new Vector2(CardWidth / 2 - 12, CardHeight / 2 - 12), Color.white);
        mark.sprite = ShellLook.CircleSprite;
        mark.type = Image.Type.Simple;
        mark.raycastTarget = false;
        var plus = ShellLook.Label(mark.transform, "PlusImage", "+", 40, TextAnchor.MiddleCenter, new Vector2(52, 52), Vector2.Zero, ShellLook.SoftInk, bold: true);
        var checkDisc = ShellLook.Rounded(mark.transform, "CheckImage", new Vector2(52, 52), Vector2.Zero, PopupLook.Yes);
        checkDisc.sprite = ShellLook.CircleSprite;
        checkDisc.type = Image.Type.Simple;
        checkDisc.raycastTarget = false;
        var tick = ShellLook.Rounded(checkDisc.transform, "Tick", new Vector2(40, 40), Vector2.Zero, Color.white);
        tick.sprite = ShellLook.CheckSprite;
        tick.type = Image.Type.Simple;
        tick.raycastTarget = false;
        // Matches a card that is not picked yet; from then on ProfileSyncItem switches the plus
        // and the tick as a pair.
        checkDisc.entity.SetActive(false);

        var item = card.AddComponent<ProfileSyncItem>();
        item.targetToggle = target;
        item.selectedToggle = selected;
        item.plusImage = plus.entity;
        item.checkImage = checkDisc.entity;
        item.nameText = name;
        item.genderText = gender;
        item.birthYearText = year;
        item.locationText = location;
        item.avatarImage = avatar;
        item.targetedColor = Targeted;
        item.selectedColor = Picked;
        item.deselectedColor = Unpicked;
        card.AddComponent<OriginColour>().strip = origin;
        // Left inactive as a pattern. ProfileSyncItemList.Add activates each copy after placing it
        // under the list, so the copy's Awake can find its parents.
        card.SetActive(false);
        return item;
    }

    private static ProfileResultItem ResultCard(Transform parent)
    {
        var (card, face) = Frame(parent, "ProfileResultItem", new Vector2(ResultWidth, ResultHeight));
        // An outcome card has nothing to press, so its face takes no pointer hits.
        face.raycastTarget = false;
        var disc = ShellLook.Rounded(card.transform, "AvatarDisc", new Vector2(112, 112), new Vector2(0, 58), new Color(1f, 0.95f, 0.82f));
        disc.sprite = ShellLook.CircleSprite;
        disc.type = Image.Type.Simple;
        var avatar = ShellLook.Rounded(disc.transform, "Avatar", new Vector2(100, 100), Vector2.Zero, Color.white);
        avatar.type = Image.Type.Simple;
        avatar.preserveAspect = true;
        var name = ShellLook.Label(card.transform, "NameText", "", 32, TextAnchor.MiddleCenter, new Vector2(ResultWidth - 24, 44), new Vector2(0, -28),
            ShellLook.Ink, bold: true);
        name.ShrinkToFit();
        var badge = ShellLook.Rounded(card.transform, "Badge", new Vector2(ResultWidth - 40, 46), new Vector2(0, -88), Off);
        var outcome = ShellLook.Label(badge.transform, "SyncedTypeText", "", 24, TextAnchor.MiddleCenter, new Vector2(ResultWidth - 44, 44), Vector2.Zero,
            Color.white, bold: true);
        outcome.ShrinkToFit();
        var item = card.AddComponent<ProfileResultItem>();
        item.nameText = name;
        item.syncedTypeText = outcome;
        item.badge = badge;
        item.avatarImage = avatar;
        // ProfileResultItem.Refresh indexes this array with the number of the outcome, so the
        // order must follow eSyncedType. A number past the end is shown in white.
        item.colorsPerSyncedType = OutcomeColors;
        card.SetActive(false);
        return item;
    }
}

/// <summary>
/// Keeps a strip's cards whole: a row wider than its view is scaled down to fit, to <see cref="MinScale"/> at
/// most; a row still wider starts at its first card and scrolls to the others.
/// </summary>
public sealed class FitStrip : Behaviour
{
    public const float MinScale = 0.7f;

    public RectTransform? content;
    /// <summary>
    /// Neither -1 can match a real count or width, so the first LateUpdate measures the row even
    /// when it is empty.
    /// </summary>
    private int cards = -1;
    private float viewWidth = -1f;

    /// <summary>
    /// Counts the active cards and lays the row out again only when that count or the view's width
    /// has changed.
    /// </summary>
    protected override void LateUpdate()
    {
        if (content is null) return;
        var view = ((RectTransform)transform).rect.width;
        var n = 0;
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i).entity.activeSelf) n++;
        // Returning here also protects the user's scrolling: the code below resets the position,
        // so running it every frame would pull the row back to its first card.
        if (n == cards && view == viewWidth) return;
        cards = n;
        viewWidth = view;
        // The cards were added this frame: their row is measured now, before it is drawn.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var width = content.rect.width;
        // With the view 1200 wide, five profile cards need 5 * 214 + 4 * 16 + 24 = 1158 and keep
        // scale 1. Seven need 1618 and get about 0.74. Eight need 1848, which would give 0.65, so
        // they stop at 0.7 and scroll.
        var scale = width <= view ? 1f : MathF.Max(MinScale, view / width);
        content.localScale = new Vector3(scale, scale, 1f);
        // Centred, the row's left edge lies at the view's when it is wider than the view.
        var p = content.anchoredPosition;
        // Half the overhang, moved right. Eight cards at 0.7 are 1293.6 wide, so the shift is 46.8
        // and the first card starts at the view's left edge. A row that fits gives a negative
        // value, and the 0 keeps it centred.
        p.X = MathF.Max(0f, (width * scale - view) / 2f);
        content.anchoredPosition = p;
    }
}

/// <summary>Greys a button out while it cannot be pressed.</summary>
public sealed class DimWhenOff : Behaviour
{
    private Button? button;
    /// <summary>
    /// The full colour, read once in Awake. LateUpdate writes it back every frame, so a colour set
    /// on the graphic later by other code does not last.
    /// </summary>
    private Color face;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        face = button?.targetGraphic?.color ?? Color.white;
    }

    protected override void LateUpdate()
    {
        // Keeps the hue and lowers only the opacity, to 0.35. Starting from the stored colour
        // means repeated frames do not fade it further.
        if (button?.targetGraphic is { } g) g.color = button.interactable ? face : new Color(face.r, face.g, face.b, 0.35f);
    }
}

/// <summary>Colours a card's top strip by where the profile comes from: the device or the server.</summary>
public sealed class OriginColour : Behaviour
{
    public Image? strip;
    private ProfileSyncItem? item;

    protected override void Awake() => item = GetComponent<ProfileSyncItem>();

    protected override void LateUpdate()
    {
        // Read from the card each frame, so the strip follows whatever profile Refresh last gave
        // it without being told.
        if (strip is not null && item is not null) strip.color = item.Profile.isLocal ? ProfileSyncScene.Device : ProfileSyncScene.Server;
    }
}
