using Dirod2.Engine;

namespace Common;

/// <summary>A pending load from the resource facade; done at once, as the sources answer synchronously.</summary>
public class ResourceRequest : Dirod2.Engine.AsyncOperation
{
    internal ResourceRequest(object? asset)
    {
        this.asset = asset;
        Complete();
    }

    public object? asset { get; }
}

/// <summary>A pending load from a bundle.</summary>
public sealed class AssetBundleRequest : ResourceRequest
{
    internal AssetBundleRequest(object? asset) : base(asset) { }
}

/// <summary>
/// Loads assets by "bundle/asset" path: from the loaded bundle the path names when bundles are in use,
/// otherwise from the built-in resources by the whole path.
/// </summary>
public static class Resources
{
    private static IResourceSource? builtin;

    /// <summary>The bundle side, a service of the current host; null until a bundle manager is installed.</summary>
    public static IBundleSource? Bundles
    {
        get => EngineHost.Current?.GetService<IBundleSource>();
        set => EngineHost.SetCurrentService(value);
    }

    /// <summary>The built-in resources (by default the "Resources" folder beside the app).</summary>
    public static IResourceSource Builtin
    {
        get => builtin ??= new BuiltinResourceSource(BuiltinResourceSource.DefaultRoot);
        set => builtin = value;
    }

    internal static void ResetForTests()
    {
        builtin = null;
        Bundles = null;
    }

    public static string GetBundleName(string path) => (path ?? "").Split('/')[0].ToLowerInvariant();

    public static string GetAssetName(string path)
    {
        var parts = (path ?? "").Split('/');
        return parts.Length >= 2 ? parts[^1].ToLowerInvariant() : "";
    }

    private static IResourceSource? BundleOf(string path) =>
        Bundles is { UseAssetbundle: true } b ? b.GetAssetBundle(GetBundleName(path)) : null;

    public static object? Load(string path) => Load(path, typeof(object));

    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BundleOf(path) is { } bundle ? bundle.Load(GetAssetName(path), type) : Builtin.Load(path, type) ?? BuiltinFlat(path, type);
    }

    // A bundle's built-in copy is flat, as its assets are: "Sounds/shadowMatch/x" stands there as "Sounds/x".
    private static object? BuiltinFlat(string path, Type type)
    {
        var parts = path.Split('/');
        return parts.Length > 2 ? Builtin.Load(parts[0] + "/" + parts[^1], type) : null;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static IReadOnlyList<object> LoadAll(string path) => LoadAll(path, typeof(object));

    public static IReadOnlyList<object> LoadAll(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BundleOf(path) is { } bundle ? bundle.LoadAll("", type) : Builtin.LoadAll(path, type);
    }

    public static List<T> LoadAll<T>(string path) where T : class => LoadAll(path, typeof(T)).OfType<T>().ToList();

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(object));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The bundle form asks for the whole path as the asset's name.
        return BundleOf(path) is { } bundle
            ? new AssetBundleRequest(bundle.Load(path, type))
            : new ResourceRequest(Builtin.Load(path, type));
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>The asset of a pending load of the kind that matches whether bundles are in use; otherwise null.</summary>
    public static object? GetObject(IAsyncOperation pending)
    {
        var useBundles = Bundles?.UseAssetbundle == true;
        return pending switch
        {
            AssetBundleRequest b => useBundles ? b.asset : null,
            ResourceRequest r => useBundles ? null : r.asset,
            _ => null,
        };
    }
}
