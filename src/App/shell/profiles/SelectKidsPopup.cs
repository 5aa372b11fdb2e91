/*
 * Shows one profile in a popup and leads from there to editing or deleting it. Open stores the
 * profile's id, and the profile is looked up again by that id on each fill and before a delete, so
 * no stale copy is kept. Awake collects the widgets by path and connects the buttons. Editing
 * hands OnRefresh to the edit form as its callback; deleting runs as a routine after the
 * confirmations and ends in Close, which updates the profiles and the list behind the popup before
 * hiding it.
 */
using System.Collections;
using Dirod2;
using Dirod2.Engine;
using Quorvane.LoopScroll;

namespace Common;

/// <summary>The view popup: one profile's avatar, name, gender and birth year with its current mark, and the edit and delete buttons.</summary>
public sealed class SelectKidsPopup : Behaviour
{
    /// <summary>
    /// OnClickEvent acts on BACK, EDIT and DELETE; NONE and MAX_COUNT match no case and do nothing.
    /// </summary>
    public enum CLICK_EVENT { NONE = 0, BACK = 1, EDIT = 2, DELETE = 3, MAX_COUNT = 4 }

    /// <summary>The rhyme content app's identifier: the progress area shows only in that app.</summary>
    public static string rhymeAppIdentifier = "";

    /// <summary>
    /// The popup's only record of which profile it shows; Open sets it.
    /// </summary>
    public string profile_ID = "";
    public Sprite[] profilePictures = [];
    public Button? backBtn;
    public Button? editBtn;
    public Button? deleteBtn;
    public Text? genderText;
    public Text? nameText;
    public Text? birthText;
    public Entity? progress;
    public Image? progressImg;
    public Text? progressText;
    public Entity? check;
    public Image? characterImg;
    public CharSelectPopup? charSelPopup;
    public EditKidsPopup? editKidsPopup;
    public VuntoVerticalScrollView? parentScroll;

    /// <summary>
    /// Read anew at each use and possibly null, hence the null checks at the places that use it.
    /// </summary>
    private static IProfileManager? Manager => KidsPages.Manager;

    /// <summary>
    /// The paths start at the popup's own transform and must match the names given when the tree is
    /// built. The code that fills the widgets checks each one for null.
    /// </summary>
    protected override void Awake()
    {
        profilePictures = ProfileAvatars.LoadSprites();
        backBtn = KidsPages.Find<Button>(transform, "Back_btn");
        editBtn = KidsPages.Find<Button>(transform, "Frame/eidt_btn");
        deleteBtn = KidsPages.Find<Button>(transform, "Frame/delete_btn");
        genderText = KidsPages.Find<Text>(transform, "Frame/GenderText2");
        nameText = KidsPages.Find<Text>(transform, "Frame/NameText2");
        birthText = KidsPages.Find<Text>(transform, "Frame/BirthYearText2");
        progress = transform.Find("Frame/Progress")?.entity;
        progressImg = transform.Find("Frame/Progress/filled")?.entity.GetComponent<Image>();
        progressText = transform.Find("Frame/Progress/Text")?.entity.GetComponent<Text>();
        check = transform.Find("Frame/cha_photo/check")?.entity;
        characterImg = KidsPages.Find<Image>(transform, "Frame/cha_photo/character_img");
        charSelPopup = transform.Find("Cha_select_Popup")?.entity.GetComponent<CharSelectPopup>();
        backBtn?.onClick.AddListener(() => OnClickEvent(CLICK_EVENT.BACK));
        editBtn?.onClick.AddListener(OnEditEvent);
        deleteBtn?.onClick.AddListener(OnDeleteEvent);
    }

    protected override void Start() => SetUpProgress();

    /// <summary>
    /// The id is stored first because both calls below read it. The popup is filled before it is
    /// shown, so the previous profile does not flash up.
    /// </summary>
    public void Open(string profileID)
    {
        profile_ID = profileID;
        SetUpProgress();
        UpdateData();
        entity.SetActive(true);
    }

    public void OnRefresh() => UpdateData();

    public void OnClickEvent(CLICK_EVENT e)
    {
        switch (e)
        {
            case CLICK_EVENT.BACK: Close(); break;
            case CLICK_EVENT.EDIT: OnEditEvent(); break;
            case CLICK_EVENT.DELETE: OnDeleteEvent(); break;
        }
    }

    /// <summary>
    /// Hides the progress area unless this is the rhyme app. There the bar is filled only when the
    /// view hook calls back, so it keeps its old state until then.
    /// </summary>
    private void SetUpProgress()
    {
        var shown = Application.identifier == rhymeAppIdentifier;
        progress?.SetActive(shown);
        if (!shown || Manager?.OnProfileView is not { } hook) return;
        hook(profile_ID, () =>
        {
            // The fraction is expected to run from 0 to 1: 0.456 fills the bar to 0.456 and shows
            // "46%". Without a manager it counts as 0.
            var fraction = Manager?.AppProgress(Application.identifier) ?? 0f;
            if (progressImg is not null) progressImg.fillAmount = fraction;
            if (progressText is not null) progressText.text = string.Format("{0}%", (int)MathF.Round(fraction * 100f));
        });
    }

    private void UpdateData()
    {
        // An id that is no longer held leaves the texts and the picture as they are.
        if (KidsPages.Held(profile_ID) is not { } profile) return;
        if (nameText is not null) nameText.text = PM_Common_Online.ShownName(profile);
        if (genderText is not null) genderText.text = GenderSelect.FindTitle(profile.gender_packet);
        if (birthText is not null) birthText.text = profile.birthYear;
        if (characterImg is not null) characterImg.sprite = ProfileAvatars.SpriteOrFirst(profilePictures, profile.profileImage);
        // Compares ids, not objects. With no manager or no current profile the left side is null
        // and the mark stays off.
        check?.SetActive(Manager?.CurrentProfile?.profile_ID == profile.profile_ID);
    }

    /// <summary>Closes once the list is up to date; a failed update leaves the page.</summary>
    private void Close()
    {
        Debug.Log("SelectKidsPopup Close");
        Manager?.OnUpdateProfile(() =>
        {
            // Also runs after a successful delete, so this refresh is what takes the deleted card
            // out of the list.
            KidsPages.RefreshList(parentScroll);
            entity.SetActive(false);
        }, KidsPages.GoBack);
    }

    public void OnEditEvent()
    {
        if (KidsPages.KoreaWithoutNetwork)
        {
            KidsPages.Message("EMBED_KR_NO_NETWORK");
            return;
        }
        // The card stays open beneath the form, and OnRefresh lets it take over the edited values.
        editKidsPopup?.Open(profile_ID, OnRefresh);
    }

    public void OnDeleteEvent()
    {
        if (KidsPages.KoreaWithoutNetwork)
        {
            KidsPages.Message("EMBED_KR_NO_NETWORK");
            return;
        }
        // The pattern also fails for a null manager, so both that and IsDeleted being false end in
        // the refusal. IsDeleted is read here as permission to delete.
        if (Manager is not { IsDeleted: true })
        {
            KidsPages.Message("CANT_DELETE_PROFILE");
            return;
        }
        // Declining passes null and so does nothing. The Korean embed asks a second time, and the
        // delete starts only after both boxes are accepted.
        MessageBoxPopup.ShowMessageBox("DO_YOU_WANT_PROFILE_DELETE".ToLocalizedText(), () =>
        {
            if (KidsPages.IsKoreaEmbed)
                MessageBoxPopup.ShowMessageBox("EMBED_KR_DELETE_PROFILE".ToLocalizedText(), () => StartRoutine(Delete()), null);
            else StartRoutine(Delete());
        }, null);
    }

    private IEnumerator Delete()
    {
        // The refresh may take several frames, so manager and profile are looked up after it and
        // not before.
        yield return KidsPages.KoreaRefresh();
        if (Manager is not { } manager) yield break;
        // Never the fallback profile of an id that is gone: that would delete another kid.
        if (KidsPages.Held(profile_ID) is not { } profile)
        {
            KidsPages.Message("PROFILE_DELETE_ITEM_FAILED");
            yield break;
        }
        // On success Close updates the list and hides the card; on failure the card stays open
        // under the message.
        manager.OnDeleteProfile(profile, Close, () => KidsPages.Message("PROFILE_DELETE_ITEM_FAILED"));
    }
}
