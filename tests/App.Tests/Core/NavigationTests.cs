/*
 * Exercises moving between scenes and the handling of the Escape key in a running app with bare
 * scenes. The constructor boots the app, waits for the intro and then resets the scene stack, so
 * each test starts from one known entry. Tests build buttons with MakeButton, send keys or taps
 * through the driver, and compare click counts, loaded scenes and the stack. Bindings share the
 * static backButtonStack, so the order in which buttons are created and enabled decides which one
 * a key press reaches.
 */
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class NavigationTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    public NavigationTests()
    {
        driver = new FrameDriver(ctx.Host);
        AppScenes.Register(ctx.Host);
        // AppManagerScene is left out because it is the one scene here that must really run:
        // loading it creates the AppManager the tests use.
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l != SceneLevel.AppManagerScene))
            ctx.Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        // Has no SceneLevel value and is loaded by name, which lets a test show that such a load
        // leaves the scene stack alone.
        ctx.Host.RegisterScene("Extra", -1, _ => new Entity("ExtraRoot"));
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => AppManager._instance is not null, 5);
        // The start-up opens the intro at once; these cases start from the first scene's stack.
        driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 5);
        // Clearing and pushing changes only the stack, not the loaded scenes: IntroScene stays
        // loaded while the stack holds just AppManagerScene.
        AppManager._instance!.ClearScene();
        AppManager._instance.PushScene(SceneLevel.AppManagerScene);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>A button on its own canvas in the current scene; clicks are counted.</summary>
    private (Button button, Func<int> clicks) MakeButton(string name, bool withBinding = true)
    {
        var canvas = Entity.CreateUI(name + "Canvas");
        canvas.AddComponent<Canvas>();
        var e = Entity.CreateUI(name, canvas.transform);
        e.rectTransform.sizeDelta = new System.Numerics.Vector2(200, 100);
        // The sized image gives the button an area that a tap can hit.
        e.AddComponent<Image>();
        var button = e.AddComponent<Button>();
        var n = 0;
        button.onClick.AddListener(() => n++);
        // Added last, so that a newly made button becomes the latest binding, above those made
        // earlier.
        if (withBinding) e.AddComponent<BackButtonKeyBinding>();
        return (button, () => n);
    }

    [Fact]
    public void Escape_presses_only_the_latest_binding_once_per_enabling()
    {
        var (a, aClicks) = MakeButton("A");
        var (b, bClicks) = MakeButton("B");
        driver.Key(KeyCode.Escape);
        Assert.Equal((0, 1), (aClicks(), bClicks()));

        // Held over many frames, the key is one release.
        driver.Key(KeyCode.Escape);
        // B has used its one press for this enabling but stays on top, so A below it is not
        // pressed either. Disabling B uncovers A, and enabling B again earns it a new press.
        Assert.Equal((0, 1), (aClicks(), bClicks()));

        b.entity.SetActive(false);
        driver.Key(KeyCode.Escape);
        Assert.Equal((1, 1), (aClicks(), bClicks()));

        b.entity.SetActive(true);
        driver.Key(KeyCode.Escape);
        Assert.Equal((1, 2), (aClicks(), bClicks()));
    }

    [Fact]
    public void A_box_over_a_page_takes_the_back_key_itself_and_nothing_behind_it_moves()
    {
        var (page, pageClicks) = MakeButton("Page");
        // Disabled now so that it can be enabled after the box exists, which puts its binding on
        // top of the stack while the box still covers it on screen.
        page.entity.SetActive(false);
        var box = Entity.CreateUI("BoxCanvas");
        box.AddComponent<Canvas>();
        var dim = Entity.CreateUI("Dim", box.transform);
        dim.rectTransform.Stretch();
        dim.AddComponent<Image>();
        // Enabled after the box came: the latest binding, but under the box.
        page.entity.SetActive(true);
        driver.Key(KeyCode.Escape);
        Assert.Equal(0, pageClicks());

        var (close, closeClicks) = MakeButton("Close");
        close.onClick.AddListener(() => box.SetActive(false));
        // Toggling the page makes it the latest binding once more. The key still goes to Close,
        // because the page lies under the dim image.
        page.entity.SetActive(false);
        page.entity.SetActive(true);
        driver.Key(KeyCode.Escape);
        Assert.Equal((0, 1), (pageClicks(), closeClicks()));

        // With Close disabled and the box hidden, the page gets its press; the earlier blocked
        // releases did not use it up.
        close.entity.SetActive(false);
        driver.Key(KeyCode.Escape);
        Assert.Equal((1, 1), (pageClicks(), closeClicks()));
    }

    [Fact]
    public void Disabling_a_lower_binding_first_keeps_the_top_one_working()
    {
        var (a, aClicks) = MakeButton("A");
        var (_, bClicks) = MakeButton("B");
        a.entity.SetActive(false);
        // A is removed from beneath B, so disabling must take out that very entry and not simply
        // the top one.
        Assert.Single(BackButtonKeyBinding.backButtonStack);
        driver.Key(KeyCode.Escape);
        Assert.Equal((0, 1), (aClicks(), bClicks()));
    }

    [Fact]
    public void A_binding_whose_click_enables_another_does_not_press_that_one_in_the_same_release()
    {
        var (a, aClicks) = MakeButton("A");
        var (b, bClicks) = MakeButton("B");
        driver.Step();
        b.entity.SetActive(false);
        // The click on A puts B on top while the release is still being handled. B must wait for
        // the next one, so the counts go from (1, 0) to (1, 1).
        a.onClick.AddListener(() => b.entity.SetActive(true));
        driver.Key(KeyCode.Escape);
        Assert.Equal((1, 0), (aClicks(), bClicks()));
        driver.Key(KeyCode.Escape);
        Assert.Equal((1, 1), (aClicks(), bClicks()));
    }

    [Fact]
    public void Back_button_records_the_close_and_goes_back()
    {
        var root = AppManager._instance!;
        root.NextSceneChange(SceneLevel.LessonsScene);
        driver.RunUntil(() => SceneManager.IsSceneLoaded("LessonsScene"), 5);
        root.NextSceneChange(SceneLevel.LearningScene);
        driver.RunUntil(() => SceneManager.IsSceneLoaded("LearningScene"), 5);
        // Installed after both forward moves, so only what the back button records ends up in
        // Lines.
        var records = new Dirod2.Tests.Lessons.Exercise.RecordingCollection();
        CommonDataCollectionManager.Instance = records;
        var (button, _) = MakeButton("Back", withBinding: false);
        button.entity.AddComponent<BackToPreviousScene>();

        driver.Tap("BackCanvas/Back");
        driver.RunUntil(() => SceneManager.IsSceneLoaded("LessonsScene"), 5);
        Assert.Equal(["unit_close {\"closeButton\":\"back\"}"], records.Lines);
        Assert.Equal(SceneLevel.LessonsScene, root.GetCurrentScene());
        // The stack lists its newest scene first, so it is reversed to read from the start;
        // LearningScene has been popped.
        Assert.Equal([SceneLevel.AppManagerScene, SceneLevel.LessonsScene], root.sceneList.Reverse());
    }

    [Fact]
    public void Forward_button_goes_to_its_scene()
    {
        var (button, _) = MakeButton("Next", withBinding: false);
        button.entity.AddComponent<GoToNextScene>().nextScene = SceneLevel.Settings;
        driver.Tap("NextCanvas/Next");
        driver.RunUntil(() => SceneManager.IsSceneLoaded("Settings"), 5);
        Assert.Equal(SceneLevel.Settings, AppManager._instance!.GetCurrentScene());
    }

    [Fact]
    public void A_scene_button_behind_the_gate_loads_only_when_the_gate_opens()
    {
        var (button, _) = MakeButton("Open", withBinding: false);
        var load = button.entity.AddComponent<LoadSceneButton>();
        load.sceneName = "Extra";
        load.needsKidslock = true;
        var stackBefore = AppManager._instance!.sceneList.ToArray();

        driver.Tap("OpenCanvas/Open");
        driver.RunUntil(() => LoadSceneButton.HasScene(KidLockPopup.SceneName), 5);
        driver.Step();
        // Closing the gate without solving it must not load the scene; the second tap then has to
        // open the gate afresh.
        driver.Tap("KidsLockPopup/Panel/CloseButton");
        driver.Step(3);
        Assert.False(LoadSceneButton.HasScene("Extra"));

        driver.Tap("OpenCanvas/Open");
        driver.RunUntil(() => EngineObject.FindObjectOfType<KidLockPopup>() is { isActiveAndEnabled: true }, 5);
        // Numbers are tapped in the order of numberSortValueList. A number's place in
        // numberChoiceList names its button, so one at index 2 is Number3. The copy keeps the loop
        // valid if the list changes during the taps.
        foreach (var n in KidLockPopup.numberSortValueList.ToArray())
            driver.Tap("KidsLockPopup/Panel/ButtonGrid/Number" + (KidLockPopup.numberChoiceList.IndexOf(n) + 1));
        driver.Step(2);
        Assert.True(LoadSceneButton.HasScene("Extra"));
        // The intro is still loaded, so Extra was added beside it and did not replace it.
        Assert.True(LoadSceneButton.HasScene("IntroScene"));
        Assert.Equal(stackBefore, AppManager._instance!.sceneList);
    }

    [Fact]
    public void Back_key_opens_the_exit_popup_and_the_next_release_closes_it()
    {
        var popupObject = Entity.CreateUI("Exit");
        var popup = popupObject.AddComponent<ExitPopup>();
        // Adding the component hides the popup at once, before any frame runs.
        Assert.False(popupObject.activeSelf);
        new Entity("ExitButton").AddComponent<ExitButton>();

        driver.Key(KeyCode.Escape);
        Assert.True(popupObject.activeSelf);
        driver.Key(KeyCode.Escape);
        Assert.False(popupObject.activeSelf);
        // A third release opens the popup again, so closing it makes the exit button's binding
        // usable once more.
        driver.Key(KeyCode.Escape);
        Assert.True(popupObject.activeSelf);

        popup.OnClickExit();
        Assert.True(ctx.Host.QuitRequested);
    }

    [Theory]
    [InlineData("", "Poruvela 1.0.0 ")]
    [InlineData("45", "Poruvela 1.0.0 (45)")]
    public void Version_label_shows_the_build_number_when_there_is_one(string build, string expected)
    {
        // Stored before the label component is added, because the text is checked without stepping
        // a frame. With no build number the trailing space remains, and the version in the
        // expected text is replaced by the running one.
        ConfigPlayerPrefs.setString(CONFIGIDX.JENKINS_BUILD_NUMBER, build);
        var label = Entity.CreateUI("Version");
        var text = label.AddComponent<Text>();
        label.AddComponent<VersionTextCheck>();
        Assert.Equal(expected.Replace("1.0.0", Application.version), text.text);
    }
}
