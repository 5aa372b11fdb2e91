using System.Numerics;
using Dirod2.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EColor = Dirod2.Engine.Color;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>Draws a host's frame through Raylib: the UI draw list, back to front.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly DrawList list = new();
    private readonly RaylibMedia media;
    private readonly Stack<Rect> clips = new();
    private int screenWidth;
    private int screenHeight;
    private bool drawing;

    public RaylibRenderer(RaylibMedia media) => this.media = media;

    public EColor ClearColor { get; set; } = EColor.black;


    /// <summary>Draws glyph commands (TrueType text); glyphs are skipped without it.</summary>
    public RaylibText? Text { get; set; }

    /// <summary>Runs after the UI was drawn, before the frame is shown (screenshots).</summary>
    public event Action? AfterDraw;

    public RaylibMedia Media => media;

    /// <summary>Draws the frame; the window shows it at <see cref="Present"/>, after the frame's end-of-frame work.</summary>
    public void Render(EngineHost host)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderFrame(host);
        LastRenderTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        LastRenderAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    /// <summary>The last frame's drawing inside the engine's step (offscreen canvases, draw list, GL calls), for benches.</summary>
    public TimeSpan LastRenderTime { get; private set; }

    /// <summary>Bytes that drawing allocated on the window's thread in the last frame.</summary>
    public long LastRenderAllocatedBytes { get; private set; }

    private void RenderFrame(EngineHost host)
    {
        screenWidth = host.ScreenWidth;
        screenHeight = host.ScreenHeight;
        Raylib.BeginDrawing();
        drawing = true;
        media.Meshes.BeginFrame();
        DrawOffscreen(host);
        screenWidth = host.ScreenWidth;
        screenHeight = host.ScreenHeight;
        Raylib.ClearBackground(ToRl(ClearColor));
        list.Clear();
        UiDrawing.Collect(host, list);
        DrawList();
        AfterDraw?.Invoke();
    }

    private void DrawList()
    {
        foreach (ref readonly var cmd in list.Commands) Draw(in cmd);
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Canvases drawn by a camera into its texture, before the screen (whose pictures may show them).</summary>
    private void DrawOffscreen(EngineHost host)
    {
        if (host.GetService<CanvasRegistry>() is not { } reg) return;
        reg.UpdateLayouts();
        foreach (var canvas in reg.OffscreenRoots())
        {
            if (canvas.OffscreenTarget is not var (camera, target)) continue;
            var rt = media.Textures.GetRenderTarget(target);
            screenWidth = target.width;
            screenHeight = target.height;
            list.Clear();
            UiDrawing.CollectOffscreen(host, canvas, list);
            // Under a software driver drawing a page is most of a frame: keep the pixels when nothing changed.
            if (!drawnTargets.TryGetValue(target, out var last)) drawnTargets[target] = last = new DrawListSnapshot();
            if (last.Matches(list, camera.backgroundColor, target.ContentVersion))
            {
                SkippedOffscreenDraws++;
                continue;
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(camera.backgroundColor));
            DrawList();
            Raylib.EndTextureMode();
            target.MarkDrawn();
            last.Capture(list, camera.backgroundColor, target.ContentVersion);
        }
        if (drawnTargets.Count > reg.OffscreenRoots().Count) ForgetIdleTargets(reg);
    }

    private readonly Dictionary<RenderTexture, DrawListSnapshot> drawnTargets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Offscreen canvases whose texture was kept because they would have drawn the same, for tests and benches.</summary>
    public long SkippedOffscreenDraws { get; private set; }

    /// <summary>Drops what was kept for targets no camera draws now (their next draw starts afresh).</summary>
    private void ForgetIdleTargets(CanvasRegistry reg)
    {
        var live = reg.OffscreenRoots();
        List<RenderTexture>? idle = null;
        foreach (var t in drawnTargets.Keys)
        {
            var used = false;
            foreach (var c in live)
                if (c.OffscreenTarget is var (_, rt) && ReferenceEquals(rt, t)) { used = true; break; }
            if (!used) (idle ??= new()).Add(t);
        }
        if (idle is null) return;
        foreach (var t in idle) drawnTargets.Remove(t);
    }

    /// <summary>Shows the drawn frame and frees GPU copies nothing uses any more.</summary>
    public void Present()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndDrawing();
        media.EndFrame();
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad: DrawQuad(in c); break;
            case DrawKind.Mesh:
                Rlgl.DrawRenderBatchActive();
                media.Meshes.Draw(in c, screenWidth, screenHeight);
                break;
            case DrawKind.Glyph: Text?.DrawGlyph(in c, screenHeight); break;
            case DrawKind.Polygon: RaylibShapes.Draw(in c, list, media.Textures, Text, screenHeight); break;
            case DrawKind.PushClip:
                {
                    var r = c.ClipRect;
                    if (clips.Count > 0)
                    {
                        var o = clips.Peek();
                        r = Rect.MinMaxRect(MathF.Max(r.xMin, o.xMin), MathF.Max(r.yMin, o.yMin),
                            MathF.Min(r.xMax, o.xMax), MathF.Min(r.yMax, o.yMax));
                    }
                    clips.Push(r);
                    ApplyClip(r);
                    break;
                }
            case DrawKind.PopClip:
                if (clips.Count > 0) clips.Pop();
                if (clips.Count > 0) ApplyClip(clips.Peek());
                else Raylib.EndScissorMode();
                break;
        }
    }

    private void ApplyClip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        var w = Math.Max(0, (int)MathF.Ceiling(r.width));
        var h = Math.Max(0, (int)MathF.Ceiling(r.height));
        Raylib.BeginScissorMode((int)MathF.Floor(r.xMin), screenHeight - (int)MathF.Floor(r.yMin) - h, w, h);
    }

    private void DrawQuad(in DrawCommand c)
    {
        var id = TextureId(c.Texture);
        var col = (Color32)c.Color;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        var uv = c.Uv;
        // Our textures keep rows bottom-up and are uploaded as they are, so v grows with y.
        Vertex(c.P0, uv.xMin, uv.yMin);
        Vertex(c.P3, uv.xMax, uv.yMin);
        Vertex(c.P2, uv.xMax, uv.yMax);
        Vertex(c.P1, uv.xMin, uv.yMax);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private uint TextureId(Texture? texture)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        var gpu = media.Textures.Get(texture);
        return gpu.Id == 0 ? Rlgl.GetTextureIdDefault() : gpu.Id;
    }

    private void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }


    public static RlColor ToRl(EColor c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}
