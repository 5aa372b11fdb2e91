using System.Collections;

namespace Dirod2.Engine;

/// <summary>Fades the screen to a colour, loads a scene, and fades back; the cover blocks the pointer meanwhile.</summary>
public sealed class SceneFade : Behaviour
{
    private Image? cover;

    /// <summary>Seconds for each half of the fade.</summary>
    public float fadeSeconds = 0.5f;
    public Color color = Color.black;
    public bool isFading { get; private set; }

    /// <summary>The fade object of the current host (made and kept across loads on first use).</summary>
    public static SceneFade Instance
    {
        get
        {
            var host = EngineHost.RequireCurrent();
            if (host.GetService<SceneFade>() is { IsDestroyed: false } f) return f;
            var e = Entity.CreateUI("SceneFade");
            EngineObject.DontDestroyOnLoad(e);
            var canvas = e.AddComponent<Canvas>();
            canvas.sortingOrder = short.MaxValue;
            var fade = e.AddComponent<SceneFade>();
            var img = Entity.CreateUI("Cover", e.transform);
            img.rectTransform.Stretch();
            fade.cover = img.AddComponent<Image>();
            fade.cover.color = Color.clear;
            fade.cover.raycastTarget = false;
            host.SetService(fade);
            return fade;
        }
    }

    /// <summary>Fades out, loads <paramref name="scene"/> in single mode, fades in; <paramref name="onLoaded"/> runs after the load.</summary>
    public static Routine FadeAndLoad(string scene, Color? color = null, float? seconds = null, Action? onLoaded = null)
    {
        var f = Instance;
        if (color is { } c) f.color = c;
        if (seconds is { } s) f.fadeSeconds = s;
        return f.StartRoutine(f.Run(() => SceneManager.LoadSceneAsync(scene), onLoaded));
    }

    /// <summary>Fades out, runs <paramref name="load"/> and waits for it, fades in.</summary>
    public Routine FadeAround(Func<IAsyncOperation?> load, Action? onLoaded = null) => StartRoutine(Run(load, onLoaded));

    private IEnumerator Run(Func<IAsyncOperation?> load, Action? onLoaded)
    {
        isFading = true;
        cover!.raycastTarget = true;
        yield return FadeTo(1f);
        var op = load();
        if (op is not null) yield return op;
        onLoaded?.Invoke();
        yield return FadeTo(0f);
        cover.raycastTarget = false;
        isFading = false;
    }

    private IEnumerator FadeTo(float alpha)
    {
        var from = cover!.color.a;
        var t = 0f;
        while (t < fadeSeconds)
        {
            t += Time.unscaledDeltaTime;
            cover.color = color.WithAlpha(Mathf.Lerp(from, alpha, fadeSeconds <= 0 ? 1 : t / fadeSeconds));
            yield return null;
        }
        cover.color = color.WithAlpha(alpha);
    }
}
