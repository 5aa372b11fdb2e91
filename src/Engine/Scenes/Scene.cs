namespace Dirod2.Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private static int nextHandle = 1;
    internal readonly List<Entity> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        handle = nextHandle++;
    }

    public string name { get; }
    public int buildIndex { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }

    /// <summary>Set while the scene's definition builds it, and while it is being unloaded.</summary>
    internal bool building;
    internal bool unloading;

    public int rootCount => roots.Count;

    public Entity[] GetRootEntities() => roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(Entity e)
    {
        e.sceneField = this;
        roots.Add(e);
    }

    internal void RemoveRoot(Entity e)
    {
        roots.Remove(e);
        if (e.sceneField == this) e.sceneField = null;
    }

    internal int RootIndexOf(Entity e) => roots.IndexOf(e);

    internal void MoveRoot(Entity e, int index)
    {
        roots.Remove(e);
        roots.Insert(Math.Clamp(index, 0, roots.Count), e);
    }

    public override string ToString() => name;
}

/// <summary>A scene as code: registered by name, it builds its objects when loaded.</summary>
public abstract class SceneDefinition
{
    /// <summary>Creates the scene's objects; they land in the scene being loaded.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene built by a delegate.</summary>
public sealed class DelegateScene(Action<Scene> build) : SceneDefinition
{
    public override void Build(Scene scene) => build(scene);
}
