using Dirod2.Engine;

namespace Common;

/// <summary>
/// The additive scene of one popup kind: loads it at most once while a load is on its way, and knows when the
/// popup built by that load has started.
/// </summary>
public sealed class PopupScene(string name)
{
    private SceneOperation? load;
    private Behaviour? built;

    public string Name => name;

    /// <summary>True from the load request until the popup it builds has started.</summary>
    public bool Pending => load is { isDone: false } || built is { IsDestroyed: false };

    /// <summary>Loads the scene additively unless a load is already on its way.</summary>
    public void Load()
    {
        if (Pending) return;
        if (EngineHost.Current?.IsSceneRegistered(name) != true)
        {
            Debug.LogError("popup scene is not registered : " + name);
            return;
        }
        load = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
    }

    /// <summary>Loads another copy even when one is on its way.</summary>
    public void LoadAlways()
    {
        load = null;
        built = null;
        Load();
    }

    public bool IsLoaded => EngineHost.Current is not null && SceneManager.IsSceneLoaded(name);

    public void Unload() => SceneManager.UnloadSceneAsync(name);

    /// <summary>The popup's component was created by the load.</summary>
    public void Built(Behaviour popup) => built = popup;

    /// <summary>The popup's component has started.</summary>
    public void Started(Behaviour popup)
    {
        if (built == popup) built = null;
    }

    public void Reset()
    {
        load = null;
        built = null;
    }
}
