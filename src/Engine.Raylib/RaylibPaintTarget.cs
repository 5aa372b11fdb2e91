/*
 * Paints brush textures onto a GPU surface whose pixels persist between stamps. The constructor
 * makes the surface, compiles the shader and clears to white, so it needs an open window. Stamp
 * blends one brush quad over what is there, its alpha scaled by the optional mask, while Clear
 * replaces everything. Both get the surface's GPU target from the shared cache and mark the
 * surface as drawn afterwards.
 */
using System.Numerics;
using Raylib_cs;
using GpuShader = Raylib_cs.Shader;
using EngineTexture2D = Dirod2.Engine.Texture2D;
using EngineRenderTexture = Dirod2.Engine.RenderTexture;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// The paint target on the GPU: a Raylib render texture that is never cleared between frames.
/// Gives the same pixels as <see cref="CpuPaintTarget"/> for the same stamps (same coverage rule,
/// same sampling, blend factors set to match). Window thread only.
/// </summary>
public sealed class RaylibPaintTarget : IPaintTarget
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// The mask is stretched over the whole target, not over the brush, and read without filtering:
    /// on a target 100 wide with a mask 10 wide, a fragment at x 25.5 gives 2.55 and reads texel 2.
    /// The min keeps the index inside the mask.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTex;
        uniform int useMask;
        uniform vec2 targetSize;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (useMask == 1)
            {
                ivec2 ms = textureSize(maskTex, 0);
                ivec2 p = min(ivec2(floor(gl_FragCoord.xy * vec2(ms) / targetSize)), ms - ivec2(1));
                c.a *= texelFetch(maskTex, p, 0).a;
            }
            finalColor = c;
        }
        """;

    private GpuShader shader;
    private int locMask, locUseMask, locTargetSize;

    private readonly RaylibTextureCache cache;
    private readonly EngineRenderTexture surface;

    public RaylibPaintTarget(RaylibTextureCache cache, int width, int height)
    {
        this.cache = cache;
        surface = new EngineRenderTexture(width, height) { name = "PaintTarget", filterMode = FilterMode.Bilinear };
        EnsureShader();
        Clear(Color.white);
    }

    public int width => surface.width;
    public int height => surface.height;
    public Texture texture => surface;
    public EngineTexture2D? mask { get; set; }

    public void Clear(Color color)
    {
        var rt = cache.GetRenderTarget(surface);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(ToRaylib(color));
        Raylib.EndTextureMode();
        surface.MarkDrawn();
    }

    public void Stamp(EngineTexture2D brush, Rect destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(brush);
        // An empty rectangle leaves the surface untouched and unmarked; a null brush throws even
        // then.
        if (destination.width <= 0 || destination.height <= 0) return;
        var rt = cache.GetRenderTarget(surface);
        var gpuBrush = cache.Get(brush);
        Raylib.BeginTextureMode(rt);
        // Alpha takes a source factor of one so that coverage builds up: 0.5 over 0 gives 0.5, and
        // 0.5 over 1 stays 1. The factors must be set before the blend mode that applies them.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginShaderMode(shader);
        var size = new Vector2(width, height);
        Raylib.SetShaderValue(shader, locTargetSize, size, ShaderUniformDataType.Vec2);
        // Uniforms keep their value between stamps, so the flag is written each time, also when it
        // is 0.
        var useMask = mask is not null ? 1 : 0;
        Raylib.SetShaderValue(shader, locUseMask, useMask, ShaderUniformDataType.Int);
        if (mask is { } m) Raylib.SetShaderValueTexture(shader, locMask, cache.Get(m));
        // Our rows and the GPU copies run bottom-up; Raylib's drawing space here is y-down from the top.
        var src = new Rectangle(0, 0, brush.width, -brush.height);
        // Flips the bottom-up rectangle: on a target 100 high, y 10 and height 20 give yMax 30, so
        // the quad starts 70 from the top.
        var dst = new Rectangle(destination.x, height - destination.yMax, destination.width, destination.height);
        Raylib.DrawTexturePro(gpuBrush, src, dst, Vector2.Zero, 0f, ToRaylib(tint));
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        surface.MarkDrawn();
    }

    public void ReadPixels(EngineTexture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        cache.ReadPixels(surface, destination);
    }

    public void Dispose()
    {
        surface.Release();
        cache.Forget(surface);
        // Id 0 means no shader is held; the reset below makes a second call skip the unload.
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    private void EnsureShader()
    {
        if (shader.Id != 0) return;
        // Null selects Raylib's default vertex shader, which supplies fragTexCoord and fragColor.
        shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
        locMask = Raylib.GetShaderLocation(shader, "maskTex");
        locUseMask = Raylib.GetShaderLocation(shader, "useMask");
        locTargetSize = Raylib.GetShaderLocation(shader, "targetSize");
    }
}
