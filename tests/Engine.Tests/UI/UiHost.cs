/*
 * Runs an EngineHost without a window, so that UI tests can build canvases and controls and play
 * input into them. Canvas makes the root, and Rect and Widget hang entities under it. Input goes
 * through Send into the host's queue and takes effect when Step runs frames. Dispose the host at
 * the end of each test.
 */
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2.Tests.UI;

/// <summary>A headless host with helpers to build screens and drive the pointer and keyboard.</summary>
internal sealed class UiHost : IDisposable
{
    /// <summary>
    /// Every stepped frame lasts this long, so 60 steps are one second of animation.
    /// </summary>
    public const float Dt = 1f / 60f;

    public UiHost(int width = 1280, int height = 720)
    {
        Host = new EngineHost(new HostOptions { ScreenWidth = width, ScreenHeight = height, DataRoot = Path.GetTempPath() });
    }

    public EngineHost Host { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>A root canvas scaled from 1280×720.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var e = Entity.CreateUI(name);
        var c = e.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        e.AddComponent<CanvasScaler>();
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var e = Entity.CreateUI(name, parent);
        var rt = e.rectTransform;
        // The anchors keep their defaults, so the position counts from the parent's centre.
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static T Widget<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var rt = Rect(parent, name, pos, size);
        // The Image goes on before the control, giving a Selectable a graphic to tint and the
        // pointer something to hit.
        if (typeof(Selectable).IsAssignableFrom(typeof(T))) rt.entity.AddComponent<Image>();
        return rt.entity.AddComponent<T>();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Dt);
    }

    public void Send(InputEvent e) => Host.Input.Enqueue(e);

    public void Click(Vector2 p)
    {
        // Press and release fall in separate frames, and both have run on return.
        Send(new InputEvent(InputEventKind.PointerMove, p));
        Send(new InputEvent(InputEventKind.PointerDown, p));
        Step();
        Send(new InputEvent(InputEventKind.PointerUp, p));
        Step();
    }

    public void Key(KeyCode k)
    {
        Send(new InputEvent(InputEventKind.KeyDown, Key: k));
        Step();
        // The release is only queued; it takes effect on the caller's next Step.
        Send(new InputEvent(InputEventKind.KeyUp, Key: k));
    }

    public void Type(string text)
    {
        Send(new InputEvent(InputEventKind.Text, Text: text));
        Step();
    }
}
