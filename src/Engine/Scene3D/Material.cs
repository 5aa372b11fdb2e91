/*
 * Holds the state a renderer reads for a surface: a shader known only by its name, plus values
 * kept in separate dictionaries for colours, textures, texture transforms and floats. The
 * shorthand properties such as color and mainTexture go through the general getters and setters
 * with a fixed key, so both routes see the same entry. Reading a property that was never set gives
 * a default instead of throwing.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>A shader by name; backends pick their program from it.</summary>
public sealed class Shader
{
    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>
    /// Does no lookup, so an unknown name is not reported here. Each call returns a new instance,
    /// so compare shaders by name, not by reference.
    /// </summary>
    public static Shader Find(string name) => new(name);

    public override string ToString() => name;
}

/// <summary>
/// A shader's inputs by property name: colours ("_Color"), textures ("_MainTex", "_MaskTex") with their offset
/// and scale, and floats ("_Alpha"). A copy made with <see cref="Material(Material)"/> is independent.
/// </summary>
public sealed class Material : IMaterial
{
    public const string MainTex = "_MainTex";
    public const string MaskTex = "_MaskTex";
    public const string ColorProperty = "_Color";
    public const string AlphaProperty = "_Alpha";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> textureTransforms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        // The name is taken once; assigning another shader later leaves it unchanged.
        this.shader = shader;
        name = shader.name;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        // Copied here because CopyPropertiesFromMaterial carries only the dictionaries.
        renderQueue = source.renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    public string name { get; set; }
    public Shader shader { get; set; }
    public int renderQueue { get; set; } = 2000;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    /// <summary>
    /// A texture set to null still counts, but an offset or scale on its own does not.
    /// </summary>
    public bool HasProperty(string property) =>
        colors.ContainsKey(property) || textures.ContainsKey(property) || floats.ContainsKey(property);

    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetTexture(string property, Texture? value) => textures[property] = value;
    public Texture? GetTexture(string property) => textures.GetValueOrDefault(property);

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    /// <summary>
    /// Shares storage with SetFloat, so the last write to a name wins. Beyond 16777216 a float
    /// can't hold every integer: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string property, int value) => floats[property] = value;
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string property) => (int)floats.GetValueOrDefault(property);

    /// <summary>A float that was set, or <paramref name="fallback"/>.</summary>
    public float GetFloatOr(string property, float fallback) => floats.TryGetValue(property, out var f) ? f : fallback;

    /// <summary>
    /// Offset and scale share one entry, so the current scale is read and written back; on first
    /// use it is one.
    /// </summary>
    public void SetTextureOffset(string property, Vector2 offset) =>
        textureTransforms[property] = (offset, GetTextureScale(property));

    public Vector2 GetTextureOffset(string property) =>
        textureTransforms.TryGetValue(property, out var t) ? t.offset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale) =>
        textureTransforms[property] = (GetTextureOffset(property), scale);

    public Vector2 GetTextureScale(string property) =>
        textureTransforms.TryGetValue(property, out var t) ? t.scale : Vector2.One;

    /// <summary>
    /// Merges rather than replaces: matching names are overwritten, while names only this material
    /// has keep their values. Shader, name and renderQueue stay as they are.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.textureTransforms) textureTransforms[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
    }

    public override string ToString() => name;
}
