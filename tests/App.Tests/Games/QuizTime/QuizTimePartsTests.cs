/*
 * Calls the reel, the manager's word draw and the word button directly on small hand-made
 * entities, so a failure points at one part and not at the whole game. Reel tests send begin and
 * end drag events and read what the reel reports through its callback. Draw tests seed the shared
 * random source, run the three draws for a chosen answer and check the arrays. Button tests send
 * real pointer input through the host.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Quorvane;
using QuizTime;

namespace Dirod2.Tests.Games.QuizTime;

/// <summary>The reel, the word draw and the model names on their own, without the scene.</summary>
public sealed class QuizTimePartsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the context, the errors and
    /// the reports start fresh.
    /// </summary>
    private readonly AppTestContext ctx = new();
    private readonly FrameDriver driver;
    private readonly List<string> errors = new();

    public QuizTimePartsTests()
    {
        driver = new FrameDriver(ctx.Host);
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        QuizTimeScene.RegisterTemplates();
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Each name becomes its own object, so two entries with equal keywords are still different
    /// words by reference.
    /// </summary>
    private static QuizTimeDataInfo[] Words(params string[] names) => names.Select(n => new QuizTimeDataInfo { keyword = n }).ToArray();

    /// <summary>
    /// Three kinds of report arrive: null, 0, false when a drag begins or a spin ends; null, 0,
    /// true when a drag was too short and the reels reopen; and the words with a direction of -1 or
    /// 1 after a swipe.
    /// </summary>
    private readonly List<(QuizTimeDataInfo[]? words, int dir, bool open)> reports = new();

    /// <summary>
    /// The callback is set before the words are loaded, and one frame is stepped so that tests
    /// start from a settled reel. The 5 is the number of items, more than the three words, so words
    /// repeat along the strip.
    /// </summary>
    private SwipeController Reel(QuizTimeDataInfo[] words)
    {
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var reel = Entity.CreateUI("Reel", canvas.transform).AddComponent<SwipeController>();
        reel.OnActionComplete = (_, w, dir, open) => reports.Add((w, dir, open));
        reel.OnLoadSwipeList(words, 5);
        driver.Step();
        return reel;
    }

    private static string[] Shown(SwipeController reel) => reel.swipeList.Select(i => i.keywordInfo!.keyword).ToArray();

    private static float[] Slots(SwipeController reel) => reel.swipeList.Select(i => i.transform.localPosition.X).ToArray();

    private PointerEventData At(float x) => new(EventSystem.Of(ctx.Host)) { position = new Vector2(x, 300) };

    /// <summary>
    /// No move events are sent: the distance from 600 to 600 + dx is all the reel has to go on.
    /// </summary>
    private void Drag(SwipeController reel, float dx)
    {
        reel.OnBeginDrag(At(600));
        reel.OnEndDrag(At(600 + dx));
    }

    /// <summary>
    /// Five slots 285 apart run from -570 to 570. Slot k starts with word (k + 2) % 3, which puts
    /// w1 in the middle slot, index 2.
    /// </summary>
    [Fact]
    public void Three_left_swipes_bring_each_word_to_the_centre_once_and_the_carousel_never_shows_a_gap()
    {
        var words = Words("w0", "w1", "w2");
        var reel = Reel(words);
        Assert.Equal((1, -570, 570), (reel.keyCount, reel.startPosX, reel.endPosX));
        Assert.Equal(["w2", "w0", "w1", "w2", "w0"], Shown(reel));
        Assert.Equal("w1", reel.IsCenterKeyword);

        var centres = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A swipe reports open as false, so the test sets IsSwipe again for each pass and does
            // not count on the reel to reopen itself.
            reel.IsSwipe = true;
            Drag(reel, -50);
            // Half a second lets the slide finish before positions are read.
            driver.RunSeconds(0.5f);
            var (result, dir, open) = reports[^1];
            Assert.Equal((-1, false), (dir, open));
            // The reported array's middle entry must be the very object the centre item shows,
            // since the game judges a match by that array.
            Assert.Same(result![1], reel.swipeList[2].keywordInfo);
            centres.Add(reel.IsCenterKeyword);
            // The items are back on the same five positions, so the one that left at an edge has
            // been reused at the other.
            Assert.Equal(new float[] { -570, -285, 0, 285, 570 }, Slots(reel));
            // Neighbours always follow each other round the three words.
            var shown = reel.swipeList.Select(s => s.Index).ToArray();
            for (var k = 1; k < shown.Length; k++) Assert.Equal((shown[k - 1] + 1) % 3, shown[k]);
        }
        // From w1, each left swipe brings in the next word: w2, w0, then w1 again.
        Assert.Equal(["w2", "w0", "w1"], centres);

        // A right swipe goes back by one.
        reel.IsSwipe = true;
        Drag(reel, 50);
        driver.RunSeconds(0.5f);
        Assert.Equal(("w0", 1), (reel.IsCenterKeyword, reports[^1].dir));
    }

    /// <summary>
    /// The comparison is strict and ignores direction: with a distance of 1, a drag of 1 is too
    /// short while 2 and -2 are swipes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 2f, true)]
    [InlineData(1f, -2f, true)]
    [InlineData(10f, 10f, false)]
    [InlineData(10f, -11f, true)]
    public void A_drag_longer_than_the_distance_is_a_swipe_anything_shorter_reopens_the_reels(float distance, float dx, bool swipe)
    {
        var reel = Reel(Words("a", "b", "c"));
        reel.Distance = distance;
        reel.IsSwipe = true;
        Drag(reel, dx);
        // This report is there before any frame is stepped. It tells the owner that a drag has
        // begun, and the outcome follows in a second report.
        Assert.Equal((null, 0, false), (reports[0].words, reports[0].dir, reports[0].open));
        driver.RunSeconds(0.5f);
        Assert.Equal(2, reports.Count);
        // The direction is the sign of the drag, so -11 reports -1.
        if (swipe) Assert.Equal((Math.Sign(dx), false), (reports[1].dir, reports[1].open));
        else
        {
            Assert.Equal((null, 0, true), (reports[1].words, reports[1].dir, reports[1].open));
            Assert.True(reel.IsSwipe);
        }
    }

    /// <summary>
    /// Eight slots at 0.1 s each take 0.8 s; the upper bound of 0.9 leaves room for whole frames.
    /// </summary>
    [Fact]
    public void A_spin_runs_eight_slots_puts_the_new_words_on_and_ignores_drags_until_it_ends()
    {
        var reel = Reel(Words("a", "b", "c"));
        var next = Words("x", "y", "z");
        reel.OnLoadSwipeList(next, 5);
        var t0 = ctx.Host.Clock.time;
        reel.ShuffleKeywordImage(0.1f, -1);
        // Dragging straight after the start yields no report at all, not even the one for a drag's
        // beginning.
        Drag(reel, -80);
        Assert.Empty(reports);
        driver.RunUntil(() => reports.Count > 0, 120, "spin end");
        Assert.InRange(ctx.Host.Clock.time - t0, 0.8f, 0.9f);
        Assert.Equal((null, 0, false), (reports[0].words, reports[0].dir, reports[0].open));
        driver.RunSeconds(0.5f);
        Assert.Single(reports);
        Assert.Equal(new float[] { -570, -285, 0, 285, 570 }, Slots(reel));
        Assert.All(Shown(reel), w => Assert.Contains(w, new[] { "x", "y", "z" }));
        // The end of a spin leaves the reel closed; opening it is up to the caller.
        Assert.False(reel.IsSwipe);
    }

    // ---- the word draw ----

    private QuizTimeManager Drawer(int words, params string[] limits)
    {
        // Sets just the fields the draw tests use. Words are named k0, k1 and so on, and a limit
        // such as "k0|k1" names two words that must not appear together.
        var game = new Entity("Game").AddComponent<QuizTimeManager>();
        game.masterDataInfo = new MasterInfoRhymeQuiztime { KeywordGenerationLimit = limits.ToList() };
        game.quizTimeDataList = Words(Enumerable.Range(0, words).Select(i => "k" + i).ToArray()).ToList();
        return game;
    }

    /// <summary>
    /// The index and currentDataInfo must point at the same word, so both are set before the draws
    /// run for the top reel, the bottom reel and the buttons.
    /// </summary>
    private static void Ask(QuizTimeManager game, int index)
    {
        game.currentKeywordIdx = index;
        game.currentDataInfo = game.quizTimeDataList[index];
        game.SetTopKeywordData();
        game.SetBottomKeywordData();
        game.SetTextButtonKeyword();
    }

    [Fact]
    public void The_reels_share_only_the_answer_keep_limit_pairs_apart_and_the_choice_holds_the_answer()
    {
        var game = Drawer(12, "k0|k1", "k5|k2");
        var answerLeft = 0;
        for (var seed = 0; seed < 200; seed++)
        {
            // Fixed seeds make a failing draw repeatable. With 200 seeds over 12 words, each word
            // is the answer 16 or 17 times.
            SharedRandom.InitState(seed);
            var index = seed % 12;
            Ask(game, index);
            var answer = game.currentDataInfo!;
            Assert.Equal(3, game.topArray.Distinct().Count());
            Assert.Equal(3, game.bottomArray.Distinct().Count());
            Assert.Equal(new[] { answer }, game.topArray.Intersect(game.bottomArray));
            // If the answer had the same place on both reels, they could match without being
            // turned against each other.
            Assert.NotEqual(Array.IndexOf(game.topArray, answer), Array.IndexOf(game.bottomArray, answer));
            Assert.Equal(game.answerKeywordIdx, Array.IndexOf(game.topArray, answer));
            Assert.Contains(answer, game.textButtonKeyword);
            Assert.Equal(2, game.textButtonKeyword.Distinct().Count());
            if (game.textButtonKeyword[0] == answer) answerLeft++;
            // A limit works both ways: k0 bars k1 and k1 bars k0. Words without a partner give
            // null and skip the check.
            var partner = answer.keyword switch { "k0" => "k1", "k1" => "k0", "k5" => "k2", "k2" => "k5", _ => null };
            if (partner is not null)
                Assert.DoesNotContain(partner, game.topArray.Concat(game.bottomArray).Concat(game.textButtonKeyword).Select(w => w.keyword));
        }
        // An even choice would put the answer on the left about 100 times in 200; the wide band
        // catches a strong lean without depending on exact draws.
        Assert.InRange(answerLeft, 60, 140);
        Assert.Empty(errors);
    }

    [Fact]
    public void Two_entries_with_the_same_keyword_are_different_words()
    {
        var game = Drawer(5);
        // Entry 3 now reads the same as the answer, entry 0, but is another object. It must turn
        // up at least once in 50 draws, while the answer itself stays once on the top reel.
        game.quizTimeDataList[3].keyword = "k0";
        var seen = false;
        for (var seed = 0; seed < 50; seed++)
        {
            SharedRandom.InitState(seed);
            Ask(game, 0);
            seen |= game.topArray.Concat(game.bottomArray).Contains(game.quizTimeDataList[3]);
            Assert.Single(game.topArray, w => ReferenceEquals(w, game.currentDataInfo));
        }
        Assert.True(seen);
    }

    /// <summary>
    /// With k0 as the answer and k1 barred, k2 and k3 remain for four places. The draw must still
    /// end with three different words on each reel, and it logs an error when it gives way.
    /// </summary>
    [Fact]
    public void A_row_with_too_few_words_relaxes_the_draw_instead_of_drawing_for_ever()
    {
        // Four words with the answer's partner kept away leave two for both reels.
        var game = Drawer(4, "k0|k1");
        SharedRandom.InitState(3);
        Ask(game, 0);
        Assert.NotEmpty(errors);
        Assert.Single(game.topArray, w => w.keyword == "k0");
        Assert.Single(game.bottomArray, w => w.keyword == "k0");
        Assert.Equal(3, game.topArray.Distinct().Count());
        Assert.Equal(3, game.bottomArray.Distinct().Count());
    }

    /// <summary>
    /// Number words become digits for exercise 10006, while exercise 7 keeps them. A space, or a
    /// backslash followed by n, becomes one underscore.
    /// </summary>
    [Theory]
    [InlineData(10006, "three", "3")]
    [InlineData(10006, "six", "6")]
    [InlineData(7, "three", "three")]
    [InlineData(1, "teddy bear", "teddy_bear")]
    [InlineData(1, "ice\\ncream", "ice_cream")]
    public void The_model_is_named_after_the_keyword(int exerciseId, string keyword, string model) =>
        Assert.Equal(model, QuizTimeManager.ModelName(exerciseId, keyword));

    // ---- the word buttons ----

    private (TextButton button, List<int> presses) WordButton(Vector3 colliderCentre)
    {
        // The image stays at the canvas's centre while the collider can be moved away from it,
        // which separates being under the pointer from being met by the ray.
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var e = Entity.CreateUI("Word", canvas.transform);
        e.rectTransform.sizeDelta = new Vector2(300, 110);
        e.AddComponent<Image>();
        e.AddComponent<BoxCollider>().center = colliderCentre;
        e.GetComponent<BoxCollider>()!.size = new Vector3(300, 110, 10);
        var caption = Entity.CreateUI("Text", e.transform).AddComponent<Text>();
        var button = e.AddComponent<TextButton>();
        button.keywordText = [caption];
        var presses = new List<int>();
        button.SetTextButton(new QuizTimeDataInfo { keyword = "ice\\ncream" }, 1, presses.Add);
        // Adds -1 where the first handler adds the index, so a replaced or doubled handler would
        // show in the list.
        button.SetTextButton(button.dataInfo!, 1, _ => presses.Add(-1)); // the first handler stays
        driver.Step();
        return (button, presses);
    }

    [Fact]
    public void A_word_button_breaks_its_caption_at_a_backslash_n_and_keeps_its_first_handler()
    {
        var (button, _) = WordButton(Vector3.Zero);
        Assert.Equal("ice\ncream", button.StrKeyword);
        Assert.Equal("ice\ncream", button.keywordText[0].text);
    }

    /// <summary>
    /// The collider is 300 wide, so shifted by 400 it covers 250 to 550 from the button's centre
    /// and a ray through that centre misses it.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(400f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(400f, true, false)]
    public void A_press_counts_only_when_the_ray_meets_the_buttons_own_collider_and_a_quick_tap_counts_too(float colliderX, bool quick, bool counted)
    {
        var (button, presses) = WordButton(new Vector3(colliderX, 0, 0));
        var centre = new Vector2(640, 360);
        if (quick) driver.QuickTapAt(centre);
        else
        {
            // The move and the press each get a frame of their own. No release is sent, so a slow
            // press has to count on pointer down.
            ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, centre));
            driver.Step();
            ctx.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, centre));
            driver.Step();
        }
        // One entry of 1, the index given to SetTextButton, means a single press through the first
        // handler.
        Assert.Equal(counted ? [1] : Array.Empty<int>(), presses);
        Assert.Equal(counted, button.isOnClickButton);
    }
}
