/*
 * Loads book assets by their authoring path and keeps count of who uses them. A link takes one
 * reference when it gets hold of an asset and gives it back in Unload, so each holder should call
 * Unload when done. Plain assets go through AssetLoader, while compressed textures go through
 * TextureManager, which converts their data once and shares the texture among links with the same
 * path. Its static tables track running conversions and finished textures by path, and reference
 * counts by instance id. The last release drops a texture from the tables and destroys it.
 */
using Common;
using Dirod2.Engine;

namespace VuntoBook2.Assets;

public interface IAssetLink
{
    string AssetPath { get; set; }
    string AssetName { get; }
    string AssetExtension { get; }
    string? ResourcePath { get; }
}

/// <summary>A stored name of an asset by its authoring path; loads it on demand and holds one reference while loaded.</summary>
public abstract class AssetLink<T> : IAssetLink where T : class
{
    public const string AuthoringRoot = "Assets/AssetBundle/Books/Resources/";

    private string path;
    private string guid;
    private string assetName = "";
    private string assetExtension = "";
    private string? resourcePath;
    protected AssetLoadRequest<T>? loadRequest;
    protected T? loadedAsset;

    protected AssetLink(string path, string guid)
    {
        this.path = path ?? throw new ArgumentException("The path is missing.", nameof(path));
        this.guid = guid ?? "";
        GetDetailsFromPath();
    }

    /// <summary>
    /// Setting a path renews the derived names but leaves a held asset or pending request as it is,
    /// and Load would go on returning the old asset. Call Unload before changing it, also because a
    /// texture link picks its way of unloading from the extension.
    /// </summary>
    public virtual string AssetPath
    {
        get => path;
        set
        {
            path = value ?? throw new ArgumentException("The path is missing.", nameof(value));
            GetDetailsFromPath();
        }
    }

    public virtual string AssetName => assetName;
    public virtual string AssetExtension => assetExtension;
    public virtual string? ResourcePath => resourcePath;
    public string AssetGuid { get => guid; set => guid = value; }

    /// <summary>The asset this link holds, or null.</summary>
    public T? LoadedAsset => loadedAsset;

    public bool IsLoading => loadRequest is not null;

    /// <summary>
    /// For the authoring root followed by "Farm/cow.png" this gives the name "cow", the extension
    /// ".png" with its dot, and the resource path "Farm/cow". A path outside the root keeps its
    /// whole folder, and an empty path has no resource path at all.
    /// </summary>
    private void GetDetailsFromPath()
    {
        if (string.IsNullOrEmpty(path))
        {
            assetName = assetExtension = "";
            resourcePath = null;
            return;
        }
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.LastIndexOf('.');
        assetName = dot >= 0 ? file[..dot] : file;
        assetExtension = dot >= 0 ? file[dot..] : "";
        var rel = path.Replace(AuthoringRoot, "");
        var relSlash = rel.LastIndexOf('/');
        var dir = relSlash >= 0 ? rel[..relSlash] : "";
        resourcePath = (dir.Length == 0 ? assetName : dir + "/" + assetName).Replace('\\', '/');
    }

    public virtual T? Load() => LoadWith(() => AssetLoader.LoadAsset<T>(this));

    public virtual AssetLoadRequest<T>? LoadAsync() => LoadAsyncWith(() => AssetLoader.LoadAssetAsync<T>(this));

    /// <summary>A held asset, or the one <paramref name="load"/> gives, held with one reference.</summary>
    protected T? LoadWith(Func<T?> load)
    {
        // Repeated loads return the held asset without a further reference, which matches the
        // single release in Unload. A failed load leaves the field null, so the next call tries
        // again.
        if (loadedAsset is not null) return loadedAsset;
        loadedAsset = load();
        if (loadedAsset is not null) RegisterReference(loadedAsset);
        return loadedAsset;
    }

    /// <summary>The pending request, or a new one from <paramref name="start"/> whose asset is held when it completes.</summary>
    protected AssetLoadRequest<T>? LoadAsyncWith(Func<AssetLoadRequest<T>?> start)
    {
        if (loadedAsset is not null) return Immediate(loadedAsset);
        if (loadRequest is not null) return loadRequest;
        var request = start();
        if (request is null) return null;
        // The field must be set before the check below, because OnAsyncLoadDone takes the request
        // from it.
        loadRequest = request;
        if (request.IsDone) OnAsyncLoadDone();
        else request.doneCallback += OnAsyncLoadDone;
        return request;
    }

    /// <summary>
    /// Counts the reference in the same place that Unload releases it, so a subclass that overrides
    /// one must override the other.
    /// </summary>
    protected virtual void RegisterReference(T asset) => AssetLoader.RegisterReferencedAsset(asset);

    protected virtual AssetLoadRequest<T> Immediate(T asset) => new(asset);

    private void OnAsyncLoadDone()
    {
        var request = loadRequest;
        loadRequest = null;
        // Unload clears loadRequest, so a completion that arrives afterwards finds null here and
        // takes no reference.
        if (request is null || request.IsAborted) return;
        loadedAsset = request.Asset;
        if (loadedAsset is not null) RegisterReference(loadedAsset);
    }

    /// <summary>
    /// Returns the asset without holding or counting it, so Unload does not release it.
    /// </summary>
    public virtual T? LoadForEditor() => AssetLoader.LoadAssetForEditor<T>(this);

    public virtual void Unload()
    {
        if (loadRequest is { } pending)
        {
            // Cleared before the abort so that a completion callback run by Abort would find no
            // request to take an asset from.
            loadRequest = null;
            pending.Abort();
        }
        if (loadedAsset is null) return;
        AssetLoader.UnloadAsset(loadedAsset);
        loadedAsset = null;
    }

    public override string ToString() => path;
}

public sealed class AudioAssetLink(string path, string guid = "") : AssetLink<AudioClip>(path, guid);

/// <summary>A picture's link: a compressed-texture ".bytes" asset loads through the texture manager.</summary>
public sealed class TextureAssetLink(string path, string guid = "") : AssetLink<Texture2D>(path, guid)
{
    public const string BytesExtension = ".bytes";

    public bool IsCompressed => AssetExtension == BytesExtension;

    public override Texture2D? Load()
    {
        if (IsCompressed) return LoadWith(() => TextureManager.LoadTexture(this));
        Debug.LogWarning(string.Format("Loading uncompressed texture: {0}", AssetPath));
        return base.Load();
    }

    public override AssetLoadRequest<Texture2D>? LoadAsync()
    {
        if (IsCompressed) return LoadAsyncWith(() => TextureManager.LoadTextureAsync(this));
        Debug.LogWarning(string.Format("Loading uncompressed texture: {0}", AssetPath));
        return base.LoadAsync();
    }

    protected override void RegisterReference(Texture2D asset)
    {
        if (IsCompressed) TextureManager.RegisterReferencedTexture(asset);
        else base.RegisterReference(asset);
    }

    protected override AssetLoadRequest<Texture2D> Immediate(Texture2D asset) => IsCompressed ? new TextureManager.TextureLoadRequest(asset) : base.Immediate(asset);

    public override void Unload()
    {
        if (IsCompressed && loadedAsset is not null)
        {
            TextureManager.UnloadTexture(loadedAsset);
            // Nulling the field leaves the base method only the pending request to deal with;
            // otherwise it would release the same texture through AssetLoader as well.
            loadedAsset = null;
        }
        base.Unload();
    }
}

/// <summary>Turns compressed-texture data into one shared texture per path, counted per link.</summary>
public static class TextureManager
{
    public sealed class ReferencedTexture
    {
        public int referenceCount;
        public int AddReference() => ++referenceCount;
        public int ReleaseReference() => --referenceCount;
    }

    /// <summary>A texture's load; a late texture of a given-up request is destroyed unless some link holds it.</summary>
    public sealed class TextureLoadRequest : AssetLoadRequest<Texture2D>
    {
        public TextureLoadRequest(AssetLoadRequest other, AssetLoadConvertDelegate convert) : base(other, convert) { }

        public TextureLoadRequest(Texture2D texture) : base(texture) { }

        public override void UnloadAbortedAsset(object? late)
        {
            // The test is whether the texture is in the path table, not whether its count is above
            // zero: a cached texture stays available to the next link.
            if (late is Texture2D t && loadedTextures.ContainsValue(t)) return;
            UnloadTextureWithoutReferences(late as Texture2D);
        }
    }

    /// <summary>
    /// Holds the shared conversions by path, so that links asking for the same texture meanwhile
    /// join one load instead of starting another.
    /// </summary>
    internal static readonly Dictionary<string, TextureLoadRequest> loadingTextures = new();
    internal static readonly Dictionary<string, Texture2D> loadedTextures = new();
    /// <summary>
    /// Keyed by instance id. A freshly converted texture has no entry until a link registers it.
    /// </summary>
    internal static readonly Dictionary<int, ReferencedTexture> referencedTextures = new();

    /// <summary>
    /// Empties the bookkeeping only; the textures themselves are not released here.
    /// </summary>
    internal static void Reset()
    {
        loadingTextures.Clear();
        loadedTextures.Clear();
        referencedTextures.Clear();
    }

    public static int ReferenceCount(Texture2D texture) => referencedTextures.TryGetValue(texture.InstanceId, out var r) ? r.referenceCount : 0;

    /// <summary>The texture of a compressed-texture asset; the container's format error reaches the caller.</summary>
    public static Texture2D? ConvertTexture(IAssetLink link, TextAsset data)
    {
        var texture = TextureExtension.FromContainer(new CompressedTexture(data.bytes));
        if (texture is null) return null;
        texture.name = data.name;
        loadedTextures[link.AssetPath] = texture;
        return texture;
    }

    public static TextureLoadRequest ConvertTexture(IAssetLink link, AssetLoadRequest dataRequest)
    {
        // Read once so that the entry is removed under the key it was stored with, even if the
        // link's path changes during the load.
        var path = link.AssetPath;
        var request = new TextureLoadRequest(dataRequest, data =>
        {
            // Removed before converting, so data of the wrong type or a format error does not
            // leave a finished request listed as running.
            loadingTextures.Remove(path);
            return data is TextAsset text ? ConvertTexture(link, text) : null;
        });
        loadingTextures[path] = request;
        return request;
    }

    /// <summary>
    /// A released texture counts as missing even if it is still listed, which makes the caller load
    /// it afresh.
    /// </summary>
    public static Texture2D? FindLoadedTexture(IAssetLink link) =>
        loadedTextures.TryGetValue(link.AssetPath, out var t) && !t.IsReleased ? t : null;

    /// <summary>
    /// Tries a finished texture first, then a running conversion; null tells the caller to start a
    /// load of its own.
    /// </summary>
    public static TextureLoadRequest? FindLoadRequest(IAssetLink link)
    {
        if (FindLoadedTexture(link) is { } t) return new TextureLoadRequest(t);
        // Each link waits through its own handle; giving one up leaves the shared conversion running.
        return loadingTextures.TryGetValue(link.AssetPath, out var pending) && !pending.IsAborted
            ? new TextureLoadRequest(pending, x => x)
            : null;
    }

    /// <summary>
    /// Takes no reference itself; the calling link does that through RegisterReference once it
    /// holds the result.
    /// </summary>
    public static Texture2D? LoadTexture(IAssetLink link)
    {
        if (FindLoadedTexture(link) is { } t) return t;
        return AssetLoader.LoadAsset<TextAsset>(link) is { } data ? ConvertTexture(link, data) : null;
    }

    public static TextureLoadRequest? LoadTextureAsync(IAssetLink link)
    {
        if (FindLoadRequest(link) is { } found) return found;
        var data = AssetLoader.LoadAssetAsync<TextAsset>(link);
        if (data is null) return null;
        var shared = ConvertTexture(link, data);
        // The caller gets a handle of its own here too, so aborting it does not abort the request
        // other links may join.
        return new TextureLoadRequest(shared, x => x);
    }

    public static void RegisterReferencedTexture(Texture2D texture)
    {
        if (!referencedTextures.TryGetValue(texture.InstanceId, out var r)) referencedTextures[texture.InstanceId] = r = new ReferencedTexture();
        r.AddReference();
    }

    public static void UnloadTexture(Texture2D? texture)
    {
        if (texture is null) return;
        if (!referencedTextures.TryGetValue(texture.InstanceId, out var r))
        {
            Debug.LogError(string.Format("Attempted to unload a texture that was not referenced in the first place: {0}", texture.name));
            return;
        }
        // With two links on one texture, the first release brings the count from 2 to 1 and ends
        // here; the second reaches 0 and goes on to destroy it.
        if (r.ReleaseReference() > 0) return;
        referencedTextures.Remove(texture.InstanceId);
        foreach (var (path, t) in loadedTextures)
            if (ReferenceEquals(t, texture))
            {
                // Leaving the loop straight after the removal means the enumerator is never
                // advanced over a changed dictionary.
                loadedTextures.Remove(path);
                break;
            }
        texture.Release();
    }

    /// <summary>
    /// Answers true only when it released the texture; null or a texture with a counted reference
    /// is left alone. It does not touch the path table, so the caller checks that first.
    /// </summary>
    public static bool UnloadTextureWithoutReferences(Texture2D? texture)
    {
        if (texture is null || referencedTextures.ContainsKey(texture.InstanceId)) return false;
        texture.Release();
        return true;
    }
}
