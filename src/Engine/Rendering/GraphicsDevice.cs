using System.Runtime.CompilerServices;

namespace Dirod2.Engine;

/// <summary>GPU work the engine asks of a backend outside the frame's draw list.</summary>
public interface IGraphicsDevice
{
    /// <summary>A paint target of the given size, white at first.</summary>
    IPaintTarget CreatePaintTarget(int width, int height);

    /// <summary>Draws <paramref name="source"/> stretched over the whole of <paramref name="destination"/>.</summary>
    void Blit(Texture source, RenderTexture destination);

    /// <summary>Copies a render texture's pixels into a texture of the same size (rows bottom-up) and applies it.</summary>
    void ReadPixels(RenderTexture source, Texture2D destination);

    /// <summary>True when render textures of that colour format can be drawn into.</summary>
    bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;
}

/// <summary>
/// The device of a host without a GPU: paint targets in CPU memory, and a CPU copy of each render texture
/// so that what is blitted into one can be read back the same way.
/// </summary>
public sealed class CpuGraphicsDevice : IGraphicsDevice
{
    private readonly ConditionalWeakTable<RenderTexture, Texture2D> shadows = new();

    public IPaintTarget CreatePaintTarget(int width, int height) => new CpuPaintTarget(width, height);

    public void Blit(Texture source, RenderTexture destination)
    {
        var dst = Shadow(destination);
        var px = dst.PixelSpan;
        switch (source)
        {
            case Texture2D src:
                {
                    ReadOnlySpan<Color32> sp = src.PixelSpan;
                    for (var y = 0; y < dst.height; y++)
                        for (var x = 0; x < dst.width; x++)
                            px[y * dst.width + x] = PixelSampler.Nearest(sp, src.width, src.height,
                                (x + 0.5f) / dst.width, (y + 0.5f) / dst.height, TextureWrapMode.Clamp);
                    break;
                }
            case RenderTexture rt:
                Blit(Shadow(rt), destination);
                return;
        }
        destination.MarkDrawn();
    }

    public void ReadPixels(RenderTexture source, Texture2D destination) => destination.CopyPixelsFrom(Shadow(source));

    private Texture2D Shadow(RenderTexture rt)
    {
        var s = shadows.GetValue(rt, r => new Texture2D(r.width, r.height) { name = r.name });
        if (s.width != rt.width || s.height != rt.height) s.Reinitialize(rt.width, rt.height);
        return s;
    }
}

/// <summary>Texture operations on the current host's graphics device.</summary>
public static class Graphics
{
    public static IGraphicsDevice Device
    {
        get
        {
            var host = EngineHost.RequireCurrent();
            return host.GetService<IGraphicsDevice>() ?? host.GetOrAddService(() => new CpuGraphicsDevice());
        }
    }

    public static IPaintTarget CreatePaintTarget(int width, int height) => Device.CreatePaintTarget(width, height);

    public static void Blit(Texture source, RenderTexture destination) => Device.Blit(source, destination);

    public static void ReadPixels(RenderTexture source, Texture2D destination) => Device.ReadPixels(source, destination);

    /// <summary>Copies every pixel between textures of the same size (either may be a render texture).</summary>
    public static void CopyTexture(Texture source, Texture destination)
    {
        if (source.width != destination.width || source.height != destination.height)
            throw new ArgumentException($"Texture sizes differ: {source.width}x{source.height} into {destination.width}x{destination.height}.", nameof(destination));
        switch (source, destination)
        {
            case (Texture2D s, Texture2D d): d.CopyPixelsFrom(s); break;
            case (RenderTexture s, Texture2D d): Device.ReadPixels(s, d); break;
            case (_, RenderTexture d): Device.Blit(source, d); break;
            default: throw new ArgumentException($"Can't copy a {source.GetType().Name} into a {destination.GetType().Name}.");
        }
    }
}
