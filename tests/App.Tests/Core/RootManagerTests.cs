using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Core;

public sealed class RootManagerTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;

    public RootManagerTests()
    {
        driver = new FrameDriver(ctx.Host);
        AppScenes.Register(ctx.Host);
        // The full scenes as empty stand-ins, so that the stack can load them by name.
        foreach (var level in Enum.GetValues<SceneLevel>().Where(l => l != SceneLevel.AppManagerScene))
            ctx.Host.RegisterScene(level.ToString(), (int)level, _ => new Entity(level + "Root"));
        ctx.Host.LoadScene(0, LoadSceneMode.Single);
        driver.RunUntil(() => AppManager._instance is not null, 5);
        // The start-up opens the intro at once; these cases start from the first scene's stack.
        driver.RunUntil(() => SceneManager.IsSceneLoaded("IntroScene"), 5);
        // This must come after the wait for the intro, so that the entry the start-up pushes is
        // cleared too and does not land on the fresh stack.
        Root.ClearScene();
        Root.PushScene(SceneLevel.AppManagerScene);
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Looked up on each use and not kept in a field, because a restart puts another instance in
    /// its place.
    /// </summary>
    private static AppManager Root => AppManager._instance!;

    /// <summary>
    /// The scene list runs from the top of the stack down; reversing it lets expected values read
    /// in the order of visiting.
    /// </summary>
    private static SceneLevel[] BottomFirst() => Root.sceneList.Reverse().ToArray();

    /// <summary>
    /// Waits after each change, so the levels are loaded one after another. For a repeat of the
    /// scene already loaded the wait can end at once.
    /// </summary>
    private void Go(params SceneLevel[] levels)
    {
        foreach (var l in levels)
        {
            Root.NextSceneChange(l);
            driver.RunUntil(() => SceneManager.IsSceneLoaded(l.ToString()), 5);
        }
    }

    [Fact]
    public void Forward_pushes_and_back_pops_every_repeat_of_the_left_scene()
    {
        Go(SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.LearningScene, SceneLevel.LearningScene);
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.LearningScene, SceneLevel.LearningScene }, BottomFirst());
        // The previous scene is simply the entry below the top, here the repeat of LearningScene.
        // It is therefore not the scene that going back leads to.
        Assert.Equal(SceneLevel.LearningScene, Root.GetPrevScene());

        var loaded = 0;
        // Going back drops both LearningScene entries, as removing only one would lead to the same
        // scene again. The callback is counted to show that it runs once the change is done.
        Root.BeforeSceneChange(() => loaded++);
        driver.RunUntil(() => loaded == 1, 5);
        Assert.True(SceneManager.IsSceneLoaded("LessonsScene"));
        Assert.Equal(SceneLevel.LessonsScene, Root.GetCurrentScene());
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene }, BottomFirst());
        Assert.Equal(SceneLevel.IntroScene, Root.GetPrevScene());
    }

    [Fact]
    public void Two_changes_in_one_frame_push_both_and_load_the_later()
    {
        Root.NextSceneChange(SceneLevel.IntroScene);
        Root.NextSceneChange(SceneLevel.LessonsScene);
        driver.Step(4);
        // The scene that holds objects kept across loads is filtered out. IntroScene is not loaded
        // although it has its place in the stack, so a later step back can still reach it.
        Assert.Equal(new[] { "LessonsScene" }, SceneManager.LoadedSceneNames.Where(n => n != "DontDestroyOnLoad"));
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene }, BottomFirst());
    }

    /// <summary>
    /// Each pair is the stack before and after, bottom first. In the first case LearningScene lies
    /// between LessonsScene and the settings pages and is dropped, while both settings pages stay
    /// in order.
    /// </summary>
    public static TheoryData<SceneLevel[], SceneLevel[]> LearningSteps => new()
    {
        {
            new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.LearningScene, SceneLevel.Settings, SceneLevel.Settings_Options },
            new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Settings, SceneLevel.Settings_Options }
        },
        {
            // Settings directly on the kept entry: nothing to drop.
            new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Settings },
            new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Settings }
        },
        {
            // No settings page: unchanged.
            new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.LearningScene },
            new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.LearningScene }
        },
        {
            // Several steps and an earlier settings visit below the intro stay as they are.
            new[] { SceneLevel.Settings, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.LearningScene, SceneLevel.Exercise_FlashCards, SceneLevel.Settings },
            new[] { SceneLevel.Settings, SceneLevel.IntroScene, SceneLevel.LessonsScene, SceneLevel.Settings }
        },
    };

    [Theory, MemberData(nameof(LearningSteps))]
    public void Learning_steps_between_the_lessons_and_the_settings_pages_are_dropped(SceneLevel[] before, SceneLevel[] after)
    {
        // The constructor leaves one entry on the stack, which would otherwise sit below the
        // case's own.
        Root.ClearScene();
        foreach (var s in before) Root.PushScene(s);
        Root.RemoveLearningStepsInList();
        Assert.Equal(after, BottomFirst());
    }

    [Fact]
    public void Remove_prev_and_clear_keep_the_order_of_the_rest()
    {
        Root.ClearScene();
        foreach (var s in new[] { SceneLevel.AppManagerScene, SceneLevel.Settings, SceneLevel.IntroScene, SceneLevel.Settings })
            Root.PushScene(s);
        // Both Settings entries go, the one in the middle and the one on top. Removing a scene
        // that is not in the stack, as done next with Account, changes nothing.
        Root.RemoveSceneInList(SceneLevel.Settings);
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene }, BottomFirst());
        Root.RemoveSceneInList(SceneLevel.Account);
        Assert.Equal(new[] { SceneLevel.AppManagerScene, SceneLevel.IntroScene }, BottomFirst());
        Assert.Equal(SceneLevel.AppManagerScene, Root.GetPrevScene());
        Root.ClearScene();
        Root.PushScene(SceneLevel.IntroScene);
        // With a single entry there is nothing below it, so the scene itself is returned and no
        // error is raised.
        Assert.Equal(SceneLevel.IntroScene, Root.GetPrevScene());
    }

    [Fact]
    public void A_second_delayed_action_replaces_the_first()
    {
        var fired = new List<string>();
        Root.StopDelayAction(); // nothing pending: nothing happens
        Root.StartDelayAction(1f, () => fired.Add("first"));
        // The first action is due at 1.0 seconds and is replaced at 0.5, which makes the second
        // due at 1.5. The run ends at 2.5, late enough for both to have fired if the first had
        // survived.
        driver.RunSeconds(0.5f);
        Root.StartDelayAction(1f, () => fired.Add("second"));
        driver.RunSeconds(2f);
        Assert.Equal(new[] { "second" }, fired);
    }

    [Fact]
    public void A_restart_makes_a_new_root_manager_from_the_first_scene_and_keeps_kept_objects()
    {
        var kept = new Entity("Survivor");
        EngineObject.DontDestroyOnLoad(kept);
        Go(SceneLevel.IntroScene);
        // Held before the restart, because Root will later return the new instance.
        var old = Root;
        old.ReStartApplication();
        // The old manager is destroyed within the call, before any frame runs.
        Assert.True(old.IsDestroyed);
        // Being non-null is not enough here: the wait must also see an instance other than the old
        // one.
        driver.RunUntil(() => AppManager._instance is not null && AppManager._instance != old, 5);
        Assert.Equal(new[] { SceneLevel.AppManagerScene }, BottomFirst());
        Assert.True(SceneManager.IsSceneLoaded(AppScenes.FirstScene));
        // Finding the same object, and not just one of that name, shows that it lived through the
        // restart.
        Assert.Same(kept, EngineObject.Find("Survivor"));
    }
}
