using Dirod2.Engine;

namespace Dirod2;

/// <summary>One dotted point of a stroke: pops in when its stroke is shown and shrinks away when it is reached.</summary>
public class TracePoint : Behaviour
{
    public Sprite?[] sprite = new Sprite?[4];
    public bool active = true;
    public Image? image;

    public bool Active => active;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void SetSprite(int index)
    {
        image ??= GetComponent<Image>();
        if (image is not null && index >= 0 && index < sprite.Length && sprite[index] is { } s) image.sprite = s;
    }

    public void SetPoint()
    {
        entity.SetActive(true);
        active = true;
        transform.TweenScale(1f, 1f).SetEase(Ease.OutElastic).SetTarget(entity);
    }

    public void DeletePoint()
    {
        active = false;
        transform.TweenScale(0f, 0.2f).SetEase(Ease.OutElastic).SetTarget(entity).OnComplete(() => entity.SetActive(false));
    }
}
