using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Dirod2.Engine.Texture;
using EngineTexture2D = Dirod2.Engine.Texture2D;
using EngineRenderTexture = Dirod2.Engine.RenderTexture;
using GpuTexture = Raylib_cs.Texture2D;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// The GPU copies of engine textures, keyed by <see cref="EngineTexture.InstanceId"/>.
/// <para>
/// How the renderer uses it (on the window's thread, after the window exists):
/// call <see cref="Get"/> for every texture a draw command names (it uploads on first use and again whenever
/// <see cref="EngineTexture.ContentVersion"/> changed), draw with the returned texture, and call
/// <see cref="EndFrame"/> once after each frame: it frees the copies of textures that were released,
/// collected, or not drawn for <see cref="EvictAfterFrames"/> frames, so strokes and page turns leak nothing.
/// </para>
/// <para>
/// Every GPU copy (uploads and render textures alike) holds its rows bottom-up, like the engine's pixels:
/// an engine texture coordinate (u, v) is the GL coordinate (s, t) unchanged. With
/// <c>DrawTexturePro</c> that means a source rectangle with a negative height.
/// </para>
/// </summary>
public sealed class RaylibTextureCache : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<EngineTexture> Owner;
        public GpuTexture Gpu;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = int.MinValue;
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public long LastUsed;
        /// <summary>The texture's CPU pixels were freed: this copy can't be made again, so it is never evicted.</summary>
        public bool Only;
    }

    private readonly Dictionary<int, Entry> entries = new();
    private long frame;

    /// <summary>Uploaded textures not drawn for this many frames are freed (they upload again when drawn).</summary>
    public int EvictAfterFrames { get; set; } = 600;

    /// <summary>GPU copies held now.</summary>
    public int Count => entries.Count;

    /// <summary>Texels held by the GPU copies, at four bytes each (what a software GL driver keeps in our memory).</summary>
    public long TexelBytes => entries.Values.Sum(e => e.IsTarget ? (long)e.Target.Texture.Width * e.Target.Texture.Height * 4 : (long)e.Gpu.Width * e.Gpu.Height * 4);

    /// <summary>The GPU copy of a texture, uploaded or refreshed as needed; a zero id for a released texture.</summary>
    public GpuTexture Get(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is EngineRenderTexture rt) return GetRenderTarget(rt).Texture;
        if (texture.IsReleased) return default;
        if (texture is not EngineTexture2D t2) return default;
        var e = EntryOf(texture);
        // A texture whose CPU pixels were freed has nothing newer to upload.
        if (t2.HasCpuPixels && (e.Version != t2.ContentVersion || e.Gpu.Width != t2.width || e.Gpu.Height != t2.height)) Upload(e, t2);
        ApplySampling(e, texture);
        return e.Gpu;
    }

    /// <summary>The render surface of a render texture, made on first use (a camera target or a paint target).</summary>
    public RenderTexture2D GetRenderTarget(EngineRenderTexture texture)
    {
        if (texture.IsReleased)
        {
            Forget(texture);
            texture.Revive();
        }
        var e = EntryOf(texture);
        if (!e.IsTarget || e.Target.Texture.Width != texture.width || e.Target.Texture.Height != texture.height)
        {
            Free(e);
            e.Target = texture.colorFormat == RenderTextureFormat.RGB565
                ? LoadRenderTarget(texture.width, texture.height, PixelFormat.UncompressedR5G6B5)
                : Raylib.LoadRenderTexture(texture.width, texture.height);
            e.IsTarget = true;
            e.Gpu = e.Target.Texture;
            texture.BackendData = e;
            // A new surface holds nothing of what was drawn before.
            texture.MarkDrawn();
        }
        ApplySampling(e, texture);
        return e.Target;
    }

    /// <summary>
    /// A render surface of a colour format of its own (Raylib's own surfaces are 32-bit), with a depth buffer as
    /// Raylib gives its own; a zero id when the driver can't draw into that format.
    /// </summary>
    public static unsafe RenderTexture2D LoadRenderTarget(int width, int height, PixelFormat format)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        var colour = Rlgl.LoadTexture(null, width, height, format, 1);
        var depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(target.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        target.Texture = new GpuTexture { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format };
        target.Depth = new GpuTexture { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Frees what is no longer needed; call once per frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        List<int>? dead = null;
        foreach (var (id, e) in entries)
        {
            var alive = e.Owner.TryGetTarget(out var t) && !t.IsReleased;
            if (alive && (e.IsTarget || e.Only || frame - e.LastUsed <= EvictAfterFrames)) continue;
            Free(e);
            if (alive) t!.BackendData = null;
            (dead ??= new()).Add(id);
        }
        if (dead is null) return;
        foreach (var id in dead) entries.Remove(id);
    }

    /// <summary>Frees one texture's copy now.</summary>
    public void Forget(EngineTexture texture)
    {
        if (!entries.Remove(texture.InstanceId, out var e)) return;
        Free(e);
        texture.BackendData = null;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }

    private Entry EntryOf(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture.InstanceId, out var e))
        {
            e = new Entry { Owner = new WeakReference<EngineTexture>(texture) };
            entries[texture.InstanceId] = e;
        }
        e.LastUsed = frame;
        return e;
    }

    private static unsafe void Upload(Entry e, EngineTexture2D t)
    {
        var pixels = t.PixelSpan;
        fixed (Color32* p = pixels)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.width && e.Gpu.Height == t.height && !e.IsTarget)
            {
                Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                Free(e);
                var id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Gpu = new GpuTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Filter = (FilterMode)(-1);
            }
        }
        if (t.hasMipMaps && e.Gpu.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref e.Gpu);
            e.Filter = (FilterMode)(-1);
        }
        e.Version = t.ContentVersion;
        t.BackendData = e;
        // Nobody may read a texture that is not readable: the GPU copy is enough (under a software driver it
        // is in our memory too, so keeping both doubled the cost of every picture).
        e.Only = e.Gpu.Id != 0 && t.FreeCpuPixels();
    }

    private static void ApplySampling(Entry e, EngineTexture t)
    {
        if (e.Gpu.Id == 0) return;
        if (e.Filter != t.filterMode)
        {
            e.Filter = t.filterMode;
            Raylib.SetTextureFilter(e.Gpu, t.filterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear when e.Gpu.Mipmaps > 1 => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
        }
        if (e.Wrap != t.wrapMode)
        {
            e.Wrap = t.wrapMode;
            Raylib.SetTextureWrap(e.Gpu, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    private static void Free(Entry e)
    {
        if (e.IsTarget) Raylib.UnloadRenderTexture(e.Target);
        else if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e.Gpu = default;
        e.Target = default;
        e.IsTarget = false;
        e.Only = false;
        e.Version = int.MinValue;
    }

    /// <summary>Copies a render texture into a texture of the same size (rows bottom-up) and applies it.</summary>
    public void ReadPixels(EngineRenderTexture source, EngineTexture2D destination)
    {
        if (destination.width != source.width || destination.height != source.height)
            throw new ArgumentException($"Texture sizes differ: {source.width}x{source.height} into {destination.width}x{destination.height}.", nameof(destination));
        ReadBack(GetRenderTarget(source).Texture, destination.PixelSpan);
        if (destination.format == TextureFormat.RGB24)
            foreach (ref var p in destination.PixelSpan) p.a = 255;
        destination.Apply();
    }

    /// <summary>Reads a GPU texture back as bottom-up engine pixels (GPU copies are bottom-up already).</summary>
    public static unsafe void ReadBack(GpuTexture gpu, Span<Color32> into)
    {
        var image = Raylib.LoadImageFromTexture(gpu);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(into);
        }
        finally { Raylib.UnloadImage(image); }
    }
}

/// <summary>
/// The desktop graphics device: GPU paint targets, blits into render textures and their read-back.
/// Register it as the host's <see cref="IGraphicsDevice"/> once the window exists; call it outside the frame's
/// drawing (from Update, tasks or end-of-frame work), as each call switches the render target.
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly RaylibTextureCache cache;

    private bool? drawsRgb565;

    public RaylibGraphicsDevice(RaylibTextureCache cache) => this.cache = cache;

    /// <summary>
    /// 32-bit surfaces always; 16-bit ones when the driver draws into them, tried once on first asking (on the
    /// window's thread: the device is made before the window opens).
    /// </summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (format != RenderTextureFormat.RGB565) return true;
        if (drawsRgb565 is { } known) return known;
        var probe = RaylibTextureCache.LoadRenderTarget(4, 4, PixelFormat.UncompressedR5G6B5);
        if (probe.Id != 0) Raylib.UnloadRenderTexture(probe);
        return (drawsRgb565 = probe.Id != 0).Value;
    }

    public IPaintTarget CreatePaintTarget(int width, int height) => new RaylibPaintTarget(cache, width, height);

    public void Blit(EngineTexture source, EngineRenderTexture destination)
    {
        var src = cache.Get(source);
        var rt = cache.GetRenderTarget(destination);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // GPU copies are bottom-up; Raylib draws y-down here: a negative source height keeps the picture upright.
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height),
            new Rectangle(0, 0, destination.width, destination.height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        destination.MarkDrawn();
    }

    public void ReadPixels(EngineRenderTexture source, EngineTexture2D destination) => cache.ReadPixels(source, destination);
}

/// <summary>Captures the drawn frame from the window (register it as the host's <see cref="IScreenCapture"/>).</summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    public unsafe EngineTexture2D Capture()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var w = image.Width;
            var h = image.Height;
            var bytes = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var tex = new EngineTexture2D(w, h, TextureFormat.RGB24) { name = "Screenshot" };
            var px = ImageConversion.FlipRows(bytes, w, h);
            tex.SetPixels32(px);
            tex.Apply();
            return tex;
        }
        finally { Raylib.UnloadImage(image); }
    }
}

/// <summary>
/// Sets up the desktop media services of a host in one call, after the window exists:
/// the texture cache and mesh drawer (for the renderer), the graphics device (paint targets, blits),
/// the screen capture, the audio backend (null when no device opens) and the ffmpeg video backend.
/// <para>
/// Frame order the renderer keeps: draw everything inside <c>Render</c> (per target: clear, then for each
/// draw command quads and text, and mesh commands through <see cref="Meshes"/>), but swap the window
/// (<c>EndDrawing</c>) only after <c>host.Step</c> returns, so a capture at the end of the frame reads the frame
/// just drawn; then call <see cref="EndFrame"/>. The host owns the services: dispose the host before closing the window.
/// </para>
/// </summary>
public sealed class RaylibMedia : IDisposable
{
    private RaylibMedia(RaylibTextureCache textures, RaylibMeshDrawer meshes)
    {
        Textures = textures;
        Meshes = meshes;
    }

    public RaylibTextureCache Textures { get; }
    public RaylibMeshDrawer Meshes { get; }

    /// <summary>Puts the desktop's textures, meshes, screen capture, audio (opening the device) and video on the host.</summary>
    public static RaylibMedia Install(EngineHost host, string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe")
    {
        var textures = new RaylibTextureCache();
        var media = new RaylibMedia(textures, new RaylibMeshDrawer(textures));
        host.SetService<IGraphicsDevice>(new RaylibGraphicsDevice(media.Textures));
        host.SetService<IScreenCapture>(new RaylibScreenCapture());
        RaylibAudioBackend.Create(host);
        VideoSystem.Install(host, new FfmpegVideoBackend(host, ffmpegPath, ffprobePath));
        host.SetService(media);
        return media;
    }

    /// <summary>Frees the GPU copies nothing uses any more; once per frame after drawing.</summary>
    public void EndFrame()
    {
        Textures.EndFrame();
        Meshes.EndFrame();
    }

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
    }
}
