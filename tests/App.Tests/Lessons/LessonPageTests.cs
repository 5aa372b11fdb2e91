/*
 * Tests the lesson page's row order, the looping scroll list and the three learning popups without
 * the app's real scenes. The list tests build a small canvas in List, start it with InitScroll,
 * then move Bar or click and inspect the cells and page marker. The popup tests assemble a popup
 * on an inactive holder, show it, and advance the test clock through FrameDriver to compare states
 * and times. AppTestContext supplies the engine host that these share within a test, and it is
 * disposed after each one.
 */
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Core;
using Quorvane.LoopScroll;

namespace Dirod2.Tests.Lessons;

/// <summary>The page-building rule, the paged loop list and the learning popups on small fixtures.</summary>
public sealed class LessonPageTests : IDisposable
{
    private readonly AppTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    [Theory]
    // Rows as type:exercise id. Song, book, flash cards, five others, quiz at 8, the sixth other after it.
    [InlineData("60:1,10:1,61:1,11:1,62:1,63:1,64:1,67:1,65:1,66:1,68:1", "10:1,11:1,60:1,61:1,62:1,63:1,64:1,65:1,67:1,66:1,68:1")]
    // Only the first row of another type counts; of two songs the last wins.
    [InlineData("10:1,10:2,61:1,61:2,60:1,11:1", "10:2,11:1,60:1,61:1")]
    // A short page takes the quiz last; missing fixed kinds leave no hole.
    [InlineData("67:1,61:1,62:1", "61:1,62:1,67:1")]
    public void The_page_puts_the_fixed_kinds_first_and_the_quiz_at_slot_eight(string rows, string page)
    {
        // Mids follow the input order from 100 up. The extra row in lesson 2 must not appear,
        // which proves that PageRows(1) filters by lesson. In the first case slots 0 to 7 hold 10,
        // 11, 60, 61, 62, 63, 64 and 65, so quiz 67 lands at slot 8 and 66 and 68 follow it.
        var contents = rows.Split(',').Select((r, i) =>
        {
            var parts = r.Split(':');
            return new LessonCatalogue.Row(100 + i, 1, int.Parse(parts[0]), int.Parse(parts[1]));
        }).Append(new LessonCatalogue.Row(900, 2, 62, 1)).ToArray();
        using var catalogue = LessonCatalogue.Load([1, 2], contents);
        Assert.Equal(page, string.Join(",", LearningManager.PageRows(1).Select(r => $"{r.ContentTypeMid}:{r.ContentIdex}")));
    }

    /// <summary>
    /// Builds a horizontal list with the given number of page dots but does not fill it; the caller
    /// still has to call InitScroll.
    /// </summary>
    private static LoopScrollManagerProbe List(int dots)
    {
        var root = Entity.CreateUI("Root");
        root.AddComponent<Canvas>();
        var dotRoot = Entity.CreateUI("Dots", root.transform);
        // Dots stand 40 units apart, so comparing positions is enough to tell which one the marker
        // is on.
        for (var i = 0; i < dots; i++) Entity.CreateUI("Dot" + i, dotRoot.transform).rectTransform.anchoredPosition = new Vector2(i * 40, 0);
        var marker = Entity.CreateUI("Marker", root.transform);
        var view = Entity.CreateUI("View", root.transform);
        // At 1000 units wide the view shows fewer than three whole 380-unit cells, which is why a
        // handful of cells should cover it.
        view.rectTransform.sizeDelta = new Vector2(1000, 400);
        var content = Entity.CreateUI("Grid", view.transform);
        // Anchored to the left edge and stretched in height, with the pivot at the left, so the
        // content grows to the right.
        content.rectTransform.anchorMin = Vector2.Zero;
        content.rectTransform.anchorMax = new Vector2(0, 1);
        content.rectTransform.pivot = new Vector2(0, 0.5f);
        var scroll = view.AddComponent<LoopHorizontalPoruScrollRect>();
        scroll.content = content.rectTransform;
        scroll.viewport = view.rectTransform;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var template = Entity.CreateUI("Cell", root.transform);
        template.rectTransform.sizeDelta = new Vector2(380, 380);
        template.AddComponent<ProbeItem>();
        var holder = new Entity("List");
        // The holder stays inactive until the references below are assigned, so the component does
        // not come alive with empty fields.
        holder.SetActive(false);
        var list = holder.AddComponent<LoopScrollManagerProbe>();
        (list.scroll, list.grid, list.pageDotRoot, list.pageDot, list.cellTemplate) = (scroll, content.transform, dotRoot.transform, marker.transform, template);
        holder.SetActive(true);
        return list;
    }

    private sealed class ProbeItem : LoopScrollItem { }

    private sealed class LoopScrollManagerProbe : LoopScrollManager
    {
        public int Count = 12;

        public override void InitScroll()
        {
            // The total must be known before the base method fills the list from it.
            scroll!.totalCount = Count;
            base.InitScroll();
        }
    }

    /// <summary>
    /// Five dots split the scroll value into fifths, and the upper edge of a fifth belongs to the
    /// lower page: 0.2 is still page 0, while 0.21 is page 1. The value 1 gives page 4, the last
    /// one, not 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 0)]
    [InlineData(0.21f, 1)]
    [InlineData(1f, 4)]
    public void The_page_marker_follows_the_scroll_value(float value, int page)
    {
        var list = List(5);
        list.InitScroll();
        list.Bar = value;
        list.DisplayDot();
        Assert.Equal(page, list.CurrentPage());
        Assert.Equal(list.pageDotBGs[page].localPosition, list.pageDot!.localPosition);
    }

    [Fact]
    public void Only_cells_near_the_view_exist_and_each_knows_its_entry()
    {
        var list = List(3);
        list.InitScroll();
        var cells = list.grid!.entity.GetComponentsInChildren<LoopScrollItem>();
        Assert.InRange(cells.Count, 3, 5);
        // The indexes start at 0 and have no gaps or duplicates.
        Assert.Equal(Enumerable.Range(0, cells.Count), cells.Select(c => c.index).Order());
        list.Bar = 1f;
        // Lays out right after the jump, without a frame step. Index 11 is the last of the 12
        // entries and must now exist, while cell 0 must have been given up.
        list.scroll!.LayoutNow();
        Assert.Contains(list.grid.entity.GetComponentsInChildren<LoopScrollItem>(), c => c.index == 11);
        Assert.DoesNotContain(list.grid.entity.GetComponentsInChildren<LoopScrollItem>(), c => c.index == 0);
    }

    /// <summary>
    /// Cell 2 already begins inside the first 1000 units (two cells before it take about 760), so
    /// the list stays put. Cell 6 lies beyond them and must be scrolled to.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(6, true)]
    public void A_remembered_cell_past_the_first_screen_comes_back_to_the_centre(int previous, bool moves)
    {
        var driver = new FrameDriver(ctx.Host);
        // The remembered index is static and is read when the list starts, so it has to be set
        // before InitScroll.
        LoopScrollManager.ApplyPreviousIndex(previous);
        var list = List(3);
        list.InitScroll();
        driver.RunSeconds(0.3f);
        Assert.Equal(moves, list.Bar > 0f);
        if (moves)
        {
            var cell = list.grid!.entity.GetComponentsInChildren<LoopScrollItem>().Single(c => c.index == previous);
            // The cell counts as centred when its distance from the middle of the view is less
            // than CenterRange.
            Assert.True(MathF.Abs(list.HalfWidth - MathF.Abs(cell.transform.position.X)) < list.CenterRange);
        }
    }

    [Fact]
    public void A_glide_at_the_end_stops_at_once_and_a_glide_passes_a_few_cells()
    {
        var driver = new FrameDriver(ctx.Host);
        var list = List(3);
        list.InitScroll();
        // At the right end there is nowhere to glide, so clicking must not leave the list locked.
        list.Bar = 1f;
        list.OnClickRight();
        Assert.True(list.enableClick);

        list.Bar = 0f;
        list.OnClickRight();
        // enableClick is false during a glide and comes back when it ends, which the wait below
        // relies on.
        Assert.False(list.enableClick);
        list.OnClickRight(); // locked while gliding
        driver.RunUntil(() => list.enableClick, 300);
        // The glide moved the list but did not run through to the end.
        Assert.InRange(list.Bar, 0.01f, 0.99f);
        Assert.Equal(0, list.centerCount);
    }

    [Fact]
    public void The_sample_list_shows_each_entry_by_index_and_remembers_the_tapped_cell()
    {
        var driver = new FrameDriver(ctx.Host);
        // PreviousIndex is static and outlives the list, so it is reset here and again at the end
        // to keep it out of other tests.
        LoopScrollManager.ResetPreviousIndex();
        var root = Entity.CreateUI("Root");
        root.AddComponent<Canvas>();
        var holder = new Entity("SampleList");
        holder.SetActive(false);
        var list = holder.AddComponent<SampleLoopScrollManager>();
        var sprites = Enumerable.Range(0, 9).Select(_ => Sprite.Create(new Texture2D(2, 2))).ToList();
        list.infos.AddRange(sprites.Select((s, i) => new SampleLoopScrollInfo { sprite = s, value = i }));
        LoopListLook.Build(root.transform, list, parent =>
        {
            var cell = Entity.CreateUI("Cell", parent);
            cell.rectTransform.sizeDelta = new Vector2(300, 300);
            var item = cell.AddComponent<SampleLoopScrollItem>();
            item.image = Entity.CreateUI("Picture", cell.transform).AddComponent<Image>();
            item.indexText = Entity.CreateUI("Index", cell.transform).AddComponent<Text>();
            return cell;
        }, 320f, new Vector2(1000, 400), Vector2.Zero, 3, -250);
        holder.SetActive(true);
        // Gives the newly activated list two frames to start and create its cells.
        driver.Step(2);

        Assert.Same(list, SampleLoopScrollManager.instance);
        var cells = list.grid!.entity.GetComponentsInChildren<SampleLoopScrollItem>();
        Assert.NotEmpty(cells);
        // Text and picture are both checked against the cell's own index, so a cell filled with
        // another entry's data fails.
        Assert.All(cells, c => Assert.Equal((c.index.ToString(), sprites[c.index]), (c.indexText!.text, c.image!.sprite)));
        cells.Single(c => c.index == 2).OnClickItem();
        Assert.Equal(2, LoopScrollManager.PreviousIndex);

        // Destroying the holder must also clear the static instance, or later code would reach a
        // destroyed list.
        EngineObject.DestroyImmediate(holder);
        Assert.Null(SampleLoopScrollManager.instance);
        LoopScrollManager.ResetPreviousIndex();
    }

    [Fact]
    public void The_result_popup_runs_replay_at_once_and_closes_after_scaling_out()
    {
        var driver = new FrameDriver(ctx.Host);
        var holder = Entity.CreateUI("Popup");
        var root = Entity.CreateUI("Root", holder.transform);
        var title = Entity.CreateUI("Title", root.transform).AddComponent<Image>();
        holder.SetActive(false);
        var popup = holder.AddComponent<LearningQuizResultPopup>();
        // With a single picture in imageList, the title's sprite is known whichever entry the
        // popup picks.
        var only = Sprite.Create(new Texture2D(2, 2));
        (popup.popupRoot, popup.titleImage, popup.imageList) = (root.transform, title, [only]);
        var events = new List<string>();
        popup.OnReplay = () => events.Add("replay");
        popup.OnCloseAction = () => events.Add("closed");

        popup.Show();
        Assert.True(holder.activeSelf);
        Assert.Same(only, title.sprite);
        // By 0.4 s the opening animation must have ended at full scale.
        driver.RunSeconds(0.4f);
        Assert.Equal(Vector3.One, root.transform.localScale);

        popup.OnClickReplayButton();
        // Only the replay callback has run at this point; the close callback waits for the closing
        // animation, which the next 0.4 s cover.
        Assert.Equal(["replay"], events);
        driver.RunSeconds(0.4f);
        Assert.Equal(["replay", "closed"], events);
        Assert.False(holder.activeSelf);
    }

    [Fact]
    public void Three_of_five_stars_appear_0_3_s_apart_and_the_popup_closes_after_the_first_star_flies()
    {
        var driver = new FrameDriver(ctx.Host);
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var holder = Entity.CreateUI("StarPopup", canvas.transform);
        var root = Entity.CreateUI("Root", holder.transform);
        var stars = Enumerable.Range(0, 5).Select(i => Entity.CreateUI("Star" + i, root.transform).AddComponent<Image>()).ToArray();
        var effectTemplate = Entity.CreateUI("Effect", canvas.transform);
        var effect = effectTemplate.AddComponent<LearningStarEffect>();
        effectTemplate.SetActive(false);
        holder.SetActive(false);
        var popup = holder.AddComponent<LearningStarPopup>();
        (popup.popupRoot, popup.starImages, popup.learningStarEffect) = (root.transform, stars, effect);
        var closed = 0;
        popup.OnCloseAction = () => closed++;

        var start = ctx.Host.Clock.time;
        popup.Show(3);
        // Time of first appearance and first disappearance per star, in seconds since Show; null
        // means that it has not happened.
        var shownAt = new float?[5];
        var hiddenAt = new float?[5];
        // The 5 s limit turns a popup that does not close into a failed assertion instead of an
        // endless loop.
        while (closed == 0 && ctx.Host.Clock.time - start < 5f)
        {
            driver.Step();
            for (var i = 0; i < 5; i++)
            {
                if (shownAt[i] is null && stars[i].entity.activeSelf) shownAt[i] = ctx.Host.Clock.time - start;
                // A hide counts only after the star was seen, because stars may start out
                // inactive.
                if (shownAt[i] is not null && hiddenAt[i] is null && !stars[i].entity.activeSelf) hiddenAt[i] = ctx.Host.Clock.time - start;
            }
        }
        Assert.Equal(1, closed);
        Assert.False(holder.activeSelf);
        // The stars are due at 0.5, 0.8 and 1.1 s; the margins absorb the length of a frame.
        for (var i = 0; i < 3; i++) Assert.InRange(shownAt[i]!.Value, 0.5f + 0.3f * i - 0.02f, 0.5f + 0.3f * i + 0.04f);
        Assert.Null(shownAt[3]);
        Assert.Null(shownAt[4]);
        // Sent off from the third star to the first, 0.3 s apart.
        Assert.True(hiddenAt[2] < hiddenAt[1] && hiddenAt[1] < hiddenAt[0]);
        // Two gaps of 0.3 s lie between the third star and the first, hence about 0.6 s.
        Assert.InRange(hiddenAt[0]!.Value - hiddenAt[2]!.Value, 0.58f, 0.64f);
    }

    [Fact]
    public void The_stamp_spins_then_flies_onto_its_target_which_then_shows_it_and_a_second_hide_is_ignored()
    {
        var driver = new FrameDriver(ctx.Host);
        var canvas = Entity.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var holder = Entity.CreateUI("StampPopup", canvas.transform);
        var root = Entity.CreateUI("Root", holder.transform);
        var stamp = Entity.CreateUI("Stamp", root.transform).AddComponent<Image>();
        stamp.transform.localPosition = new Vector3(-100, 50, 0);
        var shelf = Entity.CreateUI("Shelf", canvas.transform);
        // The half-scaled, shifted shelf makes the target's local and canvas positions differ: 300
        // + 41 × 0.5 = 320.5 across and -200 + 21 × 0.5 = -189.5 up.
        shelf.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        shelf.transform.localPosition = new Vector3(300, -200, 0);
        var target = Entity.CreateUI("Target", shelf.transform).AddComponent<Image>();
        target.transform.localPosition = new Vector3(41, 21, 0);
        holder.SetActive(false);
        var popup = holder.AddComponent<LearningStampPopup>();
        (popup.popupRoot, popup.stampImage) = (root.transform, stamp);
        var closed = 0;
        popup.OnCloseAction = () => closed++;
        var sprite = Sprite.Create(new Texture2D(2, 2));

        popup.Show(sprite, target);
        Assert.Same(sprite, stamp.sprite);
        driver.RunSeconds(0.4f);
        // Taken after the popup has finished opening and before Hide, since the flight has to
        // start exactly where the stamp was seen.
        var from = stamp.transform.position;
        popup.Hide();
        var start = ctx.Host.Clock.time;
        // The second call comes while the first is still running; the close count of 1 at the end
        // proves that it did nothing.
        popup.Hide();
        // The popup itself vanishes at once. What is seen from here on is a copy under StampHolder
        // on the canvas, outside the shrunken root.
        Assert.Equal(Vector3.Zero, root.transform.localScale);
        var flying = EngineObject.Find("Canvas/StampHolder")!;
        Assert.Equal(from, flying.transform.position);

        // Early in the turn: the holder is turned about its vertical axis only, the copy stays at its centre.
        driver.RunSeconds(0.5f / 8);
        var turned = flying.transform.localEulerAngles;
        // One eighth of the 0.5 s spin has passed. The range rules out angles near 0 and near 360,
        // both of which would mean no visible turn.
        Assert.InRange(MathF.Abs(turned.Y), 10f, 350f);
        Assert.Equal((0f, 0f), (MathF.Round(turned.X), MathF.Round(turned.Z)));
        Assert.Equal(Vector3.Zero, popup.stampTransform!.localPosition);
        // isMove becomes true when the spin ends and the flight begins, about 0.5 s after Hide.
        driver.RunUntil(() => popup.isMove, 60, "the flight");
        Assert.InRange(ctx.Host.Clock.time - start, 0.5f, 0.55f);
        // The spin must end upright, so that the stamp flies without a leftover turn.
        Assert.Equal(Quaternion.Identity, flying.transform.localRotation);
        var peak = 0f;
        while (popup.isMove)
        {
            driver.Step();
            // The holder may be destroyed in the same step that ends the flight, so its scale is
            // read only while it exists.
            if (!flying.IsDestroyed) peak = MathF.Max(peak, flying.transform.localScale.X);
        }
        // The 0.5 s spin and a 0.3 s flight make about 0.8 s in all.
        Assert.InRange(ctx.Host.Clock.time - start, 0.8f, 0.86f);
        Assert.InRange(peak, 1.3f, 1.5f);
        Assert.Same(sprite, target.sprite);
        Assert.Equal(1, closed);
        Assert.False(holder.activeSelf);
        // Two more frames let a delayed destruction finish before the holder is looked up.
        driver.Step(2);
        Assert.Null(EngineObject.Find("Canvas/StampHolder"));
        Assert.Equal(1, closed);
    }
}
