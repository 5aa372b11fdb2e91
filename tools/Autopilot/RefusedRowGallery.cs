using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2.Autopilot;

/// <summary>
/// A debug scene of the autopilot only: opens the construction game on the lesson-4 row edited so that its only
/// keyword has no puzzle in the bundle, as a lesson page would. The game tells the child so in its box before any
/// intro. One scene in English, one in Korean, whose longer text grows the box.
/// </summary>
public sealed class RefusedRowGallery(SystemLanguage language) : SceneDefinition
{
    public const string Name = "RefusedRowGallery";
    public const string KoreanName = "RefusedRowGalleryKo";

    public static void Register(EngineHost host)
    {
        host.RegisterScene(Name, -1, () => new RefusedRowGallery(SystemLanguage.English));
        host.RegisterScene(KoreanName, -1, () => new RefusedRowGallery(SystemLanguage.Korean));
    }

    public override void Build(Scene scene)
    {
        GalleryScreen.Create(new Color(0.78f, 0.91f, 1f));
        LocalizedTextManager.Language = language;
        ConstructionGallery.Open(editRows: () =>
        {
            var row = MasterTableCommonConstruction.GetInfo(4)!;
            (row.KeywordText, row.KeywordAudio, row.Keyword3dOBJ) = (["kite"], ["en_kite"], ["kite"]);
        });
    }
}
