using System.Text.Json;
using System.Text.Json.Serialization;
using VuntoBook2.Animation;

namespace VuntoBook2.Assets;

/// <summary>A call bound in a template: an animation's Play, Stop, Pause or StopAndReset, or an object's Show or Hide.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookCallData
{
    public string target { get; set; } = "";
    public string call { get; set; } = "";
}

/// <summary>A word's own colours: the regular pair, the highlighted pair, or both (HTML colours).</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookWordColorData
{
    public int word { get; set; }
    public string text { get; set; } = "";
    public string outline { get; set; } = "";
    public string highlightText { get; set; } = "";
    public string highlightOutline { get; set; } = "";
}

/// <summary>What a word's highlight starts and ends.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookWordHookData
{
    public int word { get; set; }
    public List<BookCallData> begin { get; set; } = new();
    public List<BookCallData> end { get; set; } = new();
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookButtonData
{
    public string label { get; set; } = "";
    public int labelSize { get; set; } = 64;
    public string color { get; set; } = "";
    /// <summary>The button can't be pressed again while the animations its click plays still run.</summary>
    public bool disabler { get; set; }
    public List<BookCallData> click { get; set; } = new();
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookSpinData
{
    public float perClick { get; set; } = 90f;
    public float max { get; set; } = 360f;
    public float falloff { get; set; } = 90f;
    public float returnThreshold { get; set; } = 45f;
    public float rest { get; set; }
    public string axis { get; set; } = "X";
}

[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookParticlesData
{
    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public int burst { get; set; } = 20;
    public string color { get; set; } = "#FFFFFF";
    public float[] speed { get; set; } = [200f, 400f];
    public float[] size { get; set; } = [16f, 32f];
    public float[] lifetime { get; set; } = [0.6f, 1f];
    public float gravity { get; set; } = 600f;
    public float spread { get; set; } = 360f;
}

/// <summary>One page animation; which fields count depends on its kind.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookAnimationData
{
    public string id { get; set; } = "";
    public string kind { get; set; } = "";
    public bool playOnStart { get; set; }
    public string style { get; set; } = nameof(TweenStyle.Once);
    public float? length { get; set; }
    public float delay { get; set; }
    /// <summary>"easeInOut" (the default), "linear" or "overshoot" (past the end and back).</summary>
    public string curve { get; set; } = "easeInOut";
    public List<BookCallData> onFinished { get; set; } = new();
    // Position, Rotation, Scale: 2 or 3 numbers each.
    public float[]? from { get; set; }
    public float[]? to { get; set; }
    public bool world { get; set; }
    // Color.
    public string colorFrom { get; set; } = "";
    public string colorTo { get; set; } = "";
    // Enabler: objects shown, and parts of objects ("Object/Part", a part of PartNames) switched on.
    public bool state { get; set; } = true;
    public List<string> objects { get; set; } = new();
    public List<string> components { get; set; } = new();
    // Group, Sequence, RandomPlay: animation ids.
    public List<string> children { get; set; } = new();
    public string method { get; set; } = nameof(AnimationRandomPlay.SelectionMethod.Random);
    public float intervalMin { get; set; } = 5f;
    public float intervalMax { get; set; } = 15f;
    public bool waitForFinish { get; set; } = true;
    // Sound: a clip of the page's folder.
    public string audio { get; set; } = "";
    // Animator: a trigger to fire, or a state to play on a layer.
    public string trigger { get; set; } = "";
    public string playState { get; set; } = "";
    public int layer { get; set; }
}

/// <summary>A thing placed on a page: a picture, a button, a particle effect, a character with an animation controller, and its animations.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class BookPageObjectData
{
    public string name { get; set; } = "";
    /// <summary>Centre, from the page's centre (y up), in the page's 2048 x 1152 units.</summary>
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; } = 200f;
    public float height { get; set; } = 200f;
    public bool active { get; set; } = true;
    /// <summary>A picture of the page's folder (a compressed texture).</summary>
    public string image { get; set; } = "";
    public string color { get; set; } = "";
    public float alphaHit { get; set; }
    public BookButtonData? button { get; set; }
    public BookSpinData? spin { get; set; }
    public BookParticlesData? particles { get; set; }
    /// <summary>A text block of its own (a speech bubble, a label): read after the page's text, in object order.</summary>
    public Dictionary<string, BookPageTextData>? texts { get; set; }
    public int fontSize { get; set; } = 64;
    public string textColor { get; set; } = "";
    public string outlineColor { get; set; } = "";
    public string highlightTextColor { get; set; } = "";
    public string highlightOutlineColor { get; set; } = "";
    public string extraSplitCharacters { get; set; } = "";
    /// <summary>An animation controller: parameters, layers, states and clips, as the engine reads them.</summary>
    public JsonElement? animator { get; set; }
    public List<BookAnimationData> animations { get; set; } = new();
}
