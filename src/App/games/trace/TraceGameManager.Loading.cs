using System.Numerics;
using Common;
using Dirod2.Engine;
using Quorvane;

namespace Dirod2;

/// <summary>Reading the row: the path's strokes, the pictures, sounds, colours and the 3D arrow.</summary>
public partial class TraceGameManager
{
    protected override void OnRowLoaded(IExerciseRow row) => LoadData((MasterInfoRhymeTracing)row);

    /// <summary>Reads the path's strokes, once for the whole game; without a path texture that holds a stroke there is nothing to trace.</summary>
    protected override string? ContentProblem()
    {
        if (imageData is null) return "the trace path is missing";
        imageDataManager.ObjectData = imageData;
        maxStroke = imageDataManager.GetPixelData();
        return maxStroke == 0 ? "the trace path has no stroke" : StrokesProblem(imageDataManager.PointDic);
    }

    /// <summary>
    /// Why the strokes can't be traced in order, or null: they are taken from stroke 0 on, one after the other, and
    /// a stroke's points from place 0 on, so a stroke or a place left out ends the tracing there.
    /// </summary>
    public static string? StrokesProblem(IReadOnlyDictionary<int, List<TraceImageData.PointPos>> strokes)
    {
        for (var stroke = 0; stroke < strokes.Count; stroke++)
        {
            if (!strokes.TryGetValue(stroke, out var points))
                return string.Format("the trace path's strokes are {0}, not 0 to {1}", string.Join(", ", strokes.Keys.Order()), strokes.Count - 1);
            var places = points.Select(p => p.id).Order().ToList();
            if (!places.SequenceEqual(Enumerable.Range(0, places.Count)))
                return string.Format("stroke {0}'s points are not placed 0 to {1} once each", stroke, places.Count - 1);
        }
        return null;
    }

    private void LoadData(MasterInfoRhymeTracing table)
    {
        var id = exerciseInfo.exerciseID;
        var paths = table.ResourcePath;
        imageData = paths.Count > 0 ? LoadTexture(id, paths[0]) : null;
        SetSprite(imageBase, paths, 1, id);
        SetSprite(imageBg, paths, 2, id);
        SetSprite(imageLine, paths, 3, id);
        SetSprite(baseEffect, paths, 4, id);
        // The flash is the shape itself in the first paint's colour.
        if (baseBG is not null && imageBase?.sprite is { } shape) baseBG.sprite = shape;

        if (!string.IsNullOrEmpty(table.SoundBg)) soundBG = LoadAudipClip(string.Format("Sounds/{0}", table.SoundBg));
        foreach (var name in table.SoundEffect) soundEff.Add(LoadAudipClip(string.Format("Sounds/{0}", name)));

        for (var i = 0; i < 2 && i < table.PaintColor.Count; i++)
        {
            // A colour that does not parse keeps the template's.
            if (!Color.TryParseHtmlString(table.PaintColor[i], out var c)) continue;
            paintColors[i] = c;
            if (drawObjs[i]?.GetComponent<Image>() is { } segment) segment.color = c;
        }
        if (drawObjs[0]?.GetComponent<Image>() is { } first) paintColors[0] = first.color;
        if (drawObjs[1]?.GetComponent<Image>() is { } second) paintColors[1] = second.color;
        baseBGColor = paintColors[0];

        arrow3D = string.IsNullOrEmpty(table.Arrow) ? null : LoadModel(id, table.Arrow);
        if (arrow is not null) arrow.Arrow3D = arrow3D;
        if (inkView is not null)
        {
            // The canvas's size, or the reference screen's before the canvas is laid out.
            var size = arrow?.canvas?.rect.size is { X: >= 100f, Y: >= 100f } laid ? laid : new Vector2(1280, 720);
            drawManager = new TraceDrawManager(new TraceInk(Math.Max(1, (int)MathF.Ceiling(size.X)), Math.Max(1, (int)MathF.Ceiling(size.Y)), inkView));
            drawManager.Ink!.Clear(paintColors[0]);
        }
    }

    private static void SetSprite(Image? image, List<string> paths, int index, int id)
    {
        if (index >= paths.Count) return;
        var sprite = LoadSprite(id, paths[index]);
        if (image is not null && sprite is not null) image.sprite = sprite;
    }

    private static Sprite? LoadSprite(int id, string path) => Logged(Resources.Load<Sprite>(string.Format(FolderFormat + "/{1}", id, path)), path);

    private static Texture2D? LoadTexture(int id, string path) => Logged(Resources.Load<Texture2D>(string.Format(FolderFormat + "/{1}", id, path)), path);

    private static AudioClip? LoadAudipClip(string path) => Logged(SoundManager.LoadClip(path), path);

    private static GltfModel? LoadModel(int id, string path)
    {
        GltfModel? model = null;
        if (Resources.Load<MediaAsset>(string.Format(FolderFormat + "/{1}", id, path)) is { kind: AssetKinds.Model } media)
        {
            try
            {
                model = GltfModel.Load(media.bytes, media.name);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError(string.Format("{0} is not a model: {1}", path, e.Message));
            }
        }
        return Logged(model, path);
    }

    private static T? Logged<T>(T? asset, string name) where T : class
    {
        if (asset is null) Debug.LogError(string.Format("{0} is null !", name));
        return asset;
    }
}
