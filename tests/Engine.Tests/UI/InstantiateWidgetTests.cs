/*
 * Clones a clickable row and its label under one canvas, then edits the clone and taps both.
 * UiHost supplies the host and builders, and a FrameDriver finds the tap targets by path. Each Row
 * counts its own clicks, so a listener still bound to the wrong row shows up in the counts.
 */
using System.Numerics;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.UI;

/// <summary>Copies of controls made with Instantiate act on their own tree, not the original's.</summary>
public sealed class InstantiateWidgetTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class Row : Behaviour
    {
        public int Clicks;
        public void OnClick() => Clicks++;
    }

    [Fact]
    public void A_copied_button_calls_its_own_row_and_a_copied_label_lays_out_its_own_text()
    {
        var canvas = ui.Canvas();
        var template = UiHost.Rect(canvas.transform, "Row", new Vector2(0, 100), new Vector2(300, 80)).entity;
        template.AddComponent<Image>();
        var row = template.AddComponent<Row>();
        // The listener is a delegate on the template's Row, so cloning has to point it at the
        // clone's Row.
        template.AddComponent<Button>().onClick.AddListener(row.OnClick);
        var label = UiHost.Rect(template.transform, "Label", Vector2.Zero, new Vector2(300, 80)).entity.AddComponent<Text>();
        label.text = "first";

        var copy = EngineObject.Instantiate(template, canvas.transform);
        // The tap path "Canvas/Copy" depends on this name. Centres at 100 and -100 with height 80
        // keep the two rows apart.
        copy.name = "Copy";
        copy.rectTransform.anchoredPosition = new Vector2(0, -100);
        var copyLabel = copy.transform.Find("Label")!.entity.GetComponent<Text>()!;
        copyLabel.text = "a much longer second label";

        var driver = new FrameDriver(ui.Host);
        driver.Tap("Canvas/Copy");
        Assert.Equal(1, copy.GetComponent<Row>()!.Clicks);
        Assert.Equal(0, row.Clicks);
        driver.Tap("Canvas/Row");
        Assert.Equal(1, row.Clicks);
        Assert.Equal(1, copy.GetComponent<Row>()!.Clicks);

        Assert.Equal("first", label.text);
        Assert.True(copyLabel.preferredWidth > label.preferredWidth);
    }
}
