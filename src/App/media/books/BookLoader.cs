/*
 * Loads a picture book into its scene and records how far it was read. BookAssetLoader sorts the
 * bundle's page templates into a BookAsset during its Awake and sets it on BookLoader, whose
 * coroutine polls for it and then has the Book load it. The link between the two components must
 * therefore be set before they wake. BookLastPage leaves the book through a static callback or a
 * plain scene change. BookRecords turns times and page counts into one of two record types, chosen
 * by BookLoader's project type, and hands it to the LogManager.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2;
using Quorvane;
using Dirod2.Engine;
using VuntoBook2.Assets;
using VuntoBook2.Pages;

namespace VuntoBook2.Books
{
    /// <summary>The book scene's entry: registers the book's bundles and loads the book once its asset is built.</summary>
    public partial class BookLoader : Behaviour
    {
        /// <summary>
        /// Serves both as a bundle name in Awake and as the start of the end page's resource path
        /// in BookAssetLoader, so a change here moves both.
        /// </summary>
        public const string CommonBundle = "BookPageCommon";

        private Book? book;
        private BookAsset? bookAsset;
        public Entity? debugUI;
        public Text? BookNumberText;
        private bool isLoading = true;

        public Book? Book { get => book; set => book = value; }
        public BookAsset? BookAsset { get => bookAsset; set => bookAsset = value; }
        public bool IsLoading => isLoading;

        protected override void Awake()
        {
            LoadingPopup.Show(null);
            debugUI?.SetActive(Debug.runtimeLogger.logEnabled);
            // LoadedBundle only searches bundles that are already open, so both must be loaded
            // before this scene wakes; one that is not open comes back as null.
            AssetLoader.AddAssetBundle(LoadedBundle(bookName));
            AssetLoader.AddAssetBundle(LoadedBundle(CommonBundle));
        }

        /// <summary>The loaded bundle of that name: the bundle manager's, else one opened by other means; never loads.</summary>
        public static AssetBundle? LoadedBundle(string name) =>
            AssetbundleManager.GetAssetBundle(name)
            ?? AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => string.Equals(b.name, name, StringComparison.OrdinalIgnoreCase));

        protected override void Start() => StartRoutine(Run());

        /// <summary>
        /// Checks once a frame, because the asset arrives from another component. If
        /// BookAssetLoader fails, the asset stays null and the routine keeps waiting while the
        /// message box is up.
        /// </summary>
        private IEnumerator Run()
        {
            while (bookAsset is null) yield return null;
            if (book is not null)
            {
                yield return book.LoadAsync(bookAsset);
                // Cleared only after LoadAsync has run to its end, so IsLoading covers the loading
                // of the pages as well as the wait for the asset.
                isLoading = false;
            }
            if (Debug.runtimeLogger.logEnabled && BookNumberText is not null) BookNumberText.text = bookAsset.DisplayName;
            yield return null;
        }
    }

    /// <summary>The end page: its button leaves the book, once.</summary>
    public sealed class BookLastPage : Behaviour
    {
        /// <summary>
        /// Static, so it is shared by the end pages of successive books and stays set until another
        /// value, null included, is assigned.
        /// </summary>
        private static Action? doneCheck;
        public bool backButton = true;

        public static Action? DoneCheck { set => doneCheck = value; }

        public void LastPageClick()
        {
            // A click during a page drag is dropped. The first accepted click sets backButton to
            // false on its way out, so later clicks stop here and the scene change is not asked
            // for twice.
            if (!backButton || Book.IsDragging) return;
            Debug.Log("Book End page is Clicked");
            AssetLoader.ClearAssetBundle();
            SoundManager.AllStop();
            // MaxPage is an index from 0 and PageCount a count: with 10 pages the callback runs
            // only when MaxPage is 9. Otherwise, or with no callback set, the scene change is
            // asked for directly.
            if (doneCheck is not null && Book.PageCount == Book.MaxPage + 1) doneCheck();
            else
            {
                Debug.Log("Call BeforScene in Book End page");
                AppManager._instance?.BeforeSceneChange();
            }
            backButton = false;
        }
    }

    /// <summary>The book's learning record, sent when the book scene ends.</summary>
    public sealed class AdditionalData
    {
        public long narrationDuration { get; set; }
        public int numPassedPage { get; set; }
        public int maximumPageIndex { get; set; }
        public int exitPageIndex { get; set; }

        /// <summary>
        /// The doubled braces are how string.Format writes a literal brace. The values are whole
        /// numbers, so nothing needs quoting or escaping; a text property added here would.
        /// </summary>
        public string ToJson() =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{{\"narrationDuration\":{0},\"numPassedPage\":{1},\"maximumPageIndex\":{2},\"exitPageIndex\":{3}}}",
                narrationDuration, numPassedPage, maximumPageIndex, exitPageIndex);
    }

    public static class BookRecords
    {
        /// <summary>
        /// Rounds to the nearest millisecond instead of cutting off the fraction; an exact half
        /// goes to the even neighbour, so 2.5 becomes 2.
        /// </summary>
        private static long Ms(float seconds) => (long)Math.Round(seconds.ConvertSecondsToMilliseconds());

        /// <summary>The record of a book left on <paramref name="currentPageIndex"/>: the exercise result, or with project type 1 the books playing record.</summary>
        public static object Build(float startTime, int currentPageIndex) =>
            Build(Time.time - startTime, Book.NarrationDuratioinTime, Book.MaxPage + 1, Book.PageCount, currentPageIndex);

        /// <summary>The record of <paramref name="reached"/> of <paramref name="count"/> pages (counted from 1), left on a page index.</summary>
        public static object Build(float playingSeconds, float narrationSeconds, int reached, int count, int currentPageIndex)
        {
            // The page index starts at 0 but the record counts from 1: leaving on index 4 is
            // reported as page 5.
            var exit = currentPageIndex + 1;
            var playing = Ms(playingSeconds);
            var narration = Ms(narrationSeconds);
            // A fraction from 0 upwards, not a percentage: 3 pages reached of 12 gives 0.25. The
            // cast avoids integer division, and a count of 0 gives 0 instead of a division by
            // zero.
            var share = count > 0 ? (double)reached / count : 0d;
            var profile = ProfileManager.Instance?.CurrentProfile?.profile_ID ?? "";
            if (BookLoader.projectType == 1)
                return new DataCollectionBooksLogPlayingReq
                {
                    accId = CommonDataCollectionManager.AccID,
                    profId = profile,
                    sessionId = CommonDataCollectionManager.SessioniD,
                    booksMid = BookLoader.mid,
                    actionCompletionTimestamp = DefineUtil.GetCurrUnixTimeMilliseconds(),
                    playingDuration = playing,
                    narrationDuratioin = narration,
                    numPassedPage = reached,
                    maximumPageIndex = count,
                    exitPageIndex = exit,
                    completedPagePercent = share,
                    version = BookLoader.version,
                    appId = CommonGlobalStateData.appIdentificationMid ?? "",
                };
            // This record takes narration time and page figures as JSON in
            // contentAdditionalFields, where the playing record above has a field for each. A new
            // figure has to be added in both places.
            return new DataCollectionRhymeExerciseReq
            {
                accId = CommonDataCollectionManager.AccID,
                profId = profile,
                sessionId = CommonDataCollectionManager.SessioniD,
                contentsMid = BookLoader.contentsMid,
                subjectMid = BookLoader.subjectMid,
                lessonId = BookLoader.lessonId,
                contentTypeMid = BookLoader.contentTypeMid,
                contentId = BookLoader.contentId,
                playingDuration = playing,
                actionCompletionTimestamp = DefineUtil.GetCurrUnixTimeMilliseconds(),
                exercisePercentage = share,
                isCompleted = reached == count,
                version = BookLoader.version,
                appId = CommonGlobalStateData.appIdentificationMid ?? "",
                contentAdditionalFields = new AdditionalData
                {
                    narrationDuration = narration,
                    numPassedPage = reached,
                    maximumPageIndex = count,
                    exitPageIndex = exit,
                }.ToJson(),
            };
        }

        /// <summary>
        /// Builds the record once, so what is sent and what is logged hold the same values and
        /// timestamp. Build returns object because the two types differ, and the type tests pick
        /// the LogRecord overload.
        /// </summary>
        public static void Send(Book book, int currentPageIndex)
        {
            var record = Build(book.StartExeciseTime, currentPageIndex);
            if (record is DataCollectionRhymeExerciseReq r) LogManager.Instance?.LogRecord(r);
            else if (record is DataCollectionBooksLogPlayingReq p) LogManager.Instance?.LogRecord(p);
            var lines = new System.Text.StringBuilder();
            lines.AppendLine("----------------------");
            if (record is DataCollectionRhymeExerciseReq) lines.AppendLine(nameof(DataCollectionRhymeExerciseReq));
            // Reflection lists the public fields, so a new one appears in the log by itself. The
            // session id is left out by its name alone; renaming that field would put it in the
            // log.
            foreach (var field in record.GetType().GetFields())
            {
                // The session id stays out of the log.
                if (field.Name == "sessionId") continue;
                lines.AppendLine(string.Format("{0} : {1}", field.Name, field.GetValue(record)));
            }
            lines.Append("----------------------");
            Debug.Log(lines.ToString());
        }
    }
}

namespace Books
{
    /// <summary>Builds the book asset from the book bundle's page templates and the common end page.</summary>
    public sealed class BookAssetLoader : Behaviour
    {
        public VuntoBook2.Books.BookLoader? bookLoader;
        public BookAsset? bookAsset;
        public readonly List<BookPageTemplate> bookPages = new();

        /// <summary>Set when the book cannot be built: the scene shows a message and goes back.</summary>
        public bool Failed { get; private set; }

        protected override void Awake()
        {
            // For other exercise types nothing is built and Failed stays false.
            if (CommonGlobalStateData.exerciseInfo.exerciseType != ExerciseType.book) return;
            var name = string.Format("{0}", MasterTableBooks.GetInfo(CommonGlobalStateData.exerciseInfo.exerciseID)?.FileName ?? "");
            // The name comes from the master table and becomes a resource path, so it is checked
            // before anything is loaded. An unknown exercise, a refused name and a bundle without
            // templates all end as an empty list and take the failure path below.
            var templates = name.Length == 0 || !SafeName.IsValid(name) ? [] : BookPageTemplate.All(Resources.LoadAll<TextAsset>(name));
            if (templates.Count == 0)
            {
                Debug.LogError("pages for Book asset is null from AssetBundle");
                Fail();
                return;
            }
            bookPages.AddRange(templates.OrderBy(t => t.index));
            // Added after the sort, so the end page comes last whatever its own index. Without it
            // the book is still built, and only an error is logged.
            if (BookPageTemplate.From(Resources.Load<TextAsset>(VuntoBook2.Books.BookLoader.CommonBundle + "/Pages/PageEnd")) is { } end) bookPages.Add(end);
            else Debug.LogError("The end page of the books is missing: BookPageCommon/Pages/PageEnd");
            bookAsset = new BookAsset { DisplayName = name, Pages = bookPages.ToArray() };
            // This assignment ends the wait in BookLoader.Run, so it comes after the page list is
            // complete.
            if (bookLoader is not null) bookLoader.BookAsset = bookAsset;
        }

        // A book that cannot be shown leaves at once: no end page alone, no record of a book never read.
        private void Fail()
        {
            // The loading popup shown by BookLoader.Awake is hidden first, since no load will
            // follow to end it. The scene is left only from the message box's callback.
            Failed = true;
            LoadingPopup.Hide();
            MessageBoxPopup.ShowMessageBox("POPUP_COMING_SOON".ToLocalizedText(), () => AppManager._instance?.BeforeSceneChange());
        }
    }
}
