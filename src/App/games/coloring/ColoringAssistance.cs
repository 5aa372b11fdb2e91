/*
 * Lays an exercise's picture parts out on a board and animates the current one between its resting
 * place and an enlarged spot in the centre. Create reads the part count, builds the entities and
 * calls Collect, which fills parallel lists where one index means the same part everywhere; Init
 * later puts in the outline textures. MoveFocus and MoveReset start the tweens and raise a fade
 * flag, Update then steps the shared alpha through DisplayAlpha, and the tween's completion lowers
 * the flag. The current part is read from ColoringManager at each use.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The board: the whole picture laid out as its parts, each with its outline. The current part moves to the
/// centre and grows while the others fade out; painted, it goes back wearing the paint and the others fade in.
/// </summary>
public sealed class ColoringAssistance : Behaviour
{
    /// <summary>Side of the picture on the board, in canvas units.</summary>
    public const float PictureSize = 512f;
    /// <summary>The largest side a focused part grows to.</summary>
    public const float FocusSize = 540f;
    public const float MaxScale = 3f;

    public float FadeSpeed = 1.5f;
    public string OutlinePath = "Coloring{0}/plane{1}";
    public Transform?[] assistances = [];
    public float[] scales = [];
    public Transform?[] bgs = [];
    public Entity?[] covers = [];
    public List<RawImage?> images = new();
    public List<RawImage?> imageOutlines = new();
    public List<Graphic?> imageBGs = new();
    /// <summary>
    /// Resting local positions, recorded by Collect and used by MoveReset as the way back, so
    /// Collect has to run while the parts are at rest.
    /// </summary>
    public List<Vector3> poses = new();
    public float alpha = 1f;
    public bool isFadeOut;
    public bool isFadeIn;

    public Transform?[] Assistances => assistances;
    public float[] Scales => scales;
    public bool IsInspectorNull => assistances is null || assistances.Length == 0;

    /// <summary>
    /// Builds the board of an exercise from its folder: "Assistance" names the parts, each part's mask gives its
    /// place and the outline its look. Null when the folder has no board.
    /// </summary>
    public static ColoringAssistance? Create(Transform parent, int exerciseID, string path)
    {
        var assetPath = string.Format(path, exerciseID);
        if (Resources.Load<TextAsset>(assetPath) is not { } asset)
        {
            Debug.LogError(string.Format("not load resource : {0}", assetPath));
            return null;
        }
        int count;
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            // A missing "planes", or a number that is no int such as 2.5, counts as 0 and is
            // turned away by the check below.
            count = doc.RootElement.TryGetProperty("planes", out var p) && p.TryGetInt32(out var n) ? n : 0;
        }
        catch (JsonException e)
        {
            Debug.LogError(string.Format("{0} is not a board: {1}", assetPath, e.Message));
            return null;
        }
        if (count <= 0)
        {
            Debug.LogError(string.Format("{0} has no parts", assetPath));
            return null;
        }

        var root = Entity.CreateUI("Assistance", parent);
        root.rectTransform.sizeDelta = new Vector2(PictureSize, PictureSize);
        var paper = Entity.CreateUI("Paper", root.transform);
        paper.rectTransform.sizeDelta = new Vector2(PictureSize + 48, PictureSize + 48);
        var paperImage = paper.AddComponent<Image>();
        paperImage.sprite = PopupLook.RoundedSprite;
        paperImage.type = Image.Type.Sliced;
        paperImage.color = new Color(1f, 1f, 1f, 0.92f);
        paperImage.raycastTarget = false;

        var parts = new Transform?[count];
        var scales = new float[count];
        for (var i = 0; i < count; i++)
        {
            var mask = Resources.Load<Texture2D>(string.Format("Coloring{0}/plane{1}_mask", exerciseID, i));
            // A part without a mask takes the whole picture as its area, which puts it at the
            // board's centre with no fill texture.
            var area = mask is null ? new Rect(0, 0, PictureSize, PictureSize) : ColoringPlane.AreaOf(mask, (int)PictureSize);
            var part = Entity.CreateUI("Part" + i, root.transform);
            part.rectTransform.sizeDelta = area.size;
            // Areas are measured from the picture's corner, local positions from its centre: an
            // area centred on (384, 128) lands at (128, -128).
            part.transform.localPosition = new Vector3(area.center.X - PictureSize / 2, area.center.Y - PictureSize / 2, 0);
            var fill = part.AddComponent<RawImage>();
            fill.texture = mask is null ? null : ColoringPlane.PaintableAlpha(mask);
            fill.uvRect = ColoringPlane.Uv(area, (int)PictureSize);
            fill.raycastTarget = false;
            // One material per part, because DisplayAlpha writes a different alpha into each; with
            // a shared one the current part would fade along with the others.
            fill.material = new UiMaterial();
            var outline = Entity.CreateUI("Outline", part.transform);
            outline.rectTransform.sizeDelta = area.size;
            var line = outline.AddComponent<RawImage>();
            line.uvRect = fill.uvRect;
            line.raycastTarget = false;
            parts[i] = part.transform;
            // The longer side decides: a 200 x 100 part gets 540 / 200 = 2.7, while a 100 x 90
            // part would get 5.4 and is held at 3.
            scales[i] = MathF.Min(MaxScale, FocusSize / MathF.Max(area.width, area.height));
        }

        var board = root.AddComponent<ColoringAssistance>();
        board.assistances = parts;
        board.scales = scales;
        board.bgs = [paper.transform];
        // Has to follow the three assignments above, since it reads the parts and backgrounds from
        // those fields.
        board.Collect();
        return board;
    }

    /// <summary>Fills <see cref="poses"/>, <see cref="images"/>, <see cref="imageOutlines"/> and <see cref="imageBGs"/> from the parts and backgrounds.</summary>
    public void Collect()
    {
        poses.Clear(); images.Clear(); imageOutlines.Clear(); imageBGs.Clear();
        foreach (var a in assistances)
        {
            // An empty slot still adds an entry to each list, which keeps the indexes of all three
            // in step with assistances.
            poses.Add(a?.localPosition ?? Vector3.Zero);
            images.Add(a?.entity.GetComponent<RawImage>());
            // The first child is taken to be the outline, so nothing else may be placed before it
            // under a part.
            imageOutlines.Add(a is { childCount: > 0 } ? a.GetChild(0).entity.GetComponent<RawImage>() : null);
        }
        foreach (var b in bgs) imageBGs.Add(b?.entity.GetComponent<Graphic>());
    }

    public void Init()
    {
        var id = ColoringManager.Instance?.ExerciseID ?? 0;
        for (var i = 0; i < imageOutlines.Count; i++)
        {
            var path = string.Format(OutlinePath, id, i);
            if (Resources.Load<Texture2D>(path) is { } outline)
            {
                if (imageOutlines[i] is { } image) image.texture = outline;
            }
            else Debug.LogError(string.Format("outline is null : {0}", path));
        }
    }

    private static int Current => ColoringManager.Instance?.Index ?? 0;
    private static float MoveDuration => ColoringManager.Instance?.AssistanceMoveDuration ?? 1f;
    private static Ease MoveEase => ColoringManager.Instance?.AssistanceEase ?? Ease.InOutSine;

    public void MoveFocus()
    {
        var i = Current;
        if (i >= assistances.Length || assistances[i] is not { } part) return;
        isFadeOut = true;
        // Without a manager, or when its list is too short for this index, the part moves to the
        // centre at its normal size.
        var scale = ColoringManager.Instance is { } m && i < m.IndexScales.Count ? m.IndexScales[i] : 1f;
        part.TweenLocalMove(Vector3.Zero, MoveDuration).SetEase(MoveEase);
        // With the flag down, DisplayAlpha leaves each outline at the alpha it has reached and
        // only the backgrounds take the 0. At FadeSpeed 1.5 a full fade lasts about 0.67 s, inside
        // the default move of 1 s.
        part.TweenScale(new Vector3(scale), MoveDuration).SetEase(MoveEase).OnComplete(() =>
        {
            isFadeOut = false;
            alpha = 0f;
            DisplayAlpha();
        });
        foreach (var c in covers) c?.SetActive(false);
    }

    public void MoveReset()
    {
        var i = Current;
        if (i >= assistances.Length || assistances[i] is not { } part) return;
        isFadeIn = true;
        part.TweenLocalMove(poses[i], MoveDuration).SetEase(MoveEase);
        part.TweenScale(Vector3.One, MoveDuration).SetEase(MoveEase).OnComplete(() =>
        {
            isFadeIn = false;
            alpha = 1f;
            DisplayAlpha();
        });
    }

    protected override void Update()
    {
        if (isFadeOut) UpdateFadeOut();
        else if (isFadeIn) UpdateFadeIn();
    }

    public void UpdateFadeOut()
    {
        alpha -= Time.deltaTime * FadeSpeed;
        // Snaps to the end value and also catches the overshoot of a long frame, so alpha never
        // stays below zero.
        if (alpha < 0.01f) alpha = 0f;
        DisplayAlpha();
    }

    public void UpdateFadeIn()
    {
        alpha += Time.deltaTime * FadeSpeed;
        if (alpha > 0.99f) alpha = 1f;
        DisplayAlpha();
    }

    public void DisplayAlpha()
    {
        var current = Current;
        for (var j = 0; j < imageOutlines.Count; j++)
        {
            // The current part is left out while fading out, which is what keeps it visible as it
            // grows.
            if (isFadeOut && j == current) continue;
            var outline = imageOutlines[j];
            var a = outline?.color.a ?? alpha;
            if (isFadeOut) a = alpha;
            // Taking the larger value lets the hidden parts rise without dimming the current one:
            // at alpha 0.3 they show 0.3 while it stays at 1.
            if (isFadeIn) a = MathF.Max(a, alpha);
            if (outline is not null) outline.color = outline.color with { a = a };
            images[j]?.material?.SetFloat(Material.AlphaProperty, a);
            images[j]?.SetVerticesDirty();
        }
        // The factor matches the paper's alpha in Create, so a finished fade in restores its first
        // look.
        foreach (var bg in imageBGs)
            if (bg is not null) bg.color = bg.color with { a = alpha * 0.92f };
    }

    public void ApplyMaterial(Material material) => StartRoutine(DelayApplyMaterial(material));

    private IEnumerator DelayApplyMaterial(Material material)
    {
        // Read once, so the routine stays with the same part even if the manager moves on during
        // the waits.
        var i = Current;
        if (i >= images.Count || images[i] is not { } image) yield break;
        image.texture = null;
        yield return WaitEndOfFrame.Instance;
        image.material = material;
        image.texture = material.mainTexture;
        yield return WaitEndOfFrame.Instance;
        // The part is off across one frame wait; a routine stopped here would leave it hidden.
        image.entity.SetActive(false);
        yield return WaitEndOfFrame.Instance;
        image.entity.SetActive(true);
    }
}
