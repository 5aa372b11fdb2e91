using Dirod2.ContentBuilder;
using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;
using Dirod2.Tests.Content.Pack;
using Dirod2.Tests.Games;
using Dirod2.Tests.Lessons;
using Quorvane;
using DataCollection;
using VuntoBook2.Books;
using VuntoBook2.Narration;
using VuntoBook2.Pages;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Media.Books;

/// <summary>
/// The real app headless on the sample pack: start-up, the lessons scene and a lesson page, and the real book scene
/// (every other exercise a stand-in); the pack's bundles stand in for the downloaded ones.
/// </summary>
internal sealed class BookRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public BookRig(BuiltPack pack)
    {
        app = new AppTestContext(AppTestContext.GameHost());
        EngineLog.logMessageReceived += (text, _, type) => { if (type == LogType.Error) Errors.Add(text); };
        Host = app.Host;
        Driver = new FrameDriver(Host, dt: Dt);
        LessonRoad.Prepare(Host, pack);
        BookScene.Register(Host);
        Host.LoadScene(0, LoadSceneMode.Single);
        Driver.RunUntil(() => AppManager._instance is not null, 10);
        Driver.Step(2);
        ProfileManager.Instance!.OnInitialize(null, null);
        MasterDataLoader.IsLoaded = true;
        Driver.RunUntil(() => AppManager._instance!.dataController is { IsLoad: true }, 10);
        Resources.Bundles = new PackBundles(pack.Bundles);
        // Opened as the loading scene would have them ready.
        foreach (var name in new[] { "book_fruit", "book_farm", "bookpagecommon" }) Resources.Bundles.GetAssetBundle(name);
        LessonSeams.Current.StartLoading = (_, scene, _) => AppManager._instance!.NextSceneChange(scene);
    }

    private readonly AppTestContext app;

    public EngineHost Host { get; }
    public FrameDriver Driver { get; }
    public List<string> Errors { get; } = new();

    public Book Book => EngineObject.FindObjectOfType<Book>()!;
    public BookAnimatorCurl Curl => EngineObject.FindObjectOfType<BookAnimatorCurl>()!;
    public Narrator Narrator => EngineObject.FindObjectOfType<Narrator>()!;
    public BookPage CurrentPage => Book.Pages![Book.CurrentPageIndex];

    public void Until(Func<bool> condition, float seconds, string what) => Driver.RunUntil(condition, (int)(seconds / Dt), what);

    /// <summary>The first lesson's page, then its book tile (slot 1), until page 0 is read.</summary>
    public void OpenBookFromLessonPage()
    {
        LessonRoad.OpenFirstLesson(Driver);
        Assert.Equal(ExerciseType.book, LessonRoad.Tile(1).Type);
        Errors.Clear();
        Driver.Tap("LearningCanvas/Content/Exercise1");
        Until(() => EngineObject.FindObjectOfType<Book>() is { } b && Book.PageCount > 0 && b.Narrator is { IsReading: true }, 10, "book open");
    }

    /// <summary>A screen point on the shown page: (u, v) of the page, 0..1 from its lower-left.</summary>
    public Vector2 OnPage(float u, float v)
    {
        var proxy = EngineObject.Find("BookCanvas/Book/PageProxy")!.rectTransform;
        proxy.GetWorldCorners(out var p0, out _, out var p2, out _);
        return new Vector2(p0.X + (p2.X - p0.X) * u, p0.Y + (p2.Y - p0.Y) * v);
    }

    /// <summary>The screen point of a point of an object on the shown page (in the object's own local space).</summary>
    public Vector2 OnPageAt(RectTransform target, Vector2 local)
    {
        CurrentPage.entity.rectTransform.GetWorldCorners(out var p0, out _, out var p2, out _);
        var w = target.TransformPoint(new Vector3(local, 0f));
        return OnPage((w.X - p0.X) / (p2.X - p0.X), (w.Y - p0.Y) / (p2.Y - p0.Y));
    }

    /// <summary>Swipes the right page leftwards towards the spine and past it, then lets go.</summary>
    public void SwipeForward() => Driver.DragBetween(OnPage(0.9f, 0.2f), OnPage(0.1f, 0.3f), 0.3f);

    public void WaitPageReady(int index) =>
        Until(() => Book.CurrentPageIndex == index && !Curl.IsAnimating && !Book.IsAutoPageCurl
            && Book.Pages!.Skip(Math.Max(0, index - 1)).Take(index == 0 ? 2 : 3).All(p => p.IsLoaded), 5, "page " + index);

    /// <summary>The clip is playing on one of the sound manager's sources.</summary>
    public static bool Plays(AudioClip? clip) =>
        clip is not null && SoundManager.instance!.AudioSource.Values.Any(s => s.isPlaying && ReferenceEquals(s.clip, clip));

    /// <summary>The learning records queued so far (JSON texts).</summary>
    public List<string> QueuedRecords => DataCollectionSender.Instance?.dataCollectionSenderData.eventQueue.ToList() ?? new();

    public void Dispose()
    {
        app.Dispose();
        VuntoBook2.Assets.AssetLoader.Reset();
        VuntoBook2.Assets.TextureManager.Reset();
    }
}
