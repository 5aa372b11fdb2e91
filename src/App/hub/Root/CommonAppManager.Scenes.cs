using System.Collections;
using Dirod2.Engine;

namespace Common;

// The scene back-stack: full scenes entered, so that back returns to the previous one.
public partial class CommonAppManager
{
    public virtual SceneLevel GetCurrentScene() => currentScene;

    /// <summary>Goes forward: <paramref name="sceneName"/> becomes current and is loaded.</summary>
    public virtual void NextSceneChange(SceneLevel sceneName, Action? onLoaded = null)
    {
        currentScene = sceneName;
        StartRoutine(LoadSceneChange(onLoaded));
    }

    /// <summary>Goes back to the previous full scene.</summary>
    public virtual void BeforeSceneChange(Action? onLoaded = null)
    {
        currentScene = PopPrevScene();
        StartRoutine(LoadSceneChange(onLoaded));
    }

    /// <summary>Pushes the current scene at once, then loads whatever is current a frame later.</summary>
    public virtual IEnumerator LoadSceneChange(Action? onLoaded)
    {
        sceneList.Push(currentScene);
        yield return null;
        // A delayed action belongs to the scene it was started in.
        StopDelayAction();
        var op = SceneManager.LoadSceneAsync(currentScene.ToString(), LoadSceneMode.Single);
        while (!op.isDone) yield return null;
        ActivateOnlyOneAudioListener();
        onLoaded?.Invoke();
    }

    public virtual void PushScene(SceneLevel sceneName) => sceneList.Push(sceneName);

    /// <summary>Pops the current scene (and its repeats) and returns the entry below them.</summary>
    public virtual SceneLevel PopPrevScene()
    {
        var current = currentScene;
        while (sceneList.Count > 0)
        {
            var popped = sceneList.Pop();
            Debug.Log(string.Format("############## beforeScene : {0}", popped));
            if (popped != current) return popped;
        }
        // Only repeats of the current scene were left: stay where we are.
        return current;
    }

    public virtual SceneLevel GetPrevScene()
    {
        var result = sceneList.Count < 2 ? (sceneList.Count == 0 ? currentScene : sceneList.Peek()) : sceneList.ElementAt(1);
        Debug.Log(string.Format("GetPrevScene - {0}", result));
        return result;
    }

    public virtual void ClearScene() => sceneList.Clear();

    public virtual void RemoveSceneInList(SceneLevel sceneName)
    {
        if (!sceneList.Contains(sceneName)) return;
        var kept = sceneList.Where(s => s != sceneName).Reverse().ToList();
        sceneList.Clear();
        foreach (var s in kept) sceneList.Push(s);
    }

    /// <summary>Drops the steps between the topmost settings page and the scene directly above the intro.</summary>
    public virtual void RemoveLearningStepsInList()
    {
        if (!sceneList.Contains(SceneLevel.Settings)) return;
        var bottomFirst = sceneList.Reverse().ToList();
        var settings = bottomFirst.LastIndexOf(SceneLevel.Settings);
        var intro = bottomFirst.LastIndexOf(SceneLevel.IntroScene, settings);
        // Without an intro below the settings, or nothing between them, there is nothing to drop.
        if (intro < 0 || settings - (intro + 1) <= 1) return;
        bottomFirst.RemoveRange(intro + 2, settings - (intro + 2));
        sceneList.Clear();
        foreach (var s in bottomFirst) sceneList.Push(s);
    }

    /// <summary>Loads the current scene again, leaving the stack as it is.</summary>
    public virtual void ReloadCurrentScene() => SceneManager.LoadScene(currentScene.ToString(), LoadSceneMode.Single);
}
