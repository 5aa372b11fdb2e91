using Common;
using Dirod2.Engine;

namespace Dirod2.ContentBuilder;

/// <summary>A built pack's bundles folder served to the resource facade, each bundle opened once with the engine's loader.</summary>
public sealed class PackBundles(string folder) : IBundleSource
{
    private readonly Dictionary<string, (AssetBundle? bundle, IResourceSource? source)> open = new();

    public bool UseAssetbundle => true;

    public IResourceSource? GetAssetBundle(string bundleName)
    {
        if (open.TryGetValue(bundleName, out var kept) && kept.bundle is not { isUnloaded: true }) return kept.source;
        // A bundle the app's own bundle manager fetched is open already, and a second open of its file is refused.
        var bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == bundleName);
        var file = Path.Combine(folder, bundleName);
        if (bundle is null && File.Exists(file)) bundle = AssetBundle.LoadFromFile(file);
        var source = bundle is null ? null : new BundleResourceSource(bundle);
        open[bundleName] = (bundle, source);
        return source;
    }
}
