using System.Collections;
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The 3D arrow of the second paint.</summary>
public partial class TraceGameManager
{
    private Entity? MakeArrow3D(Transform? parent, float scale)
    {
        if (arrow3D is null || parent is null) return null;
        var e = arrow3D.Instantiate(parent);
        e.name = "Arrow3D";
        e.transform.localPosition = Arrow3DOffset;
        e.transform.localScale = new Vector3(scale);
        // The model's moving part carries the state the arrow shows (following, finished).
        if (FirstChild(FirstChild(e)) is { } moving && moving.GetComponent<Animator>() is null)
        {
            var controller = new AnimatorController();
            controller.AddParameter("state", AnimatorControllerParameterType.Int);
            controller.AddLayer("Base").stateMachine.AddState("Idle");
            moving.AddComponent<Animator>().runtimeAnimatorController = controller;
        }
        // The pointing part in the second paint's colour: it stands out on the flash of the first paint and draws in its own colour.
        if (FirstChild(FirstChild(e)) is { } pointing)
            foreach (var r in pointing.GetComponentsInChildren<MeshRenderer>(true))
                if (r.material is { } m) m.color = paintColors[1];
        e.AddComponent<TraceArrowMotion>();
        return e;
    }

    private static Entity? FirstChild(Entity? e) => e is { transform.childCount: > 0 } ? e.transform.GetChild(0).entity : null;

    /// <summary>Shows or hides the second child of the 3D arrow's first child (its head).</summary>
    private void SetArrowHead(bool value)
    {
        if (FirstChild(arrow3DD) is { transform.childCount: > 1 } first) first.transform.GetChild(1).entity.SetActive(value);
    }

    public void Create3DArrow()
    {
        if (arrow3DD is { IsDestroyed: false }) return;
        arrow3DD = MakeArrow3D(arrow?.transform, 250f);
        StartRoutine(Set3DSPoint(true));
        ArrowAnimator(1);
    }

    public IEnumerator Set3DSPoint(bool value)
    {
        if (arrow is not null) arrow.CanTouch = false;
        yield return new WaitSeconds(0.5f);
        if (!value)
        {
            EngineObject.Destroy(arrow3DD);
            arrow3DD = null;
        }
        if (arrow is not null) arrow.CanTouch = value;
    }

    public void ArrowAnimator(int index)
    {
        if (arrow3DD is not { IsDestroyed: false } a) return;
        var animator = FirstChild(FirstChild(a))?.GetComponent<Animator>();
        switch (index)
        {
            case 2:
                a.transform.localRotation = Mathf.Euler(new Vector3(0, 180, 0));
                animator?.SetInteger("state", 2);
                break;
            case 1: animator?.SetInteger("state", 1); break;
            case 0: animator?.SetInteger("state", 0); break;
        }
    }
}
