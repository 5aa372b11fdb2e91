/*
 * Drives the country-code popup on a headless engine against a three-country table, checking its
 * rows, its search and the text it hands back. The constructor registers the scenes and fills the
 * static table, so both are ready before a test calls Open. Tests then act through Search, Tap and
 * Select, and read the outcome from Rows and handedBack.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Quorvane;

namespace Dirod2.Tests.Shell;

public sealed class CountryCodePopupTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;
    /// <summary>
    /// Collects each callback text; comparing the whole list also proves that the callback ran
    /// exactly once.
    /// </summary>
    private readonly List<string> handedBack = new();

    public CountryCodePopupTests()
    {
        AppScenes.Register(ctx.Host);
        driver = new FrameDriver(ctx.Host);
        _ = new MasterTableUICountrycode();
        var table = MasterTableUICountrycode.GetDic()!;
        foreach (var (mid, name, code) in new[] { (1, "Korea", 82), (2, "Kenya", 254), (3, "France", 33) })
            table.Add(mid, new MasterInfoUICountrycode { UICountrycodeMid = mid, Countryname = name, Countrycode = code });
    }

    /// <summary>
    /// The table is static, so without the reset its rows would outlive the test.
    /// </summary>
    public void Dispose()
    {
        MasterTableUICountrycode.Reset();
        ctx.Dispose();
    }

    private CountryCodePopup Open()
    {
        CountryCodePopup.ShowCountryCodePop(handedBack.Add);
        // The popup and its rows appear over later frames, hence the null-tolerant look-up and the
        // wait for a first row.
        driver.RunUntil(() => EngineObject.FindObjectOfType<CountryCodePopup>()?.group?.childCount > 0, 30, "country rows");
        return EngineObject.FindObjectOfType<CountryCodePopup>()!;
    }

    private static List<string> Rows(CountryCodePopup popup) =>
        Enumerable.Range(0, popup.group!.childCount).Select(i => popup.group.GetChild(i).GetComponentInChildren<Text>()!.text).ToList();

    private void Search(CountryCodePopup popup, string text)
    {
        popup.inputField!.text = text;
        driver.Step(2);
    }

    /// <summary>
    /// The layouts are updated before the rectangle is read, so that the tap lands where the target
    /// now stands, even for rows just built.
    /// </summary>
    private void Tap(Entity target)
    {
        driver.Step();
        CanvasRegistry.Of(ctx.Host).UpdateLayouts();
        driver.TapAt(target.rectTransform.WorldRect.center);
    }

    private void Select(CountryCodePopup popup)
    {
        Tap(popup.selectButton!.entity);
        driver.Step(3);
    }

    [Fact]
    public void Every_country_in_table_order_and_the_tapped_code_handed_back()
    {
        var popup = Open();
        Assert.Equal(["Korea (+82)", "Kenya (+254)", "France (+33)"], Rows(popup));
        Tap(popup.group!.GetChild(0).entity);
        Assert.Equal(popup.selectColor, popup.group.GetChild(0).GetComponent<Image>()!.color);
        Assert.Equal(Color.white, popup.group.GetChild(1).GetComponent<Image>()!.color);
        Select(popup);
        Assert.Equal(["+82"], handedBack);
        Assert.False(SceneManager.IsSceneLoaded(CountryCodePopup.SceneName));
    }

    [Fact]
    public void Select_without_a_row_hands_back_the_empty_text_and_closes()
    {
        Select(Open());
        Assert.Equal([""], handedBack);
        Assert.False(SceneManager.IsSceneLoaded(CountryCodePopup.SceneName));
    }

    /// <summary>
    /// "ke" finds "kenya", while "Ke" finds nothing because its capital never occurs in a
    /// lower-cased name.
    /// </summary>
    [Theory]
    [InlineData("ke", new[] { "Kenya (+254)" })]
    [InlineData("k", new[] { "Korea (+82)", "Kenya (+254)" })]
    [InlineData("Ke", new string[0])]
    [InlineData("", new[] { "Korea (+82)", "Kenya (+254)", "France (+33)" })]
    public void Typing_narrows_the_names_lower_cased_but_not_the_typed_text(string typed, string[] rows)
    {
        var popup = Open();
        // No name contains "x", so the list empties first and the expected rows, even for the
        // empty text, must come from the second search.
        Search(popup, "x");
        Search(popup, typed);
        Assert.Equal(rows, Rows(popup));
    }

    /// <summary>
    /// Child 1 is Kenya. After "fr" France is the only row, at child 0; its white colour shows that
    /// the highlight did not pass to it, and +254 is still handed back.
    /// </summary>
    [Fact]
    public void A_choice_survives_a_new_search_that_hides_its_row()
    {
        var popup = Open();
        Tap(popup.group!.GetChild(1).entity);
        Search(popup, "fr");
        Assert.Equal(["France (+33)"], Rows(popup));
        Assert.Equal(Color.white, popup.group.GetChild(0).GetComponent<Image>()!.color);
        Select(popup);
        Assert.Equal(["+254"], handedBack);
    }
}
