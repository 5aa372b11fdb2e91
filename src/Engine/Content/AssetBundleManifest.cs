/*
 * Turns a JSON list of bundles into an immutable lookup of hashes and dependencies, and back
 * again. Parse deserializes the bytes and hands them to FromData, which validates everything
 * before it calls the private constructor. The queries rely on that validation: each dependency is
 * itself a key of the map. Arrays are copied on the way in and out, so callers cannot alter the
 * stored state.
 */
using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: bundle names in build order, their hashes and dependencies.
/// Every name is checked against the safe-name rule when the manifest is read.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> names;
    /// <summary>
    /// The order is the bundle's index in names, and the two collections hold the same set of
    /// names.
    /// </summary>
    private readonly Dictionary<string, (Hash128 hash, string[] deps, int order)> bundles;

    private AssetBundleManifest(List<string> names, Dictionary<string, (Hash128, string[], int)> bundles)
    {
        this.names = names;
        this.bundles = bundles;
    }

    public string[] GetAllAssetBundles() => names.ToArray();

    /// <summary>The bundle's hash; the invalid (zero) hash for a name not in the manifest.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => bundles.TryGetValue(bundleName, out var b) ? b.hash : default;

    public string[] GetDirectDependencies(string bundleName) => bundles.TryGetValue(bundleName, out var b) ? b.deps.ToArray() : [];

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or not, in manifest order.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (!bundles.ContainsKey(bundleName)) return [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        stack.Push(bundleName);
        // Walks the graph with an explicit stack; a name is pushed only when first seen, so shared
        // dependencies and cycles still end.
        while (stack.Count > 0)
            foreach (var d in bundles[stack.Pop()].deps)
                if (seen.Add(d)) stack.Push(d);
        // The start is not put in seen beforehand, so a cycle such as A to B to A adds it; a
        // bundle must not be listed as its own dependency.
        seen.Remove(bundleName);
        return seen.OrderBy(n => bundles[n].order).ToArray();
    }

    internal static AssetBundleManifest Parse(byte[] json)
    {
        ManifestData data;
        try
        {
            // Deserialize returns null for the JSON literal null, which is reported like other bad
            // data.
            data = JsonSerializer.Deserialize(json, ContentJson.Default.ManifestData)
                   ?? throw new InvalidDataException("The bundle manifest is empty.");
        }
        catch (JsonException ex) { throw new InvalidDataException($"The bundle manifest is not valid JSON: {ex.Message}", ex); }
        return FromData(data);
    }

    internal static AssetBundleManifest FromData(ManifestData data)
    {
        var names = new List<string>();
        var map = new Dictionary<string, (Hash128, string[], int)>(StringComparer.Ordinal);
        foreach (var b in ContentJson.NoNulls(data.bundles, "The bundle manifest"))
        {
            ContentJson.NoNulls(b.dependencies, $"The manifest's dependency list of {b.name}");
            SafeName.Require(b.name, "bundle name in the manifest");
            if (!Hash128.TryParse(b.hash, out var hash)) throw new InvalidDataException($"The manifest's hash of {b.name} is not 32 hex digits.");
            foreach (var d in b.dependencies) SafeName.Require(d, $"dependency of {b.name} in the manifest");
            // names.Count is read before the name is added, so the first bundle gets order 0, the
            // second 1.
            if (!map.TryAdd(b.name, (hash, b.dependencies.ToArray(), names.Count)))
                throw new InvalidDataException($"The manifest lists the bundle {b.name} twice.");
            names.Add(b.name);
        }
        // Needs a second pass because a bundle may depend on one listed after it.
        // GetAllDependencies indexes the map without a check and would throw on an unlisted name.
        foreach (var b in data.bundles)
            foreach (var d in b.dependencies)
                if (!map.ContainsKey(d)) throw new InvalidDataException($"The manifest's bundle {b.name} depends on {d}, which it does not list.");
        return new AssetBundleManifest(names, map);
    }

    internal ManifestData ToData() => new()
    {
        bundles = names.Select(n => new ManifestBundle { name = n, hash = bundles[n].hash.ToString(), dependencies = bundles[n].deps.ToList() }).ToList(),
    };
}
