/*
 * Models a scene object as a list of components around one transform, whose parent links form the
 * tree. Creating an object needs a current host, which supplies the scene for objects without a
 * parent. An object counts as active when its own flag and those of its ancestors are on;
 * SetActive and Transform.SetParent both compare that state before and after a change and pass a
 * difference to the lifecycle calls. Lookups and messages scan the component list in order and
 * pass over destroyed components still in it.
 */
using System.Reflection;

namespace Dirod2.Engine;

/// <summary>An object in a scene: a name, an active flag, a transform, children and components.</summary>
public sealed class Entity
{
    /// <summary>
    /// This object's own switch. It can be on while an ancestor's is off, so read activeInHierarchy
    /// to learn whether the object is really active.
    /// </summary>
    private bool activeSelfFlag = true;
    internal readonly List<Component> components = new();
    private Transform transformComponent;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>
    /// The scene getter reads this from the root's entity, so the value held by a child plays no
    /// part in finding its scene.
    /// </summary>
    internal Scene? sceneField;

    /// <summary>The scene the object's root lives in.</summary>
    public Scene? scene => transformComponent.root.entity.sceneField;

    public bool IsDestroyed { get; internal set; }
    internal bool destroyPending;

    public Entity(string name = "Object") : this(name, rect: false) { }

    /// <summary>Creates an object; with <paramref name="rect"/> it gets a rect transform (user interface).</summary>
    public Entity(string name, bool rect, Transform? parent = null)
    {
        this.name = name;
        var host = EngineHost.RequireCurrent();
        transformComponent = rect ? new RectTransform() : new Transform();
        transformComponent.Attach(this);
        components.Add(transformComponent);
        if (parent is null) host.SceneForNewObjects().AddRoot(this);
        else
        {
            // A new transform is in no child list or root list yet, so there is nothing to unlink
            // and the plain link is enough.
            transformComponent.SetParentNoActivation(parent);
        }
    }

    /// <summary>Creates a user-interface object under <paramref name="parent"/>.</summary>
    public static Entity CreateUI(string name, Transform? parent = null) => new(name, rect: true, parent);

    public Transform transform => transformComponent;

    /// <summary>The rect transform of a user-interface object.</summary>
    public RectTransform rectTransform => transformComponent as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no rect transform.");

    public bool activeSelf => activeSelfFlag;

    /// <summary>
    /// Walks from this object to the root and stops at the first flag that is off. With A on, B off
    /// and C on in the chain A/B/C, C gives false at B although its own flag is on.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transformComponent; t is not null; t = t.parent)
                if (!t.entity.activeSelfFlag) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || IsDestroyed) return;
        // Must be read before the flag flips, as the state is computed and not stored. Under an
        // inactive parent it is false both before and after, so no lifecycle call follows.
        var was = activeInHierarchy;
        activeSelfFlag = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// The caller passes the state from before its change; this compares it with the state now.
    /// While the lifecycle is suspended, or without a host, the change stays in the data and no
    /// component is told.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var host = EngineHost.Current;
        if (host is null || host.LifecycleSuspended) return;
        var now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) host.ActivateTree(this);
        else DeactivateTree(this);
    }

    /// <summary>
    /// Switches off the object's own components first, then its children. Both lists are copied
    /// because disable callbacks may add, remove or reparent while the loops run. A child whose own
    /// flag is off was inactive already, so its whole branch is skipped.
    /// </summary>
    private static void DeactivateTree(Entity e)
    {
        foreach (var c in e.components.ToArray())
        {
            if (c is Behaviour b)
            {
                // Routines stop even on a disabled behaviour, but only an enabled one gets the
                // disable call, since the other is not in the enabled state.
                b.StopAllRoutines();
                if (b.enabled) b.InternalDisable();
            }
            else c.InternalDisable();
        }
        foreach (var child in e.transformComponent.children.ToArray())
            if (child.entity.activeSelfFlag) DeactivateTree(child.entity);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Takes a concrete component type with a public parameterless constructor, which Activator
    /// needs.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' was destroyed.");
        // Also refuses a RectTransform, which derives from Transform; the kind of transform is
        // settled in the constructor.
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        components.Add(c);
        var host = EngineHost.RequireCurrent();
        // Awake runs before enabled is read, so a behaviour that turns itself off in Awake gets no
        // enable call. On an inactive object, or with the lifecycle suspended, neither call is
        // made here.
        if (!host.LifecycleSuspended && activeInHierarchy)
        {
            c.InternalAwake();
            if (c is not Behaviour b || b.enabled) c.InternalEnable();
        }
        return c;
    }

    /// <summary>
    /// Attaches without the checks, awake or enable of AddComponent, so whoever clones must see to
    /// the lifecycle.
    /// </summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// The first match in list order wins. T may be an interface, since the constraint asks just
    /// for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// On false the out value is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// The live list and not a copy: adding or removing a component during a foreach over it makes
    /// the loop throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match.
    /// Unless inactive objects are included, an inactive start gives null and a switched-off child
    /// hides its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transformComponent.children)
        {
            if (!includeInactive && !child.entity.activeSelf) continue;
            var found = child.entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list: for per-frame callers.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, so one list can gather the entire recursion. Parents come before
    /// their children, and siblings keep their order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transformComponent.children)
        {
            if (!includeInactive && !child.entity.activeSelf) continue;
            child.entity.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transformComponent; t is not null; t = t.parent)
        {
            // An inactive object is skipped but the climb goes on, so an inactive child can still
            // find a component on an active ancestor.
            if (!includeInactive && !t.entity.activeInHierarchy) continue;
            var c = t.entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    private static readonly Dictionary<(Type, string), MethodInfo?> MessageCache = new();

    /// <summary>Calls the method of that name on every behaviour of this object; a missing receiver is ignored.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        // Works on a copy because a receiver may change the components; the destroyed check in the
        // loop then skips one that an earlier receiver destroyed.
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var method = FindMessageMethod(c.GetType(), methodName);
            if (method is null) continue;
            var parameters = method.GetParameters();
            try
            {
                // A receiver without parameters drops the value. Reflection wraps what the
                // receiver throws, so the inner exception is logged and the next behaviour still
                // gets its call.
                method.Invoke(b, parameters.Length == 0 ? null : new[] { value });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.LogException(ex.InnerException);
            }
        }
    }

    private static MethodInfo? FindMessageMethod(Type type, string name)
    {
        lock (MessageCache)
        {
            if (MessageCache.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Climbs one class at a time because reflection does not list a base class's private
            // methods on the derived type. The most derived method with at most one parameter
            // wins, and a miss is cached as null so the climb is not repeated.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethods(flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1);
            MessageCache[(type, name)] = m;
            return m;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;

    /// <summary>
    /// Lets "if (entity)" mean present and not destroyed. A plain null test still passes for a
    /// destroyed object.
    /// </summary>
    public static implicit operator bool(Entity? e) => e is not null && !e.IsDestroyed;
}
