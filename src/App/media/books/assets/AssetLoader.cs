/*
 * Finds, shares and releases book assets by path. A request looks first at what is loaded, then,
 * if asynchronous, at what is loading, then in the bundles and last in Resources. An asynchronous
 * load is one shared AssetLoadRequest kept in loadingAssets, and callers get handles wrapped
 * around it. Completion is polled: reading IsDone or Asset on a handle checks down the chain to
 * the runtime operation, and the read that finds it finished runs doneCallback, which moves the
 * result into loadedAssets. Users pair RegisterReferencedAsset with UnloadAsset, and the last
 * release frees the asset.
 */
using Common;
using Dirod2.Engine;

namespace VuntoBook2.Assets;

public delegate object? LoadAssetDelegate(string assetPath, Type type);

/// <summary>
/// AssetLoadRequest calls this with a non-null source only. Returning the same object keeps the
/// source; returning another object, or null, makes the request unload the source if nothing
/// references it.
/// </summary>
public delegate object? AssetLoadConvertDelegate(object? asset);

/// <summary>
/// The book's one loader: registered bundles first, the resource facade after; one load per path at a time,
/// a table of loaded assets by path and a reference count per asset.
/// </summary>
public static class AssetLoader
{
    /// <summary>
    /// A class rather than a bare number, so the count changes in place inside the dictionary. Both
    /// methods return the count after the change, which UnloadAsset tests.
    /// </summary>
    public sealed class ReferencedAsset
    {
        public int referenceCount;
        public int AddReference() => ++referenceCount;
        public int ReleaseReference() => --referenceCount;
    }

    internal static readonly List<AssetBundle?> assetBundles = new();
    /// <summary>
    /// Keyed by AssetPath, not ResourcePath. The finders do not hand out these requests themselves
    /// but wrap each in a new handle.
    /// </summary>
    internal static readonly Dictionary<string, AssetLoadRequest> loadingAssets = new();
    /// <summary>
    /// Null results are not stored, so a failed load is tried again on the next call. An entry may
    /// have been unloaded meanwhile, so check it with IsUnloaded before use.
    /// </summary>
    internal static readonly Dictionary<string, object> loadedAssets = new();
    /// <summary>
    /// Keyed by identity, so two assets that compare equal still have separate counts.
    /// </summary>
    internal static readonly Dictionary<object, ReferencedAsset> referencedAssets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Marks assets already given up, so that a leftover entry in loadedAssets is not served again.
    /// Marks are removed only by Reset.
    /// </summary>
    private static readonly HashSet<object> unloadedAssets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The authoring-tool hook; never set at run time.</summary>
    public static LoadAssetDelegate? loadAssetEditor;

    public static void AddAssetBundle(AssetBundle? bundle) => assetBundles.Add(bundle);

    /// <summary>
    /// Drops the registrations only: assets already loaded can still be found, and loads under way
    /// go on.
    /// </summary>
    public static void ClearAssetBundle() => assetBundles.Clear();

    /// <summary>Forgets every table (the end of a book scene; tests).</summary>
    internal static void Reset()
    {
        // The tables are emptied but no texture is released. Counts go too, so UnloadAsset on an
        // asset registered earlier logs an error until it is registered again.
        assetBundles.Clear();
        loadingAssets.Clear();
        loadedAssets.Clear();
        referencedAssets.Clear();
        unloadedAssets.Clear();
    }

    /// <summary>
    /// Null counts as unloaded, and so does a texture released elsewhere, without passing through
    /// UnloadAsset.
    /// </summary>
    public static bool IsUnloaded(object? asset) => asset is null || unloadedAssets.Contains(asset) || asset is Texture { IsReleased: true };

    /// <summary>
    /// The filter runs at each enumeration, so null entries and bundles unloaded since registration
    /// are skipped. Order of registration decides which of several matching bundles wins.
    /// </summary>
    private static IEnumerable<AssetBundle> Bundles => assetBundles.Where(b => b is { isUnloaded: false })!;

    public static object? FindLoadedAsset(IAssetLink link) =>
        loadedAssets.TryGetValue(link.AssetPath, out var a) && !IsUnloaded(a) ? a : null;

    // ---- synchronous ----

    public static object? LoadAsset(IAssetLink link) => LoadAsset(link, typeof(object));

    public static T? LoadAsset<T>(IAssetLink link) where T : class => LoadAsset(link, typeof(T)) as T;

    public static object? LoadAsset(IAssetLink link, Type type)
    {
        // An asset already loaded is returned whatever its type; the generic overload turns a
        // mismatch into null with its cast.
        if (FindLoadedAsset(link) is { } loaded) return loaded;
        foreach (var bundle in Bundles)
            if (bundle.Contains(link.AssetPath))
                return LoadFrom(bundle.LoadAsset, link.AssetPath, type);
        if (link.ResourcePath is null)
        {
            Debug.LogError(string.Format("Unable to load the asset from resources: {0}", link.AssetPath));
            return null;
        }
        var asset = LoadFrom(Resources.Load, link.ResourcePath, type);
        // Stored under AssetPath although it was loaded by ResourcePath, because lookups use
        // AssetPath.
        if (asset is not null) loadedAssets[link.AssetPath] = asset;
        return asset;
    }

    /// <summary>Audio arrives as encoded media: the clip is made from it here, so the fallback asks for the media itself.</summary>
    private static object? LoadFrom(Func<string, Type, object?> load, string path, Type type)
    {
        if (type != typeof(AudioClip)) return load(path, type);
        // A ready clip is preferred; the media is requested only when the first load gives null.
        return load(path, type) ?? ToClip(load(path, typeof(MediaAsset)));
    }

    /// <summary>
    /// Passes a clip through unchanged, makes one from audio media, and gives null for anything
    /// else, null included.
    /// </summary>
    internal static AudioClip? ToClip(object? asset)
    {
        if (asset is AudioClip clip) return clip;
        if (asset is not MediaAsset { kind: AssetKinds.Audio } media) return null;
        // These three exception types mean unusable sound data and end as a logged null. Others go
        // on to the caller; in an asynchronous load CheckIfDone catches them.
        try { return AudioClip.FromBytes(media.name, media.bytes); }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or ArgumentException)
        {
            Debug.LogError(string.Format("not a playable sound : {0} ({1})", media.name, e.Message));
            return null;
        }
    }

    // ---- asynchronous ----

    public static AssetLoadRequest<T>? FindAssetLoadRequest<T>(IAssetLink link) where T : class
    {
        // A loaded asset of another type ends in null here, without a look at loadingAssets.
        // LoadAssetAsync then starts a new load, whose result replaces the entry for this path.
        if (loadedAssets.TryGetValue(link.AssetPath, out var a) && !IsUnloaded(a))
        {
            if (a is T t) return new AssetLoadRequest<T>(t);
        }
        else if (loadingAssets.TryGetValue(link.AssetPath, out var pending))
        {
            // Every caller gets its own handle, so one giving up does not end the load for the others.
            return new AssetLoadRequest<T>(pending, null);
        }
        return null;
    }

    public static AssetLoadRequest? FindAssetLoadRequest(IAssetLink link)
    {
        if (FindLoadedAsset(link) is { } a) return new AssetLoadRequest(a);
        return loadingAssets.TryGetValue(link.AssetPath, out var pending) ? new AssetLoadRequest(pending, null) : null;
    }

    public static AssetLoadRequest<T>? LoadAssetAsync<T>(IAssetLink link) where T : class
    {
        if (FindAssetLoadRequest<T>(link) is { } found) return found;
        AssetLoadRequest? source = null;
        var path = link.AssetPath.ToLowerInvariant();
        foreach (var bundle in Bundles)
        {
            // The bundle is chosen by its name appearing in the path, ignoring case: a bundle
            // "book1" takes "Assets/Book1/Cover.bytes". The asset is then requested by AssetName,
            // not by the full path.
            if (!path.Contains(bundle.name.ToLowerInvariant())) continue;
            source = AsyncFrom(bundle.LoadAssetAsync(link.AssetName, LoadType<T>()), isBundle: true);
            break;
        }
        if (source is null)
        {
            if (link.ResourcePath is null)
            {
                Debug.LogError(string.Format("Unable to load the asset from resources: {0}", link.AssetPath));
                return null;
            }
            var op = Resources.LoadAsync(link.ResourcePath, LoadType<T>());
            Debug.Log("PAHT : " + link.ResourcePath);
            Debug.Log("PAHTss : " + op);
            source = AsyncFrom(op, op is Common.AssetBundleRequest);
        }
        // Wrapped before it is saved, so the shared request yields the clip: the media is
        // converted once, and loadedAssets receives the clip rather than the media.
        if (typeof(T) == typeof(AudioClip)) source = new AssetLoadRequest(source, ToClip);
        SaveLoadRequest(link, source);
        return new AssetLoadRequest<T>(source, null);
    }

    public static AssetLoadRequest? LoadAssetAsync(IAssetLink link) => LoadAssetAsync(link, typeof(object));

    /// <summary>
    /// Chooses the bundle by Contains and loads by full path. A path already loaded or loading
    /// answers with what it has, whatever type is asked for. Null means no bundle matched and the
    /// link has no ResourcePath.
    /// </summary>
    public static AssetLoadRequest? LoadAssetAsync(IAssetLink link, Type type)
    {
        if (FindAssetLoadRequest(link) is { } found) return found;
        AssetLoadRequest? source = null;
        foreach (var bundle in Bundles)
            if (bundle.Contains(link.AssetPath))
            {
                source = AsyncFrom(bundle.LoadAssetAsync(link.AssetPath, type), isBundle: true);
                break;
            }
        if (source is null)
        {
            if (link.ResourcePath is null)
            {
                Debug.LogError(string.Format("Unable to load the asset from resources: {0}", link.AssetPath));
                return null;
            }
            var op = Resources.LoadAsync(link.ResourcePath, type);
            source = AsyncFrom(op, op is Common.AssetBundleRequest);
        }
        SaveLoadRequest(link, source);
        return new AssetLoadRequest(source, null);
    }

    /// <summary>
    /// Must stay paired with the ToClip wrapping in LoadAssetAsync: clips are requested as media
    /// and converted afterwards.
    /// </summary>
    private static Type LoadType<T>() => typeof(T) == typeof(AudioClip) ? typeof(MediaAsset) : typeof(T);

    /// <summary>
    /// The lambda runs once the operation is done; an operation of neither listed type yields null.
    /// The isBundle flag only controls a log line.
    /// </summary>
    private static AssetLoadRequest AsyncFrom(IAsyncOperation op, bool isBundle) =>
        new(op, isBundle, o => o switch
        {
            Dirod2.Engine.AssetBundleRequest b => b.asset,
            Common.ResourceRequest r => r.asset,
            _ => null,
        });

    public static void SaveLoadRequest(IAssetLink link, AssetLoadRequest request)
    {
        var path = link.AssetPath;
        // This read may itself complete the request. It must come before the callback is attached,
        // since a callback added to a finished request does not run.
        if (request.IsDone)
        {
            if (request.Asset is { } a) loadedAssets[path] = a;
            return;
        }
        loadingAssets[path] = request;
        request.doneCallback += () =>
        {
            // Another request may have taken this path in the meantime; the identity check keeps
            // its entry from being removed.
            if (loadingAssets.TryGetValue(path, out var r) && ReferenceEquals(r, request)) loadingAssets.Remove(path);
            if (request.Asset is { } asset) loadedAssets[path] = asset;
        };
    }

    public static object? LoadAssetForEditor(IAssetLink link) => LoadAssetForEditor(link, typeof(object));

    public static object? LoadAssetForEditor(IAssetLink link, Type type) => loadAssetEditor?.Invoke(link.AssetPath, type);

    public static T? LoadAssetForEditor<T>(IAssetLink link) where T : class => LoadAssetForEditor(link, typeof(T)) as T;

    // ---- references ----

    public static void RegisterReferencedAsset(object asset)
    {
        // A new record starts at 0 and is raised to 1 just below. Loading does not count as a
        // reference, so users must register themselves.
        if (!referencedAssets.TryGetValue(asset, out var r)) referencedAssets[asset] = r = new ReferencedAsset();
        r.AddReference();
    }

    public static int ReferenceCount(object asset) => referencedAssets.TryGetValue(asset, out var r) ? r.referenceCount : 0;

    public static void UnloadAsset(object? asset)
    {
        if (asset is null) return;
        if (!referencedAssets.TryGetValue(asset, out var r))
        {
            Debug.LogError(string.Format("Attempted to unload an asset that was not referenced in the first place: {0}", NameOf(asset)));
            return;
        }
        // With two registrations, the first call goes from 2 to 1 and stops here; the second
        // reaches 0 and unloads.
        if (r.ReleaseReference() > 0) return;
        referencedAssets.Remove(asset);
        foreach (var (path, a) in loadedAssets)
            if (ReferenceEquals(a, asset))
            {
                // Leaving the loop straight after the removal avoids enumerating a changed
                // dictionary.
                loadedAssets.Remove(path);
                break;
            }
        UnloadFromMemory(asset);
    }

    public static bool UnloadAssetWithoutReferences(object? asset)
    {
        // False means nothing was done: the asset was null or still has a registered user. On
        // success loadedAssets is untouched, but IsUnloaded hides any entry left there.
        if (asset is null || referencedAssets.ContainsKey(asset)) return false;
        UnloadFromMemory(asset);
        return true;
    }

    private static void UnloadFromMemory(object asset)
    {
        unloadedAssets.Add(asset);
        if (asset is Texture t) t.Release();
    }

    private static string NameOf(object asset) => asset switch
    {
        Texture t => t.name,
        AudioClip c => c.name,
        TextAsset x => x.name,
        MediaAsset m => m.name,
        _ => asset.ToString() ?? "",
    };
}

/// <summary>
/// An asynchronous load that a task can wait on: over a runtime load, over another request (with a conversion)
/// or an asset at hand. <see cref="doneCallback"/> runs once, when the caller's answer is there.
/// </summary>
public class AssetLoadRequest : IAsyncOperation
{
    /// <summary>
    /// Set when the caller has its answer, while isFullyDone waits for the underlying load to end.
    /// They differ after an Abort during a load: isDone is true, isFullyDone still false.
    /// </summary>
    private bool isDone;
    private bool isAborted;
    private bool isFullyDone;
    protected object? asset;
    private IAsyncOperation? runtimeRequest;
    private readonly bool fromBundle;
    private readonly Func<IAsyncOperation, object?>? resultOf;
    private AssetLoadRequest? otherRequest;
    private readonly AssetLoadConvertDelegate? convertCallback;
    public Action? doneCallback;

    internal AssetLoadRequest(IAsyncOperation runtimeRequest, bool fromBundle, Func<IAsyncOperation, object?> resultOf)
    {
        this.runtimeRequest = runtimeRequest;
        this.fromBundle = fromBundle;
        this.resultOf = resultOf;
    }

    public AssetLoadRequest(AssetLoadRequest otherRequest, AssetLoadConvertDelegate? convertCallback)
    {
        this.otherRequest = otherRequest;
        this.convertCallback = convertCallback;
    }

    public AssetLoadRequest(object? asset)
    {
        this.asset = asset;
        // Finished from the start, so a doneCallback attached to such a request does not run.
        isDone = isFullyDone = true;
    }

    public bool IsDone
    {
        get
        {
            CheckIfDone();
            return isDone;
        }
    }

    public object? Asset
    {
        get
        {
            CheckIfDone();
            return asset;
        }
    }

    public bool IsAborted => isAborted;
    public bool IsFullyDone => isFullyDone;

    bool IAsyncOperation.isDone => IsDone;
    float IAsyncOperation.progress => Progress;

    /// <summary>
    /// Does not poll, so it can stay below 1 until IsDone or Asset is read. An aborted request
    /// reports 1 even while its load goes on.
    /// </summary>
    public float Progress => isDone ? 1f : runtimeRequest?.progress ?? otherRequest?.Progress ?? 1f;

    private void CheckIfDone()
    {
        // Tests isFullyDone, not isDone, so an aborted request that is read again still picks up
        // its late asset and disposes of it.
        if (isFullyDone) return;
        if (runtimeRequest is { } op)
        {
            if (!op.isDone) return;
            asset = resultOf!(op);
            if (fromBundle) Debug.Log("Assetbundle requset asset : " + asset);
            runtimeRequest = null;
            OnDone(true);
            return;
        }
        if (otherRequest is { } other)
        {
            // Polls the shared request, whose own doneCallback has therefore filled loadedAssets
            // before this handle reads the asset.
            if (!other.IsDone) return;
            object? source = null;
            try
            {
                source = other.Asset;
                asset = source is null ? null : convertCallback is null ? source : convertCallback(source);
                // A source that was converted into something else is no longer needed, as media
                // once its clip exists. If the conversion returned the source itself, it is the
                // result and must stay.
                if (source is not null && convertCallback is not null && !ReferenceEquals(asset, source))
                    AssetLoader.UnloadAssetWithoutReferences(source);
            }
            catch (Exception e)
            {
                if (source is not null) AssetLoader.UnloadAssetWithoutReferences(source);
                Debug.LogError(string.Format("Failed to convert asset: {0}\nSee below for more details.", e.Message));
                Debug.LogException(e);
                // A failed conversion still completes the request, with no asset, so nobody waits
                // forever.
                asset = null;
            }
            otherRequest = null;
            OnDone(true);
            return;
        }
        asset = null;
        OnDone(true);
    }

    private void OnDone(bool fullyDone)
    {
        // Can follow an earlier OnDone(false) from Abort. The late asset is then disposed of and
        // cleared, so an aborted request keeps answering null.
        if (fullyDone && !isFullyDone)
        {
            isFullyDone = true;
            if (isAborted)
            {
                UnloadAbortedAsset(asset);
                asset = null;
            }
        }
        // After an abort the callback has already run, so the second completion stops here.
        if (isDone) return;
        isDone = true;
        var callback = doneCallback;
        // Cleared before the call, so the handlers run once. isDone is already set, so they may
        // read IsDone and Asset. Their exceptions are logged, not thrown out of the property that
        // triggered the check.
        doneCallback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The caller gives up: it is answered at once with no asset; the load itself goes on.</summary>
    public void Abort()
    {
        if (isDone || isAborted) return;
        isAborted = true;
        asset = null;
        // Passing false leaves isFullyDone unset, so a later read can still deal with the asset
        // when it arrives.
        OnDone(false);
    }

    /// <summary>A late asset of a request that was given up; an asset others share by path stays.</summary>
    public virtual void UnloadAbortedAsset(object? late)
    {
        // For a handle on a shared load, the asset is already in loadedAssets by now, so one
        // caller's abort does not unload it for the others.
        if (late is null || AssetLoader.loadedAssets.ContainsValue(late)) return;
        AssetLoader.UnloadAssetWithoutReferences(late);
    }
}

/// <summary>A load request whose result is a <typeparamref name="T"/>.</summary>
public class AssetLoadRequest<T> : AssetLoadRequest where T : class
{
    public AssetLoadRequest(AssetLoadRequest otherRequest, AssetLoadConvertDelegate? convertCallback) : base(otherRequest, convertCallback) { }

    public AssetLoadRequest(T? asset) : base(asset) { }

    /// <summary>
    /// An asset of another type reads as null here, while the same request seen as the base class
    /// still returns it.
    /// </summary>
    public new T? Asset => base.Asset as T;
}
