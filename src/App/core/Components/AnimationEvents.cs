using Dirod2.Engine;

namespace Common;

/// <summary>The action an animation event triggers.</summary>
public abstract class CommonAnimationClipEvent : Behaviour
{
    public abstract void Execute(Transform transform);
}

/// <summary>Switches named descendants of the event's object on or off.</summary>
public class ActiveAnimationClipEvent : CommonAnimationClipEvent
{
    public string[] objectNames = [];
    public bool isEnable;

    public override void Execute(Transform transform)
    {
        foreach (var name in objectNames)
            transform.FindTrasnform(name)?.entity.SetActive(isEnable);
    }
}

/// <summary>One event of a clip: the frame it fires at and the action it runs.</summary>
public sealed class AnimationEventData
{
    public int frame;
    public CommonAnimationClipEvent? evnetObject;
}

/// <summary>Replaces the events of one clip of its animator with events that run the given actions.</summary>
public class AnimationClipEventController : Behaviour
{
    public string clipName = "";
    public AnimationEventData[] animationEventDatas = [];
    public string gameObjectName = "CallBackAnimationClipEvent";

    protected override void Awake()
    {
        var clip = GetComponent<Animator>()?.runtimeAnimatorController?.animationClips.FirstOrDefault(c => c.name == clipName);
        if (clip is null) return;
        clip.ClearEvents();
        foreach (var data in animationEventDatas)
            clip.AddEvent(new AnimationEvent { time = data.frame / clip.frameRate, functionName = gameObjectName, objectReferenceParameter = data.evnetObject });
    }

    public void CallBackAnimationClipEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.objectReferenceParameter is null)
        {
            Debug.LogError("objectReferenceParameter is null");
            return;
        }
        if (animationEvent.objectReferenceParameter is not CommonAnimationClipEvent action)
        {
            Debug.LogError("CommonAnimationClipEvent is null");
            return;
        }
        action.Execute(transform);
    }
}

/// <summary>Sends a message to a named active object when an animation event calls it.</summary>
public class AnimationEventController : Behaviour
{
    public string gameObjectName = "";
    public string methodName = "";
    public string valueName = "";

    public string GameObjectName { get => gameObjectName; set => gameObjectName = value; }
    public string MethodName { get => methodName; set => methodName = value; }
    public string ValueName { get => valueName; set => valueName = value; }

    public void CallSendMessage() => StateMessage.Send(gameObjectName, methodName, valueName);
}

internal static class StateMessage
{
    /// <summary>The active object of that name, or null.</summary>
    public static Entity? FindActive(string name) => string.IsNullOrEmpty(name) ? null : EngineObject.Find(name);

    public static void Send(Entity target, string methodName, string valueName) =>
        target.SendMessage(methodName, string.IsNullOrEmpty(valueName) ? null : valueName);

    public static void Send(string gameObjectName, string methodName, string valueName)
    {
        if (FindActive(gameObjectName) is { } target) Send(target, methodName, valueName);
    }
}

/// <summary>The callback of an animation state that a behaviour acts on.</summary>
public enum TargetState
{
    OnStateEnter = 0,
    OnStateUpdate = 1,
    OnStateExit = 2,
    OnStateMove = 3,
    OnStateIK = 4,
}

/// <summary>Hosts the waits of the state behaviours, which cannot run tasks themselves.</summary>
public class TaskCaller : Behaviour
{
}

/// <summary>A state behaviour that acts in one chosen state callback.</summary>
public abstract class TargetStateMachine : StateMachineBehaviour
{
    public TargetState targetState;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(TargetState.OnStateEnter, animator, stateInfo, layerIndex);
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(TargetState.OnStateUpdate, animator, stateInfo, layerIndex);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(TargetState.OnStateExit, animator, stateInfo, layerIndex);
    public virtual void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(TargetState.OnStateMove, animator, stateInfo, layerIndex);
    public virtual void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => On(TargetState.OnStateIK, animator, stateInfo, layerIndex);

    private void On(TargetState callback, Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (targetState == callback) Apply(animator, stateInfo, layerIndex);
    }

    public virtual void Apply(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Waits on the open scenes' task caller, made when there is none.</summary>
    public static void WaitForSeconds(float waitingTime, Action onComplete)
    {
        var caller = EngineObject.FindObjectOfType<TaskCaller>() ?? new Entity("TaskCaller").AddComponent<TaskCaller>();
        caller.WaitForSeconds(waitingTime, onComplete);
    }
}

public class CallIntParameter : TargetStateMachine
{
    public string parameterName = "";
    public int value;

    public override void Apply(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetInteger(parameterName, value);
}

/// <summary>After <see cref="waitingTime"/> sends a message to a named object that is active when the state acts.</summary>
public class CallSendMessage : TargetStateMachine
{
    public string gameObjectName = "";
    public string methodName = "";
    public string valueName = "";
    public float waitingTime;

    public override void Apply(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (StateMessage.FindActive(gameObjectName) is not { } target) return;
        WaitForSeconds(waitingTime, () =>
        {
            if (!target.IsDestroyed) StateMessage.Send(target, methodName, valueName);
        });
    }
}

/// <summary>After a random wait sets an integer parameter to a random value from 0 to <see cref="maxValue"/>, both included.</summary>
public class MoveRandomly : TargetStateMachine
{
    public string parameterName = "";
    public int maxValue;
    public float minWaitingTime = 0.1f;
    public float maxWaitingTime = 1.0f;

    public override void Apply(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        WaitForSeconds(SharedRandom.Range(minWaitingTime, maxWaitingTime), () =>
        {
            if (animator) animator.SetInteger(parameterName, SharedRandom.Range(0, maxValue + 1));
        });
    }
}

/// <summary>Sets an integer parameter at once to a random value from 0 to <see cref="maxValue"/> - 1.</summary>
public class RandomParameters : TargetStateMachine
{
    public string parameterName = "";
    public int maxValue;

    public override void Apply(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetInteger(parameterName, SharedRandom.Range(0, maxValue));
}
