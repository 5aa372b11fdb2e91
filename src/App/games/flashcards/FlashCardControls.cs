using System.Collections;
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The review page arrows with their page dot: slides in and out and moves the card row by whole pages.</summary>
public class FlashCardNavigation : Behaviour
{
    public const float PageWidth = 1140f;

    public AnimationCurve showAniCurve = new(new Keyframe(0, 0, 0, 2.5f), new Keyframe(0.7f, 1.08f), new Keyframe(1, 1));
    public AnimationCurve moveAniCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Transform? point;
    /// <summary>The three page marks the dot runs over (left, middle, right).</summary>
    public Entity[] pageMarks = [];
    public Transform? cardParent;
    public Vector3 fromPos = new(0, -388, 0);
    public Vector3 toPos = new(0, 0, 0);
    public bool isMove;
    public int index;
    private int maxIndex;

    public int MaxIndex
    {
        set
        {
            maxIndex = value;
            // Two pages use the outer marks (the dot moves 100), three use all; with more the dot stays, so none show.
            for (var i = 0; i < pageMarks.Length; i++) pageMarks[i].SetActive(value == 2 || value == 1 && i != 1);
            point?.entity.SetActive(value is 1 or 2);
        }
    }

    public void ShowNavigation(bool value)
    {
        if (point is not null) point.localPosition = new Vector3(-50, -267, 0);
        index = 0;
        StartRoutine(Slide(value));
    }

    // Unclamped, so the curve's overshoot shows.
    private IEnumerator Slide(bool value) =>
        TimedStep.Run(0.5f, t => transform.localPosition = fromPos + (toPos - fromPos) * showAniCurve.Evaluate(value ? t : 1f - t));

    public void OnClick(bool value)
    {
        if (isMove) return;
        if (value)
        {
            if (index >= maxIndex) return;
            index++;
        }
        else
        {
            if (index <= 0) return;
            index--;
        }
        StartRoutine(MovePage(value));
    }

    private IEnumerator MovePage(bool next)
    {
        isMove = true;
        var rowStart = cardParent?.localPosition ?? Vector3.Zero;
        var dotStart = point?.localPosition ?? Vector3.Zero;
        var sign = next ? 1f : -1f;
        var d = maxIndex switch { 2 => 50f, 1 => 100f, _ => 0f } * sign;
        yield return TimedStep.Run(0.3f, t =>
        {
            var k = moveAniCurve.Evaluate(t);
            if (cardParent is not null) cardParent.localPosition = rowStart + new Vector3(-PageWidth * sign * k, 0, 0);
            if (point is not null) point.localPosition = dotStart + new Vector3(d * k, 0, 0);
        });
        isMove = false;
    }
}

/// <summary>The wand that swings over a card before its word shows: fades in, swings with its effect, fades out.</summary>
public class FlashCardWand : Behaviour
{
    public Graphic? meshRenderer;
    public Animator? ani;
    public Entity? effect;
    public IMaterial? material;
    private FlashCardsGameManager? gamemanager;

    public FlashCardsGameManager? Gamemanager { get => gamemanager; set => gamemanager = value; }

    protected override void Start()
    {
        TakeMaterial();
        SetAlpha(0f);
    }

    private void TakeMaterial()
    {
        if (material is not null) return;
        material = meshRenderer?.material ?? new Material(Shader.Find("Wand"));
        if (meshRenderer is not null) meshRenderer.material = material;
    }

    public void StartAnimation(bool value) => ChangeAlpha(value);

    public void ChangeAlpha(bool value)
    {
        TakeMaterial();
        StartRoutine(Swing(value ? "swing01" : "swing02"));
    }

    private void SetAlpha(float a) => material?.SetFloat("_Alpha", a);

    private IEnumerator Fade(float from, float to) => TimedStep.Run(0.5f, t => SetAlpha(Mathf.Lerp(from, to, t)));

    private IEnumerator Swing(string swing)
    {
        if (ani is not null)
        {
            ani.SetTrigger(swing + "Start");
            ani.speed = 0f;
        }
        yield return Fade(0f, 1f);
        effect?.SetActive(true);
        gamemanager?.EffectPlay(4);
        if (ani is not null) ani.speed = 1f;
        yield return new WaitSeconds(1.5f);
        yield return Fade(1f, 0f);
        effect?.SetActive(false);
        ani?.SetTrigger(swing + "End");
    }
}

/// <summary>The flash-card scene's back button: it wires itself to its button and leaves through the exercise frame.</summary>
public class FlashCardBackButton : Behaviour
{
    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(BackButtonClicked);
    }

    public void BackButtonClicked() => EngineObject.FindObjectOfType<FlashCardsGameManager>()?.OnClickBack(button);
}
