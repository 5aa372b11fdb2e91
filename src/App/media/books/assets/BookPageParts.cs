using Dirod2.Engine;

namespace VuntoBook2.Assets;

/// <summary>The checks of a page template's parts and the building of its objects.</summary>
public static partial class BookPageParts
{
    public static readonly string[] Kinds =
        ["Animator", "Color", "Enabler", "Group", "Particles", "Position", "RandomPlay", "Rotation", "Scale", "Sequence", "Sound", "Timer"];
    public static readonly string[] AnimationCalls = ["Play", "Stop", "Pause", "StopAndReset"];
    public static readonly string[] ObjectCalls = ["Show", "Hide"];
    public static readonly string[] Curves = ["easeInOut", "linear", "overshoot"];
    /// <summary>The parts of an object an enabler can switch on and off.</summary>
    public static readonly string[] PartNames = ["Image", "Button", "Particles", "Animator", "Spin", "Text"];

    private static Color ColorOf(string html, Color otherwise) => html.Length > 0 && Color.TryParseHtmlString(html, out var c) ? c : otherwise;
}
