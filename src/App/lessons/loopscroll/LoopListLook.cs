using System.Numerics;
using Common;
using Dirod2;
using Dirod2.Engine;

namespace Quorvane.LoopScroll;

/// <summary>
/// The look of a paged loop list: the masked horizontal view and its content, the page dots with the marker over
/// them, and the two arrows; wires them into the list. The lessons scene and the sample list are built with it.
/// </summary>
public static class LoopListLook
{
    public static void Build(Transform parent, LoopScrollManager list, Func<Transform, Entity> buildCell, float cellWidth,
        Vector2 viewSize, Vector2 viewPosition, int dotCount, float dotsY)
    {
        var viewEntity = PopupLook.Group(parent, "Scroll", viewSize, viewPosition);
        viewEntity.AddComponent<RectMask2D>();
        viewEntity.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        var content = Entity.CreateUI("Grid", viewEntity.transform);
        var c = content.rectTransform;
        c.anchorMin = new Vector2(0, 0);
        c.anchorMax = new Vector2(0, 1);
        c.pivot = new Vector2(0, 0.5f);
        c.sizeDelta = Vector2.Zero;
        var scroll = viewEntity.AddComponent<LoopHorizontalPoruScrollRect>();
        scroll.content = c;
        scroll.viewport = viewEntity.rectTransform;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.cellWidth = cellWidth;

        var dots = PopupLook.Group(parent, "PageDots", new Vector2(400, 30), new Vector2(0, dotsY));
        for (var i = 0; i < dotCount; i++)
        {
            var dot = Entity.CreateUI("Dot" + i, dots.transform);
            dot.rectTransform.sizeDelta = new Vector2(22, 22);
            dot.rectTransform.anchoredPosition = new Vector2((i - (dotCount - 1) / 2f) * 44, 0);
            var img = dot.AddComponent<Image>();
            img.sprite = PopupLook.RoundedSprite;
            img.type = Image.Type.Sliced;
            img.color = new Color(1, 1, 1, 0.6f);
        }
        // The marker sits in a layer over the dots, so a dot's local position is also the marker's.
        var markerLayer = PopupLook.Group(parent, "PageMarker", new Vector2(400, 30), new Vector2(0, dotsY));
        var marker = Entity.CreateUI("PageDot", markerLayer.transform);
        marker.rectTransform.sizeDelta = new Vector2(28, 28);
        var markerImage = marker.AddComponent<Image>();
        markerImage.sprite = PopupLook.RoundedSprite;
        markerImage.type = Image.Type.Sliced;
        markerImage.color = PopupLook.Bright[0];

        list.scroll = scroll;
        list.grid = content.transform;
        list.pageDotRoot = dots.transform;
        list.pageDot = marker.transform;
        list.cellTemplate = buildCell(parent);

        var arrowX = viewSize.X / 2 + 35;
        LessonLook.Round(parent, "LeftButton", "<", PopupLook.Neutral, 96, new Vector2(viewPosition.X - arrowX, viewPosition.Y), list.OnClickLeft);
        LessonLook.Round(parent, "RightButton", ">", PopupLook.Neutral, 96, new Vector2(viewPosition.X + arrowX, viewPosition.Y), list.OnClickRight);
    }
}
