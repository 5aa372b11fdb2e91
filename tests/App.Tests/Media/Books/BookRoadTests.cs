using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Lessons;
using VuntoBook2.Books;
using VuntoBook2.Pages;

namespace Dirod2.Tests.Media.Books;

public sealed class BookRoadTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    [Fact]
    public void A_book_opened_from_the_lesson_page_is_read_turned_to_its_end_and_left_with_its_record()
    {
        using var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        var book = rig.Book;
        // Five pages of the fruit book and the common end page.
        Assert.Equal(6, Book.PageCount);
        Assert.Equal("book_fruit", BookLoader.bookName);
        Assert.True(Book.Pages![0].IsLoaded && Book.Pages[1].IsLoaded);
        Assert.False(Book.Pages[2].IsLoadingOrLoaded);
        Assert.NotNull(Book.Pages[0].BackgroundImage!.texture);
        Assert.Equal([false, false, true, true], book.navigationButtons.Select(b => b!.interactable));

        // The narration highlights the page's words one after another.
        var text = Book.Pages[0].PageTexts.Single();
        Assert.NotNull(text.NarratorSentence!.AudioClip);
        var seen = new List<int>();
        rig.Until(() =>
        {
            if (text.HighlightedWord >= 0 && (seen.Count == 0 || seen[^1] != text.HighlightedWord)) seen.Add(text.HighlightedWord);
            return !rig.Narrator.IsReading;
        }, 15, "page 0 read");
        Assert.Equal(Enumerable.Range(0, text.Words.Count), seen);
        Assert.Equal(-1, text.HighlightedWord);

        // A tap on the page's picture reaches it through the page's texture: it spins.
        var spin = Book.Pages[0].GetComponentInChildren<VuntoBook2.Animation.AnimationRotateOnClick>()!;
        rig.Driver.TapAt(rig.OnPage(0.5f, 0.65f));
        Assert.True(spin.IsSpinning);

        // A swipe on the right page turns it; the next and previous pages are loaded, the others not.
        rig.SwipeForward();
        rig.WaitPageReady(1);
        Assert.Equal([true, true, true], Book.Pages.Take(3).Select(p => p.IsLoaded));
        Assert.Equal([true, true, true, true], book.navigationButtons.Select(b => b!.interactable));

        // The next button turns by itself to the end page.
        for (var i = 2; i < Book.PageCount; i++)
        {
            book.ClickButton(3);
            rig.WaitPageReady(i);
            Assert.False(Book.Pages[i - 2].IsLoadingOrLoaded);
        }
        Assert.Equal([true, true, false, false], book.navigationButtons.Select(b => b!.interactable));

        // The end page's words and button keep to the right-hand page, clear of the spine's fold.
        var endPage = Book.Pages[^1].entity.rectTransform;
        endPage.GetWorldCorners(out var page0, out _, out var page2, out _);
        var clear = 0.5f + BookScene.SpineWidth / 2f / BookScene.BookSize.X;
        var title = endPage.GetComponentsInChildren<Text>().Single(t => t.name == "Title");
        Assert.Equal("The End", title.text);
        foreach (var control in new[] { title.rectTransform, Book.Pages[^1].GetComponentInChildren<Button>()!.entity.rectTransform })
        {
            control.GetWorldCorners(out var c0, out _, out var c2, out _);
            var (left, right) = ((c0.X - page0.X) / (page2.X - page0.X), (c2.X - page0.X) / (page2.X - page0.X));
            Assert.True(left > clear && right < 1f, $"{control.name} spans {left:F3}..{right:F3} of the page; the fold ends at {clear:F3}");
        }

        // The end page's button, reached through the page's picture, goes back to the lesson page; not while it is off.
        var end = Book.Pages[^1].GetComponentInChildren<Button>()!;
        end.entity.rectTransform.GetWorldCorners(out var b0, out _, out var b2, out _);
        var onButton = rig.OnPage(((b0.X + b2.X) / 2f - page0.X) / (page2.X - page0.X), ((b0.Y + b2.Y) / 2f - page0.Y) / (page2.Y - page0.Y));
        end.interactable = false;
        rig.Driver.TapAt(onButton);
        rig.Driver.Step(30);
        Assert.NotNull(EngineObject.FindObjectOfType<Book>());
        end.interactable = true;
        rig.Driver.TapAt(onButton);
        rig.Until(() => SceneManager.IsSceneLoaded(SceneLevel.LearningScene.ToString()) && EngineObject.FindObjectOfType<LearningManager>() is not null, 10, "lesson page");
        rig.Driver.Step(2);
        Assert.Equal(ExerciseType.none, CommonGlobalStateData.exerciseInfo.exerciseType);
        // Books do not count towards the lesson: nothing is cleared for it.
        Assert.False(LessonRoad.Tile(1).IsSuccess);

        var record = rig.QueuedRecords.Select(j => JsonDocument.Parse(j).RootElement)
            .Single(r => r.GetProperty("msgType").GetInt32() == 5403);
        Assert.Equal(11, record.GetProperty("contentTypeMid").GetInt32());
        Assert.Equal(1.0, record.GetProperty("exercisePercentage").GetDouble());
        Assert.True(record.GetProperty("isCompleted").GetBoolean());
        var extra = JsonDocument.Parse(record.GetProperty("contentAdditionalFields").GetString()!).RootElement;
        Assert.Equal((6, 6, 6), (extra.GetProperty("numPassedPage").GetInt32(), extra.GetProperty("maximumPageIndex").GetInt32(), extra.GetProperty("exitPageIndex").GetInt32()));
        Assert.True(extra.GetProperty("narrationDuration").GetInt64() > 2000);
        Assert.DoesNotContain(rig.Errors, e => !e.StartsWith("not found UiText key"));
    }

    [Fact]
    public void The_idle_hint_lifts_the_corner_and_lets_it_fall_back_and_the_first_page_button_returns_with_the_far_pages_unloaded()
    {
        using var rig = new BookRig(pack);
        rig.OpenBookFromLessonPage();
        var book = rig.Book;
        rig.Until(() => !rig.Narrator.IsReading, 15, "page 0 read");
        // Six quiet seconds bring the hint: a forward drag owned by the book, for one second.
        rig.Until(() => book.IsHintingPageTurn, 6.5f, "hint");
        Assert.True(rig.Curl.IsDragged);
        rig.Until(() => !book.IsHintingPageTurn && !rig.Curl.IsAnimating, 1.5f, "hint over");
        Assert.Equal(0, book.CurrentPageIndex);

        for (var i = 1; i <= 3; i++)
        {
            book.ClickButton(3);
            rig.WaitPageReady(i);
        }
        // A turn that runs owns the page: a second button press changes nothing.
        book.ClickButton(1);
        Assert.True(book.IsAutoPageCurl);
        book.ClickButton(0);
        rig.WaitPageReady(0);
        Assert.Equal([true, true, false, false], Book.Pages!.Take(4).Select(p => p.IsLoadingOrLoaded));
        Assert.Equal(3, Book.MaxPage);

        // Page 0, loaded again at once for the first-page turn, is read; the note button reads it again with its sound.
        var sentence = Book.Pages![0].PageTexts.Single().NarratorSentence!;
        Assert.NotNull(sentence.AudioClip);
        Assert.True(rig.Narrator.IsReading);
        rig.Until(() => !rig.Narrator.IsReading, 15, "page 0 read again");
        book.ClickButton(2);
        rig.Driver.Step(2);
        Assert.True(rig.Narrator.IsReading);
        Assert.Contains(SoundManager.instance!.AudioSource.Values, s => s.isPlaying && ReferenceEquals(s.clip, sentence.AudioClip));

        // The back key leaves from the first page; the record keeps the farthest page reached.
        rig.Driver.Key(KeyCode.Escape);
        rig.Until(() => EngineObject.FindObjectOfType<LearningManager>() is not null && EngineObject.FindObjectOfType<Book>() is null, 10, "lesson page");
        var record = rig.QueuedRecords.Select(j => JsonDocument.Parse(j).RootElement).Single(r => r.GetProperty("msgType").GetInt32() == 5403);
        Assert.False(record.GetProperty("isCompleted").GetBoolean());
        Assert.Equal(4.0 / 6, record.GetProperty("exercisePercentage").GetDouble(), 6);
        var extra = JsonDocument.Parse(record.GetProperty("contentAdditionalFields").GetString()!).RootElement;
        Assert.Equal((4, 6, 1), (extra.GetProperty("numPassedPage").GetInt32(), extra.GetProperty("maximumPageIndex").GetInt32(), extra.GetProperty("exitPageIndex").GetInt32()));
    }

    [Fact]
    public void A_book_whose_pages_are_missing_says_so_and_goes_back_without_a_record()
    {
        using var rig = new BookRig(pack);
        Quorvane.MasterTableBooks.GetInfo(1)!.FileName = "book_missing";
        LessonRoad.OpenFirstLesson(rig.Driver);
        rig.Driver.Tap("LearningCanvas/Content/Exercise1");
        rig.Until(() => MessageBoxPopup.IsShowing, 10, "message");
        Assert.Contains("pages for Book asset is null from AssetBundle", rig.Errors);
        MessageBoxPopup.ClickYesButton();
        rig.Until(() => EngineObject.FindObjectOfType<LearningManager>() is not null && EngineObject.FindObjectOfType<Book>() is null, 10, "lesson page");
        Assert.DoesNotContain(rig.QueuedRecords, r => r.Contains("\"msgType\":5403"));
    }
}
