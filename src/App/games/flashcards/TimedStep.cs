using System.Collections;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The flash-card animations' timed phase.</summary>
public static class TimedStep
{
    /// <summary>Calls <paramref name="step"/> each frame with t = elapsed / duration clamped to 0..1; ends in the frame t passes 1.</summary>
    public static IEnumerator Run(float duration, Action<float> step)
    {
        var elapsed = 0f;
        while (true)
        {
            var t = elapsed / duration;
            step(Mathf.Clamp01(t));
            if (t > 1f) yield break;
            yield return null;
            elapsed += Time.deltaTime;
        }
    }
}
