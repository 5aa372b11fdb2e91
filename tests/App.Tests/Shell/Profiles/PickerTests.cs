/*
 * Tests the avatar ring, the gender buttons and the birth-year list through the create popup of a
 * page the rig opens. InitializeAsync pins the calendar's date, chooses the device store and opens
 * the form, in that order, so a test starts with the form on screen. The ring tests open a second
 * popup with EDIT and feed it pointer events directly, while the gender test taps the buttons
 * through the rig's driver. Choices flow back to the form, where imageFilename, avatarIndex and
 * BirthText are checked.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Shell.Profiles;

/// <summary>The avatar ring, the gender buttons and the birth-year list, on the create popup of the real page.</summary>
public sealed class PickerTests : IAsyncLifetime
{
    private readonly KidProfilesRig rig = new();
    private CreateKidsPopup form = null!;

    public Task InitializeAsync()
    {
        // The date is pinned before the page is built. With 2024 as the current year the list has
        // to run from 2014 to 2023, which the year test below counts on.
        ScrollingCalendar.Today = () => new DateTime(2024, 3, 5);
        rig.UseDevice(AccountType.Quorvane);
        form = rig.OpenPage().createKidsInfo!;
        form.Open();
        rig.Step();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private CharScrollView Ring => form.charSelPopup!.charScrollView!;
    private string CentredName => form.charSelPopup!.nameText!.text;

    /// <summary>
    /// Carries a position and nothing else: the event system is null, so the ring handlers under
    /// test have to work from the position alone.
    /// </summary>
    private PointerEventData Pointer(Vector2 at) => new(null!) { position = at };

    /// <summary>
    /// One full gesture: begin at the start point, one move, then release at the end point. The
    /// index changes by one per gesture whatever the distance: a drag to the right lowers it, a
    /// drag to the left raises it.
    /// </summary>
    private void DragRing(Vector2 from, Vector2 to)
    {
        Ring.OnBeginDrag(Pointer(from));
        Ring.OnDrag(Pointer(to));
        Ring.OnEndDrag(Pointer(to));
    }

    /// <summary>
    /// The picture number is the reported position plus one, wrapped into 0 to 5, also for negative
    /// positions. So 2 gives 3, 5 gives 6 and wraps to 0, and -6 gives -5, which wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(-1, "g_ic_pa_chimg_0")]
    [InlineData(-6, "g_ic_pa_chimg_1")]
    [InlineData(-7, "g_ic_pa_chimg_0")]
    [InlineData(5, "g_ic_pa_chimg_0")]
    [InlineData(11, "g_ic_pa_chimg_0")]
    [InlineData(2, "g_ic_pa_chimg_3")]
    public void The_picked_ring_position_names_the_picture_after_it(int reported, string picture)
    {
        form.OnEditProfileImgFinish(reported);
        Assert.Equal(picture, form.imageFilename);
        Assert.Equal(picture, form.characterImg!.sprite!.name);
        // The form keeps the position as reported, without wrapping: after 11 the index stays 11
        // although the picture is number 0.
        Assert.Equal(reported, form.avatarIndex);
    }

    [Fact]
    public void The_ring_opens_on_poru_and_steps_once_per_drag()
    {
        form.OnClickEvent(KidsFormPopup.CLICK_EVENT.EDIT);
        rig.Step();
        Assert.Equal(-1, Ring.INDEX);
        Assert.Equal("Poru", CentredName);

        // Five drags to the right take the index from -1 to -6. It runs on into negative numbers
        // instead of wrapping at six.
        for (var i = 0; i < 5; i++) DragRing(new Vector2(300, 300), new Vector2(700, 300));
        Assert.Equal(-6, Ring.INDEX);
        Assert.Equal("Tavi", CentredName);
        var slot = new Entity("slot").AddComponent<CharSlot>();
        slot.profileImage = new Entity("img").AddComponent<Image>();
        slot.profilePictures = ProfileAvatars.LoadSprites();
        // A slot wraps its own index without adding one, so -6 shows picture 0 here, while the
        // same position handed to the form names picture 1 below.
        slot.ScrollCellIndex(-6);
        Assert.Equal("g_ic_pa_chimg_0", slot.profileImage.sprite!.name);

        // Straight up: the x of the direction is not below 0, so the ring steps back.
        DragRing(new Vector2(500, 200), new Vector2(500, 600));
        Assert.Equal(-7, Ring.INDEX);
        DragRing(new Vector2(700, 300), new Vector2(200, 320));
        Assert.Equal(-6, Ring.INDEX);

        // Gives the glide of the last drag time to end before the choice is made.
        rig.Step(60);
        form.charSelPopup!.OnClickEvent(CharSelectPopup.CLICK_EVENT.SELECT);
        Assert.Equal("g_ic_pa_chimg_1", form.imageFilename);
        Assert.False(form.charSelPopup.entity.activeSelf);
        // Selecting leaves the ring at index 0, not at the -6 just chosen. The choice lives on in
        // the form's imageFilename.
        Assert.Equal(0, Ring.INDEX);
    }

    [Fact]
    public void A_tap_moves_the_ring_only_from_150_units_beside_the_centre()
    {
        form.OnClickEvent(KidsFormPopup.CLICK_EVENT.EDIT);
        rig.Step();
        // Taps are measured from the centre's x: 149 units to the right is ignored, 150 moves the
        // ring one forward, and the same distance to the left would move it one back.
        var centre = Ring.Center!.position.X;
        Ring.OnPointerClick(Pointer(new Vector2(centre + 149, 300)));
        Assert.Equal(-1, Ring.INDEX);
        Ring.OnPointerClick(Pointer(new Vector2(centre + 150, 300)));
        Assert.Equal(0, Ring.INDEX);
        Assert.Equal("Tavi", CentredName);
        // While the ring glides a tap does nothing.
        Ring.OnPointerClick(Pointer(new Vector2(centre - 150, 300)));
        Assert.Equal(0, Ring.INDEX);
        // The tap to the left counts again once the glide is over, so the steps have to come
        // before it.
        rig.Step(60);
        Ring.OnPointerClick(Pointer(new Vector2(centre - 200, 300)));
        Assert.Equal(-1, Ring.INDEX);
    }

    /// <summary>
    /// The taps run from left to right. A second tap on the chosen button clears the choice to
    /// NONE, and a tap on another button replaces it without a clearing tap in between.
    /// </summary>
    [Theory]
    [InlineData("GIRL", "GIRL")]
    [InlineData("GIRL,GIRL", "NONE")]
    [InlineData("GIRL,BOY", "BOY")]
    [InlineData("BOY,GIRL", "GIRL")]
    [InlineData("BOY,NONE", "NONE")]
    [InlineData("NONE,BOY", "BOY")]
    public void Gender_buttons_choose_clear_and_switch(string taps, string expected)
    {
        var select = form.genderSelect!;
        foreach (var name in taps.Split(',')) rig.Driver.Tap("Canvas/KidsInformation/CreateKidsInfo/Frame/GenderSelect/" + name);
        Assert.Equal(Enum.Parse<ProfileInfo.Gender>(expected), select.Current);
        // The dots are indexed by the numeric value of the gender, so the loop proves that the dot
        // of the current choice is lit and the others are dark, for NONE as well.
        for (var i = 0; i < select.dots.Length; i++) Assert.Equal(i == (int)select.Current, select.dots[i]!.activeSelf);
    }

    /// <summary>
    /// A null key stands for the empty title that values outside 0 to 2 have to give, in place of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "GENDER_UNSELECTED_TITLE")]
    [InlineData(1, "GIRL_TITLE")]
    [InlineData(2, "BOY_TITLE")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void Gender_titles(int value, string? key) => Assert.Equal(key is null ? "" : KidProfilesRig.Key(key), GenderSelect.FindTitle(value));

    [Fact]
    public void The_year_list_holds_the_ten_years_before_this_one_and_hands_the_centred_one_to_the_form()
    {
        form.OnClickEvent(KidsFormPopup.CLICK_EVENT.BIRTH_YEAR_EDIT);
        rig.Step();
        var calendar = KidProfilesRig.Page.birthYearPopup!.scrollingCalendar!;
        Assert.Equal(Enumerable.Range(2014, 10).Select(y => "Year_" + y), calendar.yearsButtons.Select(b => b.name));
        // Rows lie 80 units apart and go up with the year: 2014 is at 0, 2016 at 160 and 2023 at
        // 720.
        Assert.Equal(Enumerable.Range(2014, 10).Select(y => new Vector3(0, 80 * (y - 2014), 0)), calendar.yearsButtons.Select(b => b.transform.localPosition));

        var centred = int.Parse(calendar.Result);
        // A tap on the row above the centre moves the list one row toward it; on the centred row nothing.
        calendar.ButtonClick(calendar.yearsVerticalScroller!.CenteredIndex + 3, calendar.yearsVerticalScroller.CenteredIndex);
        rig.Step(60);
        Assert.Equal(centred + 1, int.Parse(calendar.Result));
        calendar.ButtonClick(calendar.yearsVerticalScroller.CenteredIndex, calendar.yearsVerticalScroller.CenteredIndex);
        rig.Step(60);
        Assert.Equal(centred + 1, int.Parse(calendar.Result));

        // The popup hands over its centred year on Yes. The form then shows it as text, so its
        // placeholder has to disappear.
        rig.Driver.Tap("Canvas/KidsInformation/BirthYear_Popup/Panel/Container/YesButton");
        Assert.Equal((centred + 1).ToString(), form.BirthText);
        Assert.False(form.birthYPlaceholder!.entity.activeSelf);
        Assert.False(KidProfilesRig.Page.birthYearPopup.entity.activeSelf);
    }
}
