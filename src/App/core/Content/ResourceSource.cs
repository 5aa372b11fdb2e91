using Dirod2.Engine;

namespace Common;

/// <summary>Where assets come from: the built-in resources or one loaded bundle.</summary>
public interface IResourceSource
{
    /// <summary>The asset of that type at the name, or null.</summary>
    object? Load(string name, Type type);

    /// <summary>Every asset of that type under the name (a folder for built-ins, the whole bundle for a bundle).</summary>
    IReadOnlyList<object> LoadAll(string name, Type type);
}

/// <summary>The bundle side of the facade, until the bundle manager provides it.</summary>
public interface IBundleSource
{
    /// <summary>Whether bundles are in use at all.</summary>
    bool UseAssetbundle { get; }

    /// <summary>The loaded bundle of that lower-cased name, or null.</summary>
    IResourceSource? GetAssetBundle(string bundleName);
}

/// <summary>The built-in resources (files under "Resources" beside the app) as a resource source.</summary>
public sealed class BuiltinResourceSource : IResourceSource
{
    private readonly BuiltinResources resources;

    public BuiltinResourceSource(string root) => resources = new BuiltinResources(root);

    public static string DefaultRoot => BuiltinResources.DefaultRoot;

    public string Root => resources.Root;

    public object? Load(string name, Type type)
    {
        try
        {
            return resources.Load(name, type);
        }
        catch (ArgumentException ex)
        {
            // A path that leaves the resources folder names nothing.
            Debug.LogError(ex.Message);
            return null;
        }
    }

    public IReadOnlyList<object> LoadAll(string name, Type type)
    {
        object[] all;
        try
        {
            all = resources.LoadAll(name, type);
        }
        catch (ArgumentException ex)
        {
            Debug.LogError(ex.Message);
            return [];
        }
        if (all.Length > 0) return all;
        return Load(name, type) is { } one ? [one] : [];
    }
}

/// <summary>Several sources as one: an asset comes from the first source that has it.</summary>
public sealed class LayeredResourceSource(params IResourceSource[] layers) : IResourceSource
{
    /// <summary>A content pack's built-in resources over the app's own, which the pack does not carry.</summary>
    public static LayeredResourceSource OverApp(string packResources) =>
        new(new BuiltinResourceSource(packResources), new BuiltinResourceSource(BuiltinResourceSource.DefaultRoot));

    public object? Load(string name, Type type)
    {
        foreach (var layer in layers)
            if (layer.Load(name, type) is { } found) return found;
        return null;
    }

    public IReadOnlyList<object> LoadAll(string name, Type type)
    {
        foreach (var layer in layers)
            if (layer.LoadAll(name, type) is { Count: > 0 } found) return found;
        return [];
    }
}
