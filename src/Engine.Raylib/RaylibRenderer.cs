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
    private readonly GpuTextureCache textures = new();
    private readonly Stack<Rect> clips = new();
    private int screenHeight;

    public EColor ClearColor { get; set; } = EColor.black;

    /// <summary>Draws text commands; replaced by a real font renderer when one is installed.</summary>
    public Action<DrawCommand, int>? TextDrawer { get; set; }

    /// <summary>Runs after the UI was drawn, before the frame is shown (screenshots).</summary>
    public event Action? AfterDraw;

    public GpuTextureCache Textures => textures;

    /// <summary>TrueType glyphs of the texts' fonts.</summary>
    public RaylibFonts Fonts { get; } = new();

    public void Render(EngineHost host)
    {
        screenHeight = host.ScreenHeight;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(ClearColor));
        list.Clear();
        UiDrawing.Collect(host, list);
        foreach (ref readonly var cmd in list.Commands) Draw(in cmd);
        Rlgl.DrawRenderBatchActive();
        if (Fonts.AfterFrame()) host.SetService(Fonts.Source);
        AfterDraw?.Invoke();
        Raylib.EndDrawing();
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad: DrawQuad(in c); break;
            case DrawKind.Text:
                if (TextDrawer is { } td) td(c, screenHeight);
                else DrawDefaultText(in c);
                break;
            case DrawKind.Glyph: Fonts.Draw(in c, screenHeight); break;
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
        var id = c.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(c.Texture);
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

    private void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    private void DrawDefaultText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var font = Raylib.GetFontDefault();
        Raylib.DrawTextEx(font, c.Text, new Vector2(c.P0.X, screenHeight - c.P0.Y), c.FontSize, c.FontSize / 10f, ToRl(c.Color));
    }

    public static RlColor ToRl(EColor c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}

/// <summary>GPU copies of textures, keyed by texture id, uploaded again when the pixels changed.</summary>
public sealed class GpuTextureCache
{
    private readonly Dictionary<int, (uint id, int version, int w, int h, WeakReference<Texture> owner)> uploaded = new();

    public uint Get(Texture texture)
    {
        if (texture is not Texture2D t2) return texture.BackendData is uint id ? id : Rlgl.GetTextureIdDefault();
        if (uploaded.TryGetValue(t2.InstanceId, out var e) && e.version == t2.ContentVersion && e.w == t2.width && e.h == t2.height)
            return e.id;
        unsafe
        {
            fixed (Color32* px = t2.PixelSpan)
            {
                if (uploaded.TryGetValue(t2.InstanceId, out e) && e.w == t2.width && e.h == t2.height)
                {
                    Rlgl.UpdateTexture(e.id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, px);
                    uploaded[t2.InstanceId] = (e.id, t2.ContentVersion, t2.width, t2.height, e.owner);
                    return e.id;
                }
                if (uploaded.TryGetValue(t2.InstanceId, out e)) Rlgl.UnloadTexture(e.id);
                var id = Rlgl.LoadTexture(px, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
                var filter = t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
                Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = id, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, filter);
                uploaded[t2.InstanceId] = (id, t2.ContentVersion, t2.width, t2.height, new WeakReference<Texture>(t2));
                return id;
            }
        }
    }

    /// <summary>Frees GPU copies whose textures are gone.</summary>
    public void Collect()
    {
        foreach (var (key, e) in uploaded.ToArray())
        {
            if (e.owner.TryGetTarget(out _)) continue;
            Rlgl.UnloadTexture(e.id);
            uploaded.Remove(key);
        }
    }

    public int Count => uploaded.Count;
}
