/*
 * Plays the sample book and checks that its templates put working words, clips, colours,
 * animations, buttons and timers on the pages. Tests that need the open book create a BookRig over
 * the pack shared by the class, move forward with ToPage and then act through taps, queued input
 * and stepped frames. Their steps build on each other: a check often relies on the page, selection
 * or running animation left by the step before. The other tests call the texture format rules and
 * the template parser directly, without a rig.
 */
using System.Numerics;
using System.Text;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using VuntoBook2.Animation;
using VuntoBook2.Assets;
using VuntoBook2.Books;
using VuntoBook2.Pages;
using VuntoBook2.UI;

namespace Dirod2.Tests.Media.Books;

/// <summary>What the sample book's page templates place on its pages, read by the real book loader.</summary>
public sealed class BookPagePartsTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// The heart's colour once its animation has run, with the hex channels scaled from 0-255 to
    /// 0-1.
    /// </summary>
    private static readonly Color Blush = new(1f, 0x52 / 255f, 0x52 / 255f);

    /// <summary>
    /// The four channel differences together must stay under 0.01, about two and a half steps of
    /// 255. That lets rounding and the end of an animation pass but still tells the page's colours
    /// apart.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 0.01f;

    /// <summary>
    /// Looks through inactive objects too, as some parts start switched off. The component type
    /// matters as much as the name: "Bell" carries a rotation, a scale and a sound. First throws if
    /// the page lacks the part.
    /// </summary>
    private static T Part<T>(BookPage page, string name) where T : Component =>
        page.GetComponentsInChildren<T>(true).First(c => c.entity.name == name);

    /// <summary>
    /// Goes forwards only and does nothing if the book is already at or past the index. Each page
    /// must be ready before the next click, because the loop reads CurrentPageIndex again to decide
    /// whether to go on.
    /// </summary>
    private static void ToPage(BookRig rig, int index)
    {
        while (rig.Book.CurrentPageIndex < index)
        {
            var next = rig.Book.CurrentPageIndex + 1;
            rig.Book.ClickButton(3);
            rig.WaitPageReady(next);
        }
    }

    [Fact]
    public void A_tapped_word_speaks_its_own_clip_in_its_own_colours_and_starts_what_its_highlight_starts()
    {
        using var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        var page = rig.CurrentPage;
        var text = page.PageTexts.Single();
        Assert.Equal("I have a red apple.", text.NarratorText);
        var sentence = text.NarratorSentence!;
        // Each word needs a clip of its own; without one, the tap below would have nothing to
        // play.
        Assert.All(sentence.Words, w => Assert.NotNull(w.AudioClip));
        var effects = text.GetComponent<BookTextEffects>()!;
        // Words count from 0: I, have, a, red, apple. So 3 is "red" and 4 is "apple."
        var red = text.Words[3];
        var redText = new Color(0xE5 / 255f, 0x39 / 255f, 0x35 / 255f);
        Assert.Contains(effects.ColorRegions, r => r.startIndex == red.StartIndex && Near(r.textColor, redText));
        // The narration lights words and starts their effects too, so it has to be over before a
        // tap can be tested by itself.
        rig.Until(() => !rig.Narrator.IsReading, 15, "page 0 read");
        // The narration lit "red" and "apple.": the heart blushed and the sparkles flew.
        var heart = Part<RawImage>(page, "Heart");
        Assert.True(Near(heart.color, Blush), heart.color.ToString());
        // Puts the heart back to white, so that the blush checked after the tap can come only from
        // the tap.
        heart.GetComponent<AnimationColor>()!.StopAndReset();
        Assert.True(Near(heart.color, Color.white));

        // From here on only errors caused by the taps count.
        rig.Errors.Clear();
        // OnPageAt turns a point inside the text's rectangle into the screen position to tap, here
        // the middle of the word.
        rig.Driver.TapAt(rig.OnPageAt(text.entity.rectTransform, red.Area.center));
        Assert.Equal(3, text.HighlightedWord);
        Assert.True(BookRig.Plays(sentence.Words[3].AudioClip), "the word's own clip plays");
        // The word's clip plays alone; the whole sentence must not start with it.
        Assert.False(BookRig.Plays(sentence.AudioClip));
        // Lit, the word takes its own highlight colours in place.
        Assert.Contains(effects.ColorRegions, r => r.startIndex == red.StartIndex && Near(r.textColor, new Color(0xB7 / 255f, 0x1C / 255f, 0x1C / 255f)));
        // Time for the heart's colour animation to reach its end, as Near compares with the final
        // colour.
        rig.Driver.RunSeconds(1.1f);
        Assert.True(Near(heart.color, Blush));

        var sparkles = Part<ParticleSystem>(page, "Sparkles");
        // The narration has already sent sparkles flying, so they are cleared; any particle
        // counted after the tap is a new one.
        sparkles.Stop(clear: true);
        rig.Driver.TapAt(rig.OnPageAt(text.entity.rectTransform, text.Words[4].Area.center));
        Assert.True(BookRig.Plays(sentence.Words[4].AudioClip));
        Assert.True(sparkles.particleCount > 0);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Every_animation_kind_plays_on_some_page_and_a_button_stays_off_while_its_animations_run()
    {
        using var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        // Collected over the whole book, with inactive parts included and each type counted once.
        // The sorted names must match exactly, so a kind that no page uses fails the test, and so
        // does a type missing from Kinds. Whoever adds a kind must also use it in the sample book.
        var kinds = Book.Pages!.SelectMany(p => p.GetComponentsInChildren<AnimationBase>(true)).Select(a => a.GetType().Name).ToHashSet();
        Assert.Equal(BookPageParts.Kinds.Select(k => "Animation" + k).Order(), kinds.Order());

        // The sun turns and the cloud drifts from the page's start.
        ToPage(rig, 1);
        var sun = Part<AnimationRotation>(rig.CurrentPage, "Sun");
        var cloud = Part<AnimationPosition>(rig.CurrentPage, "Cloud");
        // Taken before time runs, so the checks compare two moments of the same page.
        var (angle, x) = (sun.transform.localEulerAngles.Z, cloud.transform.localPosition.X);
        rig.Driver.RunSeconds(1f);
        Assert.True(sun.IsPlaying && cloud.IsPlaying);
        Assert.True(MathF.Abs(angle - sun.transform.localEulerAngles.Z) > 1f);
        Assert.True(MathF.Abs(x - cloud.transform.localPosition.X) > 1f);

        // The bell's button rings it (a swing, then a hop) with its sound, and can't be pressed again until both are done.
        ToPage(rig, 2);
        var page = rig.CurrentPage;
        var button = Part<Button>(page, "DingButton");
        var disabler = button.GetComponent<ButtonDisabler>()!;
        Assert.Equal(2.5f, disabler.DisableTime, 3);
        var swing = Part<AnimationRotation>(page, "Bell");
        var hop = Part<AnimationScale>(page, "Bell");
        var ding = Part<AnimationSound>(page, "Bell");
        // Kept for the later taps, as the button doesn't move while the bell does.
        var onButton = rig.OnPageAt(button.entity.rectTransform, Vector2.Zero);
        rig.Driver.TapAt(onButton);
        Assert.False(button.interactable);
        // Swing and hop run one after the other, so at this point only the swing may play.
        Assert.True(swing.IsPlaying && !hop.IsPlaying);
        Assert.True(BookRig.Plays(ding.LoadedClip));
        rig.Until(() => hop.IsPlaying, 2f, "the hop after the swing");
        Assert.False(swing.IsPlaying);
        rig.Driver.TapAt(onButton);
        // A press that got through would start again from the swing; the hop still playing shows
        // that this one was ignored.
        Assert.True(hop.IsPlaying);
        rig.Until(() => button.interactable, 2f, "the button on again");
        Assert.False(hop.IsPlaying || swing.IsPlaying);
        // Stopping the page's animations gives the button back at once.
        rig.Driver.TapAt(onButton);
        Assert.False(button.interactable);
        page.StopAllAnimations();
        // No frame runs between the stop and this check, so the button comes back through the stop
        // itself and not because its time ran out.
        Assert.True(button.interactable);
        // Off and on again, it keeps the selection the tap gave it: Enter presses it again.
        rig.Driver.Key(KeyCode.Return);
        Assert.False(button.interactable);
        Assert.True(swing.IsPlaying);

        // A timer flaps the bird through its animation controller every 2.5 s.
        ToPage(rig, 3);
        var bird = Part<Animator>(rig.CurrentPage, "Bird");
        Assert.True(bird.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The limit of 3 s leaves half a second over the timer's period.
        rig.Until(() => bird.GetCurrentAnimatorStateInfo(0).IsName("Flap"), 3f, "the bird flaps");

        // The friends wave together and hop one at a time; the stars show while the page is read, for six seconds,
        // and the panda can be spun while they do; the panda's bubble is read after the page's text.
        var stars = Book.Pages![4].GetComponentsInChildren<Transform>(true).First(t => t.entity.name == "Stars").entity;
        // Page 3 is still the current one: page 4 is loaded ahead of time, but its stars must wait
        // until the page is shown.
        Assert.True(Book.Pages[4].IsLoaded);
        Assert.False(stars.activeSelf);
        ToPage(rig, 4);
        // Read again after turning, since the variable still holds the bell's page.
        page = rig.CurrentPage;
        Assert.All(page.GetComponentsInChildren<AnimationRotation>(), w => Assert.True(w.IsPlaying));
        Assert.True(stars.activeSelf && Part<AnimationRotateOnClick>(page, "Panda").enabled);
        var hops = page.GetComponentsInChildren<AnimationScale>().ToArray();
        rig.Until(() => hops.Any(h => h.IsPlaying), 2f, "a hop");
        // Texts are read in the order of PageTexts, so the bubble at 1 has to wait for the page's
        // text at 0.
        var bubble = page.PageTexts[1];
        Assert.Equal((2, "Yum yum!"), (page.PageTexts.Length, bubble.NarratorText));
        Assert.Same(page.PageTexts[0], rig.Narrator.ReadingPageText);
        rig.Until(() => rig.Narrator.ReadingPageText == bubble, 6f, "the bubble read");
        Assert.True(BookRig.Plays(bubble.NarratorSentence!.AudioClip));
        rig.Until(() => bubble.HighlightedWord == 1, 2f, "the bubble's second word lit");
        rig.Until(() => !stars.activeSelf, 6.5f, "the stars gone");
        // Turning the panda by hand ends together with the stars.
        Assert.False(Part<AnimationRotateOnClick>(page, "Panda").enabled);
    }

    [Fact]
    public void On_the_page_a_held_pointer_drags_the_pointer_hovers_and_the_selected_object_gets_its_events_once_a_frame()
    {
        using var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        ToPage(rig, 2);
        var page = rig.CurrentPage;
        var button = Part<Button>(page, "DingButton");
        var onButton = rig.OnPageAt(button.entity.rectTransform, Vector2.Zero);

        // Hover: the button lights under the pointer and goes back when the pointer leaves the page.
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, onButton));
        rig.Driver.Step(2);
        Assert.Equal(button.colors.highlightedColor, button.targetGraphic!.tintColor);
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(5, 5)));
        rig.Driver.Step(2);
        Assert.Equal(button.colors.normalColor, button.targetGraphic.tintColor);

        // A slow drag upwards on the bell: no page turn, the bell's drag events.
        var bell = Part<RawImage>(page, "Bell");
        // Without this the pointer passes through the picture and the probe gets no events.
        bell.raycastTarget = true;
        var seen = new List<EventTriggerType>();
        var probe = bell.entity.AddComponent<EventTrigger>();
        foreach (var type in new[] { EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag })
            probe.Add(type, _ => seen.Add(type));
        var from = rig.OnPageAt(bell.rectTransform, Vector2.Zero);
        // Straight up is not towards the spine, so the drag goes to the bell instead of turning
        // the page.
        rig.Driver.DragBetween(from, from + new Vector2(0, 40), 1f);
        Assert.Equal(2, rig.Book.CurrentPageIndex);
        Assert.Equal(EventTriggerType.BeginDrag, seen[0]);
        Assert.Equal(EventTriggerType.EndDrag, seen[^1]);
        // The number of Drag events depends on the frames, so only a lower bound is checked, while
        // the first and last events are fixed.
        Assert.True(seen.Count(t => t == EventTriggerType.Drag) > 10);

        // The selected button: one update a frame, the arrows move, Enter submits unless the move was used.
        var events = EventSystem.current!;
        events.SetSelectedGameObject(button.entity);
        var updates = 0;
        var moves = new List<MoveDirection>();
        // Decides whether the Move handler marks its event as used. A used move keeps an Enter in
        // the same frame from pressing the button.
        var useMoves = true;
        var selected = button.entity.AddComponent<EventTrigger>();
        selected.Add(EventTriggerType.UpdateSelected, _ => updates++);
        selected.Add(EventTriggerType.Move, e =>
        {
            moves.Add(((AxisEventData)e).moveDir);
            if (useMoves) e.Use();
        });
        rig.Driver.Step(10);
        Assert.Equal(10, updates);
        // Both keys go down before a single step, so the move and the submit fall in the same
        // frame.
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: KeyCode.LeftArrow));
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: KeyCode.Return));
        rig.Driver.Step();
        Assert.Equal([MoveDirection.Left], moves);
        // A press would have switched the button off, so its being on proves that Enter did
        // nothing.
        Assert.True(button.interactable);
        // Both keys are released first, so that the next key-downs count as new presses.
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: KeyCode.LeftArrow));
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: KeyCode.Return));
        rig.Driver.Step();
        useMoves = false;
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: KeyCode.UpArrow));
        rig.Host.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: KeyCode.Return));
        rig.Driver.Step();
        Assert.Equal([MoveDirection.Left, MoveDirection.Up], moves);
        // With the move left unused, Enter goes through: the button goes off and the bell's sound
        // plays.
        Assert.False(button.interactable);
        Assert.True(BookRig.Plays(Part<AnimationSound>(page, "Bell").LoadedClip));
    }

    /// <summary>
    /// The arguments here are system memory, then graphics memory. With no graphics memory
    /// reported, system memory decides: 512 gives 16-bit pages and 4096 gives 32-bit ones. Once 256
    /// of graphics memory is reported, it wins over the 4096.
    /// </summary>
    [Theory]
    [InlineData(512, 0, RenderTextureFormat.RGB565)]
    [InlineData(4096, 0, RenderTextureFormat.ARGB32)]
    [InlineData(4096, 256, RenderTextureFormat.RGB565)]
    public void The_pages_colour_depth_follows_the_devices_memory(int systemMemory, int graphicsMemory, RenderTextureFormat expected)
    {
        using var rig = new BookRig(pack);
        // The sizes are set before the book opens, because its page textures are made with a
        // format chosen from them.
        var device = DeviceInfo.Of(rig.Host);
        device.systemMemorySize = systemMemory;
        device.graphicsMemorySize = graphicsMemory;
        rig.OpenBookFromLessonPage();
        Assert.Equal(expected, rig.Book.currentPageRenderer.renderTexture!.colorFormat);
        // Both renderers have to agree, or a page would change its colour depth while it turns.
        Assert.Equal(expected, rig.Book.transitionPageRenderer.renderTexture!.colorFormat);
    }

    /// <summary>
    /// Graphics memory comes first here, the other way round from the test above. The limit belongs
    /// to the lower side: 512 still gives RGB565 and 513 gives ARGB32. Zero and -1 both count as
    /// not reported, so the system figure is used, while a reported 1024 beats a system figure of
    /// 256.
    /// </summary>
    [Theory]
    [InlineData(0, 2048, RenderTextureFormat.ARGB32)]
    [InlineData(0, 513, RenderTextureFormat.ARGB32)]
    [InlineData(0, 512, RenderTextureFormat.RGB565)]
    [InlineData(-1, 300, RenderTextureFormat.RGB565)]
    [InlineData(1024, 256, RenderTextureFormat.ARGB32)]
    [InlineData(512, 8192, RenderTextureFormat.RGB565)]
    public void Graphics_memory_decides_the_page_format_and_system_memory_stands_in_when_none_is_reported(int graphics, int system, RenderTextureFormat expected) =>
        Assert.Equal(expected, Book.PageTextureFormat(graphics, system));

    /// <summary>
    /// The fallback only goes up in depth: RGB565 may become ARGB32, but ARGB32 on a device that
    /// draws only RGB565 becomes Default and not RGB565.
    /// </summary>
    [Theory]
    [InlineData(RenderTextureFormat.RGB565, "ARGB32 RGB565", RenderTextureFormat.RGB565)]
    [InlineData(RenderTextureFormat.RGB565, "ARGB32", RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.RGB565, "", RenderTextureFormat.Default)]
    [InlineData(RenderTextureFormat.ARGB32, "RGB565", RenderTextureFormat.Default)]
    public void A_format_the_device_cant_draw_falls_back_to_32_bits_then_to_the_devices_own(RenderTextureFormat asked, string supported, RenderTextureFormat expected)
    {
        // The set's Contains plays the part of the device's answer, so the rule is tested without
        // any graphics device.
        var drawn = supported.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<RenderTextureFormat>).ToHashSet();
        Assert.Equal(expected, PageRenderer.SupportedFormat(asked, drawn.Contains));
    }

    /// <summary>
    /// Pairs a piece of a template with the start of the message it must cause. The message opens
    /// with the path to the field, with list positions counted from 0, so an author can find the
    /// place. Unknown keys are reported rather than passed over, as the row with "lenght" shows.
    /// Names used by targets and children must exist in the template, word numbers must fit the
    /// text (two words allow 0-1), and an audio name must be plain, without folder parts.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Spin"}]}]}""", "objects[0].animations[0].kind: 'Spin' is not an animation kind" },
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Scale", "lenght": 2, "from": [1, 1], "to": [2, 2]}]}]}""", "objects[0].animations[0].lenght:" },
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Scale", "from": [1]}]}]}""", "objects[0].animations[0].from: give 2 or 3 numbers" },
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Sequence", "length": 3, "children": ["a"]}]}]}""", "objects[0].animations[0].length: a Sequence animation's length is not set" },
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Group", "children": ["moon"]}]}]}""", "objects[0].animations[0].children: no animation with id 'moon'" },
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Sound"}]}]}""", "objects[0].animations[0].audio: a sound needs its clip" },
        { """{"objects": [{"name": "Sun", "animations": [{"kind": "Animator", "trigger": "Go"}]}]}""", "objects[0].animations[0]: an animator animation needs 'animator' on its object" },
        { """{"objects": [{"name": "B", "button": {"click": [{"target": "Sun", "call": "Play"}]}}]}""", "objects[0].button.click[0].target: no animation or object named 'Sun'" },
        { """{"objects": [{"name": "B", "animations": [{"id": "a", "kind": "Timer"}], "button": {"click": [{"target": "a", "call": "Show"}]}}]}""", "objects[0].button.click[0].call: 'Show' is not Play, Stop, Pause, StopAndReset" },
        { """{"objects": [{"name": "B"}, {"name": "B"}]}""", "objects[1].name: 'B' names an earlier object too" },
        { """{"objects": [{"name": "B", "color": "pink-ish"}]}""", "objects[0].color: 'pink-ish' is not an HTML colour" },
        { """{"texts": {"en": {"text": "Hi there", "audio": "a", "words": [{"word": "Hi"}], "colors": [{"word": 5, "text": "#FF0000", "outline": "#FFFFFF"}]}}}""", "texts.en.colors[0].word: the text has no word 5 (0-1)" },
        { """{"texts": {"en": {"text": "Hi there", "audio": "a", "words": [{"word": "Hi"}, {"word": "there"}], "hooks": [{"word": 1, "begin": [{"target": "x", "call": "Play"}]}]}}}""", "texts.en.hooks[0].begin[0].target: no animation or object named 'x'" },
        { """{"texts": {"en": {"text": "Hi there", "audio": "a", "words": [{"word": "Hi"}]}}}""", "texts.en.words: 1 timed words for the 2 words of the text" },
        // Counted as the text block splits the words, a line break between them too.
        { """{"texts": {"en": {"text": "Hi\nthere", "audio": "a", "words": [{"word": "Hi"}]}}}""", "texts.en.words: 1 timed words for the 2 words of the text" },
        { """{"texts": {"en": {"text": "Hi", "audio": "a", "words": [{"word": "Hi", "audio": "../../secret"}]}}}""", "texts.en.words[0].audio: '../../secret' is not a plain asset name" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_page_template_names_the_field_of_each_problem(string parts, string expected)
    {
        // Cutting off the piece's opening brace lets its fields carry on the object begun by the
        // common header, so each row needs to hold only what is being tested.
        var json = """{"template": "BookPage", "book": "b", "index": 1, "image": "p",""" + parts[1..];
        BookPageTemplate.Parse(Encoding.UTF8.GetBytes(json), "page07", out var problems);
        // Parse hands back a list of problems, and the expected one need not be alone: the row
        // with word 5 also has one timed word for a text of two. Only the start is compared, so
        // the rest of a message can be reworded freely.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
