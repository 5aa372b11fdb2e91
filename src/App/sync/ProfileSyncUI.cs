/*
 * Runs the decision loop of the sync screen over profiles held by the static DataSync.
 * ProfileSyncUI.Show fills the card list from ProfilesToSync; merge, keep and delete hand the
 * picked cards to DataSync and call Show again when it answers, until nothing is left and
 * ShowResult fills the outcome list. Cards and controller work both ways: a card's toggles report
 * to the controller, which stores the target, has the list pick similar cards and refreshes the
 * buttons. The target is stored only in the controller and cards compare themselves with it, so it
 * must change before the toggles do.
 */
using Dirod2;
using Dirod2.Engine;
using static Common.DataSync;

namespace Common;

/// <summary>
/// The controller of the sync screen: the profiles that still differ as cards, a target choice that preselects the
/// similar ones, and the merge, keep and delete buttons; once none is left, post-processing and the outcome list.
/// </summary>
public sealed class ProfileSyncUI : Behaviour
{
    /// <summary>
    /// Used both for sorting the cards and for preselecting similar ones, so the two work with the
    /// same limit.
    /// </summary>
    public const int maxSimilarityDistance = 2;
    public const string BackQuestion = "Do you want to go to the Settings screen?";

    public Button? mergeButton;
    public Button? keepButton;
    public Button? deleteButton;
    public Button? resultButton;
    public Button? backButton;
    public ToggleGroup? targetToggleGroup;

    private ProfileSyncItemList? itemList;
    private ProfileSyncResultList? resultList;
    /// <summary>
    /// The default value stands for "no target"; test IsEmpty before using it.
    /// </summary>
    private SyncProfile targetProfile;

    public ToggleGroup? TargetToggleGroup => targetToggleGroup;
    public SyncProfile TargetProfile => targetProfile;
    public ProfileSyncItemList? ItemList => itemList;
    public ProfileSyncResultList? ResultList => resultList;

    protected override void Awake()
    {
        // Both lists are looked up, inactive ones included, before Show runs at the end of Awake,
        // because Show fills them at once.
        itemList = GetComponentInChildren<ProfileSyncItemList>(true);
        resultList = GetComponentInChildren<ProfileSyncResultList>(true);
        mergeButton?.onClick.AddListener(OnMerge);
        keepButton?.onClick.AddListener(OnKeep);
        deleteButton?.onClick.AddListener(OnDelete);
        resultButton?.onClick.AddListener(OnResult);
        backButton?.onClick.AddListener(() =>
            MessageBoxPopup.ShowMessageBox(BackQuestion, () => AppManager.instance?.BeforeSceneChange(null), null));
        Show();
    }

    public void Show()
    {
        if (ProfilesToSync.Count == 0)
        {
            ShowResult();
            return;
        }
        // Cards are added in the order of ProfilesToSync, so sorting has to come before the loop.
        SortProfilesByDistance(maxSimilarityDistance);
        SwitchTo(itemList);
        itemList?.Clear();
        foreach (var profile in ProfilesToSync) itemList?.Add(profile);
        RefreshButtons();
    }

    public void ShowResult() => PostProcess(true, () =>
    {
        // The answer can arrive after the user has left the screen, when the lists are gone.
        if (IsDestroyed) return;
        SwitchTo(resultList);
        resultList?.Clear();
        foreach (var profile in SyncedProfiles)
            if (profile.syncedType is not (eSyncedType.NONE or eSyncedType.MERGE_DELETED)) resultList?.Add(profile);
    });

    public void SwitchTo(Component? component)
    {
        // Anything other than the item list, null included, shows the results.
        var items = component is not null && component == itemList;
        itemList?.Switch(items);
        resultList?.Switch(!items);
    }

    public void OnTouchedTarget(ProfileSyncItem? targetItem)
    {
        if (targetItem is null)
        {
            // Cleared before the cards are unpicked: a card that is still the target refuses to be
            // unpicked and would switch itself back on.
            targetProfile = default;
            itemList?.Select(new List<SyncProfile>());
        }
        else
        {
            targetProfile = targetItem.Profile;
            itemList?.Select(SimilarTo(targetProfile, maxSimilarityDistance));
        }
        RefreshButtons();
    }

    public void RefreshButtons()
    {
        var hasTarget = !targetProfile.IsEmpty;
        var selected = itemList?.SelectedCount ?? 0;
        // Keep and delete need picked cards and no target; merge needs a target. Two picked cards
        // without a target enable keep and delete, and making one of them the target swaps these
        // for merge.
        if (keepButton is not null) keepButton.interactable = !hasTarget && selected > 0;
        if (deleteButton is not null) deleteButton.interactable = !hasTarget && selected > 0;
        // The target counts as picked, so more than one means at least one other profile to merge
        // into it.
        if (mergeButton is not null) mergeButton.interactable = hasTarget && selected > 1;
    }

    public void OnMerge()
    {
        if (itemList is null || targetProfile.IsEmpty) return;
        var sources = new List<SyncProfile>();
        // Collects the picked profiles other than the target, each once. With A as target and B
        // and C picked, the question names two profiles to merge into A.
        foreach (var item in itemList.SelectedItems)
            if (item.Profile != targetProfile && !sources.Contains(item.Profile)) sources.Add(item.Profile);
        sources = sources.Select(p => new SyncProfile(p, eSyncedType.MERGE_DELETED)).ToList();
        // A local copy for the question and its answer, so both speak of the same profile even if
        // the field changes while the popup is open.
        var target = targetProfile;
        var message = "POPUP_SYNC_CONFIRM".ToLocalizedText(sources.Count, target.name, target.gender.ToString(), target.birthYear);
        MessageBoxPopup.ShowMessageBox(message, () => Merge(new SyncProfile(target, eSyncedType.MERGED), sources, () =>
        {
            // Dropped before Show, whose button refresh would otherwise still count a target that
            // has no picked card.
            targetProfile = default;
            if (!IsDestroyed) Show();
        }), null);
    }

    public void OnKeep()
    {
        if (itemList is not null) Keep(itemList.SelectedItems, () => { if (!IsDestroyed) Show(); });
    }

    public void OnDelete()
    {
        if (itemList is not null) DataSync.Delete(itemList.SelectedItems, () => { if (!IsDestroyed) Show(); });
    }

    /// <summary>
    /// Leaves by the same call as the back button, but without asking first.
    /// </summary>
    public void OnResult() => AppManager.instance?.BeforeSceneChange(null);

    protected override void Update()
    {
        // A development aid: the server's list in the log.
        if (!Application.isEditor || !Input.GetKeyDown(KeyCode.Space)) return;
        WebServerManager.Instance.RequestEmbeddedProfileList(ack =>
        {
            foreach (var p in ack.profiles) Debug.LogFormat("Log server profiles : {0}, {1}", p.profName, p.profId);
        });
    }
}

/// <summary>The cards of the profiles to decide on, one per profile.</summary>
public sealed class ProfileSyncItemList : Behaviour
{
    public ProfileSyncItem? itemPrefab;

    private ProfileSyncUI? syncUI;
    /// <summary>
    /// Equality of SyncProfile decides what counts as the same card. This map and the order list
    /// must be changed together, since Items looks up each ordered profile here.
    /// </summary>
    private readonly Dictionary<SyncProfile, ProfileSyncItem> itemPerProfile = new();
    // The map's insertion order, kept alongside because a dictionary does not promise one.
    private readonly List<SyncProfile> order = new();

    public int Count => itemPerProfile.Count;
    public bool IsSelected => Items.Any(i => i.Selected);
    public int SelectedCount => Items.Count(i => i.Selected);
    /// <summary>
    /// A lazy query: it reads the toggles when it is enumerated, not when it is fetched.
    /// </summary>
    public IEnumerable<ProfileSyncItem> SelectedItems => Items.Where(i => i.Selected);
    public IEnumerable<ProfileSyncItem> Items => order.Select(p => itemPerProfile[p]).Where(i => !i.IsDestroyed);

    private bool awake;

    // The controller wakes first (it sits above the list) and fills the list at once; the list's own wake must not undo that.
    protected override void Awake() => Wake();

    private void Wake()
    {
        if (awake) return;
        // Set before Clear is called, because Clear calls Wake in turn; with the flag still false
        // the two would call each other without end.
        awake = true;
        syncUI = GetComponentInParent<ProfileSyncUI>();
        Clear();
    }

    public void Clear()
    {
        Wake();
        // Destroyed at once, not at the end of the frame, because new cards are often added right
        // after and must not share the strip with old ones.
        foreach (var row in GetComponentsInChildren<ProfileSyncItem>(true)) EngineObject.DestroyImmediate(row.entity);
        itemPerProfile.Clear();
        order.Clear();
    }

    public void Add(SyncProfile profile)
    {
        Wake();
        // A profile that already has a card is skipped, so the first card stays.
        if (itemPrefab is null || itemPerProfile.ContainsKey(profile)) return;
        var row = EngineObject.Instantiate(itemPrefab, transform);
        row.entity.name = "Card" + order.Count;
        row.entity.SetActive(true);
        itemPerProfile[profile] = row;
        order.Add(profile);
        row.Refresh(profile);
    }

    public void Switch(bool enabled)
    {
        // Turns off the drawing of the whole half, guide and buttons included, while its entities
        // stay active.
        if (GetComponentInParent<Canvas>() is { } canvas) canvas.enabled = enabled;
    }

    public void Select(List<SyncProfile> fromList)
    {
        // An empty list unpicks every card. The snapshot is taken first because setting Selected
        // runs toggle handlers that query this list again.
        foreach (var row in Items.ToList()) row.Selected = fromList.Count > 0 && fromList.Contains(row.Profile);
    }
}

/// <summary>One card: the profile's name, gender, birth year and where it comes from, with its target and select toggles.</summary>
public sealed class ProfileSyncItem : Behaviour
{
    public const string DeviceLocation = "User's Device";
    public const string ServerLocation = "Poruvela Center";

    public Toggle? targetToggle;
    public Toggle? selectedToggle;
    public Entity? plusImage;
    public Entity? checkImage;
    public Text? nameText;
    public Text? genderText;
    public Text? birthYearText;
    public Text? locationText;
    public Image? avatarImage;
    public Color targetedColor = Color.white;
    public Color selectedColor = Color.white;
    public Color deselectedColor = Color.white;

    private ProfileSyncUI? syncUI;
    private ProfileSyncItemList? itemList;
    private SyncProfile profile;

    public SyncProfile Profile => profile;

    public bool Selected
    {
        get => selectedToggle?.isOn ?? false;
        set { if (selectedToggle is not null) selectedToggle.isOn = value; }
    }

    protected override void Awake()
    {
        // Found through the parents, so a card must already sit under the list when it wakes.
        // Without the controller the pill would join no group and several could be on.
        syncUI = GetComponentInParent<ProfileSyncUI>();
        itemList = GetComponentInParent<ProfileSyncItemList>();
        if (targetToggle is not null)
        {
            targetToggle.group = syncUI?.TargetToggleGroup;
            targetToggle.onValueChanged.AddListener(OnTargetToggleChange);
        }
        selectedToggle?.onValueChanged.AddListener(OnSelectedToggleChange);
    }

    /// <summary>
    /// The toggle reports only changes, so the starting colour and mark are set here once.
    /// </summary>
    protected override void Start() => OnSelectedToggleChange(Selected);

    public void Refresh(SyncProfile profile)
    {
        this.profile = profile;
        if (nameText is not null) nameText.text = profile.name;
        if (genderText is not null) genderText.text = GenderSelect.FindTitle((int)profile.gender);
        if (birthYearText is not null) birthYearText.text = profile.birthYear;
        if (locationText is not null) locationText.text = profile.isLocal ? DeviceLocation : ServerLocation;
        if (avatarImage is not null)
        {
            var sprites = ProfileAvatars.LoadSprites();
            // A negative avatar number is treated as 0, and with no sprites loaded the image is
            // left empty instead of indexing an empty array.
            avatarImage.sprite = sprites.Length == 0 ? null : sprites[ProfileAvatars.Position(Math.Max(profile.avatar, 0))];
        }
    }

    public void OnSelectedToggleChange(bool isOn)
    {
        var paint = selectedToggle?.targetGraphic;
        // The empty check matters while no target is chosen: a card still holding the default
        // profile would otherwise equal the default target.
        if (syncUI is not null && profile == syncUI.TargetProfile && !syncUI.TargetProfile.IsEmpty)
        {
            if (!isOn)
            {
                // The target must stay part of its own merge. Switching the toggle back on runs
                // this handler again with true, which does the painting, so this pass stops.
                Selected = true;
                return;
            }
            if (paint is not null) paint.color = targetedColor;
        }
        else if (paint is not null) paint.color = isOn ? selectedColor : deselectedColor;
        checkImage?.SetActive(isOn);
        plusImage?.SetActive(!isOn);
        syncUI?.RefreshButtons();
    }

    public void OnTargetToggleChange(bool isOn)
    {
        if (isOn)
        {
            // A lone card has nothing to merge with, so its pill is switched straight off again
            // and the controller never hears of it.
            if (itemList is null || itemList.Count < 2)
            {
                if (targetToggle is not null) targetToggle.isOn = false;
                return;
            }
            syncUI?.OnTouchedTarget(this);
        }
        else if (syncUI is not null && profile == syncUI.TargetProfile)
        {
            // Reached only if this card is still the target. When the choice moves to another
            // card, an off event arriving late from the old one then cannot clear the new target.
            syncUI.OnTouchedTarget(null);
        }
        // Comes after the controller call: a new target is picked whatever the similarity list
        // held, and a former one can be unpicked because it is no longer the target.
        Selected = isOn;
    }
}

/// <summary>The outcome cards shown once every profile is settled.</summary>
public sealed class ProfileSyncResultList : Behaviour
{
    public ProfileResultItem? itemPrefab;

    public int Count => GetComponentsInChildren<ProfileResultItem>(true).Count;

    private bool awake;

    protected override void Awake()
    {
        // Clear and Add both set the flag, so a wake that comes after the controller has added
        // cards does not remove them.
        if (!awake) Clear();
    }

    public void Clear()
    {
        awake = true;
        foreach (var row in GetComponentsInChildren<ProfileResultItem>(true)) EngineObject.DestroyImmediate(row.entity);
    }

    public void Add(SyncProfile profile)
    {
        awake = true;
        if (itemPrefab is null) return;
        var row = EngineObject.Instantiate(itemPrefab, transform);
        row.entity.SetActive(true);
        row.Refresh(profile);
    }

    public void Switch(bool enabled)
    {
        if (GetComponentInParent<Canvas>() is { } canvas) canvas.enabled = enabled;
    }
}

/// <summary>One outcome card: the name and what the sync did with the profile.</summary>
public sealed class ProfileResultItem : Behaviour
{
    public Text? nameText;
    public Text? syncedTypeText;
    public Image? badge;
    public Image? avatarImage;
    public Color[] colorsPerSyncedType = new Color[6];

    /// <summary>
    /// Outcomes without a title give an empty key, which Refresh turns into empty text without a
    /// lookup. ShowResult leaves out NONE and MERGE_DELETED, so neither normally gets a card.
    /// </summary>
    public static string KeyOf(eSyncedType type) => type switch
    {
        eSyncedType.MERGED => "SYNC_SUCCESSED_MERGE_TITLE",
        eSyncedType.KEPT => "SYNC_SUCCESSED_KEEP_TITLE",
        eSyncedType.DELETED => "SYNC_SUCCESSED_DELETE_TITLE",
        eSyncedType.UPDATED => "SYNC_SUCCESSED_UPDATE_TITLE",
        _ => "",
    };

    public void Refresh(SyncProfile profile)
    {
        if (nameText is not null) nameText.text = profile.name;
        var color = (int)profile.syncedType < colorsPerSyncedType.Length ? colorsPerSyncedType[(int)profile.syncedType] : Color.white;
        if (syncedTypeText is not null)
        {
            var key = KeyOf(profile.syncedType);
            syncedTypeText.text = key.Length == 0 ? "" : key.ToLocalizedText();
            // On a badge the colour goes to the badge and the text is white; without one the text
            // carries the colour itself.
            syncedTypeText.color = badge is null ? color : Color.white;
        }
        if (badge is not null) badge.color = color;
        if (avatarImage is not null)
        {
            var sprites = ProfileAvatars.LoadSprites();
            avatarImage.sprite = sprites.Length == 0 ? null : sprites[ProfileAvatars.Position(Math.Max(profile.avatar, 0))];
        }
    }
}
