using System.Collections;
using Dirod2;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Common;

/// <summary>
/// What the create and edit popups share: the form (avatar, name with its counter, gender, birth year), the pickers
/// it opens, the name rules and the button bindings.
/// </summary>
public abstract class KidsFormPopup : Behaviour
{
    public enum CLICK_EVENT { NONE = 0, BACK = 1, EDIT = 2, SAVE = 3, BIRTH_YEAR_EDIT = 4, MAX_COUNT = 5 }

    public const float UpdateWait = 0.2f;

    public readonly string[] picturesNames = ProfileAvatars.picturesNames;
    public Sprite[] profilePictures = [];
    public Button? backBtn;
    public Button? editBtn;
    public Button? saveBtn;
    public Image? characterImg;
    public GenderSelect? genderSelect;
    public InputField? nameInputField;
    public Text? nameLimitCount;
    public Button? birthYButton;
    public Text? birthYText;
    public Text? birthYPlaceholder;
    public CharSelectPopup? charSelPopup;
    public BirthYearPopup? birthYearPopup;
    public VuntoVerticalScrollView? parentScroll;
    public string imageFilename = ProfileAvatars.picturesNames[0];
    public int avatarIndex = -1;
    public bool isFocusInputField;
    public int maxNameChar = ProfileNameRules.maxNameChar;

    protected static IProfileManager? Manager => KidsPages.Manager;

    protected override void Awake()
    {
        profilePictures = ProfileAvatars.LoadSprites();
        backBtn = KidsPages.Find<Button>(transform, "Back_btn");
        editBtn = KidsPages.Find<Button>(transform, "Frame/edit_btn");
        saveBtn = KidsPages.Find<Button>(transform, "Frame/save_btn");
        characterImg = KidsPages.Find<Image>(transform, "Frame/cha_photo/character_img");
        genderSelect = KidsPages.Find<GenderSelect>(transform, "Frame/GenderSelect");
        nameInputField = KidsPages.Find<InputField>(transform, "Frame/NameInputField");
        nameLimitCount = KidsPages.Find<Text>(transform, "Frame/NameInputField/TextLimit");
        birthYButton = KidsPages.Find<Button>(transform, "Frame/YearInputField");
        birthYText = KidsPages.Find<Text>(transform, "Frame/YearInputField/Text");
        birthYPlaceholder = KidsPages.Find<Text>(transform, "Frame/YearInputField/Placeholder");
        charSelPopup = KidsPages.Find<CharSelectPopup>(transform, "Cha_select_Popup");
        FindSceneReferences();

        if (nameLimitCount is not null) nameLimitCount.text = ProfileNameRules.Counter("");
        if (nameInputField is not null)
        {
            nameInputField.characterLimit = maxNameChar;
            nameInputField.onValueChanged.AddListener(OnNameChanged);
        }
        birthYButton?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.BIRTH_YEAR_EDIT));
        backBtn?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.BACK));
        editBtn?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.EDIT));
        saveBtn?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.SAVE));
        ShowPicture(picturesNames[0]);
    }

    /// <summary>The references the popup takes from its page rather than from below itself.</summary>
    protected virtual void FindSceneReferences() { }

    protected override void Update()
    {
        if (nameInputField is null || nameInputField.isFocused == isFocusInputField) return;
        isFocusInputField = nameInputField.isFocused;
        nameInputField.placeholder?.entity.SetActive(!isFocusInputField);
        nameLimitCount?.entity.SetActive(isFocusInputField);
    }

    public void OnClickEvent(CLICK_EVENT e)
    {
        switch (e)
        {
            case CLICK_EVENT.BACK: Hide(); break;
            case CLICK_EVENT.EDIT: charSelPopup?.Open(avatarIndex, OnEditProfileImgFinish); break;
            case CLICK_EVENT.SAVE: StartRoutine(Save()); break;
            case CLICK_EVENT.BIRTH_YEAR_EDIT: birthYearPopup?.Open(OnEditBirthYearFinish); break;
        }
    }

    public string TrimmedName => (nameInputField?.text ?? "").Trim();

    public string BirthText => birthYText?.text ?? "";

    public ProfileInfo.Gender Gender => genderSelect?.Current ?? ProfileInfo.Gender.NONE;

    /// <summary>The picker reports the index left of its centre: the picture is the one after it.</summary>
    public virtual void OnEditProfileImgFinish(int index)
    {
        avatarIndex = index;
        ShowPicture(picturesNames[ProfileAvatars.Centred(index)]);
    }

    public void OnEditBirthYearFinish(string birth)
    {
        if (birthYText is not null) birthYText.text = birth;
        birthYPlaceholder?.entity.SetActive(false);
    }

    protected abstract IEnumerator Save();

    public abstract void Close();

    /// <summary>Hides the form and its birth-year list; the page behind stays as it is.</summary>
    protected void Hide()
    {
        avatarIndex = -1;
        birthYearPopup?.Close();
        entity.SetActive(false);
    }

    /// <summary>Makes <paramref name="picture"/> the chosen one and shows it (the first picture, logged, when it is missing).</summary>
    protected void ShowPicture(string picture)
    {
        imageFilename = picture;
        if (characterImg is not null) characterImg.sprite = ProfileAvatars.SpriteOrFirst(profilePictures, picture);
    }

    /// <summary>The form as it opens: the name, gender and birth year given, the counter hidden, the pickers closed.</summary>
    protected void FillForm(ProfileInfo.Gender gender, string name, string birth)
    {
        genderSelect?.Apply(gender);
        nameLimitCount?.entity.SetActive(false);
        nameInputField?.SetTextWithoutNotify(name);
        if (nameLimitCount is not null) nameLimitCount.text = ProfileNameRules.Counter(name);
        if (birthYText is not null) birthYText.text = birth;
        birthYPlaceholder?.entity.SetActive(birth.Length == 0);
        charSelPopup?.OnClose();
        birthYearPopup?.Close();
    }

    /// <summary>The key of the first check the form fails, or null; the duplicate check comes first or last as the popup needs.</summary>
    protected string? FirstRefusal(bool duplicateFirst, string? ownName)
    {
        var name = TrimmedName;
        var refusal = ProfileNameRules.CheckName(name);
        if (refusal is not null) return refusal;
        var duplicate = ownName != name && Manager?.IsNamePreventDuplication(name) == true ? "POPUP_DUPLICATED_NAME" : null;
        if (duplicateFirst && duplicate is not null) return duplicate;
        if (BirthText.Length == 0) return "PLEASE_ENTER_YOUR_BORN";
        if (characterImg?.sprite is null) return "CHOOSE_AVATAR";
        return duplicate;
    }

    /// <summary>Asks for a list update, waits the short pause after asking and then for the answer; reports whether it succeeded.</summary>
    protected static IEnumerator UpdateList(Action<bool> outcome)
    {
        bool? ok = null;
        if (Manager is { } manager) manager.OnUpdateProfile(() => ok = true, () => ok = false);
        else ok = false;
        yield return new WaitSeconds(UpdateWait);
        yield return new WaitUntil(() => ok.HasValue);
        outcome(ok == true);
    }

    protected void RefreshList() => KidsPages.RefreshList(parentScroll);

    private void OnNameChanged(string value)
    {
        if (nameLimitCount is not null) nameLimitCount.text = ProfileNameRules.Counter(value);
    }
}

/// <summary>The create popup: a new kid's name, gender, birth year and avatar; saving leaves the page.</summary>
public sealed class CreateKidsPopup : KidsFormPopup
{
    public const string BirthYearPopupPath = "Canvas/KidsInformation/BirthYear_Popup";
    public const string ParentScrollPath = "Canvas/KidsInformation/ProfileScrollView";

    protected override void FindSceneReferences()
    {
        birthYearPopup = KidsPages.FindInScene<BirthYearPopup>(entity, BirthYearPopupPath);
        parentScroll = KidsPages.FindInScene<VuntoVerticalScrollView>(entity, ParentScrollPath);
    }

    protected override void Start() => ResetForm();

    public void Open()
    {
        ResetForm();
        entity.SetActive(true);
    }

    private void ResetForm()
    {
        FillForm(ProfileInfo.Gender.NONE, "", "");
        ShowPicture(picturesNames[0]);
    }

    protected override IEnumerator Save()
    {
        yield return KidsPages.KoreaRefresh();
        var updated = false;
        yield return UpdateList(ok => updated = ok);
        if (!updated)
        {
            Action? reload = CommonGlobalStateData.accountType == AccountType.Brevant ? () => AppManager.instance?.ReloadCurrentScene() : null;
            MessageBoxPopup.ShowMessageBox("PROFILE_UPDATE_ITEM_FAILED".ToLocalizedText(), reload, null);
            yield break;
        }
        if (FirstRefusal(duplicateFirst: true, ownName: null) is { } refusal)
        {
            KidsPages.Message(refusal);
            yield break;
        }
        MessageBoxPopup.ShowMessageBox("POPUP_SUCCESSED_CREATE_PROFILE".ToLocalizedText(), Create, null);
    }

    private void Create()
    {
        var info = new ProfileInfo("", imageFilename, Gender, TrimmedName, BirthText, DefineUtil.GetCurrUnixTimeMilliseconds(), 0);
        Manager?.OnCreateProfile(info, () => StartRoutine(AfterCreate()), null);
    }

    /// <summary>
    /// The device managers report success before they write the new profile's file, and closing reloads the list
    /// (from the files, in the Brevant edition): wait a frame so the new kid is not lost.
    /// </summary>
    private IEnumerator AfterCreate()
    {
        yield return null;
        RefreshList();
        Close();
    }

    /// <summary>
    /// After a creation: closes once the list is up to date and leaves the page (the Korea edition starts again from
    /// its intro). Its X and the back key only close the form.
    /// </summary>
    public override void Close()
    {
        avatarIndex = -1;
        birthYearPopup?.Close();
        Manager?.OnUpdateProfile(() =>
        {
            entity.SetActive(false);
            RefreshList();
            if (AppManager.instance is not { } root) return;
            if (KidsPages.IsKoreaEmbed) root.NextSceneChange(SceneLevel.IntroScene, root.ClearScene);
            else root.BeforeSceneChange(null);
        }, () =>
        {
            if (KidsPages.IsKoreaEmbed) AppManager.instance?.ReStartApplication();
        });
    }
}

/// <summary>The edit popup: the create form filled from a stored profile; an unchanged form sends nothing.</summary>
public sealed class EditKidsPopup : KidsFormPopup
{
    public string profile_ID = "";
    public Action? OnUpdate;

    public void Open(string profileID, Action? onUpdate)
    {
        profile_ID = profileID;
        var profile = KidsPages.Held(profileID);
        avatarIndex = (profile?.profileImage_packet ?? 0) - 1;
        OnUpdate = onUpdate;
        if (profile is not null)
        {
            FillForm(profile.gender, profile.name, profile.birthYear);
            ShowPicture(ProfileInfo.filename_parts + profile.profileImage_packet);
        }
        entity.SetActive(true);
    }

    public override void OnEditProfileImgFinish(int index)
    {
        avatarIndex = ProfileAvatars.Position(index);
        ShowPicture(picturesNames[ProfileAvatars.Centred(avatarIndex)]);
    }

    protected override IEnumerator Save()
    {
        var updated = false;
        yield return UpdateList(ok => updated = ok);
        if (!updated)
        {
            MessageBoxPopup.ShowMessageBox("PROFILE_UPDATE_ITEM_FAILED".ToLocalizedText(), null, null);
            yield break;
        }
        var stored = KidsPages.Held(profile_ID);
        if (FirstRefusal(duplicateFirst: false, ownName: stored?.name) is { } refusal)
        {
            KidsPages.Message(refusal);
            yield break;
        }
        MessageBoxPopup.ShowMessageBox("DO_YOU_WANT_TO_EDIT".ToLocalizedText(), SaveEdit, null);
    }

    private void SaveEdit()
    {
        if (KidsPages.Held(profile_ID) is not { } record) return;
        var name = TrimmedName;
        if (record.gender == Gender && record.birthYear == BirthText && record.name == name && record.profileImage == imageFilename)
        {
            Close();
            return;
        }
        record.SetProfileGender((int)Gender);
        if (int.TryParse(BirthText, out var year)) record.SetProfileBirthYear(year);
        record.SetProfileName(name);
        record.SetSelectProfileImage(imageFilename);
        StartRoutine(SendEdit(record));
    }

    private IEnumerator SendEdit(ProfileInfo record)
    {
        yield return KidsPages.KoreaRefresh();
        Manager?.OnEditProfile(record, () => StartRoutine(AfterEdit()), null);
    }

    /// <summary>As after a create: the device managers write the file after reporting success.</summary>
    private IEnumerator AfterEdit()
    {
        yield return null;
        ShowPicture(imageFilename);
        Manager?.OnUpdateProfile(() =>
        {
            OnUpdate?.Invoke();
            RefreshList();
            Close();
        }, null);
    }

    public override void Close() => Hide();
}
