using System.Collections;
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// What the sound helpers need from the sound manager and the root manager; the sound area installs it.
/// Without it the helpers complete at once.
/// </summary>
public interface ISoundShortcuts
{
    /// <summary>The clip at a resource path, or null.</summary>
    object? LoadClip(string path);

    /// <summary>Plays the clip on source <paramref name="index"/> at volume 1 and returns its length in seconds.</summary>
    float Play(object clip, bool loop, int index, bool oneShot);

    /// <summary>Stops source <paramref name="index"/>.</summary>
    void Stop(int index);

    /// <summary>Hands the action to the root manager's single delayed action; false when there is no root manager.</summary>
    bool StartDelayAction(float seconds, Action action);
}

/// <summary>Helpers on scene objects: activation, waits, transforms and sound shortcuts.</summary>
public static class RuntimeExtension
{
    /// <summary>The live sound manager's shortcuts, a service of the current host; null when none lives.</summary>
    public static ISoundShortcuts? Sound
    {
        get => EngineHost.Current?.GetService<ISoundShortcuts>();
        set => EngineHost.SetCurrentService(value);
    }

    public static bool IsNull(this Entity? e) => e is null || e.IsDestroyed;
    public static bool IsNotNull(this Entity? e) => !e.IsNull();
    public static bool IsNull(this Component? c) => c is null || c.IsDestroyed;
    public static bool IsNotNull(this Component? c) => !c.IsNull();

    public static void SetActive(this Component? component, bool isActive)
    {
        if (component.IsNull()) return;
        component!.entity.SetActive(isActive);
    }

    public static void Activate(this Entity? e) { if (e.IsNotNull()) e!.SetActive(true); }
    public static void Deactivate(this Entity? e) { if (e.IsNotNull()) e!.SetActive(false); }
    public static void Activate(this Component? c) => c.SetActive(true);
    public static void Deactivate(this Component? c) => c.SetActive(false);

    /// <summary>Runs at once for seconds ≤ 0, otherwise after that much scaled time.</summary>
    public static void WaitForSeconds(this Behaviour host, float seconds, Action onComplete)
    {
        if (seconds <= 0f)
        {
            onComplete();
            return;
        }
        host.StartRoutine(After(new WaitSeconds(seconds), onComplete));
    }

    public static void WaitForEndOfFrame(this Behaviour host, Action onComplete) => host.StartRoutine(After(WaitEndOfFrame.Instance, onComplete));

    public static void WaitUntil(this Behaviour host, Func<bool> predicate, Action onComplete) =>
        host.StartRoutine(After(new Dirod2.Engine.WaitUntil(predicate), onComplete));

    public static void WaitFor(this Behaviour host, IEnumerator task, Action onComplete) => host.StartRoutine(After(task, onComplete));

    private static IEnumerator After(object wait, Action onComplete)
    {
        yield return wait;
        onComplete();
    }

    /// <summary>Index of the highest set bit of a positive mask; 31 for 0 or below.</summary>
    public static int ToLayer(this int layerMask) => layerMask <= 0 ? 31 : 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)layerMask);

    /// <summary>Depth-first: each child is compared before its own descendants are searched.</summary>
    public static Transform? FindTrasnform(this Transform transform, string name)
    {
        foreach (var child in transform.Children)
        {
            if (child.entity.name == name) return child;
            if (child.FindTrasnform(name) is { } hit) return hit;
        }
        return null;
    }

    public static Transform[] FindContainsAll(this Transform transform, string name)
    {
        var found = new List<Transform>();
        void Walk(Transform t)
        {
            if (t.entity.name.Contains(name, StringComparison.Ordinal)) found.Add(t);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(transform);
        return found.ToArray();
    }

    /// <summary>Sets the object's layer; recursively also that of every active drawn element beneath it.</summary>
    public static void SetLayer(this Entity entity, int layer, bool recursively)
    {
        entity.layer = layer;
        if (!recursively) return;
        foreach (var c in entity.GetComponentsInChildren<Collider>()) c.entity.layer = layer;
        foreach (var r in entity.GetComponentsInChildren<Renderer>()) r.entity.layer = layer;
    }

    /// <summary>Takes the transform out of its parent, sets the scale, and puts it back.</summary>
    public static void SetLossyScale(this Transform transform, Vector3 scale)
    {
        var parent = transform.parent;
        transform.SetParent(null, true);
        transform.localScale = scale;
        transform.SetParent(parent, true);
    }

    public static void ResetTransform(this Transform transform) => transform.ResetTransform(Vector3.Zero, Vector3.Zero, Vector3.One);

    public static void ResetTransform(this Transform transform, Vector3 position, Vector3 eulerDegrees, Vector3 scale)
    {
        transform.localPosition = position;
        transform.localEulerAngles = eulerDegrees;
        transform.localScale = scale;
    }

    public static void CopyLocalTransform(this Transform transform, Transform target)
    {
        transform.localPosition = target.localPosition;
        transform.localRotation = target.localRotation;
        transform.localScale = target.localScale;
    }

    public static void CopyTransform(this Transform transform, Transform target)
    {
        transform.SetPositionAndRotation(target.position, target.rotation);
        transform.localScale = target.localScale;
    }

    /// <summary>Fills an empty cache with the owner's component of type T, with the warnings callers expect.</summary>
    public static T? GetComponentIfNull<T>(this Component? owner, ref T? cache) where T : class
    {
        if (cache is not null) return cache;
        if (owner.IsNull())
        {
            Debug.LogWarning("GetComponent of Component failed on Component");
            return null;
        }
        cache = owner!.GetComponent<T>();
        if (cache is null) Debug.LogWarning("GetComponent of type " + typeof(T) + " failed on " + owner.name);
        return cache;
    }

    /// <summary>Signed differences, as callers expect: b far above a still counts as approximate.</summary>
    public static bool IsApproximate(this Vector3 a, Vector3 b, float epsilon)
    {
        var d = a - b;
        return d.X < epsilon && d.Y < epsilon && d.Z < epsilon;
    }

    public static T GetRandom<T>(this IList<T> list, Random? random = null) => list[(random ?? Random.Shared).Next(list.Count)];

    public static void SetText(this string value, Text? element)
    {
        if (element.IsNull()) return;
        element!.text = value;
    }

    public static void ChangeSprite(this Image image, Sprite? sprite)
    {
        image.sprite = null;
        image.sprite = sprite;
    }

    public static void LoadSprite(this string spritePath, SpriteRenderer? renderer)
    {
        if (string.IsNullOrEmpty(spritePath) || renderer.IsNull()) return;
        renderer!.sprite = Resources.Load<Sprite>(spritePath);
    }

    /// <summary>A world position as a point of the canvas, from its centre: viewport point × canvas size − half the size.</summary>
    public static Vector2 WorldToCanvas(this Canvas canvas, Vector3 worldPosition, Camera? camera = null)
    {
        camera ??= Camera.main;
        var viewport = camera!.WorldToViewportPoint(worldPosition);
        var size = canvas.entity.rectTransform.sizeDelta;
        return new Vector2(viewport.X * size.X - size.X * 0.5f, viewport.Y * size.Y - size.Y * 0.5f);
    }

    public static void LoadImage(this string imagePath, Image? image)
    {
        if (string.IsNullOrEmpty(imagePath) || image.IsNull()) return;
        image!.sprite = Resources.Load<Sprite>(imagePath);
    }

    public static Vector2 ScreenToCanvasPosition(this Rect canvasRect, Vector2 screenPosition)
    {
        var w = Screen.width;
        var h = Screen.height;
        return new Vector2((screenPosition.X - w / 2) / w * canvasRect.width, (screenPosition.Y - h / 2) / h * canvasRect.height);
    }

    // Sound shortcuts.

    public static void PlaySound(object? clip, bool loop, int index, Action? onComplete) => Play(clip, loop, index, onComplete, oneShot: false);

    public static void PlaySound(string audioPath, bool loop, int index, Action? onComplete)
    {
        if (string.IsNullOrEmpty(audioPath))
        {
            Debug.LogWarning("audioPath is Null Or Empty");
            onComplete?.Invoke();
            return;
        }
        PlayPath("Sounds" + "/" + audioPath, loop, index, onComplete, oneShot: false);
    }

    public static void PlaySound(string bundleName, string audioPath, bool loop, int index, Action? onComplete) =>
        PlayPath(string.Format("{0}/{1}", bundleName, audioPath), loop, index, onComplete, oneShot: false);

    public static void PlayOneShotSound(object? clip, int index, Action? onComplete) => Play(clip, false, index, onComplete, oneShot: true);

    public static void PlayOneShotSound(string audioPath, int index, Action? onComplete)
    {
        if (string.IsNullOrEmpty(audioPath))
        {
            Debug.LogWarning("audioPath is Null Or Empty");
            onComplete?.Invoke();
            return;
        }
        PlayPath("Sounds" + "/" + audioPath, false, index, onComplete, oneShot: true);
    }

    public static void PlayOneShotSound(string bundleName, string audioPath, int index, Action? onComplete) =>
        PlayPath(string.Format("{0}/{1}", bundleName, audioPath), false, index, onComplete, oneShot: true);

    private static void PlayPath(string path, bool loop, int index, Action? onComplete, bool oneShot)
    {
        var clip = Sound?.LoadClip(path);
        if (clip is null)
        {
            Debug.LogErrorFormat("not load Resources : {0}", path);
            onComplete?.Invoke();
            return;
        }
        Play(clip, loop, index, onComplete, oneShot);
    }

    private static void Play(object? clip, bool loop, int index, Action? onComplete, bool oneShot)
    {
        if (clip is null) return;
        if (Sound is not { } sound)
        {
            onComplete?.Invoke();
            return;
        }
        if (!oneShot) sound.Stop(0);
        var length = sound.Play(clip, loop, index, oneShot);
        if (onComplete is not null && !sound.StartDelayAction(length, onComplete)) onComplete();
    }
}

/// <summary>Other apps on the device, as the app-to-app messages see them; installed by that part of the app.</summary>
public interface IAppLauncher
{
    bool IsInstalled(string identification);

    /// <summary>Opens the installed app with a message; false when it could not be opened.</summary>
    bool OpenLauncher(string identification, string message);

    void OpenURL(string url);
}

/// <summary>Shared definitions of the launcher screens.</summary>
public static class DefineUtil
{
    /// <summary>The maker's other apps, as the app's composition registers them on the host.</summary>
    public static IAppLauncher? Launcher
    {
        get => EngineHost.Current?.GetService<IAppLauncher>();
        set => EngineHost.SetCurrentService(value);
    }

    public static bool HasInstalled(string identification) =>
        !string.IsNullOrEmpty(identification) && Launcher?.IsInstalled(identification) == true;

    /// <summary>Opens the app when installed, otherwise its store page for this platform; true only when it was opened.</summary>
    public static bool OpenApplication(string identification, string message, string googleuri, string appleUri)
    {
        if (string.IsNullOrEmpty(identification)) return false;
        if (HasInstalled(identification))
        {
            Debug.LogFormat("{0} is installed. Open it!", identification);
            return Launcher!.OpenLauncher(identification, message);
        }
        Debug.LogFormat("{0} is NOT installed.", identification);
        var store = Application.platform switch
        {
            RuntimePlatform.Android => googleuri,
            RuntimePlatform.IPhonePlayer => appleUri,
            _ => "",
        };
        Launcher?.OpenURL(store);
        return false;
    }

    public static Sprite? GetSprite(IEnumerable<Sprite?>? sprites, string spriteName) =>
        sprites?.FirstOrDefault(s => s is not null && s.name == spriteName);

    public static long GetCurrUnixTimeMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
