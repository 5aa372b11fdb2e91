/*
 * Packs asset folders into zip bundles that carry a JSON index, plus a manifest bundle and a file
 * list that record each bundle's hash. The folder overload of Pack turns sub-folders into
 * BundleSource records through ReadSources and hands them to the main overload, which also takes
 * records built elsewhere. That one checks names, dependencies and cycles for the whole set before
 * it touches the output folder. It then writes the bundles, hashes the finished files, and only
 * then writes the manifest and the list, since both need those hashes. Sorted input and a fixed
 * entry time keep the bytes, and so the hashes, repeatable.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Dirod2.Engine;

/// <summary>One file going into a bundle; <paramref name="Readable"/> false for a picture whose pixels nobody reads (null: not said).</summary>
public sealed record BundleAssetFile(string Name, string Kind, string Extension, string SourcePath, bool? Readable = null);

/// <summary>One bundle to pack: its lower-case name, its asset files in bundle order and the bundles it depends on.</summary>
public sealed record BundleSource(string Name, IReadOnlyList<BundleAssetFile> Assets, IReadOnlyList<string> Dependencies);

/// <summary>What <see cref="BundlePacker.Pack(IReadOnlyList{BundleSource}, string, string)"/> wrote for one bundle.</summary>
public sealed record PackedBundle(string Name, Hash128 Hash, long FileSize, IReadOnlyList<string> Dependencies, int AssetCount);

/// <summary>
/// Builds bundles from folders: each sub-folder of the source is one bundle (its name lower-cased), every file
/// below it one asset named by its file name without extension, lower-cased. An optional "bundle.json"
/// ({"dependencies":["other"]}) names the bundles it depends on. Writes one file per bundle, the manifest bundle
/// and the "fileInfo" list into the output folder.
/// </summary>
public static class BundlePacker
{
    public const string SettingsFile = "bundle.json";
    public const string FileListName = "fileInfo";
    /// <summary>
    /// Zip entries can't hold a time before 1980, so this is the earliest one usable. The current
    /// time would change each bundle's hash on every build.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Without a manifest name the output folder's own name is used: "out/Android/" gives
    /// "Android". The trailing separator has to go first, because GetFileName returns an empty
    /// string for a path that ends in one.
    /// </summary>
    public static IReadOnlyList<PackedBundle> Pack(string sourceFolder, string outputFolder, string? manifestName = null) =>
        Pack(ReadSources(sourceFolder), outputFolder, manifestName ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder))));

    /// <summary>The bundles the sub-folders of <paramref name="sourceFolder"/> make, in name order (see the class summary).</summary>
    public static IReadOnlyList<BundleSource> ReadSources(string sourceFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new DirectoryNotFoundException($"The source folder {sourceFolder} does not exist.");
        // Directory listing order is not guaranteed, so the folders are sorted by their
        // lower-cased names. On a case-sensitive file system "UI" and "ui" both get through here
        // as "ui"; Pack refuses the pair.
        return Directory.GetDirectories(sourceFolder)
            .Where(d => !Path.GetFileName(d).StartsWith('.'))
            .Select(d => (dir: d, name: SafeName.Require(Path.GetFileName(d).ToLowerInvariant(), "bundle folder name")))
            .OrderBy(s => s.name, StringComparer.Ordinal)
            .Select(s => new BundleSource(s.name, CollectAssets(s.dir, s.name), ReadDependencies(s.dir, s.name)))
            .ToList();
    }

    /// <summary>Writes the given bundles (in name order), the manifest bundle <paramref name="manifestName"/> and the "fileInfo" list.</summary>
    public static IReadOnlyList<PackedBundle> Pack(IReadOnlyList<BundleSource> bundles, string outputFolder, string manifestName)
    {
        manifestName = SafeName.Require(manifestName, "manifest name");
        // Callers may pass the records in any order. This order is also the one used in the
        // manifest, the file list and the returned result.
        var sources = bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            SafeName.Require(s.Name, "bundle name");
            if (s.Name != s.Name.ToLowerInvariant()) throw new InvalidDataException($"The bundle name {s.Name} is not lower case.");
            if (!names.Add(s.Name)) throw new InvalidDataException($"Two sources make the bundle {s.Name}.");
            // The manifest file keeps its case while bundle names are lower case. Comparing in
            // lower case refuses "android" beside "Android", which would be the same file on a
            // case-insensitive file system.
            if (s.Name == manifestName.ToLowerInvariant()) throw new InvalidDataException($"The bundle {s.Name} has the manifest's name.");
            CheckAssetNames(s);
        }
        // This needs its own pass after the loop: a bundle may depend on one that sorts later, so
        // the name set must be complete first.
        var deps = sources.ToDictionary(s => s.Name, s => CheckDependencies(s, names));
        CheckNoCycles(deps);
        Directory.CreateDirectory(outputFolder);

        var packed = new List<PackedBundle>();
        foreach (var s in sources)
        {
            var path = Path.Combine(outputFolder, s.Name);
            AtomicFile.Write(path, st => WriteBundle(st, s.Name, s.Assets));
            // Hash and size are read back from the file on disk, so this must follow the finished
            // write.
            packed.Add(new PackedBundle(s.Name, Hash128.OfFile(path), new FileInfo(path).Length, deps[s.Name], s.Assets.Count));
        }

        var manifest = new ManifestData
        {
            bundles = packed.Select(p => new ManifestBundle { name = p.Name, hash = p.Hash.ToString(), dependencies = p.Dependencies.ToList() }).ToList(),
        };
        var manifestJson = JsonSerializer.SerializeToUtf8Bytes(manifest, ContentJson.Default.ManifestData);
        // The manifest is itself a bundle with a single asset. It is not added to the packed list,
        // so neither the manifest nor the file list names it.
        AtomicFile.Write(Path.Combine(outputFolder, manifestName), s => WriteBundle(s, manifestName,
            [(new BundleIndexEntry { name = AssetBundleManifest.AssetName, kind = AssetKinds.Manifest, entry = "AssetBundleManifest.manifest" }, manifestJson)]));

        var fileList = new BundleFileListData
        {
            assetbundleFileInfos = packed.Select(p => new BundleFileInfo { bundleName = p.Name, hash = p.Hash.ToString(), fileSize = p.FileSize }).ToList(),
        };
        // The list is plain JSON, not a bundle, and is written last: if an earlier write throws,
        // no new list appears describing files that were not finished.
        AtomicFile.WriteAllBytes(Path.Combine(outputFolder, FileListName), JsonSerializer.SerializeToUtf8Bytes(fileList, ContentJson.Default.BundleFileListData));
        return packed;
    }

    /// <summary>Writes one bundle from files; entries are stored in the given order with a fixed time, so equal input gives equal bytes.</summary>
    public static void WriteBundle(Stream output, string bundleName, IReadOnlyList<BundleAssetFile> assets) =>
        WriteBundle(output, bundleName, assets.Select(a => (new BundleIndexEntry { name = a.Name, kind = a.Kind, entry = "assets/" + a.Name + a.Extension, readable = a.Readable }, File.ReadAllBytes(a.SourcePath))).ToList());

    private static void WriteBundle(Stream output, string bundleName, IReadOnlyList<(BundleIndexEntry entry, byte[] bytes)> assets)
    {
        var index = new BundleIndex { format = AssetBundle.FormatVersion, name = SafeName.Require(bundleName, "bundle name"), assets = assets.Select(a => a.entry).ToList() };
        // Disposing the archive writes the zip's central directory, without which the file can't
        // be read. The stream stays open because it belongs to the caller.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Add(zip, AssetBundle.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, ContentJson.Default.BundleIndex), CompressionLevel.Optimal);
        foreach (var (entry, bytes) in assets)
            Add(zip, entry.entry, bytes, IsCompressed(entry.kind) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
    }

    private static void Add(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level)
    {
        var e = zip.CreateEntry(entryName, level);
        // The time must be set before Open; in Create mode an entry's metadata can't change once
        // it has been opened. The entry stream is closed when this method returns, which the
        // archive needs before it can open the next entry.
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Formats of these kinds usually carry their own compression, so Deflate would cost time for
    /// little gain. The choice goes by kind, not by file extension.
    /// </summary>
    private static bool IsCompressed(string kind) => kind is AssetKinds.Texture or AssetKinds.Audio or AssetKinds.Video;

    private static List<BundleAssetFile> CollectAssets(string dir, string bundle)
    {
        var list = new List<BundleAssetFile>();
        // The order of this list becomes the order of the zip entries and the index, so it must
        // not depend on how the file system lists files.
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(dir, file);
            // Only the settings file at the top of the folder is skipped; "data/bundle.json" is
            // packed as an asset. A leading dot in any part of the relative path excludes the
            // file, so everything under ".git" stays out.
            if (rel == SettingsFile || rel.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            // Sub-folders are dropped from the name: "Icons/Sword.PNG" becomes the asset "sword"
            // with extension ".png".
            var name = SafeName.Require(Path.GetFileNameWithoutExtension(file).ToLowerInvariant(), $"asset file name ({rel} in {bundle})");
            list.Add(new BundleAssetFile(name, AssetKinds.FromExtension(ext), ext, file));
        }
        return list;
    }

    private static List<string> ReadDependencies(string dir, string bundle)
    {
        var path = Path.Combine(dir, SettingsFile);
        // No settings file means no dependencies, as does one that holds only the JSON literal
        // null.
        if (!File.Exists(path)) return [];
        var settings = JsonSerializer.Deserialize(File.ReadAllBytes(path), ContentJson.Default.BundleSourceSettings) ?? new BundleSourceSettings();
        // Lower-casing lets "Shared" match the bundle made from a folder "Shared". Whether that
        // bundle exists is checked later, in CheckDependencies.
        return settings.dependencies.Select(raw => SafeName.Require(raw.ToLowerInvariant(), $"dependency of {bundle}")).ToList();
    }

    private static void CheckAssetNames(BundleSource source)
    {
        // The key is name plus kind, so a texture and an audio asset may both be called "hero".
        // "a/hero.png" and "b/hero.png" collide, because the sub-folder is not part of the name.
        var seen = new HashSet<(string, string)>();
        foreach (var a in source.Assets)
        {
            SafeName.Require(a.Name, $"asset name in {source.Name}");
            if (!seen.Add((a.Name, a.Kind))) throw new InvalidDataException($"The bundle {source.Name} has two {a.Kind} assets named {a.Name}.");
        }
    }

    /// <summary>
    /// Returns the dependencies without repeats, in the order first given: b, a, b gives b, a.
    /// Names are compared exactly, so they must already be lower case.
    /// </summary>
    private static List<string> CheckDependencies(BundleSource source, HashSet<string> known)
    {
        var deps = new List<string>();
        foreach (var d in source.Dependencies)
        {
            if (d == source.Name) throw new InvalidDataException($"The bundle {source.Name} depends on itself.");
            if (!known.Contains(d)) throw new InvalidDataException($"The bundle {source.Name} depends on {d}, which has no source folder.");
            if (!deps.Contains(d)) deps.Add(d);
        }
        return deps;
    }

    /// <summary>
    /// Depth-first search over the dependency graph. It looks up every dependency as a key, so
    /// CheckDependencies must have refused unknown names beforehand.
    /// </summary>
    private static void CheckNoCycles(Dictionary<string, List<string>> deps)
    {
        // No entry means not visited, 1 means on the path being followed, 2 means finished with no
        // cycle below it.
        var state = new Dictionary<string, int>();
        void Visit(string n, List<string> path)
        {
            if (state.GetValueOrDefault(n) == 2) return;
            // Meeting a bundle that is still on the path closes a circle. With a needing b, b
            // needing c and c needing a, the message reads "a -> b -> c -> a".
            if (state.GetValueOrDefault(n) == 1) throw new InvalidDataException($"The bundles depend on each other in a circle: {string.Join(" -> ", path.Append(n))}.");
            state[n] = 1;
            path.Add(n);
            foreach (var d in deps[n]) Visit(d, path);
            // The path list is shared by the whole recursion, so each visit takes its own name off
            // again; otherwise finished branches would show up in the error message.
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        foreach (var n in deps.Keys) Visit(n, []);
    }
}
