/*
 * Copies, finds, destroys and keeps entities on the thread's current EngineHost, and builds trees
 * from registered builders. Destruction is handed to the host: at once, through its end-of-frame
 * queue, or through a per-host timer that feeds this queue. Copying holds lifecycle callbacks back
 * while CopyTree clones the tree and records each original with its copy in an InstantiateMap, and
 * FixReferences redirects fields through that map. Only then does the host activate the tree, so
 * creation callbacks meet finished objects. The builder table and the field cache are static, so
 * they outlive any single host.
 */
using System.Collections;
using System.Reflection;

namespace Dirod2.Engine;

/// <summary>Object-wide operations: destroy, copy, keep across loads, find.</summary>
public static class EngineObject
{
    /// <summary>Destroys an object or component at the end of the frame (after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(object? target, float delay = 0f)
    {
        if (target is null) return;
        // Textures bypass the host: they are released immediately, even when a delay is given.
        if (target is Texture texture) { texture.Release(); return; }
        var host = EngineHost.RequireCurrent();
        if (delay > 0f)
        {
            // The timer is a host service, so each host creates it once and keeps its own list. A
            // delay of 0.5 asked at clock time 2.0 is stored as due at 2.5.
            host.GetOrAddService(() => new DelayedDestroyer()).Add(target, host.Clock.timeAsDouble + delay);
            return;
        }
        // The host skips a target that is already pending or destroyed, so repeated calls within a
        // frame destroy it once.
        host.QueueDestroy(target);
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(object? target)
    {
        var host = EngineHost.RequireCurrent();
        switch (target)
        {
            case Texture texture: texture.Release(); break;
            case Entity e: host.DestroyEntityNow(e); break;
            // Throws for a Transform, which can only go together with its entity.
            case Component c: host.DestroyComponentNow(c); break;
        }
    }

    /// <summary>Keeps an object's root alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(object target)
    {
        var e = target switch
        {
            Entity x => x,
            Component c => c.entity,
            _ => throw new ArgumentException("Only objects and components can be kept.", nameof(target)),
        };
        // The whole tree moves: keeping a child also keeps its root and everything else under that
        // root.
        var root = e.transform.root.entity;
        var host = EngineHost.RequireCurrent();
        // The keep scene isn't in the host's list of loaded scenes, and a single load unloads just
        // the scenes in that list, so roots moved here survive it.
        var keep = host.KeepScene;
        if (root.sceneField == keep) return;
        root.sceneField?.RemoveRoot(root);
        keep.AddRoot(root);
    }

    /// <summary>Copies an object tree. References inside the tree point to the copies; others stay shared.</summary>
    public static Entity Instantiate(Entity original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var host = EngineHost.RequireCurrent();
        var map = new InstantiateMap();
        // Suspension is a counter, so calls nest. A copy made inside a scene build raises it from
        // 1 to 2 and back to 1, which leaves activation to the outer caller.
        host.SuspendLifecycle();
        Entity copy;
        try
        {
            copy = CopyTree(original, null, map);
            FixReferences(map);
            // The parent is attached after copying, so placing a copy beneath its own original
            // can't change the child lists while CopyTree walks them.
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
        }
        finally { host.ResumeLifecycle(); }
        if (!host.LifecycleSuspended) host.ActivateTree(copy);
        return copy;
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        // The clone is found by position, which relies on the copy's component list having the
        // same order as the source's.
        var index = original.entity.components.IndexOf(original);
        var copy = Instantiate(original.entity, parent, worldPositionStays);
        return (T)copy.components[index];
    }

    private static Entity CopyTree(Entity src, Transform? parent, InstantiateMap map)
    {
        // A null parent marks the top of the copied tree, so just that entity gets the "(Clone)"
        // suffix; descendants keep their names, which keeps path lookups below it working.
        var copy = new Entity(parent is null ? src.name + "(Clone)" : src.name, src.transform is RectTransform, parent)
        {
            tag = src.tag,
            layer = src.layer,
        };
        if (!src.activeSelf) copy.SetActive(false);
        map.Map[src] = copy;
        // Transforms are mapped by hand because the component loop skips them: the new entity
        // already has its own, filled by CopyFrom.
        map.Map[src.transform] = copy.transform;
        copy.transform.CopyFrom(src.transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var clone = CloneComponent(c);
            copy.AddClonedComponent(clone);
            map.Map[c] = clone;
        }
        foreach (var child in src.transform.children)
            CopyTree(child.entity, copy.transform, map);
        return copy;
    }

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Makes a shallow clone without running a constructor or field initialisers. Runtime state
    /// comes along too, so it must be reset before the clone enters the host's lifecycle.
    /// </summary>
    private static Component CloneComponent(Component c)
    {
        var clone = (Component)CloneMethod.Invoke(c, null)!;
        clone.awoken = false;
        // Left set, this would make QueueDestroy ignore the clone.
        clone.destroyPending = false;
        clone.IsDestroyed = false;
        if (clone is Behaviour b)
        {
            b.started = false;
            b.enableCalled = false;
            // RegisterBehaviour returns early for an index of 0 or more, so a clone keeping the
            // source's index would never be listed for updates.
            b.registryIndex = -1;
        }
        return clone;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        // Hosts are per thread, but this cache is shared between threads.
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Reflection doesn't return a base type's private fields, so each level is asked for
            // its own, stopping at the engine's base classes. Readonly fields of reference types
            // stay in, so a readonly list also gets its own copy; readonly value-type fields are
            // left out.
            for (var x = t; x is not null && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.IsInitOnly || !fi.FieldType.IsValueType));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void FixReferences(InstantiateMap map)
    {
        // Works on a snapshot, so a CopyFor that adds to the map can't break the enumeration.
        foreach (var (orig, copy) in map.Map.ToArray())
        {
            if (copy is not Component comp || comp is Transform) continue;
            foreach (var field in FieldsOf(comp.GetType()))
            {
                var value = field.GetValue(comp);
                var replaced = CopyValue(value, map);
                // An unchanged value comes back as the same reference, even a boxed number, so
                // this writes back only replaced values.
                if (!ReferenceEquals(replaced, value)) field.SetValue(comp, replaced);
            }
        }
        // A second pass, so that each OnInstantiated sees the fields of all the copied components
        // already redirected.
        foreach (var copy in map.Map.Values.ToArray())
            if (copy is Component comp && comp is not Transform) comp.OnInstantiated(map);
    }

    private static object? CopyValue(object? value, InstantiateMap map)
    {
        switch (value)
        {
            case null: return null;
            case Entity or Component:
                // A target outside the copied tree isn't in the map and stays shared.
                return map.Map.TryGetValue(value, out var m) ? m : value;
            case IInstantiateCopy own:
                return own.CopyFor(map);
            case Array arr when !arr.GetType().GetElementType()!.IsPrimitive:
                {
                    var copy = (Array)arr.Clone();
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                    return copy;
                }
            case Array arr:
                return arr.Clone();
            // Matches exactly List<T>; a derived list falls to the default case and stays shared.
            // A list of one component inside the tree and one outside becomes a new list of the
            // inner one's copy and the same outer one.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                {
                    // Keep the original's comparer.
                    var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                    var copy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                    // Values are redirected, while keys are carried over as they are.
                    foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map);
                    return copy;
                }
            case System.Text.StringBuilder sb:
                return new System.Text.StringBuilder(sb.ToString());
            default:
                // Strings, numbers, structs, delegates and plain class instances are passed on as
                // they are. A class whose instances must not be shared between original and copy
                // has to implement IInstantiateCopy.
                return value;
        }
    }

    // ---- finds ----

    /// <summary>Every object in the loaded scenes (kept ones included), depth first in draw order.</summary>
    public static IEnumerable<Entity> AllEntities(bool includeInactive = false)
    {
        // As an iterator, this runs when enumeration starts, so a missing host throws there and
        // not at the call. The array snapshots let callers create or destroy objects while
        // looping.
        var host = EngineHost.RequireCurrent();
        foreach (var s in host.ScenesWithKeep().ToArray())
            foreach (var root in s.roots.ToArray())
                foreach (var e in Walk(root, includeInactive))
                    yield return e;
    }

    private static IEnumerable<Entity> Walk(Entity e, bool includeInactive)
    {
        // An inactive entity ends the walk for its whole subtree, so testing activeSelf is enough:
        // each ancestor has already passed.
        if (e.IsDestroyed || (!includeInactive && !e.activeSelf)) yield break;
        yield return e;
        foreach (var c in e.transform.children.ToArray())
            foreach (var x in Walk(c.entity, includeInactive))
                yield return x;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var e in AllEntities(includeInactive))
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var e in AllEntities(includeInactive))
            foreach (var c in e.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel/Ok").</summary>
    public static Entity? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Canvas/Panel/Ok" gives root "Canvas" and rest "Panel/Ok"; "/Canvas" leaves the
            // rest empty and so matches roots only, unlike a plain name, which matches at any
            // depth.
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
            var host = EngineHost.RequireCurrent();
            foreach (var s in host.ScenesWithKeep())
                foreach (var root in s.roots)
                {
                    if (root.name != rootName || root.IsDestroyed) continue;
                    var t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                    // When the path is missing or inactive under this root, the search goes on to
                    // other roots of the same name.
                    if (t is not null && t.entity.activeInHierarchy) return t.entity;
                }
            return null;
        }
        return AllEntities().FirstOrDefault(e => e.name == nameOrPath);
    }

    public static Entity? FindWithTag(string tag) => AllEntities().FirstOrDefault(e => e.tag == tag);

    public static Entity[] FindEntitiesWithTag(string tag) => AllEntities().Where(e => e.tag == tag).ToArray();

    private sealed class DelayedDestroyer
    {
        private readonly List<(object target, double at)> pending = new();
        private bool hooked;

        public void Add(object target, double at)
        {
            pending.Add((target, at));
            if (hooked) return;
            hooked = true;
            // Animation hooks run before the host empties its destroy queue, so a target that
            // falls due is destroyed in that same frame.
            EngineHost.RequireCurrent().AddFrameHook(FramePhase.Animation, Tick, 1000);
        }

        private void Tick()
        {
            var host = EngineHost.RequireCurrent();
            // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                if (pending[i].at > host.Clock.timeAsDouble) continue;
                host.QueueDestroy(pending[i].target);
                pending.RemoveAt(i);
            }
        }
    }
}

/// <summary>Templates (prefabs): builders registered under a resource path, instantiated as fresh trees.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<Entity>> Builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a path again replaces its builder.
    /// </summary>
    public static void Register(string path, Func<Entity> builder) => Builders[path] = builder;

    public static bool Contains(string path) => Builders.ContainsKey(path);

    public static IEnumerable<string> Paths => Builders.Keys;

    /// <summary>Builds the template's tree, places it under <paramref name="parent"/> and runs its creation.</summary>
    public static Entity? Instantiate(string path, Transform? parent = null)
    {
        if (!Builders.TryGetValue(path, out var build)) return null;
        var host = EngineHost.RequireCurrent();
        host.SuspendLifecycle();
        Entity e;
        try
        {
            e = build();
            // Parented before activation, so creation callbacks already see the final place in the
            // tree.
            if (parent is not null) e.transform.SetParent(parent, false);
        }
        finally { host.ResumeLifecycle(); }
        if (!host.LifecycleSuspended) host.ActivateTree(e);
        return e;
    }

    internal static void Clear() => Builders.Clear();
}
