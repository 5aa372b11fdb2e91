using System.Numerics;
using System.Text.Json;
using Common;
using Construction;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Games.Construction;

/// <summary>The sample pack's app with a construction exercise current and the lesson page open.</summary>
internal sealed class ConstructionRig(BuiltPack pack, int exerciseId = 4, Action<MasterInfoCommonConstruction>? editRow = null)
    : PackGameRig(pack, new ExerciseInfo(ContentId, ExerciseType.common_construction, exerciseId),
        editRow is null ? null : () => editRow(MasterTableCommonConstruction.GetInfo(exerciseId)!))
{
    public const long ContentId = 9401;
    public static readonly SceneLevel Scene = SceneLevel.Exercise_Construction;

    /// <summary>Keeps only <paramref name="keyword"/> of the row, with its voice and model, so the game must pick it.</summary>
    public static void OnlyKeyword(MasterInfoCommonConstruction row, string keyword)
    {
        var i = row.KeywordText.IndexOf(keyword);
        (row.KeywordText, row.KeywordAudio, row.Keyword3dOBJ) = ([keyword], [row.KeywordAudio[i]], [row.Keyword3dOBJ[i]]);
    }

    public ConstructionManager Game => ConstructionManager.instance!;
    public ConstructionQuest Quest => Game.Quest!;

    /// <summary>Launches the game through the launch table and steps through the intro until the puzzle is built.</summary>
    public void LaunchAndWaitForPuzzle()
    {
        Assert.True(ExerciseLaunchTable.Launch(ContentId, ExerciseType.common_construction, exerciseId));
        Until(() => ConstructionManager.instance is { Quest.Samples.Count: > 0 } && Overlay is { entity.activeSelf: false }, 30, "puzzle");
    }

    /// <summary>
    /// Steps through the opening until the parts can be picked (after the hand's first run on a first play), have
    /// popped in, and the places have drifted back home (their colliders travel with them).
    /// </summary>
    public void WaitForPlay()
    {
        Until(() => Game.canClick, 12, "parts free");
        Until(() => Quest.Answers.All(a => a.transform.position == a.originPosition), 3, "places home");
        Driver.RunSeconds(0.4f);
    }

    public static Vector2 ScreenOf(Transform t) => ScreenOf(t.position);

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public ConstructionSample Part(int place) => Quest.Samples.Single(s => s.answerIndex == place);
    public ConstructionAnswer Place(int place) => Quest.Answers.Single(a => a.answerIndex == place);

    /// <summary>Drags the loose part of <paramref name="part"/> onto where the place of <paramref name="place"/> belongs.</summary>
    public void DropOn(int part, int place) => Driver.DragBetween(ScreenOf(Part(part).transform), ScreenOf(Place(place).originPosition), 0.4f);

    public void Drop(int part, Vector2 to) => Driver.DragBetween(ScreenOf(Part(part).transform), to, 0.4f);

    /// <summary>The isCorrect of each action record so far.</summary>
    public List<bool> Drops() => Records.Lines.Where(l => l.StartsWith("action_response "))
        .Select(l => JsonDocument.Parse(l["action_response ".Length..]).RootElement.GetProperty("isCorrect").GetBoolean()).ToList();
}
