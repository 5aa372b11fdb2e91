using System.Numerics;
using Common;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Games.ImagePlay;

/// <summary>The sample pack's app with an image-play exercise current and the lesson page open.</summary>
internal sealed class ImagePlayRig(BuiltPack pack, int exerciseId = 1, Action<MasterInfoRhymePlay>? editRow = null)
    : PackGameRig(pack, new ExerciseInfo(ContentId, ExerciseType.rhyme_play, exerciseId),
        editRow is null ? null : () => editRow(MasterTableRhymePlay.GetInfo(exerciseId) ?? AddRow(exerciseId)))
{
    public const long ContentId = 9201;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_ImagePlay;

    public ImagePlayManager Game => ImagePlayManager.Instance!;
    public ImagePlayAnswerItem Item(int k) => Game.answer!.items[k];
    public ImagePlayQuestionItem Place(int i) => Game.question!.items[i];

    /// <summary>A copy of the first sample row under another id.</summary>
    private static MasterInfoRhymePlay AddRow(int id)
    {
        var first = MasterTableRhymePlay.GetInfo(1)!;
        var row = new MasterInfoRhymePlay
        {
            RhymePlayMid = id,
            Version = first.Version,
            SoundBgm = first.SoundBgm,
            IntroSentence = first.IntroSentence,
            IntroSentenceAudio = first.IntroSentenceAudio
        };
        row.KeywordDC.AddRange(first.KeywordDC);
        row.ImageKeyword.AddRange(first.ImageKeyword);
        row.SoundKeyword.AddRange(first.SoundKeyword);
        row.OutroSentence.AddRange(first.OutroSentence);
        row.OutroSentenceAudio.AddRange(first.OutroSentenceAudio);
        MasterTableRhymePlay.GetDic()![id] = row;
        return row;
    }

    /// <summary>Launches the game through the lesson page's launch table (its bundles, the loading scene) and steps through the intro until the child may play.</summary>
    public void LaunchAndWaitForPlay()
    {
        Assert.True(ExerciseLaunchTable.Launch(ContentId, ExerciseType.rhyme_play, exerciseId));
        Until(() => ImagePlayManager.Instance is { State: ImagePlayState.Tutorial or ImagePlayState.Game } && Overlay is { entity.activeSelf: false }, 30, "play");
    }

    public static Vector2 Screen(Transform t) => t is RectTransform rt ? rt.WorldRect.center : new Vector2(t.position.X, t.position.Y);

    public Vector2 PlaceCentre(int i) => Screen(Place(i).transform);

    /// <summary>Drags answer picture <paramref name="k"/> with the pointer and drops it at <paramref name="to"/>.</summary>
    public void Drag(int k, Vector2 to, float seconds = 0.5f) => Driver.DragBetween(Screen(Item(k).item!.transform), to, seconds);

    /// <summary>Waits out the drag lock, then drops picture <paramref name="k"/> on place <paramref name="place"/>.</summary>
    public void DropOn(int k, int place, float seconds = 0.5f)
    {
        Until(() => Game.EnableDrag, 3, "drag lock");
        Drag(k, PlaceCentre(place), seconds);
    }

    /// <summary>The action records so far, parsed.</summary>
    public List<System.Text.Json.JsonElement> Actions() => Records.Lines.Where(l => l.StartsWith("action_response "))
        .Select(l => System.Text.Json.JsonDocument.Parse(l["action_response ".Length..]).RootElement.Clone()).ToList();
}
