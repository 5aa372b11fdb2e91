using System.Collections;
using System.Numerics;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>
/// The arrow the child drags along a stroke: it takes the pointer's press, drag and release and hands the
/// finger's place in canvas units to the exercise; it also fades its picture (the hand during the tutorial).
/// </summary>
public class TraceArrow : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float FadeSeconds = 0.5f;

    public Image? sprite;
    public Image? hand;
    public Image? arrowImage;
    public TraceGameManager? gameManager;
    public RectTransform? canvas;
    public GltfModel? arrow3D;
    public bool touch;
    public bool canTouch = true;

    public GltfModel? Arrow3D { set => arrow3D = value; }
    public bool CanTouch { get => canTouch; set => canTouch = value; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (gameManager is null) return;
        gameManager.ResetTimer();
        touch = true;
        if (!canTouch) return;
        var p = GetLocalPosition(eventData.position);
        gameManager.tempPos = transform.localPosition.XY() - p;
        gameManager.ArrowMove(p);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (gameManager is null) return;
        gameManager.ResetTimer();
        if (touch && canTouch) gameManager.ArrowMove(GetLocalPosition(eventData.position));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        touch = false;
        gameManager?.ArrowAnimator(1);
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
