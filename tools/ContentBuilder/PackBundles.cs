using Common;
using Dirod2.Engine;

namespace Dirod2.ContentBuilder;

/// <summary>A built pack's bundles folder served to the resource facade, each bundle opened once with the engine's loader.</summary>
public sealed class PackBundles(string folder) : IBundleSource
{
    private readonly Dictionary<string, IResourceSource?> open = new();

    public bool UseAssetbundle => true;

    public IResourceSource? GetAssetBundle(string bundleName)
    {
        if (open.TryGetValue(bundleName, out var source)) return source;
        var file = Path.Combine(folder, bundleName);
        source = File.Exists(file) && AssetBundle.LoadFromFile(file) is { } bundle ? new BundleResourceSource(bundle) : null;
        return open[bundleName] = source;
    }
}
