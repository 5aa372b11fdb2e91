using System.Collections;
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The arrow the child drags along a stroke: it takes the pointer's press, drag and release and hands the
/// finger's place in canvas units to the exercise; it also fades its picture (the hand during the tutorial).
/// A finger that comes down while the arrow can't be taken yet (a stroke shown, the arrow fading in) is kept:
/// once the arrow is ready, a way that began on the arrow is traced as drawn (and followed on while the finger
/// stays down); any other way leaves the arrow at the stroke's start, where it bounces to call the finger.
/// </summary>
public class TraceArrow : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float FadeSeconds = 0.5f;
    /// <summary>The longest step by which the arrow follows the finger: a fast swipe is followed along its way, not in jumps.</summary>
    public const float FollowStep = 8f;

    public Image? sprite;
    public Image? hand;
    public Image? arrowImage;
    public TraceGameManager? gameManager;
    public RectTransform? canvas;
    public GltfModel? arrow3D;
    public bool touch;
    public bool canTouch = true;

    // The finger's last place handed to the exercise, in canvas units.
    private Vector2 finger;
    // The way of a finger that came down before the arrow could be taken, and whether it is still down.
    private readonly List<Vector2> early = new();
    private bool earlyDown;
    // Following such a finger once taken: the press went elsewhere, so its moves are read from the pointer.
    private bool adopted;
    private Tween? beckon;
    // The paint and stroke the finger took the arrow on, until it lifts.
    private (TraceGameManager.GameStage, int)? takenOn;

    public GltfModel? Arrow3D { set => arrow3D = value; }
    public bool CanTouch { get => canTouch; set => canTouch = value; }

    /// <summary>A drag now moves the arrow: a paint runs and no fade or 3D arrow change is under way.</summary>
    public bool Ready => canTouch && gameManager is { Stage: TraceGameManager.GameStage.Paint1 or TraceGameManager.GameStage.Paint2 };

    public void OnPointerDown(PointerEventData eventData)
    {
        if (gameManager is null) return;
        gameManager.ResetTimer();
        // Not ready: the finger's way is kept (Update) and taken when the arrow is.
        if (Ready) Take(GetLocalPosition(eventData.position));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (gameManager is null) return;
        gameManager.ResetTimer();
        if (touch && canTouch && !adopted) Follow(GetLocalPosition(eventData.position));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!adopted) LetGo();
    }

    private void Take(Vector2 p)
    {
        touch = true;
        finger = p;
        gameManager!.tempPos = transform.localPosition.XY() - p;
        takenOn = (gameManager.Stage, gameManager.nowStroke);
        gameManager.ArrowMove(p);
    }

    /// <summary>
    /// Moves the finger to <paramref name="p"/> in steps of at most <see cref="FollowStep"/>, while the arrow keeps it.
    /// An arrow that trails the finger catches up with it as the finger moves on: a press read a frame late, once a
    /// fast finger had already moved, must not keep the arrow that far short of where the finger ends.
    /// </summary>
    private void Follow(Vector2 p)
    {
        var from = finger;
        finger = p;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, p) / FollowStep));
        var step = (p - from) / steps;
        for (var i = 1; i <= steps && touch && canTouch; i++)
        {
            var trail = gameManager!.tempPos;
            var behind = trail.Length();
            if (behind > 0f && Vector2.Dot(trail, step) < 0f) gameManager.tempPos = trail * (MathF.Max(0f, behind - step.Length()) / behind);
            gameManager.ArrowMove(Vector2.Lerp(from, p, i / (float)steps));
        }
    }

    /// <summary>The finger lifts; when it lifts short of the stroke's end, the arrow bounces where it waits to be taken on.</summary>
    private void LetGo()
    {
        var held = takenOn;
        takenOn = null;
        touch = false;
        gameManager?.ArrowAnimator(1);
        if (held is var (stage, stroke) && Ready && gameManager!.Stage == stage && gameManager.nowStroke == stroke && !StrokeDone(gameManager)) Beckon();
    }

    // The first paint ends a stroke on reaching its last segment's end, the second on reaching its last marker.
    private static bool StrokeDone(TraceGameManager game) =>
        game.nowPoint >= (game.Stage == TraceGameManager.GameStage.Paint2 ? game.maxPoint : game.maxPoint - 1);

    protected override void Update()
    {
        if (gameManager is null) return;
        var p = GetLocalPosition();
        var pointer = Input.GetPointer();
        var down = pointer.held;
        if (adopted)
        {
            gameManager.ResetTimer();
            if (touch && canTouch) Follow(p);
            if (down) return;
            adopted = false;
            LetGo();
            return;
        }
        if (pointer.pressed && !Ready)
        {
            early.Clear();
            earlyDown = true;
        }
        if (earlyDown)
        {
            gameManager.ResetTimer();
            if (early.Count == 0 || early[^1] != p) early.Add(p);
            earlyDown = down;
        }
        if (!Ready || early.Count == 0) return;
        TakeEarly();
    }

    /// <summary>The arrow just got ready with a finger's way drawn before: traced when it began on the arrow, else the arrow calls.</summary>
    private void TakeEarly()
    {
        var way = early.ToArray();
        var stillDown = earlyDown;
        early.Clear();
        earlyDown = false;
        if (!OnArrow(way[0]))
        {
            Beckon();
            return;
        }
        Take(way[0]);
        foreach (var p in way.AsSpan(1)) Follow(p);
        if (stillDown && touch) adopted = true;
        else LetGo();
    }

    private bool OnArrow(Vector2 p) => transform is RectTransform rt && rt.rect.Contains(p - transform.localPosition.XY());

    /// <summary>A short bounce of the arrow where it waits.</summary>
    private void Beckon()
    {
        if (beckon is { } b && b.IsActive()) return;
        beckon = transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0f), 0.6f, 4).SetTarget(entity);
    }

    /// <summary>The pointer's screen position in the canvas's units, from the canvas's centre.</summary>
    public Vector2 GetLocalPosition(Vector2 screen)
    {
        var size = canvas?.rect.size ?? new Vector2(Screen.width, Screen.height);
        return new Vector2(size.X * screen.X / Screen.width - size.X / 2f, size.Y * screen.Y / Screen.height - size.Y / 2f);
    }

    public Vector2 GetLocalPosition() => GetLocalPosition(Input.mousePosition.XY());

    public void StartSetPoint(bool value) => StartRoutine(SetPoint(value));

    /// <summary>Fades the arrow picture in or out over half a second; drags wait until it is done.</summary>
    public IEnumerator SetPoint(bool value)
    {
        canTouch = false;
        var elapsed = 0f;
        while (true)
        {
            var t = Mathf.Clamp01(elapsed / FadeSeconds);
            var alpha = (byte)(value ? Mathf.Lerp(1f, 255f, t) : Mathf.Lerp(255f, 1f, t));
            if (arrowImage is not null) arrowImage.color = new Color32(255, 255, 255, alpha);
            if (elapsed >= FadeSeconds) break;
            yield return null;
            elapsed += Time.deltaTime;
        }
        canTouch = value;
    }

    public void SetArrowImage(bool value) => arrowImage = value ? sprite : hand;

    public void SetClick(bool value) => touch = value;
}
