using System.Numerics;
using Dirod2;
using Dirod2.Engine;

namespace Common;

/// <summary>
/// The parent-facing look of the account screens: a calm background, one rounded card per page, large rounded
/// fields and big buttons. The scene and the country-code picker build their objects with these helpers.
/// </summary>
internal static class AccountLook
{
    public const float FieldHeight = 60f;
    public const float ButtonHeight = 76f;
    public const float LinkHeight = 44f;
    public const int FieldFontSize = 28;
    public const int ButtonFontSize = 32;
    public const int BodyFontSize = 24;

    public static readonly Color Background = new(0.96f, 0.95f, 0.91f);
    public static readonly Color Card = Color.white;
    public static readonly Color Ink = new(0.20f, 0.22f, 0.30f);
    public static readonly Color Muted = new(0.52f, 0.55f, 0.62f);
    public static readonly Color FieldRim = new(0.80f, 0.83f, 0.89f);
    public static readonly Color FieldFace = new(0.98f, 0.98f, 0.99f);
    public static readonly Color Accent = new(0.24f, 0.52f, 0.90f);
    public static readonly Color AccentSoft = new(0.88f, 0.92f, 0.99f);
    public static readonly Color Warn = new(0.88f, 0.40f, 0.38f);

    public static Sprite RoundedSprite => PopupLook.RoundedSprite;

    /// <summary>A screen-filling canvas on the 1280×720 reference.</summary>
    public static Entity Screen(string name, int sortingOrder = 0)
    {
        var root = Entity.CreateUI(name);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        return root;
    }

    public static Image Fill(Transform parent, string name, Color color)
    {
        var e = Entity.CreateUI(name, parent);
        e.rectTransform.Stretch();
        var image = e.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Image Rounded(Entity e, Color color)
    {
        var image = e.AddComponent<Image>();
        image.sprite = RoundedSprite;
        image.type = Image.Type.Sliced;
        image.color = color;
        return image;
    }

    /// <summary>A child that takes a fixed height in its parent's layout (and a width, when given).</summary>
    public static Entity Row(Transform parent, string name, float height, float width = -1)
    {
        var e = Entity.CreateUI(name, parent);
        var le = e.AddComponent<LayoutElement>();
        le.preferredHeight = height;
        le.minHeight = height;
        if (width > 0)
        {
            le.preferredWidth = width;
            le.minWidth = width;
        }
        else le.flexibleWidth = 1;
        return e;
    }

    /// <summary>A label filling its parent, inset left and right.</summary>
    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment, Color color, float inset = 0, bool bold = false)
    {
        var e = Entity.CreateUI(name, parent);
        var rt = e.rectTransform;
        rt.Stretch();
        rt.offsetMin = new Vector2(inset, 0);
        rt.offsetMax = new Vector2(-inset, 0);
        var t = e.AddComponent<Text>();
        t.font = PopupLook.Font;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        t.text = text;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A label whose text is the localised text of <paramref name="key"/> (again after a language change).</summary>
    public static Text Localised(Transform parent, string name, string key, int size, TextAnchor alignment, Color color, float inset = 0, bool bold = false)
    {
        var t = Label(parent, name, key.ToLocalizedText(), size, alignment, color, inset, bold);
        t.entity.AddComponent<UITextDisplayer>().SetTextKey(key);
        return t;
    }

    /// <summary>A rounded input field with a placeholder; passwords are masked.</summary>
    public static InputField Field(Transform parent, string name, string placeholderKey, InputField.ContentType type, float width = -1)
    {
        var row = Row(parent, name, FieldHeight, width);
        Rounded(row, FieldRim);
        var face = Entity.CreateUI("Face", row.transform);
        face.rectTransform.Stretch();
        face.rectTransform.offsetMin = new Vector2(2, 2);
        face.rectTransform.offsetMax = new Vector2(-2, -2);
        var faceImage = Rounded(face, FieldFace);
        var field = row.AddComponent<InputField>();
        field.targetGraphic = faceImage;
        field.contentType = type;
        // Tab moves between fields; it is never part of what is typed.
        if (type is InputField.ContentType.Password) field.onValidateInput = (_, _, ch) => ch == '\t' ? '\0' : ch;
        var placeholder = Localised(row.transform, "Placeholder", placeholderKey, FieldFontSize, TextAnchor.MiddleLeft, Muted, 22);
        var text = Label(row.transform, "Text", "", FieldFontSize, TextAnchor.MiddleLeft, Ink, 22);
        field.textComponent = text;
        field.placeholder = placeholder;
        field.colors = FieldColors;
        return field;
    }

    private static ColorBlock FieldColors
    {
        get
        {
            var c = ColorBlock.defaultColorBlock;
            c.selectedColor = AccentSoft;
            c.highlightedColor = new Color(0.97f, 0.98f, 1f);
            return c;
        }
    }

    /// <summary>A big rounded button with a localised label.</summary>
    public static Button BigButton(Transform parent, string name, string labelKey, Color color)
    {
        var row = Row(parent, name, ButtonHeight);
        var image = Rounded(row, color);
        var button = ClickSound.Add(row.AddComponent<Button>());
        button.targetGraphic = image;
        Localised(row.transform, "Label", labelKey, ButtonFontSize, TextAnchor.MiddleCenter, Color.white, 8, bold: true);
        return button;
    }

    /// <summary>A quiet text button (a link) with a localised label.</summary>
    public static Button Link(Transform parent, string name, string labelKey, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var row = Row(parent, name, LinkHeight);
        var hit = row.AddComponent<Image>();
        hit.color = Color.white.WithAlpha(0f);
        var button = ClickSound.Add(row.AddComponent<Button>());
        button.targetGraphic = Localised(row.transform, "Label", labelKey, BodyFontSize, alignment, Accent, 4, bold: true);
        return button;
    }

    /// <summary>A horizontal strip of children inside a layout.</summary>
    public static Entity Strip(Transform parent, string name, float height, float spacing)
    {
        var row = Row(parent, name, height);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = true;
        return row;
    }

    /// <summary>One tab of a pair: a rounded face that fills with the accent colour while on.</summary>
    public static Toggle Tab(Transform parent, string name, string labelKey, ToggleGroup group)
    {
        var e = Entity.CreateUI(name, parent);
        e.AddComponent<LayoutElement>().flexibleWidth = 1;
        var back = Rounded(e, AccentSoft);
        var on = Entity.CreateUI("On", e.transform);
        on.rectTransform.Stretch();
        var onImage = Rounded(on, Accent);
        onImage.raycastTarget = false;
        var label = Localised(e.transform, "Label", labelKey, BodyFontSize, TextAnchor.MiddleCenter, Ink, 4, bold: true);
        var toggle = ClickSound.Add(e.AddComponent<Toggle>());
        toggle.targetGraphic = back;
        toggle.graphic = onImage;
        toggle.group = group;
        toggle.onValueChanged.AddListener(isOn => label.color = isOn ? Color.white : Ink);
        return toggle;
    }
}
