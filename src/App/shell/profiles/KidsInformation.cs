using System.Collections;
using Dirod2;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Common;

/// <summary>What the kid-profile pages and their popups share: the profile list refresh and the edition checks.</summary>
public static class KidsPages
{
    public const string SceneName = nameof(SceneLevel.Settings_KidsInformation);

    public static IProfileManager? Manager => ProfileManager.Instance;

    public static bool IsKoreaEmbed => CommonGlobalStateData.accountType == AccountType.KoreaEmbed;

    /// <summary>The Korea embedded edition needs its server for every change.</summary>
    public static bool KoreaWithoutNetwork => IsKoreaEmbed && !VuntoInternetManager.IsNetwork;

    /// <summary>Rebuilds the list's rows from the profile manager's count.</summary>
    public static void RefreshList(VuntoVerticalScrollView? list)
    {
        if (list is null) return;
        list.totalCount = Manager?.ProfileCount ?? 0;
        list.VerticalApplyScrollBar();
        list.RefillCells(0);
    }

    /// <summary>The held profile with that id; never the online manager's fallback for an id that is gone.</summary>
    public static ProfileInfo? Held(string id) => Manager is { } m && m.IsProfile(id) ? m.GetProfileUUID(id) : null;

    public static void Message(string key) => MessageBoxPopup.ShowMessageBox(key.ToLocalizedText(), null);

    /// <summary>The create refusals: the Korea edition without network, then the edition's limit; true when one applied.</summary>
    public static bool RefuseCreate()
    {
        if (KoreaWithoutNetwork)
        {
            Message("EMBED_KR_NO_NETWORK");
            return true;
        }
        if (Manager is { IsCreated: false } or null)
        {
            Message("POPUP_NOT_CREATE_PROFILE");
            return true;
        }
        return false;
    }

    /// <summary>The Korea embedded edition's server refresh, when that edition runs.</summary>
    public static IEnumerator KoreaRefresh()
    {
        if (IsKoreaEmbed && EmbedWebServer.Instance is { } server) yield return server.Update(false, false);
    }

    public static void GoBack() => AppManager.instance?.BeforeSceneChange(null);

    public static T? Find<T>(Transform root, string path) where T : Component
    {
        var found = root.Find(path)?.entity.GetComponent<T>();
        if (found is null) Debug.LogError(string.Format("{0}: '{1}' is missing", root.entity.name, path));
        return found;
    }

    /// <summary>A descendant of the scene root named by the path's first part, in the scene that holds <paramref name="of"/>.</summary>
    public static T? FindInScene<T>(Entity of, string path) where T : Component
    {
        var parts = path.Split('/', 2);
        var root = of.scene?.GetRootEntities().FirstOrDefault(r => r.name == parts[0]);
        var t = root is null ? null : parts.Length > 1 ? root.transform.Find(parts[1]) : root.transform;
        return t?.entity.GetComponent<T>();
    }
}

/// <summary>
/// The kid-profile page: the list of profiles with the current one marked, the create button and the back button.
/// A page without profiles opens the create popup by itself, once per visit.
/// </summary>
public class KidsInformation : Behaviour
{
    public enum CLICK_EVENT { NONE = 0, CREATE_PROFILE = 1, BACK = 2, MAX_COUNT = 3 }

    public CreateKidsPopup? createKidsInfo;
    public SelectKidsPopup? selectKidsInfo;
    public EditKidsPopup? editKidsPopup;
    public BirthYearPopup? birthYearPopup;
    public Button? createProfileBtn;
    public Button? backBtn;
    public VuntoVerticalScrollView? profileScrollView;
    public bool isOpenCreate;

    protected override void Awake()
    {
        createKidsInfo = KidsPages.Find<CreateKidsPopup>(transform, "CreateKidsInfo");
        selectKidsInfo = KidsPages.Find<SelectKidsPopup>(transform, "SelectKidsInfo");
        editKidsPopup = KidsPages.Find<EditKidsPopup>(transform, "EditKidsInfo");
        birthYearPopup = KidsPages.Find<BirthYearPopup>(transform, "BirthYear_Popup");
        createProfileBtn = KidsPages.Find<Button>(transform, "Create_btn");
        backBtn = KidsPages.Find<Button>(transform, "Back_btn");
        profileScrollView = KidsPages.Find<VuntoVerticalScrollView>(transform, "ProfileScrollView");
        OnListRefresh();
        createProfileBtn?.onClick.AddListener(OnClickCreateProfileBtn);
        backBtn?.onClick.AddListener(OnClickBackBtn);
    }

    protected override void OnEnable()
    {
        if (KidsPages.Manager is { ProfileCount: > 0 } manager) manager.OnUpdateProfile(OnListRefresh, null);
    }

    protected override void Start()
    {
        createKidsInfo?.entity.SetActive(false);
        selectKidsInfo?.entity.SetActive(false);
        editKidsPopup?.entity.SetActive(false);
        birthYearPopup?.entity.SetActive(false);
    }

    protected override void Update()
    {
        if (isOpenCreate || SceneManager.GetActiveScene()?.name != KidsPages.SceneName || (KidsPages.Manager?.ProfileCount ?? 0) != 0) return;
        OnClickCreateProfileBtn();
        // Once per visit, whatever came of it: a refusal is not shown again every frame.
        isOpenCreate = true;
    }

    protected override void OnDestroy() => isOpenCreate = false;

    public void OnClickEvent(CLICK_EVENT e)
    {
        switch (e)
        {
            case CLICK_EVENT.CREATE_PROFILE: OnClickCreateProfileBtn(); break;
            case CLICK_EVENT.BACK: OnClickBackBtn(); break;
        }
    }

    public void OnClickCreateProfileBtn()
    {
        if (KidsPages.RefuseCreate()) return;
        createKidsInfo?.Open();
        isOpenCreate = true;
    }

    public void OnClickBackBtn() => KidsPages.GoBack();

    public void OnScrollRefresh()
    {
        Debug.Log("KidsInformation OnScrollRefresh");
        KidsPages.Manager?.OnUpdateProfile(OnListRefresh, KidsPages.GoBack);
    }

    private void OnListRefresh() => KidsPages.RefreshList(profileScrollView);
}

/// <summary>The "adaptive" profile list: lists and marks profiles like the kid-profile page, but cannot create one.</summary>
public sealed class ProfileSettingsESL : Behaviour
{
    public enum CLICK_EVENT { NONE = 0, CREATE_PROFILE = 1, BACK = 2, NEXT = 3, MAX_COUNT = 4 }

    public SelectKidsPopup? selectKidsInfo;
    public EditKidsPopup? editKidsPopup;
    public BirthYearPopup? birthYearPopup;
    public Button? createProfileBtn;
    public Button? nextBtn;
    public Button? backBtn;
    public VuntoVerticalScrollView? profileScrollView;
    private bool triedCreate;

    protected override void Awake()
    {
        selectKidsInfo = KidsPages.Find<SelectKidsPopup>(transform, "SelectKidsInfo");
        editKidsPopup = KidsPages.Find<EditKidsPopup>(transform, "EditKidsInfo");
        birthYearPopup = KidsPages.Find<BirthYearPopup>(transform, "BirthYear_Popup");
        createProfileBtn = KidsPages.Find<Button>(transform, "adaptive_profileList/Create_btn");
        nextBtn = KidsPages.Find<Button>(transform, "adaptive_profileList/adaptiveprofile_next_btn");
        backBtn = KidsPages.Find<Button>(transform, "adaptive_profileList/adaptiveprofile_title/back_btn");
        profileScrollView = KidsPages.Find<VuntoVerticalScrollView>(transform, "adaptive_profileList/ProfileScrollView");
        createProfileBtn?.onClick.AddListener(OnClickCreateProfileBtn);
        nextBtn?.onClick.AddListener(OnClickNextBtn);
        backBtn?.onClick.AddListener(OnClickBackBtn);
        backBtn?.entity.SetActive(AppManager.instance?.GetPrevScene() == SceneLevel.Settings);
        KidsPages.RefreshList(profileScrollView);
    }

    protected override void OnEnable()
    {
        if (KidsPages.Manager is { ProfileCount: > 0 } manager) manager.OnUpdateProfile(() => KidsPages.RefreshList(profileScrollView), null);
    }

    protected override void Start()
    {
        selectKidsInfo?.entity.SetActive(false);
        editKidsPopup?.entity.SetActive(false);
        birthYearPopup?.entity.SetActive(false);
    }

    protected override void Update()
    {
        if (triedCreate || SceneManager.GetActiveScene()?.name != KidsPages.SceneName || (KidsPages.Manager?.ProfileCount ?? 0) != 0) return;
        triedCreate = true;
        OnClickCreateProfileBtn();
    }

    public void OnClickEvent(CLICK_EVENT e)
    {
        if (e == CLICK_EVENT.CREATE_PROFILE) OnClickCreateProfileBtn();
    }

    /// <summary>Only the refusals: this list has no create popup.</summary>
    public void OnClickCreateProfileBtn() => KidsPages.RefuseCreate();

    public void OnClickNextBtn() { }

    public void OnClickBackBtn() { }

    public void OnScrollRefresh()
    {
        Debug.Log("ProfileSettingsESL OnScrollRefresh");
        KidsPages.Manager?.OnUpdateProfile(() => KidsPages.RefreshList(profileScrollView), KidsPages.GoBack);
    }
}

/// <summary>A row of the profile list: the avatar, the whole name and the current-profile mark; tap to make it current, the view button opens its card.</summary>
public sealed class ProfileSlot : Behaviour, ILoopScrollCell
{
    public enum CLICK_EVENT { NONE = 0, EDIT = 1, SELECT = 2, MAX_COUNT = 3 }

    public Text? nameText;
    public Entity? selected;
    public Button? editBtn;
    public Button? selectBtn;
    public Toggle? toggle;
    /// <summary>The row's avatar picture, when the row has one.</summary>
    public Image? avatar;
    public VuntoVerticalScrollView? parentScroll;
    public SelectKidsPopup? selectKidsInfoPopup;
    public int offsetIdx;
    public ProfileInfo? info;
    private Sprite[] pictures = [];

    protected override void Awake()
    {
        nameText = KidsPages.Find<Text>(transform, "NameText");
        selected = transform.Find("selected")?.entity;
        editBtn = KidsPages.Find<Button>(transform, "editBtn");
        selectBtn = KidsPages.Find<Button>(transform, "selectBtn");
        toggle = KidsPages.Find<Toggle>(transform, "Toggle");
        avatar = transform.Find("Avatar")?.entity.GetComponent<Image>();
        pictures = ProfileAvatars.LoadSprites();
        editBtn?.onClick.AddListener(OnClickEventEdit);
        selectBtn?.onClick.AddListener(OnClickEventSelect);
    }

    public void ScrollCellIndex(int idx)
    {
        offsetIdx = idx;
        info = KidsPages.Manager?.GetProfileIdx(idx);
        if (info is null) return;
        if (nameText is not null) nameText.text = PM_Common_Online.ShownName(info);
        if (avatar is not null) avatar.sprite = DefineUtil.GetSprite(pictures, info.profileImage) ?? pictures.FirstOrDefault();
        Mark();
    }

    public void OnClickEvent(CLICK_EVENT e)
    {
        switch (e)
        {
            case CLICK_EVENT.EDIT: OnClickEventEdit(); break;
            case CLICK_EVENT.SELECT: OnClickEventSelect(); break;
        }
    }

    public void OnClickEventEdit()
    {
        if (info is not null) selectKidsInfoPopup?.Open(info.profile_ID);
    }

    public void OnClickEventSelect()
    {
        if (info is null || KidsPages.Manager is not { } manager) return;
        manager.SetCurrentProfile(info, null, null);
        Mark();
        parentScroll?.OnRefreshCell();
    }

    private void Mark()
    {
        var current = info is not null && info.profile_ID == KidsPages.Manager?.CurrentProfile?.profile_ID;
        selected?.SetActive(current);
        toggle?.SetIsOnWithoutNotify(current);
    }
}
