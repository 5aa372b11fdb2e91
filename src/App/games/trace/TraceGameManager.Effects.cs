/*
 * Runs the timed visuals around the tracing as coroutines. ResetBase swaps the first paint's lines
 * for an empty target behind the opaque shape, and ShowEffect brings in the big 3D arrow, flies it
 * to the first marker and opens the second paint. The stage field ties them to the rest: finger
 * movement and the idle timer work only in the two paint stages. SpinAway removes the 3D arrow,
 * and Update starts the idle hint.
 */
using System.Collections;
using System.Numerics;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The flash between the two paints, the finish and the idle hint.</summary>
public partial class TraceGameManager
{
    /// <summary>The finish turns the 3D arrow and spins it; it shrinks away meanwhile, so the finished letter shows clean.</summary>
    private IEnumerator SpinAway(Entity? made)
    {
        if (made is not { IsDestroyed: false }) yield break;
        var from = made.transform.localScale.X;
        yield return TimedStep.Run(0.6f, t => Scale(made, from * (1f - t * t)));
        EngineObject.Destroy(made);
        // Clears the field only if it still holds this arrow, so one made during the shrink is
        // kept.
        if (arrow3DD == made) arrow3DD = null;
    }

    private IEnumerator ResetBase()
    {
        yield return new WaitSeconds(0.5f);
        yield return TimedStep.Run(0.5f, t => SetBaseAlpha(t));
        // The shape is opaque now, so the lines vanish unseen. Dropping the stroke keys also
        // matters to ArrowMove1, which begins a stroke only when its key is absent.
        drawManager.DeleteAll();
        drawManager.Ink?.Clear(paintColors[1]);
        yield return TimedStep.Run(0.5f, t => SetBaseAlpha(1f - t));
    }

    private void SetBaseAlpha(float a)
    {
        if (baseBG is not null) baseBG.color = new Color(baseBGColor.r, baseBGColor.g, baseBGColor.b, a);
    }

    private IEnumerator ShowEffect()
    {
        // Outside the paint stages ArrowMove ignores the finger and Update holds the idle timer at
        // zero.
        stage = GameStage.Effect;
        yield return new WaitSeconds(0.5f);
        Effect[0].Activate();
        PlayEffects(Effect[0]);
        arrow3DD = MakeArrow3D(baseBG?.transform, 580f);
        SetArrowHead(false);
        SoundManager.PlayOneShot(At(soundEff, 2), 1f, 0, null);
        var made = arrow3DD;
        // The big arrow lies on the letter's first stroke, pointing the way it is traced, instead of across the letter.
        var guide = made?.GetComponent<TraceArrowMotion>();
        if (guide is not null && baseBG is not null) guide.Lay(baseBG.transform.TransformPoint(new Vector3(MarkerPosition(0, 0), 0)), FirstLeg(0));
        yield return TimedStep.Run(0.2f, t => Scale(made, Mathf.Lerp(580f, 500f, t)));
        yield return new WaitSeconds(0.8f);
        // Placed before the reparenting, so that the flight below ends at the first marker.
        ArrowPosition = MarkerPosition(0, 0);
        if (made is { IsDestroyed: false } && arrow is not null)
        {
            made.transform.SetParent(arrow.transform, true);
            var from = made.transform.localPosition;
            yield return TimedStep.Run(0.5f, t =>
            {
                // The arrow can be destroyed between two steps; Scale checks for that itself, the
                // position line does not.
                if (made.IsDestroyed) return;
                made.transform.localPosition = Vector3.Lerp(from, Arrow3DOffset, t);
                Scale(made, Mathf.Lerp(500f, 250f, t));
                guide?.Blend(1f - t);
            });
        }
        guide?.Blend(0f);
        ArrowAnimator(1);
        // Must be set before SetPoint runs, which picks the arrow by stage. Its Create3DArrow call
        // returns early while this arrow lives, so touch is enabled here.
        stage = GameStage.Paint2;
        StartRoutine(SetPoint(nowStroke, null));
        if (arrow is not null) arrow.CanTouch = true;
        SetArrowHead(true);
    }

    private static void Scale(Entity? e, float s)
    {
        if (e is { IsDestroyed: false }) e.transform.localScale = new Vector3(s);
    }

    private static void PlayEffects(Entity? effect)
    {
        if (effect is null) return;
        foreach (var p in effect.GetComponentsInChildren<ParticleSystem>()) p.Play();
    }

    protected override void Update()
    {
        if (stage is GameStage.Paint1 or GameStage.Paint2)
        {
            timer += Time.deltaTime;
            if (timer <= IdleHintSeconds) return;
            StartRoutine(IdleAnimation());
            timer = 0f;
        }
        else timer = 0f;
    }

    public IEnumerator IdleAnimation()
    {
        yield return TimedStep.Run(HintSeconds, t =>
        {
            if (baseEffect is not null) baseEffect.color = new Color(1f, 1f, 1f, curve.Evaluate(t));
        });
        // Restarts the count, so the hint's own running time is not taken as idle time.
        timer = 0f;
    }

    public void ResetTimer() => timer = 0f;
}
