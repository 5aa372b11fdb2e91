/*
 * Runs the visual states of controls and the click, toggle and group behaviour built on them.
 * Pointer, selection and canvas group changes set flags; UpdateState reduces these to one state by
 * precedence, and DoStateTransition shows it as a tint, sprite or scale. Button and Toggle act on
 * left clicks and submits only while active and interactable. An enabled Toggle registers with its
 * ToggleGroup, which turns the others off when one goes on and may refuse to let the last one go
 * off. Overrides of OnEnable, OnDisable and Update must call the base to keep flags and
 * permissions current.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Colours of a selectable's states, multiplied with its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>
    /// Scales the chosen state colour. A block made with new() has 0 here, so start from
    /// defaultColorBlock when changing single colours.
    /// </summary>
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a selectable's states for the sprite-swap transition.</summary>
public struct SpriteState
{
    /// <summary>
    /// A null entry clears the image's override for that state.
    /// </summary>
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>Scales of a selectable's states for the scale transition.</summary>
public struct ScaleBlock
{
    /// <summary>
    /// There is no scale for the selected state; it uses normalScale.
    /// </summary>
    public float normalScale, highlightedScale, pressedScale, disabledScale;
    public float duration;

    public static ScaleBlock defaultScaleBlock => new() { normalScale = 1f, highlightedScale = 1f, pressedScale = 0.95f, disabledScale = 1f, duration = 0.1f };
}

/// <summary>A control the pointer can press: interactable flag, state transitions and selection.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Scale }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool interactableValue = true;
    /// <summary>
    /// Result of the last canvas group lookup, refreshed on enable and in each Update.
    /// </summary>
    private bool groupsAllow = true;
    /// <summary>
    /// -1 matches no state, so the first update can't pass for a repeat.
    /// </summary>
    private SelectionState lastState = (SelectionState)(-1);

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public ScaleBlock scales = ScaleBlock.defaultScaleBlock;
    public Graphic? targetGraphic;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            // Gives up the selection when the control is switched off. The flag is already stored,
            // so a state update during the deselection sees Disabled.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, entity)) es.SetSelectedGameObject(null);
            UpdateState(false);
        }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactableValue && groupsAllow;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise one on the same entity is used, if there is
    /// one.
    /// </summary>
    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        RefreshGroups();
        UpdateState(true);
    }

    protected override void OnDisable()
    {
        // Clears the flags so that the control doesn't come back pressed or highlighted if the
        // matching up, exit or deselect event never reaches it.
        isPointerDown = isPointerInside = hasSelection = false;
        // Resets the look directly, because UpdateState does nothing on an inactive control.
        // lastState stays as it was; the instant update in OnEnable redraws regardless of it.
        InstantClear();
    }

    protected override void Update()
    {
        // Canvas groups may change at any time; the state follows them.
        var before = groupsAllow;
        RefreshGroups();
        // Redraws only when the permission flipped, as this runs every frame.
        if (before != groupsAllow) UpdateState(false);
    }

    private void RefreshGroups()
    {
        CanvasGroup.Resolve(transform, out _, out var allow, out _);
        groupsAllow = allow;
    }

    /// <summary>
    /// The order of the tests is the precedence: Disabled, Pressed, Selected, Highlighted, Normal.
    /// A selected control under the pointer shows Selected, and one pressed and then left by the
    /// pointer stays Pressed until the button is released.
    /// </summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected void UpdateState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        // Repeats are dropped so that a running scale tween isn't restarted; instant forces a
        // redraw even in the same state.
        if (s == lastState && !instant) return;
        lastState = s;
        DoStateTransition(s, instant);
    }

    /// <summary>
    /// Only the chosen transition's property is touched. Tint and sprite need a fitting
    /// targetGraphic and do nothing without one, while scale falls back to this control's own
    /// transform.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (transition)
        {
            case Transition.ColorTint when targetGraphic is not null:
                {
                    var c = state switch
                    {
                        SelectionState.Highlighted => colors.highlightedColor,
                        SelectionState.Pressed => colors.pressedColor,
                        SelectionState.Selected => colors.selectedColor,
                        SelectionState.Disabled => colors.disabledColor,
                        _ => colors.normalColor,
                    } * colors.colorMultiplier;
                    targetGraphic.tintColor = c;
                    break;
                }
            case Transition.SpriteSwap when targetGraphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
            case Transition.Scale:
                {
                    var s = state switch
                    {
                        SelectionState.Highlighted => scales.highlightedScale,
                        SelectionState.Pressed => scales.pressedScale,
                        SelectionState.Disabled => scales.disabledScale,
                        _ => scales.normalScale,
                    };
                    var t = (targetGraphic?.transform ?? transform);
                    // Stops the previous state's tween first, or two tweens would write the same
                    // scale.
                    Tweens.Kill(t, id: ScaleTweenId);
                    if (instant || scales.duration <= 0) t.localScale = new Vector3(s, s, 1);
                    else t.TweenScale(new Vector3(s, s, 1), scales.duration).SetUpdate(true).SetId(ScaleTweenId);
                    break;
                }
        }
    }

    /// <summary>
    /// One identity object passed to both SetId and Kill, which ties the killing to the scale
    /// tweens started here.
    /// </summary>
    private static readonly object ScaleTweenId = new();

    private void InstantClear()
    {
        if (targetGraphic is not null) targetGraphic.tintColor = Color.white;
        if (transition == Transition.SpriteSwap && targetGraphic is Image img) img.overrideSprite = null;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        // Recorded even while not interactable: the state stays Disabled, but shows Pressed if the
        // control becomes interactable with the button still held.
        isPointerDown = true;
        UpdateState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; UpdateState(false); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; UpdateState(false); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; UpdateState(false); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; UpdateState(false); }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        // Does nothing without an event system or while a selection change is in progress, so a
        // select handler can't start a nested one.
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedGameObject(entity);
    }
}

/// <summary>A pressable control with a click event.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; } = new();

    /// <summary>
    /// Shared by click and submit, so both obey the same conditions.
    /// </summary>
    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();
}

/// <summary>An on/off control; in a group at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOnValue;
    private ToggleGroup? groupValue;

    private Graphic? graphicValue;

    /// <summary>The check mark, shown when on.</summary>
    public Graphic? graphic
    {
        get => graphicValue;
        // Applies the current value at once, so a newly assigned check mark doesn't wait for the
        // next change.
        set { graphicValue = value; PlayEffect(); }
    }

    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            // Leaves the old group before joining the new one. A disabled toggle only stores the
            // group; OnEnable registers it later.
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                // The newcomer wins: joining while on turns the group's other toggles off, and
                // their events are raised.
                if (isOnValue) value.NotifyToggleOn(this);
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (groupValue is not null)
        {
            groupValue.RegisterToggle(this);
            // The same rule applies on enabling: if A and B are both on and B is enabled after A,
            // A goes off.
            if (isOnValue) groupValue.NotifyToggleOn(this);
        }
        PlayEffect();
    }

    protected override void OnDisable()
    {
        // The group's list thus holds enabled toggles only, and a disabled one that is on doesn't
        // count for the group.
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value)
        {
            PlayEffect();
            return;
        }
        // Stored before the group is asked, so AnyTogglesOn counts the new value. If A is the only
        // one on and allowSwitchOff is false, setting A off finds none on, so A is put back on and
        // no event is raised.
        isOnValue = value;
        if (groupValue is not null && isActiveAndEnabled && groupValue.isActiveAndEnabled)
        {
            // The others go off first, so their events come before this toggle's own; their
            // listeners already see this one on.
            if (value) groupValue.NotifyToggleOn(this, notify);
            else if (!groupValue.AnyTogglesOn() && !groupValue.allowSwitchOff)
            {
                // A group that can't be all off keeps this one on.
                isOnValue = true;
                PlayEffect();
                return;
            }
        }
        PlayEffect();
        // Passes the field, not the argument, since a listener run by the group may have changed
        // it meanwhile.
        if (notify) onValueChanged.Invoke(isOnValue);
    }

    /// <summary>The group switching this one off: no "keep one on" guard applies.</summary>
    internal void SetFromGroup(bool value, bool notify)
    {
        if (isOnValue == value) return;
        isOnValue = value;
        PlayEffect();
        if (notify) onValueChanged.Invoke(value);
    }

    private void PlayEffect()
    {
        // Shows and hides through alpha alone, leaving the graphic itself enabled.
        if (graphicValue is not null) graphicValue.renderAlpha = isOnValue ? 1f : 0f;
    }

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>
    /// In order of registration; a toggle that is disabled and enabled again moves to the end.
    /// </summary>
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether every toggle may be off.</summary>
    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    /// <summary>Turns the others off (raising their events when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Walks a copy, because a listener may enable or disable toggles and so change the list
        // during the loop.
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle || !t.isOn) continue;
            t.SetFromGroup(false, sendCallback);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    /// <summary>
    /// Evaluated lazily over the live list: registering or unregistering a toggle while enumerating
    /// throws, so copy the result first if that can happen.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        // Lifts the rule for the loop, as Set would otherwise turn the last toggle back on.
        // Afterwards the group may have none on even if allowSwitchOff is false, until
        // EnsureValidState or a click turns one on.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }

    /// <summary>Turns the first toggle on when none is and the group may not be all off.</summary>
    public void EnsureValidState()
    {
        // Picks the toggle registered earliest and goes through isOn, so its event is raised. An
        // empty group is left as it is.
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].isOn = true;
    }
}

