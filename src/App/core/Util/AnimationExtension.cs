using Dirod2.Engine;

namespace Common;

/// <summary>Run-time edits of an animator's clip events.</summary>
public static class AnimationExtension
{
    /// <summary>Adds to the first clip of that name an event at <paramref name="time"/> that calls "CallSendMessage".</summary>
    public static void AddAnimationEvent(this Animator animator, string clipName, float time)
    {
        var clip = FirstClip(animator, clipName);
        clip?.AddEvent(new AnimationEvent { time = time, functionName = "CallSendMessage" });
    }

    /// <summary>Removes every event of the first clip of that name.</summary>
    public static void ClearAnimationEvent(this Animator animator, string clipName) => FirstClip(animator, clipName)?.ClearEvents();

    private static AnimationClip? FirstClip(Animator animator, string clipName) =>
        animator.runtimeAnimatorController?.animationClips.FirstOrDefault(c => c.name == clipName);
}
