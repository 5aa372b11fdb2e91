/*
 * Lets the user edit a string shown by a separate Text label, and draws the caret and selection
 * through a helper graphic. Being selected or pressed leads to ActivateInputField; while focused,
 * OnUpdateSelected turns keys into edits, refreshes the label, raises the events and scrolls the
 * caret into view. The anchor and focus indices count UTF-16 units in the raw text and stay within
 * 0 and its length. InputCaret reads them back while drawing, passing them through DisplayIndex
 * because masked text can be shorter than the raw text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dirod2.Engine;

/// <summary>
/// Keyboard text entry: typed text (Input.inputString), editing keys, caret and selection, password masking,
/// a character limit, content types and submit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IDragHandler, IBeginDragHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum InputType { Standard, AutoCorrect, Password }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

    private readonly StringBuilder buffer = new();
    private string textValue = "";
    private Text? textComponentValue;
    private ContentType contentTypeValue;
    private InputCaret? caret;
    private bool focused;
    private float blinkStart;
    /// <summary>
    /// The end of the selection that stays put while focus moves; when the two are equal there is
    /// just a caret. Code that shortens textValue must bring both back into range, as SetText and
    /// Remove do.
    /// </summary>
    private int anchor;
    private int focus;

    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit. The count is in UTF-16 units, so an emoji stored as a surrogate
    /// pair uses two.
    /// </summary>
    public int characterLimit;
    public LineType lineType = LineType.SingleLine;
    /// <summary>
    /// A plain field: writing it directly does not redraw the label, so call ForceLabelUpdate
    /// afterwards. Setting contentType overwrites it, except for Custom.
    /// </summary>
    public InputType inputType = InputType.Standard;
    public CharacterValidation characterValidation = CharacterValidation.None;
    public char asteriskChar = '*';
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>Checks or changes each typed character: (text, insert position, char) → char to insert, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? onValidateInput;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public Text? textComponent
    {
        get => textComponentValue;
        set { textComponentValue = value; UpdateLabel(); }
    }

    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// A preset that writes inputType and characterValidation together. Custom has no case and so
    /// keeps whatever both hold. Text already entered is not checked again, but the label is
    /// refreshed because masking may have changed.
    /// </summary>
    public ContentType contentType
    {
        get => contentTypeValue;
        set
        {
            contentTypeValue = value;
            switch (value)
            {
                case ContentType.Standard: inputType = InputType.Standard; characterValidation = CharacterValidation.None; break;
                case ContentType.Autocorrected: inputType = InputType.AutoCorrect; characterValidation = CharacterValidation.None; break;
                case ContentType.IntegerNumber: inputType = InputType.Standard; characterValidation = CharacterValidation.Integer; break;
                case ContentType.DecimalNumber: inputType = InputType.Standard; characterValidation = CharacterValidation.Decimal; break;
                case ContentType.Alphanumeric: inputType = InputType.Standard; characterValidation = CharacterValidation.Alphanumeric; break;
                case ContentType.Name: inputType = InputType.Standard; characterValidation = CharacterValidation.Name; break;
                case ContentType.EmailAddress: inputType = InputType.Standard; characterValidation = CharacterValidation.EmailAddress; break;
                case ContentType.Password: inputType = InputType.Password; characterValidation = CharacterValidation.None; break;
                case ContentType.Pin: inputType = InputType.Password; characterValidation = CharacterValidation.Integer; break;
            }
            UpdateLabel();
        }
    }

    public bool isFocused => focused;
    public bool multiLine => lineType != LineType.SingleLine;

    public int caretPosition
    {
        get => focus;
        // Moves both ends, which drops any selection; use the two selection properties to move one
        // end alone.
        set { anchor = focus = Math.Clamp(value, 0, textValue.Length); ResetBlink(); }
    }

    public int selectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, textValue.Length); ResetBlink(); } }
    public int selectionFocusPosition { get => focus; set { focus = Math.Clamp(value, 0, textValue.Length); ResetBlink(); } }
    private bool HasSelection => anchor != focus;
    private int SelStart => Math.Min(anchor, focus);
    private int SelEnd => Math.Max(anchor, focus);

    /// <summary>The text as shown: masked with <see cref="asteriskChar"/> for passwords.</summary>
    public string displayedText => inputType == InputType.Password ? new string(asteriskChar, new StringInfo(textValue).LengthInTextElements) : textValue;

    /// <summary>
    /// Null becomes empty text, and setting the current text again returns without an event. The
    /// indices are clamped and the label updated before onValueChanged, so a handler sees a
    /// consistent field.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == textValue) return;
        // Programmatic text keeps the line rules; the limit and validation apply to typing.
        if (!multiLine) value = value.Replace("\r", "").Replace("\n", "");
        // The limit cuts text set from code too: with limit 3, "abcde" becomes "abc". Character
        // validation is what this path leaves out.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        textValue = value;
        anchor = Math.Min(anchor, value.Length);
        focus = Math.Min(focus, value.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(textValue);
    }

    /// <summary>Redraws the label from the current text (after a content type change, for one).</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    private void UpdateLabel()
    {
        if (textComponentValue is not null)
        {
            // With rich text off, typed markup such as <b> shows as plain characters, which keeps
            // label characters in step with the caret indices.
            textComponentValue.supportRichText = false;
            // One line never wraps: it scrolls sideways inside the label instead.
            if (!multiLine)
            {
                textComponentValue.horizontalOverflow = HorizontalWrapMode.Overflow;
                textComponentValue.clipToRect = true;
            }
            textComponentValue.text = displayedText;
        }
        // Tests the raw text, so the placeholder shows while the field is empty even if it has
        // focus.
        if (placeholder is not null) placeholder.enabled = textValue.Length == 0;
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        if (textComponentValue is null || !IsInteractable() || !isActiveAndEnabled) return;
        // Selecting the entity can come back into this method through OnSelect. That is why
        // focused is tested again after this line: the nested call may already have done the work.
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, entity)) es.SetSelectedGameObject(entity);
        if (focused) return;
        focused = true;
        // Selects the whole text, so the first typed character replaces it. A pointer press then
        // overrides this with the pressed position.
        anchor = 0;
        focus = textValue.Length;
        ResetBlink();
        EnsureCaret();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a later call, such as the one from OnDeselect, returns
        // early and onEndEdit is raised once per focus.
        focused = false;
        anchor = focus = textValue.Length;
        if (textComponentValue is not null) textComponentValue.scrollX = 0;
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e) => ActivateInputField();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        // Must follow activation, which selects everything. The anchor set here is the fixed end
        // that OnDrag extends from.
        if (focused) anchor = focus = IndexAt(e.position);
        ResetBlink();
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!focused) return;
        focus = IndexAt(e.position);
        ResetBlink();
    }

    /// <summary>
    /// Starts editing when the field is selected but not focused. Enter during editing is handled
    /// in OnUpdateSelected.
    /// </summary>
    public virtual void OnSubmit(BaseEventData e)
    {
        if (!focused) ActivateInputField();
    }

    /// <summary>The raw text index nearest a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (textComponentValue is null || !textComponentValue.rectTransform.TryScreenToLocal(screen, null, out var local)) return textValue.Length;
        // The label is drawn shifted left by scrollX, so adding it brings the point back to layout
        // coordinates.
        local.X += textComponentValue.scrollX;
        var gen = textComponentValue.cachedTextGenerator;
        var chars = gen.characters;
        var best = textValue.Length;
        var bestDist = float.MaxValue;
        // Runs one step past the last character so that the position after it can be chosen too.
        // With no characters the loop breaks and the text's end is returned.
        for (var i = 0; i <= chars.Count && i <= textValue.Length; i++)
        {
            Vector2 p;
            float h;
            if (i < chars.Count) { p = chars[i].cursorPos; h = LineHeight(gen, chars[i].line); }
            else if (chars.Count > 0) { p = chars[^1].cursorPos + new Vector2(chars[^1].charWidth, 0); h = LineHeight(gen, chars[^1].line); }
            else break;
            // On the point's own line the score is the horizontal distance; other lines pay 10000
            // plus the vertical distance. A character 12 units to the side on the right line
            // scores 12 and beats one directly above whose middle is 20 away, at 10020.
            var d = MathF.Abs(local.X - p.X) + (local.Y > p.Y || local.Y < p.Y - h ? 10000 + MathF.Abs(local.Y - (p.Y - h / 2)) : 0);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private static float LineHeight(TextLayout gen, int line) => line >= 0 && line < gen.lines.Count ? gen.lines[line].height : 0;

    // ---- keyboard ----

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!focused) return;
        e.Use();
        var input = EngineHost.RequireCurrent().Input;
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        // Snapshot for the comparison below: several edits in one call raise a single
        // onValueChanged, and edits that cancel out raise none.
        var before = textValue;

        if (ctrl && input.GetKeyDown(KeyCode.A)) { anchor = 0; focus = textValue.Length; }
        // Without Shift an arrow key first collapses a selection to its near end: with 2 to 5
        // selected, Left goes to 2 and Right to 5.
        if (input.GetKeyDownOrRepeat(KeyCode.LeftArrow)) Move(shift, HasSelection && !shift ? SelStart : PrevIndex(focus));
        if (input.GetKeyDownOrRepeat(KeyCode.RightArrow)) Move(shift, HasSelection && !shift ? SelEnd : NextIndex(focus));
        if (input.GetKeyDown(KeyCode.Home)) Move(shift, 0);
        if (input.GetKeyDown(KeyCode.End)) Move(shift, textValue.Length);
        if (!readOnly && input.GetKeyDownOrRepeat(KeyCode.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (focus > 0) { var p = PrevIndex(focus); Remove(p, focus - p); }
        }
        if (!readOnly && input.GetKeyDownOrRepeat(KeyCode.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (focus < textValue.Length) Remove(focus, NextIndex(focus) - focus);
        }
        var enter = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        // Goes through Append, so validation and the limit apply to line breaks too; Integer
        // validation, for one, drops them.
        if (enter && lineType == LineType.MultiLineNewline && !readOnly) Append('\n');

        // Characters are ignored while Ctrl is held, so a shortcut such as Ctrl+A does not also
        // type its letter.
        if (!readOnly && !ctrl)
        {
            var typed = input.inputString;
            for (var i = 0; i < typed.Length; i++)
            {
                var ch = typed[i];
                if (ch == '\n' || ch == '\r') continue; // Return is a key.
                // Control characters are skipped, as Backspace is read as a key above; a tab is
                // let through to validation.
                if (ch == '\b' || ch < ' ' && ch != '\t') continue;
                Append(ch);
            }
        }

        if (textValue != before)
        {
            UpdateLabel();
            onValueChanged.Invoke(textValue);
        }
        // Runs after the label update because it measures the label's layout, and on unchanged
        // text too because the arrow keys may have moved the caret.
        KeepCaretInView();
        if (enter && lineType != LineType.MultiLineNewline)
        {
            // onSubmit comes before the onEndEdit raised by deactivation. Clearing the selection
            // last is harmless to the events, since focus is already gone when OnDeselect runs.
            onSubmit.Invoke(textValue);
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(null);
        }
        // Escape ends editing and raises onEndEdit, but keeps the edited text.
        if (input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(null);
        }
    }

    private void Move(bool extend, int to)
    {
        focus = Math.Clamp(to, 0, textValue.Length);
        if (!extend) anchor = focus;
        ResetBlink();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character, so the caret does not land between its halves.
    /// For a letter followed by a pair (length 3), PrevIndex(3) is 1 and NextIndex(1) is 3.
    /// </summary>
    private int PrevIndex(int i) => i <= 0 ? 0 : (i >= 2 && char.IsLowSurrogate(textValue[i - 1]) && char.IsHighSurrogate(textValue[i - 2]) ? i - 2 : i - 1);
    private int NextIndex(int i) => i >= textValue.Length ? textValue.Length : (char.IsHighSurrogate(textValue[i]) && i + 1 < textValue.Length ? i + 2 : i + 1);

    private void DeleteSelection() => Remove(SelStart, SelEnd - SelStart);

    private void Remove(int start, int count)
    {
        textValue = textValue.Remove(start, count);
        anchor = focus = start;
        ResetBlink();
    }

    private void Append(char ch)
    {
        // The selection goes first, so the validator sees the remaining text and a full field can
        // still have its selection replaced.
        if (HasSelection) DeleteSelection();
        var pos = focus;
        // A custom validator replaces the built-in rule rather than adding to it; call order
        // matters because its result, not the typed character, is inserted.
        if (onValidateInput is not null) ch = onValidateInput(textValue, pos, ch);
        else ch = Validate(textValue, pos, ch);
        if (ch == '\0') return;
        if (characterLimit > 0 && textValue.Length >= characterLimit) return;
        textValue = textValue.Insert(pos, ch.ToString());
        anchor = focus = pos + 1;
        ResetBlink();
    }

    /// <summary>Applies the content type's rule to one typed character ('\0' drops it).</summary>
    protected char Validate(string current, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                // Nothing may stand before a leading minus: in "-5", a 3 typed at 0 is dropped,
                // while at 1 it gives "-35".
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !current.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                // A point and a comma count as the same separator, so "1.5" accepts neither again.
                return (ch == '.' || ch == ',') && !current.Contains('.') && !current.Contains(',') ? ch : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // Letters are capitalised at the start or after a space and lowered elsewhere,
                    // so typing "anna LEE" gives "Anna Lee".
                    var startOfWord = pos == 0 || current[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == '\'') return pos > 0 && current[pos - 1] != ' ' && current[pos - 1] != '\'' ? ch : '\0';
                return ch == ' ' && pos > 0 && current[pos - 1] != ' ' ? ch : '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return current.Contains('@') ? '\0' : ch;
                const string allowed = "!#$%&'*+-/=?^_`{|}~.";
                // Limits characters, not the whole address: one @ at most, and no dot typed
                // straight after another.
                return allowed.Contains(ch) && !(ch == '.' && pos > 0 && current[pos - 1] == '.') ? ch : '\0';
            default:
                return ch;
        }
    }

    private void ResetBlink() => blinkStart = EngineHost.Current?.Clock.unscaledTime ?? 0;

    /// <summary>Scrolls a one-line label so that the caret stays inside it.</summary>
    private void KeepCaretInView()
    {
        if (textComponentValue is not { } label || multiLine) return;
        var r = label.rectTransform.rect;
        var gen = label.cachedTextGenerator;
        var width = gen.size.X;
        if (width <= r.width || !focused) { label.scrollX = 0; return; }
        var i = DisplayIndex(focus);
        var chars = gen.characters;
        // Past the last character, the caret sits at that character's right edge.
        var x = i < chars.Count ? chars[i].cursorPos.X : chars.Count > 0 ? chars[^1].cursorPos.X + chars[^1].charWidth : r.xMin;
        var shown = x - label.scrollX;
        // Scrolls just far enough. With xMax 50, caret width 2 and the caret at 80, scrollX
        // becomes 32, so the caret is drawn from 48 to 50.
        if (shown > r.xMax) label.scrollX = x - r.xMax + caretWidth;
        else if (shown < r.xMin) label.scrollX = x - r.xMin;
        // Never scroll past the text's own ends.
        var first = chars.Count > 0 ? chars[0].cursorPos.X : r.xMin;
        // The lower bound is at most 0 and the upper at least 0, so Clamp gets a valid range.
        // Centred text that overflows on the left needs the negative side: 200 wide in a rect from
        // -50 to 50 starts at -100, giving a lower bound of -50.
        label.scrollX = Math.Clamp(label.scrollX, Math.Min(0, first - r.xMin), Math.Max(0, first + width - r.xMax + caretWidth));
        label.SetVerticesDirty();
    }

    private void EnsureCaret()
    {
        // Keeps a live caret and builds a new one if the old was destroyed.
        if (caret is not null && !caret.IsDestroyed || textComponentValue is null) return;
        var label = textComponentValue.rectTransform;
        var e = Entity.CreateUI(name + " Caret", label.parent);
        // Takes the label's place among its siblings, so the label comes after the caret and
        // selection.
        e.transform.SetSiblingIndex(label.GetSiblingIndex());
        var rt = e.rectTransform;
        rt.anchorMin = label.anchorMin;
        rt.anchorMax = label.anchorMax;
        rt.pivot = label.pivot;
        rt.anchoredPosition = label.anchoredPosition;
        rt.sizeDelta = label.sizeDelta;
        caret = e.AddComponent<InputCaret>();
        caret.field = this;
        // Keeps the caret graphic from taking pointer hits meant for the field.
        caret.raycastTarget = false;
    }

    /// <summary>Whether the caret is in the "on" half of its blink.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (caretBlinkRate <= 0) return true;
            var t = (EngineHost.Current?.Clock.unscaledTime ?? 0) - blinkStart;
            // The rate is in blinks per second: 0.85 gives a period of about 1.18 seconds, with
            // the caret shown for the first 0.59. ResetBlink restarts the period, so the caret
            // shows right after a key or click.
            return t % (1f / caretBlinkRate) < 0.5f / caretBlinkRate;
        }
    }

    /// <summary>Index in the displayed text for a raw index (the same for plain and masked text of single code units).</summary>
    internal int DisplayIndex(int i) => inputType == InputType.Password ? new StringInfo(textValue[..Math.Min(i, textValue.Length)]).LengthInTextElements : i;
}

/// <summary>Draws an input field's caret and selection over its label.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? field;

    public override void Populate(DrawList list, float alpha)
    {
        if (field?.textComponent is not { } label || !field.isFocused) return;
        var gen = label.cachedTextGenerator;
        // The shift is multiplied first, so it applies in the label's own units before its world
        // transform. Using the label's matrix keeps the caret aligned even if the label has moved
        // since the caret was created.
        var m = Matrix4x4.CreateTranslation(-label.scrollX, 0, 0) * label.rectTransform.localToWorldMatrix;
        // The clip is an axis-aligned world rect, which would not match a rotated label.
        var clip = label.clipToRect && label.rectTransform.rotation == Quaternion.Identity;
        if (clip) list.PushClip(label.rectTransform.WorldRect);
        DrawSelectionAndCaret(list, alpha, label, gen, m);
        if (clip) list.PopClip();
    }

    private void DrawSelectionAndCaret(DrawList list, float alpha, Text label, TextLayout gen, in Matrix4x4 m)
    {
        var field = this.field!;
        var a = field.DisplayIndex(field.selectionAnchorPosition);
        var f = field.DisplayIndex(field.selectionFocusPosition);
        if (a != f)
        {
            var c = field.selectionColor;
            c.a *= alpha;
            // Draws one quad per character, so a selection over several lines needs no special
            // case. The second bound guards against a layout with fewer characters than the index.
            for (var i = Math.Min(a, f); i < Math.Max(a, f) && i < gen.characters.Count; i++)
            {
                var ch = gen.characters[i];
                var h = ch.line >= 0 && ch.line < gen.lines.Count ? gen.lines[ch.line].height : label.fontSize;
                // cursorPos is the character's top left, hence the subtraction of h. The minimum
                // width of 1 keeps zero-width characters visible in a selection.
                AddLocalQuad(list, m, new Rect(ch.cursorPos.X, ch.cursorPos.Y - h, MathF.Max(ch.charWidth, 1), h), c, null, new Rect(0, 0, 1, 1));
            }
        }
        if (!field.CaretVisible) return;
        Vector2 pos;
        float height;
        var chars = gen.characters;
        if (f < chars.Count) { pos = chars[f].cursorPos; height = LineH(gen, chars[f].line, label); }
        else if (chars.Count > 0) { pos = chars[^1].cursorPos + new Vector2(chars[^1].charWidth, 0); height = LineH(gen, chars[^1].line, label); }
        else
        {
            var r = label.rectTransform.rect;
            height = ApproximateGlyphSource.Current.GetLineMetrics(label.font, label.fontSize).LineHeight;
            // With no characters to measure, the alignment decides the place, read as three
            // columns by three rows. Value 5 gives column 2 and row 1: the right edge, centred
            // vertically.
            var col = (int)label.alignment % 3;
            var row = (int)label.alignment / 3;
            var x = col switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
            var y = row switch { 0 => r.yMax, 1 => r.center.Y + height / 2, _ => r.yMin + height };
            pos = new Vector2(x, y);
        }
        var cc = field.caretColor;
        cc.a *= alpha;
        AddLocalQuad(list, m, new Rect(pos.X, pos.Y - height, field.caretWidth, height), cc, null, new Rect(0, 0, 1, 1));
    }

    private static float LineH(TextLayout gen, int line, Text label) =>
        line >= 0 && line < gen.lines.Count ? gen.lines[line].height : label.fontSize;
}
