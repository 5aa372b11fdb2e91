/*
 * Measures the average frame time and draws it as text on a canvas of its own. Awake builds the
 * canvas and the text once; every Update then smooths the frame time, reads the mouse and calls
 * Refresh, which copies the current state into the label. The input code changes only fields such
 * as m_ShowMSec and m_ColorIndex, so its effect appears in the same frame through Refresh.
 */
using System.Globalization;
using System.Numerics;
using Dirod2.Engine;

namespace Common;

/// <summary>A frame-rate label in the top left corner, kept across scenes.</summary>
public sealed class FPSLabel : Behaviour
{
    public const float LABEL_OFFSET_Y = 20f;
    public const float HEIGHT_PERCENTAGE = 0.05f;

    public Vector2 LABEL_OFFSET = new(20f, 20f);
    public Color[] LABEL_COLORS = [Color.white, Color.blue, Color.red, Color.green, Color.black];
    public bool m_ShowLabel = true;
    public bool m_ShowMSec = true;
    public float m_HeightPercentage = HEIGHT_PERCENTAGE;
    public float m_DeltaTime;
    public int m_ColorIndex = 3;
    public string m_LabelText = "";
    public Rect m_WindowRect;

    /// <summary>Two presses of one button within this many seconds make a double click.</summary>
    public const float DoubleClickSeconds = 0.3f;

    private Text? label;
    /// <summary>
    /// Time of the last press for buttons 0 to 2; negative infinity means no press is waiting for a
    /// second one.
    /// </summary>
    private readonly float[] lastDown = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];

    public Text? Label => label;

    protected override void Awake()
    {
        EngineObject.DontDestroyOnLoad(entity);
        var canvasEntity = Entity.CreateUI("FPS Canvas", transform);
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        var textEntity = Entity.CreateUI("FPS Text", canvasEntity.transform);
        var rt = textEntity.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(LABEL_OFFSET.X, -LABEL_OFFSET.Y);
        rt.sizeDelta = new Vector2(400f, 60f);
        label = textEntity.AddComponent<Text>();
        label.alignment = TextAnchor.UpperLeft;
        label.color = LABEL_COLORS[m_ColorIndex];
        m_WindowRect = new Rect(LABEL_OFFSET.X, LABEL_OFFSET.Y, 0f, 0f);
    }

    protected override void Update()
    {
        // Moves a tenth of the way towards the newest frame time. It starts from 0, so a steady
        // 0.02 s gives 0.002, then 0.0038, and the shown rate reads high until the average
        // settles.
        m_DeltaTime += (Time.unscaledDeltaTime - m_DeltaTime) * 0.1f;
        var (left, right) = (Input.GetPointer(0), Input.GetPointer(1));
        // Pressing either button while the other is held toggles the label.
        if ((left.pressed && right.down) || (right.pressed && left.down))
            m_ShowLabel = !m_ShowLabel;
        if (m_ShowLabel) HandleWindowInput();
        Refresh();
    }

    private bool DoubleClicked(int button)
    {
        if (!Input.GetPointer(button).pressed) return false;
        var now = Time.realtimeSinceStartup;
        var isDouble = now - lastDown[button] <= DoubleClickSeconds;
        // A completed pair clears the time, so presses at 1.0, 1.2 and 1.4 s count as one double
        // click and not two.
        lastDown[button] = isDouble ? float.NegativeInfinity : now;
        return isDouble;
    }

    /// <summary>Double clicks on the label switch the milliseconds or the colour, a middle double click resets, the wheel resizes.</summary>
    private void HandleWindowInput()
    {
        if (label is null) return;
        var mouse = Input.mousePosition;
        var inside = label.rectTransform.WorldRect.Contains(new Vector2(mouse.X, mouse.Y));
        // Both calls come before the inside test, so presses outside the label are recorded too.
        var left = DoubleClicked(0);
        var right = DoubleClicked(1);
        if (inside && left) m_ShowMSec = !m_ShowMSec;
        if (inside && right) m_ColorIndex = (m_ColorIndex + 1) % LABEL_COLORS.Length;
        if (DoubleClicked(2))
        {
            m_HeightPercentage = HEIGHT_PERCENTAGE;
            m_WindowRect = new Rect(LABEL_OFFSET.X, LABEL_OFFSET.Y, m_WindowRect.width, m_WindowRect.height);
        }
        var wheel = Input.mouseScrollDelta.Y;
        if (inside && wheel != 0f)
            m_HeightPercentage = Math.Clamp(m_HeightPercentage + (wheel < 0f ? 0.01f : -0.01f), 0.02f, 0.25f);
    }

    /// <summary>The label text for the current average frame time.</summary>
    public string FormatText() => m_ShowMSec
        ? string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", m_DeltaTime * 1000f, 1f / m_DeltaTime)
        : string.Format(CultureInfo.CurrentCulture, "{0:0.} fps", 1f / m_DeltaTime);

    private void Refresh()
    {
        if (label is null) return;
        // Only the text entity is switched off; this component stays active and can still see the
        // press that shows it again.
        label.entity.SetActive(m_ShowLabel);
        if (!m_ShowLabel) return;
        m_LabelText = FormatText();
        label.text = m_LabelText;
        // At 0.05 and a screen height of 1000 the size is 50; the lower limit of 1 covers a tiny
        // or zero height.
        label.fontSize = Math.Max(1, (int)(m_HeightPercentage * Screen.height));
        label.color = LABEL_COLORS[m_ColorIndex];
    }
}
