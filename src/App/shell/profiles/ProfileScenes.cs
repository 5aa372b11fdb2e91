/*
 * Builds the object trees of two scenes in code: the kid-profile page and the rename popup.
 * Register hands the engine one builder per scene; Page lays out the list, its popups and the card
 * template, then attaches the behaviours that run them. Much of the contract lies in the entity
 * names, since a behaviour such as SelectKidsPopup finds its labels and buttons by path, so a
 * renamed entity must be renamed there too. Other links are set as fields, which fixes the order
 * of building: a popup must exist before the one that opens it is wired. Positions count from the
 * parent's centre, with y growing upwards.
 */
using System.Numerics;
using Dirod2;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Common;

/// <summary>
/// The kid-profile page "Settings_KidsInformation" (the list of big avatar cards with its hidden create, view, edit
/// and birth-year popups) and the rename popup scene, built in the shell's look.
/// </summary>
public static class ProfileScenes
{
    /// <summary>
    /// The distance from one card to the next, used as the list's cell height. Row makes the card
    /// 14 lower, so 124 gives a card of 110 and a gap of 14.
    /// </summary>
    private const float RowHeight = 124f;
    private static readonly Color Card = Color.white;
    /// <summary>
    /// Covers the white card face completely while the "selected" layer is on, so it must stay
    /// light enough for the dark name text.
    /// </summary>
    private static readonly Color Marked = new(1f, 0.96f, 0.80f);
    private static readonly Color Girl = new(0.96f, 0.50f, 0.68f);
    private static readonly Color Boy = new(0.30f, 0.60f, 0.95f);
    private static readonly Color Neither = new(0.62f, 0.62f, 0.70f);
    private static readonly Color Delete = PopupLook.No;
    private static readonly Color FieldFace = new(0.97f, 0.97f, 1f);
    /// <summary>
    /// Also serves as the resting colour of the radio mark and as the track behind the progress
    /// bar, so a change here shows outside the form fields too.
    /// </summary>
    private static readonly Color FieldRim = new(0.82f, 0.84f, 0.92f);

    /// <summary>
    /// Only hands over the builders. The names must be the constants used for loading:
    /// RenameProfilePopup.Show loads its scene by the same sceneName that is registered here.
    /// </summary>
    public static void Register(EngineHost host)
    {
        host.RegisterScene(KidsPages.SceneName, (int)SceneLevel.Settings_KidsInformation, Page);
        host.RegisterScene(RenameProfilePopup.sceneName, -1, Rename);
    }

    // ---- the page ----

    private static void Page(Scene scene)
    {
        var canvas = ShellLook.Screen("Canvas", 0, ShellLook.Backdrop);
        var page = Entity.CreateUI("KidsInformation", canvas.transform);
        page.rectTransform.Stretch();

        var header = ShellLook.Rounded(page.transform, "Header", new Vector2(1240, 96), new Vector2(0, 300), ShellLook.Sky);
        header.raycastTarget = false;
        ShellLook.Label(header.transform, "Title", "KIDS_INFO_TITLE".ToLocalizedText(), 44, TextAnchor.MiddleCenter, new Vector2(900, 90), Vector2.Zero,
            Color.white, bold: true);
        // The last argument, the click action, is null: the button gets its sound and its name
        // here, and its action has to be attached elsewhere. The same holds for the other buttons
        // built with null.
        ClickSound.Add(PopupLook.Button(page.transform, "Back_btn", "<", ShellLook.Go, new Vector2(80, 72), new Vector2(-560, 300), null));

        // The frame is 960 by 470 around a viewport of 920 by 440 with the same centre, which
        // leaves a border of 20 at the sides and 15 above and below.
        Rimmed(page.transform, "ListFrame", new Vector2(960, 470), new Vector2(0, 10), ShellLook.PanelRim, ShellLook.PanelFace, 8).raycastTarget = false;

        var viewport = Entity.CreateUI("ProfileScrollView", page.transform);
        viewport.rectTransform.sizeDelta = new Vector2(920, 440);
        viewport.rectTransform.anchoredPosition = new Vector2(0, 10);
        // Alpha 0 keeps the image invisible while the viewport still has a graphic that pointer
        // input can hit between the cards.
        viewport.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        viewport.AddComponent<RectMask2D>();
        var content = Entity.CreateUI("Content", viewport.transform).rectTransform;
        // Anchored along the viewport's top edge with the pivot at the top: the width follows the
        // viewport, and a growing height extends downwards, so the first card stays at the top.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var list = viewport.AddComponent<VuntoVerticalScrollView>();
        list.content = content;
        list.viewport = viewport.rectTransform;
        // With cells of 124 the 440 high viewport shows about three and a half cards at once.
        list.cellHeight = RowHeight;
        list.verticalApplyCount = 4;
        list.movementType = ScrollRect.MovementType.Clamped;

        var create = ClickSound.Add(PopupLook.Button(page.transform, "Create_btn", "+  " + "KIDS_INFO_ADD".ToLocalizedText(), ShellLook.Go, new Vector2(460, 96),
            new Vector2(0, -290), null));
        create.entity.name = "Create_btn";

        // Built first because the edit form needs the reference. That would leave it under the
        // popups made later, as later siblings are drawn on top, which is why it is moved to the
        // end below.
        var birth = BirthYearPopup(page.transform);
        var createPopup = FormPopup(page.transform, "CreateKidsInfo", "KIDS_INFO_CREATE_TITLE").AddComponent<CreateKidsPopup>();
        // The component goes on after ViewPopup has returned the finished tree, because
        // SelectKidsPopup.Awake looks its children up by path.
        var view = ViewPopup(page.transform).AddComponent<SelectKidsPopup>();
        // The edit form opens from the profile card and stays open over it, so it lies above the card and its dim.
        var edit = FormPopup(page.transform, "EditKidsInfo", "KIDS_INFO_EDIT_TITLE").AddComponent<EditKidsPopup>();
        edit.birthYearPopup = birth;
        edit.parentScroll = list;
        // SelectKidsPopup opens the form through a null-conditional call, so without this
        // assignment its edit button would do nothing and report nothing.
        view.editKidsPopup = edit;
        view.parentScroll = list;
        // The birth-year popup opens over the forms.
        birth.transform.SetAsLastSibling();
        _ = createPopup;

        // Comes after the popups because each card's slot needs both the list and the view popup.
        // The row is a template for the list, not a card for a given profile.
        var row = Row(page.transform, list, view);
        list.ApplyTemplateSource(row);
        // Added when the whole tree stands, so the component finds the list, the popups and the
        // card template in place from its first moment.
        page.AddComponent<KidsInformation>();
    }

    /// <summary>A profile card: the radio mark, the avatar, the whole name, the "playing now" badge and the view button.</summary>
    private static Entity Row(Transform parent, VuntoVerticalScrollView list, SelectKidsPopup view)
    {
        var row = Entity.CreateUI("ProfileSlot", parent);
        row.rectTransform.sizeDelta = new Vector2(880, RowHeight - 14);

        // As the first child the face lies lowest. The layers above it have raycasts off, apart
        // from the view button, so a tap anywhere else on the card reaches this button. A new
        // child needs raycastTarget off as well, or it will swallow taps.
        var face = ShellLook.Rounded(row.transform, "selectBtn", Vector2.Zero, Vector2.Zero, Card);
        face.rectTransform.Stretch();
        var select = ClickSound.Add(face.entity.AddComponent<Button>());
        select.targetGraphic = face;

        // The badge is a child of this layer, so showing or hiding "selected" switches the
        // highlight and the badge together.
        var selected = ShellLook.Rounded(row.transform, "selected", Vector2.Zero, Vector2.Zero, Marked);
        selected.rectTransform.Stretch();
        selected.raycastTarget = false;
        var badge = ShellLook.Rounded(selected.transform, "Badge", new Vector2(190, 48), new Vector2(175, 0), ShellLook.Go);
        badge.raycastTarget = false;
        ShellLook.Label(badge.transform, "Text", "KIDS_INFO_CURRENT".ToLocalizedText(), 24, TextAnchor.MiddleCenter, new Vector2(180, 44), Vector2.Zero,
            Color.white, bold: true).raycastTarget = false;

        // The mark only shows the choice: a tap on it goes through to the card's select button beneath.
        var toggleBg = Disc(row.transform, "Toggle", 48, new Vector2(-400, 0), FieldRim);
        toggleBg.raycastTarget = false;
        var toggle = ClickSound.Add(toggleBg.entity.AddComponent<Toggle>());
        toggle.interactable = false;
        toggle.targetGraphic = toggleBg;
        var tick = Disc(toggleBg.transform, "Checkmark", 40, Vector2.Zero, ShellLook.Go);
        tick.raycastTarget = false;
        var tickMark = ShellLook.Rounded(tick.transform, "Tick", new Vector2(30, 30), Vector2.Zero, Color.white);
        tickMark.sprite = ShellLook.CheckSprite;
        tickMark.type = Image.Type.Simple;
        tickMark.raycastTarget = false;
        toggle.graphic = tick;

        // Across the 880 wide card, from -440 to 440, the mark covers -424 to -376, the avatar
        // -363 to -267, the name -250 to 130 and the view button 273 to 423. Widening one of them
        // means moving its neighbours.
        var avatar = ShellLook.Rounded(row.transform, "Avatar", new Vector2(96, 96), new Vector2(-315, 0), Color.white);
        avatar.type = Image.Type.Simple;
        avatar.raycastTarget = false;

        var name = ShellLook.Label(row.transform, "NameText", "", 40, TextAnchor.MiddleLeft, new Vector2(380, 100), new Vector2(-60, 0), bold: true);
        // Names are shown whole: long ones wrap and shrink instead of being cut.
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 20;
        name.resizeTextMaxSize = 40;
        name.raycastTarget = false;

        ClickSound.Add(PopupLook.Button(row.transform, "editBtn", "KIDS_INFO_VIEW".ToLocalizedText(), ShellLook.Sky, new Vector2(150, 76), new Vector2(348, 0), null));

        // Both references are set on the template itself, so the slot can reach the list it
        // scrolls in and the popup that shows its profile.
        var slot = row.AddComponent<ProfileSlot>();
        slot.parentScroll = list;
        slot.selectKidsInfoPopup = view;
        return row;
    }

    // ---- popups ----

    /// <summary>A hidden popup of the page: a dim backdrop over the page with a rimmed card "Frame" whose children lie on it directly.</summary>
    private static (Entity popup, RectTransform frame) Overlay(Transform parent, string name, Vector2 size, Vector2 position, string titleKey)
    {
        // Returns the popup and its frame because they take different children: the close button
        // and the avatar picker hang on the popup, the rest on the frame. SelectKidsPopup relies
        // on this with its paths "Back_btn" and "Frame/...".
        var popup = Entity.CreateUI(name, parent);
        popup.rectTransform.Stretch();
        // The image fills the whole popup and keeps its raycasts, so besides dimming the page it
        // stops taps from reaching what lies beneath.
        popup.AddComponent<Image>().color = ShellLook.Dim;
        var frame = Rimmed(popup.transform, "Frame", size, position, ShellLook.PanelRim, ShellLook.PanelFace, 8);
        // The title is 200 narrower than the frame, which leaves 100 free on each side for the
        // close button. In a frame 620 high it sits at 310 - 55 = 255.
        ShellLook.Label(frame.transform, "Title", titleKey.ToLocalizedText(), 40, TextAnchor.MiddleCenter, new Vector2(size.X - 200, 70),
            new Vector2(0, size.Y / 2 - 55), bold: true);
        return (popup, frame.rectTransform);
    }

    /// <summary>The round close button at the frame's top right corner, a direct child of the popup.</summary>
    private static void CloseButton(Transform popup, RectTransform frame)
    {
        // The frame's position and half its size give the corner in the popup's coordinates; this
        // works because both are centred alike. For a 1000 by 620 frame at (0, -10) the button
        // lands at (470, 270). Being 76 wide and only 30 inside the corner, it sticks out by 8 on
        // both sides.
        var close = BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(popup, "Back_btn", "X", PopupLook.No, new Vector2(76, 76),
            frame.anchoredPosition + new Vector2(frame.sizeDelta.X / 2 - 30, frame.sizeDelta.Y / 2 - 30), null)));
        close.GetComponent<Image>()!.sprite = ShellLook.CircleSprite;
        close.GetComponent<Image>()!.type = Image.Type.Simple;
    }

    /// <summary>The big round avatar "cha_photo" with its picture "character_img".</summary>
    private static RectTransform Photo(Transform frame, Vector2 position, float size)
    {
        // The white disc is 16 larger than the picture and so forms a ring 8 wide: a size of 260
        // holds a picture of 244. The disc's transform is returned so that a caller can pin
        // something to it, as ViewPopup does with the check mark.
        var photo = Disc(frame, "cha_photo", size, position, Color.white);
        var picture = ShellLook.Rounded(photo.transform, "character_img", new Vector2(size - 16, size - 16), Vector2.Zero, Color.white);
        picture.type = Image.Type.Simple;
        picture.raycastTarget = false;
        return photo.rectTransform;
    }

    /// <summary>
    /// Builds the tree that the create and the edit form share; they differ only in entity name and
    /// title. No form behaviour is attached here: Page adds CreateKidsPopup or EditKidsPopup to the
    /// result, so a child renamed here changes for both.
    /// </summary>
    private static Entity FormPopup(Transform parent, string name, string titleKey)
    {
        var (popup, frame) = Overlay(parent, name, new Vector2(1000, 620), new Vector2(0, -10), titleKey);
        CloseButton(popup.transform, frame);

        Photo(frame, new Vector2(-290, 40), 260);
        var change = ClickSound.Add(PopupLook.Button(frame, "edit_btn", "KIDS_INFO_CHANGE_AVATAR".ToLocalizedText(), ShellLook.Sky, new Vector2(220, 70),
            new Vector2(-290, -140), null));
        // Overrides the font size chosen by the button builder for this narrower button. The "!"
        // relies on the button having a Text below it.
        change.GetComponentInChildren<Text>()!.fontSize = 30;

        // Each caption stands 55 above its field and each section starts 120 below the last:
        // captions at 185, 65 and -55, fields at 130, 10 and -110. Keep both steps when adding a
        // section.
        Caption(frame, "NameTitle", "KIDS_INFO_NAME", new Vector2(170, 185));
        var field = Field(frame, "NameInputField", "KIDS_INFO_NAME_HINT", new Vector2(520, 80), new Vector2(170, 130));
        // Filled from the counter text of an empty name, so the limit can be read before the first
        // keystroke. It covers the field's right end, from 150 to 250 of a half width of 260.
        ShellLook.Label(field.transform, "TextLimit", ProfileNameRules.Counter(""), 24, TextAnchor.MiddleRight, new Vector2(100, 40), new Vector2(200, 0),
            ShellLook.SoftInk);

        Caption(frame, "GenderTitle", "KIDS_INFO_GENDER", new Vector2(170, 65));
        Genders(frame, new Vector2(170, 10));

        Caption(frame, "YearTitle", "KIDS_INFO_BIRTH_YEAR", new Vector2(170, -55));
        // Looks like a text field but is a button, so no year can be typed into it. Hint and value
        // are two labels in the same place, and the value starts empty.
        var year = FieldBox(frame, "YearInputField", new Vector2(520, 80), new Vector2(170, -110));
        var yearButton = ClickSound.Add(year.entity.AddComponent<Button>());
        yearButton.targetGraphic = year;
        ShellLook.Label(year.transform, "Placeholder", "KIDS_INFO_YEAR_HINT".ToLocalizedText(), 30, TextAnchor.MiddleLeft, new Vector2(440, 70),
            new Vector2(-20, 0), ShellLook.SoftInk);
        ShellLook.Label(year.transform, "Text", "", 34, TextAnchor.MiddleLeft, new Vector2(440, 70), new Vector2(-20, 0), bold: true);
        ShellLook.Label(year.transform, "Arrow", "v", 30, TextAnchor.MiddleCenter, new Vector2(50, 70), new Vector2(225, 0), ShellLook.SoftInk, bold: true);

        ClickSound.Add(PopupLook.Button(frame, "save_btn", "KIDS_INFO_SAVE".ToLocalizedText(), ShellLook.Go, new Vector2(360, 96), new Vector2(0, -240), null));
        // Added to the popup, not the frame, and after everything else, so its dim also covers the
        // form and the close button while the picker is up.
        AvatarPicker(popup.transform);
        return popup;
    }

    /// <summary>
    /// Has the same width, 520, as the fields, so caption and field share their left edge when
    /// given the same x.
    /// </summary>
    private static void Caption(Transform frame, string name, string key, Vector2 position) =>
        ShellLook.Label(frame, name, key.ToLocalizedText(), 28, TextAnchor.MiddleLeft, new Vector2(520, 40), position, ShellLook.SoftInk, bold: true);

    /// <summary>
    /// Used for typed fields and for the year button alike, which keeps the two looking the same.
    /// </summary>
    private static Image FieldBox(Transform parent, string name, Vector2 size, Vector2 position) =>
        Rimmed(parent, name, size, position, FieldRim, FieldFace, 3);

    /// <summary>
    /// Makes a box into a working input: the InputField sits on the box and must be given the label
    /// that shows the typed text and the one that shows the hint. Both labels are 40 narrower than
    /// the box, a margin of 20 on each side. The rename popup uses it too.
    /// </summary>
    private static InputField Field(Transform parent, string name, string hintKey, Vector2 size, Vector2 position)
    {
        var box = FieldBox(parent, name, size, position);
        var field = box.entity.AddComponent<InputField>();
        field.targetGraphic = box;
        var hint = ShellLook.Label(box.transform, "Placeholder", hintKey.ToLocalizedText(), 30, TextAnchor.MiddleLeft, new Vector2(size.X - 40, size.Y - 10),
            Vector2.Zero, ShellLook.SoftInk);
        var text = ShellLook.Label(box.transform, "Text", "", 34, TextAnchor.MiddleLeft, new Vector2(size.X - 40, size.Y - 10), Vector2.Zero, bold: true);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>The three gender buttons, each named after its member and with its dot.</summary>
    private static void Genders(Transform frame, Vector2 position)
    {
        var group = Entity.CreateUI("GenderSelect", frame);
        group.rectTransform.sizeDelta = new Vector2(520, 80);
        group.rectTransform.anchoredPosition = position;
        var select = group.AddComponent<GenderSelect>();
        // The index in this array sets both the button's place from left to right and its slot in
        // the dots array, so reordering the rows changes what GenderSelect receives.
        var choices = new (ProfileInfo.Gender gender, string key, Color color)[]
        {
            (ProfileInfo.Gender.NONE, "GENDER_UNSELECTED_TITLE", Neither),
            (ProfileInfo.Gender.GIRL, "GIRL_TITLE", Girl),
            (ProfileInfo.Gender.BOY, "BOY_TITLE", Boy),
        };
        var dots = new Entity?[choices.Length];
        for (var i = 0; i < choices.Length; i++)
        {
            var (gender, key, color) = choices[i];
            // Indexes 0, 1 and 2 give x = -176, 0 and 176. Buttons of 166 at a step of 176 leave
            // gaps of 10 and take up 518 of the group's 520, so a fourth choice would need new
            // sizes.
            var button = ShellLook.Rounded(group.transform, gender.ToString(), new Vector2(166, 76), new Vector2(-176 + 176 * i, 0), FieldFace);
            var b = ClickSound.Add(button.entity.AddComponent<Button>());
            b.targetGraphic = button;
            // Three discs make a radio mark: 34 in colour, 24 in white and 20 in colour give a
            // ring 5 thick, then a white gap of 2 around the dot. Only the dot is handed to
            // GenderSelect.
            var ring = Disc(button.transform, "Ring", 34, new Vector2(-55, 0), color);
            ring.raycastTarget = false;
            var hole = Disc(ring.transform, "Hole", 24, Vector2.Zero, Color.white);
            hole.raycastTarget = false;
            var dot = Disc(ring.transform, "Dot", 20, Vector2.Zero, color);
            dot.raycastTarget = false;
            dots[i] = dot.entity;
            ShellLook.Label(button.transform, "Text", key.ToLocalizedText(), 26, TextAnchor.MiddleLeft, new Vector2(110, 70), new Vector2(25, 0), bold: true)
                .raycastTarget = false;
            // Declared inside the loop so that each listener captures its own button. A captured i
            // would be shared by all the listeners and hold 3 by the time of a click.
            var obj = button.entity;
            b.onClick.AddListener(() => select.OnClickButton(obj));
        }
        select.dots = dots;
    }

    /// <summary>The avatar ring over the form: the six pictures, the centred one big and named, and the select button.</summary>
    private static void AvatarPicker(Transform popup)
    {
        // Title, ring and buttons are laid on the picker itself and not on its frame, so their
        // positions count from the popup's centre, while the frame sits 10 lower.
        var picker = Entity.CreateUI("Cha_select_Popup", popup);
        picker.rectTransform.Stretch();
        picker.AddComponent<Image>().color = ShellLook.Dim;
        var frame = Rimmed(picker.transform, "Frame", new Vector2(1040, 540), new Vector2(0, -10), ShellLook.Sky, ShellLook.Calm, 8);
        ShellLook.Label(picker.transform, "Title", "KIDS_INFO_PICK_AVATAR".ToLocalizedText(), 40, TextAnchor.MiddleCenter, new Vector2(900, 64),
            new Vector2(0, 210), bold: true);

        var ring = Entity.CreateUI("CharScrollView", picker.transform);
        ring.rectTransform.sizeDelta = new Vector2(900, 280);
        ring.rectTransform.anchoredPosition = new Vector2(0, 20);
        // Invisible, but it gives the ring's whole area a graphic, so a drag can also start
        // between the pictures.
        ring.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        ring.AddComponent<RectMask2D>();
        var center = Disc(ring.transform, "Center", 270, Vector2.Zero, new Color(1f, 0.86f, 0.40f));
        center.raycastTarget = false;
        // Takes its name from CharSlot's constant so the two cannot drift apart. It is created
        // after "Center" so the pictures are drawn over the yellow disc.
        var content = Entity.CreateUI(CharSlot.ContentName, ring.transform);
        content.rectTransform.Stretch();

        var cell = Entity.CreateUI("CharSlot", picker.transform);
        cell.rectTransform.sizeDelta = new Vector2(240, 240);
        var picture = ShellLook.Rounded(cell.transform, "cha_01", new Vector2(236, 236), Vector2.Zero, Color.white);
        picture.type = Image.Type.Simple;
        picture.raycastTarget = false;
        cell.AddComponent<CharSlot>().center = center.rectTransform;
        // The cell only serves as a template for CharScrollView; switched off, it does not show up
        // as a stray picture in the middle of the picker.
        cell.SetActive(false);

        var view = ring.AddComponent<CharScrollView>();
        view.Center = center.rectTransform;
        view.content = content.rectTransform;
        view.cellTemplate = cell;
        // Slightly more than the cell's own 240. At 250 per cell, the 900 wide window has room for
        // the centred picture, a whole neighbour on each side and 75 of the next one.
        view.cellWidth = 250;

        ShellLook.Label(picker.transform, "NameText", "", 44, TextAnchor.MiddleCenter, new Vector2(500, 64), new Vector2(0, -150), bold: true);
        // The arrows are plain labels without a button, a hint that the ring can be moved. At 485
        // with a width of 60 they start at 455, just outside the ring's edge at 450.
        ShellLook.Label(picker.transform, "Left", "<", 64, TextAnchor.MiddleCenter, new Vector2(60, 100), new Vector2(-485, 20), ShellLook.SoftInk, bold: true)
            .raycastTarget = false;
        ShellLook.Label(picker.transform, "Right", ">", 64, TextAnchor.MiddleCenter, new Vector2(60, 100), new Vector2(485, 20), ShellLook.SoftInk, bold: true)
            .raycastTarget = false;
        // Declared before the button because the back-key action captures the variable, not its
        // value. The component is added last, once its children exist, and the action reads it
        // only when the key is pressed.
        CharSelectPopup? closes = null;
        // The ring has no close of its own: the back key closes it without picking.
        BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(picker.transform, "Select_btn", "KIDS_INFO_SELECT".ToLocalizedText(), ShellLook.Go,
            new Vector2(340, 90), new Vector2(0, -230), null)), () => closes?.OnClose());
        closes = picker.AddComponent<CharSelectPopup>();
    }

    /// <summary>
    /// The names below are the paths that SelectKidsPopup.Awake looks up, including "eidt_btn" in
    /// just that spelling. Changing one here alone leaves that part of the card empty or dead.
    /// </summary>
    private static Entity ViewPopup(Transform parent)
    {
        var (popup, frame) = Overlay(parent, "SelectKidsInfo", new Vector2(900, 560), new Vector2(0, -10), "KIDS_INFO_TITLE");
        CloseButton(popup.transform, frame);
        // Overlay gives each popup a title, but on this card the profile's name takes the top, so
        // the title is switched off.
        frame.Find("Title")!.entity.SetActive(false);

        var photo = Photo(frame, new Vector2(-210, 40), 290);
        // Hangs on the photo, at its lower right, so the two move together. SelectKidsPopup shows
        // it for the current profile only.
        var check = Disc(photo, "check", 76, new Vector2(100, -100), ShellLook.Go);
        check.raycastTarget = false;
        var tick = ShellLook.Rounded(check.transform, "Tick", new Vector2(56, 56), Vector2.Zero, Color.white);
        tick.sprite = ShellLook.CheckSprite;
        tick.type = Image.Type.Simple;
        tick.raycastTarget = false;

        // The details column starts right of the photo.
        const float x = 225f, width = 390f;
        // The column runs from 225 - 195 = 30 to 420, while the photo ends at -65. The labels left
        // empty here are filled by SelectKidsPopup.UpdateData; those ending in 1 are fixed
        // captions.
        var name = ShellLook.Label(frame, "NameText2", "", 52, TextAnchor.MiddleLeft, new Vector2(width, 120), new Vector2(x, 150), bold: true);
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 24;
        name.resizeTextMaxSize = 52;
        ShellLook.Label(frame, "GenderText1", "KIDS_INFO_GENDER".ToLocalizedText(), 28, TextAnchor.MiddleLeft, new Vector2(width, 40), new Vector2(x, 65),
            ShellLook.SoftInk, bold: true);
        ShellLook.Label(frame, "GenderText2", "", 36, TextAnchor.MiddleLeft, new Vector2(width, 50), new Vector2(x, 25), bold: true);
        ShellLook.Label(frame, "BirthYearText1", "KIDS_INFO_BIRTH_YEAR".ToLocalizedText(), 28, TextAnchor.MiddleLeft, new Vector2(width, 40), new Vector2(x, -35),
            ShellLook.SoftInk, bold: true);
        ShellLook.Label(frame, "BirthYearText2", "", 36, TextAnchor.MiddleLeft, new Vector2(width, 50), new Vector2(x, -75), bold: true);

        var progress = ShellLook.Rounded(frame, "Progress", new Vector2(390, 36), new Vector2(225, -135), FieldRim);
        var filled = ShellLook.Rounded(progress.transform, "filled", new Vector2(382, 28), Vector2.Zero, ShellLook.Go);
        // fillAmount has an effect only on an image of type Filled. The bar is 8 smaller than its
        // track both ways, a margin of 4, and starts empty until SelectKidsPopup sets the
        // fraction.
        filled.type = Image.Type.Filled;
        filled.fillMethod = Image.FillMethod.Horizontal;
        filled.fillAmount = 0;
        ShellLook.Label(progress.transform, "Text", "", 24, TextAnchor.MiddleCenter, new Vector2(400, 36), Vector2.Zero, bold: true);

        ClickSound.Add(PopupLook.Button(frame, "eidt_btn", "KIDS_INFO_EDIT".ToLocalizedText(), ShellLook.Sky, new Vector2(300, 92), new Vector2(-170, -215), null));
        ClickSound.Add(PopupLook.Button(frame, "delete_btn", "KIDS_INFO_DELETE".ToLocalizedText(), Delete, new Vector2(300, 92), new Vector2(170, -215), null));
        return popup;
    }

    /// <summary>
    /// Returns the component and not the entity, so that Page can hand it straight to the edit
    /// form.
    /// </summary>
    private static BirthYearPopup BirthYearPopup(Transform parent)
    {
        var popup = Entity.CreateUI("BirthYear_Popup", parent);
        popup.rectTransform.Stretch();
        popup.AddComponent<Image>().color = ShellLook.Dim;
        var panel = Rimmed(popup.transform, "Panel", new Vector2(560, 600), Vector2.Zero, ShellLook.PanelRim, ShellLook.PanelFace, 8);
        var container = Entity.CreateUI("Container", panel.transform);
        container.rectTransform.Stretch();
        ShellLook.Label(container.transform, "Title", "KIDS_INFO_PICK_YEAR".ToLocalizedText(), 40, TextAnchor.MiddleCenter, new Vector2(500, 64),
            new Vector2(0, 240), bold: true);

        var viewport = ShellLook.Rounded(container.transform, "Viewport", new Vector2(440, 330), new Vector2(0, 20), ShellLook.Calm);
        viewport.entity.AddComponent<RectMask2D>();
        // The band is as high as one year row, 80, and marks the middle of the viewport, which has
        // room for about four rows. It is made before "Panel" so the years are drawn over it.
        var center = ShellLook.Rounded(viewport.transform, "Center", new Vector2(420, 80), Vector2.Zero, new Color(1f, 0.86f, 0.40f));
        center.raycastTarget = false;
        var rows = Entity.CreateUI("Panel", viewport.transform);
        rows.rectTransform.sizeDelta = new Vector2(420, 80);

        var template = ShellLook.Label(container.transform, "YearRow", "", 40, TextAnchor.MiddleCenter, new Vector2(420, 80), Vector2.Zero, bold: true);
        // The row has no image, so the text itself must take the taps; without this its button
        // could not be hit.
        template.raycastTarget = true;
        ClickSound.Add(template.entity.AddComponent<Button>()).targetGraphic = template;

        var calendar = container.AddComponent<ScrollingCalendar>();
        calendar.yearsScrollingPanel = rows.rectTransform;
        calendar.yearsButtonPrefab = template.entity;
        calendar.yearsCenter = center.rectTransform;
        // The drag area sits on the viewport, so dragging is taken there and not over the title or
        // the OK button.
        calendar.dragArea = viewport.entity.AddComponent<SnapDragArea>();
        // Captured by the back-key action while still null and set in the return statement below,
        // as in AvatarPicker.
        BirthYearPopup? closes = null;
        // No close of its own either: the back key closes the list without picking.
        BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(container.transform, "YesButton", "KIDS_INFO_OK".ToLocalizedText(), ShellLook.Go,
            new Vector2(300, 92), new Vector2(0, -225), null)), () => closes?.Close());
        return closes = popup.AddComponent<BirthYearPopup>();
    }

    /// <summary>A rounded image in <paramref name="rim"/> with a face of <paramref name="face"/> inset by <paramref name="inset"/> as its first child.</summary>
    private static Image Rimmed(Transform parent, string name, Vector2 size, Vector2 position, Color rim, Color face, float inset)
    {
        var edge = ShellLook.Rounded(parent, name, size, position, rim);
        var inner = ShellLook.Rounded(edge.transform, "Face", Vector2.Zero, Vector2.Zero, face);
        // Stretch comes first because the offsets then count from the parent's edges: an inset of
        // 8 in a 560 by 600 box leaves a face of 544 by 584. With its raycasts off, taps on the
        // face land on the rim, the image that is returned.
        inner.rectTransform.Stretch();
        inner.rectTransform.offsetMin = new Vector2(inset, inset);
        inner.rectTransform.offsetMax = new Vector2(-inset, -inset);
        inner.raycastTarget = false;
        return edge;
    }

    /// <summary>
    /// Takes one size for both sides, so the circle sprite stays round, and sets Simple so the
    /// sprite is scaled as a whole.
    /// </summary>
    private static Image Disc(Transform parent, string name, float size, Vector2 position, Color color)
    {
        var disc = ShellLook.Rounded(parent, name, new Vector2(size, size), position, color);
        disc.sprite = ShellLook.CircleSprite;
        disc.type = Image.Type.Simple;
        return disc;
    }

    // ---- the rename popup ----

    private static void Rename(Scene scene)
    {
        var root = ShellLook.Screen("ProfileRenamePopup", 46, ShellLook.Dim);
        var frame = ShellLook.Panel(root.transform, "Frame", new Vector2(760, 520), Vector2.Zero);
        ShellLook.Label(frame, "Title", "RENAME_PROFILE_TITLE".ToLocalizedText(), 40, TextAnchor.MiddleCenter, new Vector2(680, 64), new Vector2(0, 190), bold: true);
        var prev = ShellLook.Label(frame, "PrevName", "", 34, TextAnchor.MiddleCenter, new Vector2(680, 56), new Vector2(0, 120), ShellLook.SoftInk, bold: true);
        var field = Field(frame, "InputField", "KIDS_INFO_NAME_HINT", new Vector2(560, 84), new Vector2(0, 35));
        // Stays blank until the first change of the text; then RenameProfilePopup writes the
        // length and the limit, such as "5/20".
        var count = ShellLook.Label(field.transform, "Count", "", 24, TextAnchor.MiddleRight, new Vector2(100, 40), new Vector2(220, 0), ShellLook.SoftInk);
        var result = ShellLook.Label(frame, "Result", "", 28, TextAnchor.MiddleCenter, new Vector2(680, 60), new Vector2(0, -45), ShellLook.SoftInk);
        // This popup gets its parts through fields and not by name. RenameProfilePopup skips a
        // field that is null, so a forgotten assignment shows as a part that does not respond, not
        // as an error.
        var popup = root.AddComponent<RenameProfilePopup>();
        popup.prevNameText = prev;
        popup.inputField = field;
        popup.inputLengthText = count;
        popup.resultText = result;
        // The back key is bound to cancel, so leaving that way ends the popup like a tap on the
        // button. OK has no such binding.
        popup.cancelButton = BackButtonKeyBinding.Bind(ClickSound.Add(PopupLook.Button(frame, "CancelButton", "RENAME_PROFILE_CANCEL".ToLocalizedText(), PopupLook.No,
            new Vector2(260, 92), new Vector2(-150, -170), null)));
        popup.okButton = ClickSound.Add(PopupLook.Button(frame, "OkButton", "KIDS_INFO_OK".ToLocalizedText(), ShellLook.Go, new Vector2(260, 92), new Vector2(150, -170), null));
    }
}
