using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>Gives the 3D arrow life from its state: a gentle bob while it follows the finger, a spin at the finish.</summary>
public class TraceArrowMotion : Behaviour
{
    private Animator? animator;
    private Entity? moving;
    private float clock;
    private Vector3 foot;
    private float layAngle;
    private float laid;

    /// <summary>Lays the arrow with its foot on <paramref name="footWorld"/>, pointing along <paramref name="direction"/> (the shape's space).</summary>
    public void Lay(Vector3 footWorld, Vector2 direction)
    {
        foot = footWorld;
        layAngle = MathF.Atan2(-direction.X, direction.Y) * 180f / MathF.PI;
        laid = 1f;
    }

    /// <summary>How much of the laid pose shows: 1 all of it, 0 the arrow's own pose.</summary>
    public void Blend(float weight) => laid = Math.Clamp(weight, 0f, 1f);

    protected override void Start()
    {
        moving = transform.childCount > 0 && transform.GetChild(0).childCount > 0 ? transform.GetChild(0).GetChild(0).entity : null;
        animator = moving?.GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (transform.childCount == 0) return;
        clock += Time.deltaTime;
        var state = animator?.GetInteger("state") ?? 0;
        var body = transform.GetChild(0);
        var position = state == 1 ? new Vector3(0, 0.04f * MathF.Sin(clock * 6f), 0) : Vector3.Zero;
        var angles = state == 2 ? new Vector3(0, clock * 360f % 360f, 0) : new Vector3(0, 0, -25f);
        if (laid > 0f)
        {
            // The foot stays on its point wherever the arrow itself flies meanwhile.
            var onFoot = transform.InverseTransformPoint(foot) with { Z = 0 };
            position = Vector3.Lerp(position, onFoot, laid);
            angles = new Vector3(0, 0, Mathf.Lerp(angles.Z, layAngle, laid));
        }
        body.localPosition = position;
        body.localEulerAngles = angles;
    }
}
