using Common;

namespace Dirod2.Tests.Games;

/// <summary>
/// The app's bundles with some of their assets edited, as a bundle that brought other content would have them:
/// each edit takes a "bundle/asset" name (lower case) and gives what the bundle brings there instead (null: nothing).
/// </summary>
internal sealed class EditedBundles(IBundleSource inner, IReadOnlyDictionary<string, Func<object?, object?>> edits) : IBundleSource
{
    public bool UseAssetbundle => inner.UseAssetbundle;

    public IResourceSource? GetAssetBundle(string bundleName) =>
        inner.GetAssetBundle(bundleName) is { } bundle ? new Edited(bundleName, bundle, edits) : null;

    private sealed class Edited(string bundleName, IResourceSource bundle, IReadOnlyDictionary<string, Func<object?, object?>> edits) : IResourceSource
    {
        public object? Load(string name, Type type)
        {
            var found = bundle.Load(name, type);
            return edits.TryGetValue(bundleName + "/" + name, out var edit) ? edit(found) : found;
        }

        public IReadOnlyList<object> LoadAll(string name, Type type) => bundle.LoadAll(name, type);
    }
}
