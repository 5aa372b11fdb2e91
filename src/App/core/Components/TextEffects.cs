using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>The localised text of a key with trailing dots that step every 0.2 s while enabled.</summary>
public class PopupTextAni : Behaviour
{
    public const float Step = 0.2f;
    private static readonly string[] Dots = ["", ".", "..", "..."];

    public string uiTextKey = "";

    private Text? label;
    private Routine? routine;

    protected override void OnEnable()
    {
        label ??= GetComponent<Text>();
        routine = StartRoutine(Animate());
    }

    protected override void OnDisable()
    {
        StopRoutine(routine);
        routine = null;
    }

    private System.Collections.IEnumerator Animate()
    {
        var text = uiTextKey.ToLocalizedText();
        for (var i = 0; ; i = (i + 1) % Dots.Length)
        {
            if (label is not null) label.text = text + Dots[i];
            yield return new WaitSeconds(Step);
        }
    }
}

/// <summary>
/// An outline drawn as <c>outLineLevel</c> × 4 copies of the text in the effect colour around it; the text's own
/// glyphs stay last, on top.
/// </summary>
public class UITextOutline : Shadow
{
    public const int LevelStep = 4;
    public const float AngleOfCircle = 360f;

    public float outlineSize = 1f;
    public int outLineLevel = 1;

    public float OutLineSize { get => outlineSize; set { outlineSize = value; Changed(); } }
    public int OutLineLevel { get => outLineLevel; set { outLineLevel = value; Changed(); } }

    public override void ModifyMesh(List<UIVertex> vertices)
    {
        if (outLineLevel <= 0 || vertices.Count == 0) return;
        var glyphs = vertices.Count;
        var n = outLineLevel * LevelStep;
        for (var i = 0; i < n; i++)
        {
            var angle = AngleOfCircle / n * i * MathF.PI / 180f;
            // Each copy goes behind what is there; the text's own glyphs stay last.
            AddCopies(vertices, glyphs, new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * outlineSize);
        }
    }
}
