/*
 * Checks three calculations of the book reader without opening a book: whether a movement counts
 * as a page-turn swipe, where the curl's corner and fold may go, and what is recorded when the
 * book is left. The first two run on bare UI entities and call the methods directly, with no input
 * events. The record tests set BookLoader's static launch fields and then call BookRecords.Build,
 * which reads them, so Dispose resets those fields to keep one test's launch from shaping the next
 * one's record.
 */
using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using VuntoBook2.Books;

namespace Dirod2.Tests.Media.Books;

/// <summary>The swipe rule of the page-turn regions, the curl's geometry and the book's learning record.</summary>
public sealed class BookControlTests : IDisposable
{
    /// <summary>
    /// Created before the test body because Entity.CreateUI is called there without naming a host.
    /// </summary>
    private readonly EngineHost host = HeadlessHost.Create();

    public void Dispose()
    {
        host.Dispose();
        BookLoader.ResetLaunchForTests();
    }

    /// <summary>
    /// The least speed lies between 0.8 and 1.2 inches per second. A swipe at 130 degrees is 50 off
    /// leftwards and is refused, and on the left side even 5 inches per second doesn't make up for
    /// the wrong direction.
    /// </summary>
    [Theory]
    // side, swipe direction in degrees (0 = rightwards), speed in inches per second, screen dpi → starts a drag
    [InlineData(BookPageTurnRegion.PageSide.Right, 180f, 1.2f, 96f, true)]
    [InlineData(BookPageTurnRegion.PageSide.Right, 0f, 1.2f, 96f, false)]
    [InlineData(BookPageTurnRegion.PageSide.Right, 130f, 1.2f, 96f, false)]
    [InlineData(BookPageTurnRegion.PageSide.Right, 180f, 0.8f, 96f, false)]
    [InlineData(BookPageTurnRegion.PageSide.Left, 0f, 1.2f, 96f, true)]
    [InlineData(BookPageTurnRegion.PageSide.Left, 180f, 5f, 96f, false)]
    // A screen that reports no dpi counts as 96.
    [InlineData(BookPageTurnRegion.PageSide.Right, 180f, 1.2f, 0f, true)]
    public void A_swipe_turns_a_page_only_towards_the_spine_and_fast_enough(BookPageTurnRegion.PageSide side, float degrees, float inchesPerSecond, float dpi, bool starts)
    {
        var region = Entity.CreateUI("Region").AddComponent<BookPageTurnRegion>();
        region.page = side;
        region.dpiOverride = dpi;
        var a = degrees * MathF.PI / 180f;
        const float dt = 1f / 60f;
        // One frame's movement in pixels: 1.2 inches per second × 96 × 1/60 gives 1.92. The 96
        // stays fixed in the row with dpi 0 too, so that row passes only if the region falls back
        // to 96.
        var delta = new Vector2(MathF.Cos(a), MathF.Sin(a)) * inchesPerSecond * 96f * dt;
        Assert.Equal(starts, region.IsTurnSwipe(delta, dt, inclusive: false));
    }

    [Fact]
    public void The_corner_stays_within_reach_of_the_page_held_at_the_spine_and_the_fold_never_passes_the_spine()
    {
        var root = Entity.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        var bookRect = Entity.CreateUI("Book", root.transform);
        // Set before Setup, which measures the book: centred on the origin, a height of 600 puts
        // the foot of the spine at y = -300.
        bookRect.rectTransform.sizeDelta = new Vector2(1000, 600);
        var curl = bookRect.AddComponent<BookAnimatorCurl>();
        curl.Setup();
        var (spineBottom, spineTop, _, edgeRight, pageWidth, diagonal) = curl.Geometry;
        Assert.Equal(new Vector2(0, -300), spineBottom);
        Assert.Equal(499.5f, pageWidth, 0.01f);

        // The pointer is far off the book, so the corner is pulled back onto a circle around the
        // spine's foot with the page's width as radius.
        var far = curl.CalculateCornerPosition(new Vector2(3000, -250));
        Assert.Equal(pageWidth, Vector2.Distance(far, spineBottom), 0.01f);
        var high = curl.CalculateCornerPosition(new Vector2(0, 900));
        Assert.True(Vector2.Distance(high, spineTop) <= diagonal + 0.01f);
        // About 283 from the spine's foot, well under 499.5, so the point comes back unchanged.
        var near = new Vector2(200, -100);
        Assert.Equal(near, curl.CalculateCornerPosition(near));

        // A corner dragged far past the spine would fold beyond it: the fold is held there.
        var (_, t1) = curl.CalculateAngle(new Vector2(-400, 100), edgeRight);
        Assert.Equal(spineBottom.X, t1.X);
        // For contrast, a corner whose fold lies between spine and edge, where nothing is held.
        var (_, inside) = curl.CalculateAngle(new Vector2(300, -250), edgeRight);
        Assert.True(inside.X > 0 && inside.X < edgeRight.X);
    }

    /// <summary>
    /// The index counts from 0 and the exit page from 1, so 4 becomes 5. Completion depends on the
    /// furthest page reached, not on where the child left: the last row goes back to the first page
    /// and still counts as completed.
    /// </summary>
    [Theory]
    // reached, count, left on index → numPassedPage, maximumPageIndex, exitPageIndex, share, completed
    [InlineData(7, 13, 4, 7, 13, 5, 7.0 / 13, false)]
    [InlineData(13, 13, 12, 13, 13, 13, 1.0, true)]
    [InlineData(13, 13, 0, 13, 13, 1, 1.0, true)]
    public void The_book_record_tells_how_far_the_child_read_and_where_the_book_was_left(int reached, int count, int index,
        int passed, int max, int exit, double share, bool completed)
    {
        BookLoader.contentsMid = 902;
        BookLoader.contentId = 6;
        BookLoader.contentTypeMid = 11;
        BookLoader.version = 4;
        var record = (DataCollectionRhymeExerciseReq)BookRecords.Build(12.5f, 0f, reached, count, index);
        // Seconds go in and milliseconds come out: 12.5 becomes 12500.
        Assert.Equal((902L, 6, 11, 4, 12500L), (record.contentsMid, record.contentId, record.contentTypeMid, record.version, record.playingDuration));
        Assert.Equal((share, completed), (record.exercisePercentage, record.isCompleted));
        // Compared as text, so the names, the order and the spacing of the fields all matter.
        Assert.Equal($"{{\"narrationDuration\":0,\"numPassedPage\":{passed},\"maximumPageIndex\":{max},\"exitPageIndex\":{exit}}}", record.contentAdditionalFields);
    }

    [Fact]
    public void Project_type_one_sends_the_books_playing_record_instead()
    {
        // This switches the type that Build returns, so the cast below would throw without it.
        BookLoader.projectType = 1;
        BookLoader.mid = 2;
        var record = (DataCollectionBooksLogPlayingReq)BookRecords.Build(3f, 1.2344f, 4, 6, 2);
        Assert.Equal((2, 3000L, 1234L, 4, 6, 3), (record.booksMid, record.playingDuration, record.narrationDuratioin, record.numPassedPage, record.maximumPageIndex, record.exitPageIndex));
        Assert.Equal(4.0 / 6, record.completedPagePercent);
        // The JSON name follows the field's spelling, so renaming the field changes the record's
        // format. IncludeFields is needed because the serializer skips public fields by default.
        Assert.Contains("\"narrationDuratioin\":1234", JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true }));
    }
}
