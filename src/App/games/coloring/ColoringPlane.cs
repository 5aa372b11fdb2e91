using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// One paintable part of the picture: its paint target (white paper limited by the part's mask), the capture of
/// that paint into the part's body material at each finger lift, and the coverage measure on a 32 x 32 copy.
/// </summary>
public sealed class ColoringPlane : Behaviour
{
    public int ClearDelayFrame = 3;
    public string MaskPath = "Coloring{0}/plane{1}_mask";
    public string MaskLowPath = "Coloring{0}/plane{1}_mask_low";
    public string OutlinePath = "Coloring{0}/plane{1}";

    /// <summary>The drawing area's paint picture and its outline picture above it.</summary>
    public RawImage? rawImage;
    public RawImage? rawImageOutline;

    public IPaintTarget? renderTexture;
    public Texture2D? bodyTexture;
    public Texture2D? bodyTextureLow;
    public Texture2D? maskLow;
    public Color[] maskLowColors = [];
    public Action? action;

    /// <summary>The paintable area in paint pixels (the part's box inside the whole picture).</summary>
    public Rect area = new(0, 0, 512, 512);

    private Texture2D? mask;
    private Texture2D? paintMask;
    private readonly Material body = new(Shader.Find("Unlit/Transparent")) { name = "ColoringBody", renderQueue = 3000 };

    /// <summary>The body's material: the paint with the outside of the part see-through.</summary>
    public Material Mat => body;

    private static int RenderSize => ColoringManager.Instance?.RenderSize ?? 512;
    private static int LowSize => ColoringManager.Instance?.LowSize ?? 32;

    public void Init(Action? action)
    {
        this.action = action;
        var id = ColoringManager.Instance?.ExerciseID ?? 0;
        var index = ColoringManager.Instance?.Index ?? 0;
        mask = Resources.Load<Texture2D>(string.Format(MaskPath, id, index));
        paintMask = mask is null ? null : PaintableAlpha(mask);
        // Our shaders keep what the mask's alpha covers: the body gets the part opaque, as the paint target does.
        body.SetTexture(Material.MaskTex, paintMask);
        area = mask is null ? new Rect(0, 0, RenderSize, RenderSize) : AreaOf(mask, RenderSize);
        var lowPath = string.Format(MaskLowPath, id, index);
        maskLow = Resources.Load<Texture2D>(lowPath);
        // Without it the whole paper counts as the part, so that the child can still finish it.
        if (maskLow is null) Debug.LogError(string.Format("mask low is null : {0}", lowPath));
        var outline = Resources.Load<Texture2D>(string.Format(OutlinePath, id, index));
        if (rawImageOutline is not null)
        {
            rawImageOutline.texture = outline;
            rawImageOutline.uvRect = Uv(area, RenderSize);
        }
        // The drawing area takes the part's box; its pictures stretch over it.
        if (ColoringManager.Instance?.Rect is { } drawing) drawing.sizeDelta = area.size;
        // The drawing area stays hidden until the plane is ready, so the controller runs the preparation.
        ((Behaviour?)ColoringManager.Instance ?? this).StartRoutine(DelayInit());
    }

    private IEnumerator DelayInit()
    {
        yield return WaitEndOfFrame.Instance;
        renderTexture ??= Graphics.CreatePaintTarget(RenderSize, RenderSize);
        renderTexture.mask = paintMask;
        if (rawImage is not null)
        {
            rawImage.texture = renderTexture.texture;
            rawImage.uvRect = Uv(area, RenderSize);
        }
        // The plane cannot become ready without the reduced mask's pixels; it is part of every exercise's folder.
        maskLowColors = maskLow?.GetPixels() ?? new Color[LowSize * LowSize];
        yield return WaitEndOfFrame.Instance;
        ColoringManager.Instance?.Clear();
        for (var i = 0; i < ClearDelayFrame; i++) yield return WaitEndOfFrame.Instance;
        action?.Invoke();
    }

    /// <summary>Wipes the paper white.</summary>
    public void Wipe() => renderTexture?.Clear(Color.white);

    /// <summary>Paints a round mark of <paramref name="radius"/> paint pixels centred at a paint pixel.</summary>
    public void Stamp(Vector2 at, float radius, Color color) =>
        renderTexture?.Stamp(BrushTip, new Rect(at.X - radius, at.Y - radius, radius * 2, radius * 2), color);

    public void Apply() => ApplyTexture(Material.MainTex);

    public void ApplyTexture(string name)
    {
        if (renderTexture is null) return;
        bodyTexture = new Texture2D(RenderSize, RenderSize, TextureFormat.RGBA32) { name = "ColoringBody" };
        renderTexture.ReadPixels(bodyTexture);
        bodyTexture.Apply();
        body.SetTexture(name, mask is null ? bodyTexture : Cut(bodyTexture, mask));
    }

    public int CalculatePercent()
    {
        if (bodyTexture is null) return 0;
        bodyTextureLow = new Texture2D(RenderSize, RenderSize, TextureFormat.RGBA32);
        bodyTextureLow.CopyPixelsFrom(bodyTexture);
        bodyTextureLow.Apply();
        ResizeTexture(bodyTextureLow, LowSize, LowSize);
        return Coverage(bodyTextureLow.GetPixels(), maskLowColors);
    }

    /// <summary>The share of the area's reduced pixels (mask alpha below 0.9) that are not pure white, in percent.</summary>
    public static int Coverage(Color[] painted, Color[] maskLowColors)
    {
        int paint = 0, max = 1;
        var n = Math.Min(painted.Length, maskLowColors.Length);
        for (var i = 0; i < n; i++)
        {
            if (maskLowColors[i].a >= 0.9f) continue;
            max++;
            var c = painted[i];
            if (c.r != 1f || c.g != 1f || c.b != 1f) paint++;
        }
        Debug.Log(string.Format("CalculatePercent : {0} / {1}", paint, max));
        var result = ToInt(ToFloat(paint) / ToFloat(max) * 100f);
        Debug.Log(string.Format("CalculatePercent : {0} / {1} : {2}%", paint, max, result));
        return result;
    }

    /// <summary>Bilinear reduction in place; the samples never read past the source.</summary>
    public static void ResizeTexture(Texture2D src, int newWidth, int newHeight)
    {
        var texColors = src.GetPixels();
        var newColors = new Color[newWidth * newHeight];
        var ratioX = 1f / ((float)newWidth / (src.width - 1));
        var ratioY = 1f / ((float)newHeight / (src.height - 1));
        BilinearScale(texColors, src.width, newColors, newWidth, ratioX, ratioY, 0, newHeight);
        src.Reinitialize(newWidth, newHeight);
        src.SetPixels(newColors);
        src.Apply();
    }

    public static void BilinearScale(Color[] texColors, int w, Color[] newColors, int nw, float ratioX, float ratioY, int start, int end)
    {
        for (var y = start; y < end; y++)
        {
            var fy = (int)MathF.Floor(y * ratioY);
            var y1 = fy * w;
            var y2 = (fy + 1) * w;
            var yw = y * nw;
            for (var x = 0; x < nw; x++)
            {
                var fx = (int)MathF.Floor(x * ratioX);
                var tx = x * ratioX - fx;
                newColors[yw + x] = ColorLerpUnclamped(
                    ColorLerpUnclamped(texColors[y1 + fx], texColors[y1 + fx + 1], tx),
                    ColorLerpUnclamped(texColors[y2 + fx], texColors[y2 + fx + 1], tx),
                    y * ratioY - fy);
            }
        }
    }

    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.r + (c2.r - c1.r) * value, c1.g + (c2.g - c1.g) * value, c1.b + (c2.b - c1.b) * value, c1.a + (c2.a - c1.a) * value);

    public static float ToFloat(int value) => value;

    public static int ToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The mask marks the part see-through; this is the opposite, white where the part is: the paint target paints only there, the board shows it as unpainted paper.</summary>
    public static Texture2D PaintableAlpha(Texture2D mask)
    {
        var result = new Texture2D(mask.width, mask.height, TextureFormat.RGBA32) { name = mask.name + "_paintable" };
        var src = mask.GetPixelData();
        var dst = result.PixelSpan;
        for (var i = 0; i < src.Length; i++) dst[i] = new Color32(255, 255, 255, (byte)(255 - src[i].a));
        result.Apply();
        return result;
    }

    /// <summary>The paint with the outside of the part made see-through, for the board and the model.</summary>
    private static Texture2D Cut(Texture2D paint, Texture2D mask)
    {
        var result = new Texture2D(paint.width, paint.height, TextureFormat.RGBA32) { name = "ColoringPart" };
        var src = paint.PixelSpan;
        var dst = result.PixelSpan;
        var m = mask.GetPixelData();
        for (var y = 0; y < paint.height; y++)
        {
            var my = Math.Min(mask.height - 1, y * mask.height / paint.height);
            for (var x = 0; x < paint.width; x++)
            {
                var mx = Math.Min(mask.width - 1, x * mask.width / paint.width);
                var c = src[y * paint.width + x];
                dst[y * paint.width + x] = new Color32(c.r, c.g, c.b, (byte)(255 - m[my * mask.width + mx].a));
            }
        }
        result.Apply();
        return result;
    }

    /// <summary>The part's box in a picture of <paramref name="size"/> pixels, with a small margin, from the mask's see-through pixels.</summary>
    public static Rect AreaOf(Texture2D mask, int size)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var px = mask.GetPixelData();
        for (var y = 0; y < mask.height; y++)
            for (var x = 0; x < mask.width; x++)
            {
                if (px[y * mask.width + x].a >= 128) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return new Rect(0, 0, size, size);
        var k = (float)size / mask.width;
        const float margin = 12f;
        var xMin = Math.Max(0, x0 * k - margin);
        var yMin = Math.Max(0, y0 * k - margin);
        var xMax = Math.Min(size, (x1 + 1) * k + margin);
        var yMax = Math.Min(size, (y1 + 1) * k + margin);
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    public static Rect Uv(Rect area, int size) => new(area.x / size, area.y / size, area.width / size, area.height / size);

    [ProcessWide]
    private static Texture2D? brushTip;

    /// <summary>A round crayon tip with a soft rim.</summary>
    public static Texture2D BrushTip => brushTip ??= Disc(32, "BrushTip");

    /// <summary>A white disc filling <paramref name="n"/> x <paramref name="n"/> pixels with a one-pixel soft rim.</summary>
    public static Texture2D Disc(int n, string name)
    {
        var tex = new Texture2D(n, n, TextureFormat.RGBA32) { name = name };
        var px = tex.PixelSpan;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                px[y * n + x] = new Color32(255, 255, 255, (byte)(Math.Clamp(n / 2f - d, 0f, 1f) * 255));
            }
        tex.Apply();
        return tex;
    }

    protected override void OnDestroy()
    {
        renderTexture?.Dispose();
        renderTexture = null;
    }
}
