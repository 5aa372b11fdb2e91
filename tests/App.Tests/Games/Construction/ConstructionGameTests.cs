/*
 * Plays the construction puzzle from launch to result and checks its timing, sounds, records and
 * refusals. A play goes through an opening, a tutorial or free play, the placing of four parts,
 * and a finish in which a 3D model replaces the puzzle and the complete button appears.
 * ConstructionRig launches the scene, drops parts on places and logs what was played and recorded.
 * Whether the exercise is already in the rig's cleared store before launch decides between a first
 * play with the hand and a later play without it. Two further tests check angle and picture-bounds
 * helpers directly.
 */
using System.Numerics;
using Common;
using Construction;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;

namespace Dirod2.Tests.Games.Construction;

/// <summary>
/// Parts and places are numbered from 1, and part n belongs on place n: DropOn(1, 1) is a right
/// answer and DropOn(1, 2) a wrong one. Tests that clear the rig's logs midway do so to compare
/// exact lists from that point on.
/// </summary>
public sealed class ConstructionGameTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    // The lesson-4 row's effect sounds, by SoundEffect.
    private const string Separate = "sfx_whoosh", Pick = "sfx_pop", Success = "sfx_correct", Fail = "sfx_wrong",
        Complete = "sfx_fanfare", ChangeView = "sfx_appear", Boom = "sfx_boom";

    /// <summary>
    /// Looks a button up by name directly under the game's canvas. It is found while hidden too,
    /// which lets tests wait for it to become active.
    /// </summary>
    private static Transform Button(ConstructionManager game, string name) => game.canvas!.transform.Find(name)!;

    /// <summary>Only the overlay's character pictures and the popups' texts, which the test pack does not carry, may be missing.</summary>
    private static void AssertNoGameErrors(ConstructionRig rig) =>
        Assert.DoesNotContain(rig.Errors, e => !e.StartsWith("not found UiText key") && !e.StartsWith("not load Resources : Dufa/"));

    [Fact]
    public void A_whole_first_play_runs_from_the_lesson_page_through_the_puzzle_and_the_model_to_the_outro_and_back()
    {
        using var rig = new ConstructionRig(pack);
        // Drops messages from setting up the rig, so the check at the end judges this play alone.
        rig.Errors.Clear();
        rig.LaunchAndWaitForPuzzle();
        var game = rig.Game;
        var quest = rig.Quest;
        var word = game.constructionData.KeywordText[game.currentAnswerIndex];
        // Spaces become underscores in the keyword, and the puzzle's object is named after that
        // form.
        Assert.Equal(word.Replace(" ", "_"), game.keyword);
        Assert.Equal("Quest_" + game.keyword, quest.name);
        Assert.Equal(4, game.allAnswerCount);
        Assert.Equal([1, 2, 3, 4], quest.Answers.Select(a => int.Parse(a.name)));
        Assert.Equal(4, quest.Samples.Count);
        // The lesson has a record without this exercise cleared: a first play, with the hand.
        Assert.True(game.isTutorial);
        var opened = rig.Now;

        // The opening: assembled for 2 s, then the pieces drift apart and the parts appear 1 s later.
        Assert.All(quest.Answers, a => Assert.Equal(1f, a.spriteRender!.color.a));
        rig.Until(() => rig.Played.Any(p => p.clip == Separate), 3, "separate");
        // The pieces separate about 2 s after the puzzle opens, with 0.1 s allowed either way for
        // frame steps.
        Assert.InRange(rig.Played.Last().time - opened, 1.9f, 2.1f);
        rig.Until(() => quest.timeState == ConstructionQuest.TimeState.Tutorial, 2, "tutorial");
        Assert.InRange(rig.Now - opened, 2.9f, 3.1f);
        // Reaching the tutorial state is not enough to play: canClick stays false until the hand
        // has arrived.
        Assert.False(game.canClick);

        // Parts are locked until the hand has arrived; a press before that does nothing.
        var part1 = rig.Part(1);
        var home = part1.transform.position;
        // This drop is made while the parts are locked. The part must not move and the pick sound
        // must not be heard.
        rig.DropOn(1, 2);
        Assert.Equal(home, part1.transform.position);
        Assert.DoesNotContain(rig.Played, p => p.clip == Pick);
        rig.Until(() => game.canClick, 6, "hand arrived");
        var hand = game.HandParent!;
        var end = quest.tutorial!.endPos;
        // Compares X and Y alone, since the depth of the hand does not matter to where it points.
        Assert.InRange(Vector2.Distance(new Vector2(hand.position.X, hand.position.Y), new Vector2(end.X, end.Y)), 0f, 1f);
        rig.Records.Lines.Clear();
        rig.Played.Clear();

        // A wrong place: the fail sound, one record, and the part flies home; the first pick ends the tutorial for good.
        rig.DropOn(1, 2);
        // The first pick removes the hand and moves the puzzle from Tutorial to Affordance, even
        // though the drop that follows is wrong.
        Assert.Null(game.HandParent);
        Assert.False(game.isTutorial);
        Assert.Equal(ConstructionQuest.TimeState.Affordance, quest.timeState);
        Assert.Equal([Pick, Fail], rig.Played.Select(p => p.clip));
        rig.Driver.RunSeconds(0.5f);
        // The flight home takes time, so the position is checked after half a second and with a
        // small tolerance.
        Assert.True(Vector3.Distance(home, part1.transform.position) < 0.05f);
        // Empty space: home again, silently, without a record.
        rig.Played.Clear();
        rig.Drop(1, new Vector2(1100, 600));
        rig.Driver.RunSeconds(0.5f);
        Assert.Equal([Pick], rig.Played.Select(p => p.clip));
        // The one false entry is from the wrong place before; the drop on empty space added
        // nothing.
        Assert.Equal([false], rig.Drops());

        rig.DropOn(1, 1);
        Assert.True(part1.IsSubmitted);
        Assert.Equal(1, game.answerCounter);
        // A filled place is shown fully opaque, which is how the picture is completed piece by
        // piece.
        Assert.Equal(1f, rig.Place(1).spriteRender!.color.a);
        Assert.Equal(Success, rig.Played.Last().clip);
        // A placed part cannot be picked again, so its place never counts twice.
        rig.Driver.DragBetween(ConstructionRig.ScreenOf(rig.Place(1).transform), ConstructionRig.ScreenOf(rig.Place(1).transform) + new Vector2(3, 0), 0.2f);
        Assert.Equal(1, game.answerCounter);
        for (var n = 2; n <= 4; n++) rig.DropOn(n, n);
        Assert.Equal(ConstructionQuest.TimeState.End, quest.timeState);
        // Five records for the whole puzzle: the one wrong drop, then the four right ones.
        Assert.Equal([false, true, true, true, true], rig.Drops());

        // The finish: complete, 1 s, camera to marker 1, 1 s, burst, 0.2 s, model, 1 s, marker 2, goal, buttons.
        var last = rig.Now;
        rig.Until(() => Button(game, "CompleteButton").entity.activeSelf, 20, "complete button");
        // The last part's success sound comes in the same frame as the complete sound.
        var finish = rig.Played.Where(p => p.time >= last && p.clip != Success).ToList();
        Assert.Equal([Complete, ChangeView, Boom, ChangeView], finish.Select(p => p.clip));
        var times = finish.Select(p => p.time).ToArray();
        // The first camera move begins about 1 s after the complete sound.
        Assert.InRange(times[1] - times[0], 0.95f, 1.05f);
        Assert.False(quest.entity.activeSelf);
        Assert.NotNull(game.keyword3DObject);
        // The camera has ended at the second marker, the flat puzzle is hidden and the model
        // stands in its place.
        Assert.Equal(2, game.nextCameraIndex);
        Assert.True(Vector3.Distance(Camera.main!.transform.position, ConstructionScene.Markers[2].position) < 0.1f);
        // The paint layer over the view has faded out completely, so it does not cover the model.
        Assert.Equal(0f, game.paintRender!.material!.GetFloat(Dirod2.Engine.Material.AlphaProperty));
        Assert.True(Button(game, "KeywordButton").entity.activeSelf);
        Assert.Equal(word, Button(game, "KeywordButton").Find("Text")!.entity.GetComponent<Text>()!.text);

        // Two presses of complete give one outro.
        var complete = Button(game, "CompleteButton").entity.GetComponent<Button>()!;
        complete.onClick.Invoke();
        // The second press comes in the same frame as the first. The single goal_achieved and
        // unit_close below show that it had no effect.
        complete.onClick.Invoke();
        rig.Until(() => game.isFinishAllGame, 2, "complete pressed");
        rig.PressDoneAndReturn();

        Assert.Contains(ConstructionRig.ContentId, rig.Store.Cleared);
        // Reduces each action_response line to its name, because its payload varies, while other
        // lines are kept whole. The first seven are then five drops, the goal and the shown word.
        var lines = rig.Records.Lines.Select(l => l.StartsWith("action_response") ? "action_response" : l).ToList();
        Assert.Equal(Enumerable.Repeat("action_response", 5).Concat(["goal_achieved", "text_displayed {\"textDisplayed\":\"" + word + "\"}"]), lines.Take(7));
        Assert.Equal(["unit_close {\"closeButton\":\"done\"}", "5403"], lines.TakeLast(2));
        Assert.Single(lines, "goal_achieved");
        Assert.Equal(1, lines.Count(l => l.StartsWith("unit_close")));
        var result = rig.Records.Results.Single();
        Assert.Equal((1.0, true, 1), (result.exercisePercentage, result.isCompleted, result.version));
        AssertNoGameErrors(rig);
    }

    [Fact]
    public void A_later_play_frees_the_parts_after_the_opening_and_wiggles_an_unplaced_part_when_idle()
    {
        using var rig = new ConstructionRig(pack);
        // Must happen before the launch, because the game reads it to decide whether this is a
        // first play.
        rig.Store.Cleared.Add(ConstructionRig.ContentId);
        rig.LaunchAndWaitForPuzzle();
        var game = rig.Game;
        Assert.False(game.isTutorial);
        // The opening takes about 3 s, 2 s assembled and 1 s drifting, so 3.5 s leaves room for it
        // but not for a hand to travel.
        rig.Until(() => game.canClick, 3.5f, "parts free");
        Assert.Equal(ConstructionQuest.TimeState.Affordance, rig.Quest.timeState);
        rig.WaitForPlay();
        // On a later play the hand object still exists; it is its images that are switched off.
        Assert.All(game.HandParent!.entity.GetComponentsInChildren<Image>(true), i => Assert.False(i.enabled));

        // A tap on the picture speaks the word; a second tap while it speaks is ignored.
        var word = game.constructionData.KeywordText[game.currentAnswerIndex];
        var picture = ConstructionRig.ScreenOf(rig.Quest.Quest!.transform) + new Vector2(0, 100);
        rig.Records.Lines.Clear();
        rig.Played.Clear();
        rig.Driver.TapAt(picture);
        rig.Driver.TapAt(picture);
        // Two taps give exactly one record and one sound, so the second one was dropped while the
        // word was being spoken.
        Assert.Equal(["audio_played {\"playedText\":\"" + word + "\"}"], rig.Records.Lines);
        Assert.Equal([game.constructionData.KeywordAudio[game.currentAnswerIndex]], rig.Played.Select(p => p.clip));
        // Leaving part 4 as the only one unplaced makes it certain which part has to wiggle.
        for (var n = 1; n <= 3; n++) rig.DropOn(n, n);

        // The animator sits on the part's parent, so the wiggle does not fight with the part's own
        // position while it is dragged.
        var holder = rig.Part(4).transform.parent!.entity.GetComponent<Animator>()!;
        rig.Until(() => holder.GetCurrentAnimatorStateInfo(0).IsName("affordance"), 5.5f, "wiggle");
        Assert.All(Enumerable.Range(1, 3), n => Assert.False(rig.Part(n).transform.parent!.entity.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("affordance")));
    }

    [Fact]
    public void Quick_taps_on_a_part_and_on_the_finished_model_are_taken_whole()
    {
        using var rig = new ConstructionRig(pack);
        rig.Store.Cleared.Add(ConstructionRig.ContentId);
        rig.LaunchAndWaitForPuzzle();
        var game = rig.Game;
        rig.WaitForPlay();
        // Picked up and let go within one frame: dropped where it lies, not left on the pointer.
        var part = rig.Part(1);
        var at = ConstructionRig.ScreenOf(part.transform);
        rig.Driver.QuickTapAt(at);
        rig.Driver.Step();
        // Both flags must be cleared by the lift, or the part would go on following the pointer.
        Assert.Equal((false, false), (part.isClick, part.isClicked));
        // Gives the part time to settle before its resting place is noted. The pointer then moves
        // 200 px, and a part that was still held would move with it.
        rig.Driver.RunSeconds(1f);
        var rest = part.transform.position;
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, at + new Vector2(200, 0)));
        rig.Driver.Step(2);
        Assert.Equal(rest, part.transform.position);

        for (var n = 1; n <= 4; n++) rig.DropOn(n, n);
        rig.Until(() => Button(game, "CompleteButton").entity.activeSelf, 20, "complete button");
        var model = game.keyword3DObject!;
        rig.Driver.QuickTapAt(ConstructionRig.ScreenOf(model.transform) + new Vector2(0, 60));
        rig.Driver.Step();
        // The tap is over within one frame, yet it must still start the touch animation and leave
        // the model released.
        Assert.True(model.anim!.GetCurrentAnimatorStateInfo(0).IsName("touch"));
        Assert.False(model.isClick);
    }

    [Fact]
    public void The_finished_model_steps_and_collects_its_drawing_without_allocating()
    {
        using var rig = new ConstructionRig(pack);
        rig.Store.Cleared.Add(ConstructionRig.ContentId);
        rig.LaunchAndWaitForPuzzle();
        rig.WaitForPlay();
        for (var n = 1; n <= 4; n++) rig.DropOn(n, n);
        rig.Until(() => Button(rig.Game, "CompleteButton").entity.activeSelf, 20, "complete button");
        var camera = Camera.main!;
        // One list is made up front and cleared for each frame, so its storage is reused.
        var list = new DrawList();
        void Frame()
        {
            rig.Host.Step(ConstructionRig.Dt);
            list.Clear();
            // What the desktop draws each frame: the camera's view of the model, then the user interface.
            camera.Collect(list);
            UiDrawing.Collect(rig.Host, list);
        }
        // Sixty warm-up frames let buffers grow and first-time work finish before anything is
        // measured.
        for (var i = 0; i < 60; i++) Frame();
        // Shows that the model really is being drawn; without a mesh in the list, zero allocation
        // would prove nothing.
        Assert.Contains(list.Commands.ToArray(), c => c.Kind == DrawKind.Mesh);
        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. Over 300 frames not one byte may be added.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_model_spins_against_a_swipe_plays_its_touch_on_a_tap_and_back_sends_an_unfinished_result()
    {
        using var rig = new ConstructionRig(pack);
        rig.Store.Cleared.Add(ConstructionRig.ContentId);
        rig.LaunchAndWaitForPuzzle();
        var game = rig.Game;
        // A marker angle below zero reads back as 350: the move must still end.
        Camera.main!.transform.Find("pos1")!.localEulerAngles = new Vector3(-10f, 0, 0);
        rig.WaitForPlay();
        for (var n = 1; n <= 4; n++) rig.DropOn(n, n);
        rig.Until(() => Button(game, "CompleteButton").entity.activeSelf, 20, "complete button");
        var model = game.keyword3DObject!;
        var centre = ConstructionRig.ScreenOf(model.transform) + new Vector2(0, 60);
        // Makes sure that the chosen point hits the model's collider, so the swipe and the taps
        // that follow do land on it.
        Assert.Contains(Physics.RaycastAll(Camera.main.ScreenPointToRay(new Vector3(centre, 0))), h => h.collider.transform.IsChildOf(model.transform));

        // A swipe of 100 px to the right: −2.4° per axis unit, 0.1 unit per pixel.
        var before = model.transform.localRotation;
        rig.Driver.DragBetween(centre, centre + new Vector2(100, 0), 0.2f);
        // Multiplying by the inverse of the earlier rotation leaves just the turn made by the
        // swipe: 100 px x 0.1 x -2.4 = -24 degrees.
        var turned = Quaternion.Inverse(before) * model.transform.localRotation;
        Assert.Equal(-24f, DeltaYaw(turned), 1);
        var anim = model.anim!;
        // A drag must not be taken for a tap as well.
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("touch"));
        // Noted after the swipe, so that the later comparison covers the taps alone. A dot product
        // near 1 or -1 means the same rotation, hence the absolute value.
        var spun = model.transform.localRotation;

        // A tap plays "touch"; a tap while it plays is ignored.
        rig.Driver.TapAt(centre);
        rig.Driver.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("touch"));
        rig.Driver.TapAt(centre);
        Assert.False(model.isClick);
        // Taps do not spin it.
        Assert.True(MathF.Abs(Quaternion.Dot(spun, model.transform.localRotation)) > 0.9999f);

        // The keyword button speaks the word.
        rig.Records.Lines.Clear();
        rig.Driver.Step(60);
        rig.Driver.Tap("Construction/KeywordButton");
        Assert.Equal(["audio_played {\"playedText\":\"" + game.constructionData.KeywordText[game.currentAnswerIndex] + "\"}"], rig.Records.Lines);

        // Cleared just before going back, so that the close and its follow-up must be the only
        // lines left.
        rig.Records.Lines.Clear();
        game.BackButton();
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()), 5, "lesson page");
        rig.Driver.Step(3);
        Assert.Equal(["unit_close {\"closeButton\":\"back\"}", "5403"], rig.Records.Lines);
        var result = rig.Records.Results.Single();
        Assert.Equal((0.0, false), (result.exercisePercentage, result.isCompleted));
        // Skips the entry that this test added itself; going back must not add another.
        Assert.DoesNotContain(ConstructionRig.ContentId, rig.Store.Cleared.Skip(1));
    }

    /// <summary>
    /// Euler angles may read back as 0 to 360, so a turn of -24 can appear as 336. Measuring it
    /// from 0 the short way gives -24 again.
    /// </summary>
    private static float DeltaYaw(Quaternion q) => ConstructionManager.DeltaAngle(0f, Mathf.ToEuler(q).Y);

    [Fact]
    public void A_keyword_with_a_space_loads_its_underscored_puzzle_and_counts_its_parts()
    {
        using var rig = new ConstructionRig(pack, 6, row =>
        {
            // With a single keyword in the row the game has no other to choose, so the expected
            // puzzle is certain. The three lists are replaced together to keep their lengths
            // equal.
            row.KeywordText = ["Teddy Bear"];
            row.Keyword3dOBJ = ["teddy_bear"];
            row.KeywordAudio = ["en_teddy_bear"];
        });
        rig.LaunchAndWaitForPuzzle();
        Assert.Equal("teddy_bear", rig.Game.keyword);
        Assert.Equal("Quest_teddy_bear", rig.Quest.name);
        Assert.Equal(4, rig.Game.allAnswerCount);
    }

    /// <summary>
    /// Each case names one defect and a piece of the message it must produce, so a row refused for
    /// a different reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("no keyword", "no keyword")]
    [InlineData("no puzzle", "no puzzle template")]
    [InlineData("a keyword without its model", "differ in length")]
    [InlineData("a keyword too long to read on its button", "at a readable size")]
    public void A_row_that_cannot_be_built_is_refused_before_the_intro_with_a_box_and_no_record(string row, string error)
    {
        using var rig = new ConstructionRig(pack, 4, r =>
        {
            switch (row)
            {
                case "no keyword": r.KeywordText.Clear(); break;
                // All three lists are set to one matching entry, so the lengths agree and the
                // missing puzzle for "kite" is what gets refused.
                case "no puzzle": (r.KeywordText, r.KeywordAudio, r.Keyword3dOBJ) = (["kite"], ["en_kite"], ["kite"]); break;
                // Thirty repeats of four characters make a word of 120 characters.
                case "a keyword too long to read on its button": r.KeywordText[0] = string.Concat(Enumerable.Repeat("딸기수박", 30)); break;
                // Removing one model leaves that list a name shorter than the keywords.
                default: r.Keyword3dOBJ.RemoveAt(3); break;
            }
        });
        rig.Errors.Clear();
        // Launching still returns true, because the row is refused later, on the way into the
        // game. The launch is called directly since no puzzle will appear for the rig to wait for.
        Assert.True(ExerciseLaunchTable.Launch(ConstructionRig.ContentId, ExerciseType.common_construction, 4));
        RefusalBox.PressOkAndReturn(rig.Driver);
        Assert.Contains(rig.Errors, e => e.StartsWith("common_construction 4 cannot be played") && e.Contains(error));
        // The intro never spoke, and past the loading scene's opening nothing is recorded of a game not played.
        Assert.DoesNotContain(rig.Played, p => p.clip == "intro_construction");
        // There is neither a unit_close nor an answer, just the opening line.
        Assert.Equal(["unit_open"], rig.Records.Lines);
    }

    /// <summary>
    /// The number of parts to place must come from the puzzle itself. Counting names that match
    /// could give 0 and finish at once, and counting the list could give 5 and wait for a part that
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData("other words")]
    [InlineData("other case")]
    [InlineData("a name too many")]
    public void Part_names_that_do_not_match_the_puzzle_still_ask_for_every_part_it_has(string names)
    {
        using var rig = new ConstructionRig(pack, 4, r =>
        {
            // Fixes the keyword, so that the names below are tried against the car puzzle and its
            // four parts.
            ConstructionRig.OnlyKeyword(r, "car");
            r.KeywordImage = names switch
            {
                "other words" => ["wheel", "door", "roof", "window"],
                "other case" => ["Car_part1", "Car_part2", "Car_part3", "Car_part4"],
                _ => ["car_part1", "car_part2", "car_part3", "car_part4", "car_part5"],
            };
        });
        rig.Store.Cleared.Add(ConstructionRig.ContentId);
        rig.LaunchAndWaitForPuzzle();
        Assert.Equal(4, rig.Game.allAnswerCount);
        rig.WaitForPlay();
        for (var n = 1; n <= 3; n++) rig.DropOn(n, n);
        // Eight seconds is ample time for a finish to begin, so a still hidden button shows that
        // three parts are not enough.
        rig.Driver.RunSeconds(8f);
        Assert.False(Button(rig.Game, "CompleteButton").entity.activeSelf);
        Assert.DoesNotContain(rig.Records.Lines, l => l == "goal_achieved");
        rig.DropOn(4, 4);
        rig.Until(() => Button(rig.Game, "CompleteButton").entity.activeSelf, 20, "complete button");
    }

    /// <summary>
    /// Crossing zero gives a small signed step: 350 to 10 is 20, and 10 to 350 is -20. A half turn
    /// comes out as 180, negative angles match their positive form, and whole turns drop out, so
    /// 720 to 1 is 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-10f, 350f, 0f)]
    [InlineData(720f, 1f, 1f)]
    public void Angles_are_compared_the_short_way_round(float from, float to, float delta) =>
        Assert.Equal(delta, ConstructionManager.DeltaAngle(from, to), 3);

    [Fact]
    public void A_part_picture_is_measured_by_its_drawn_pixels_and_one_that_may_not_be_read_keeps_a_whole_card_with_a_warning()
    {
        var t = new Texture2D(8, 4);
        // New entries start with zero alpha, so pixels that are not set below count as not drawn.
        var px = new Color32[32];
        // Drawn: columns 4..7 of rows 0..1, the bottom right quarter.
        for (var y = 0; y < 2; y++)
            for (var x = 4; x < 8; x++)
                px[y * 8 + x] = new Color32(0, 0, 0, 255);
        t.SetPixels32(px);
        // The result is an offset from the picture's centre and a size, both as fractions. Columns
        // 4 to 7 have their middle at 6 / 8, which is 0.25 right of centre; rows 0 and 1 have
        // theirs at 1 / 4, which is 0.25 below it. The size is 4 / 8 by 2 / 4.
        Assert.Equal((new Vector2(0.25f, -0.25f), new Vector2(0.5f, 0.5f)), ConstructionQuestTemplate.ContentBounds(t));

        // A part left unreadable by downloaded content does not break the puzzle, but it does not pass in silence.
        var warnings = new List<string>();
        // A named function rather than a lambda, so the same handler can be taken off the shared
        // log event again.
        void OnLog(string m, string _, LogType type) { if (type == LogType.Warning) warnings.Add(m); }
        EngineLog.logMessageReceived += OnLog;
        t.isReadable = false;
        // No offset and full size: the whole card is used when the pixels cannot be read.
        Assert.Equal((Vector2.Zero, Vector2.One), ConstructionQuestTemplate.ContentBounds(t));
        EngineLog.logMessageReceived -= OnLog;
        Assert.Contains(warnings, w => w.Contains("is not readable"));
    }
}
