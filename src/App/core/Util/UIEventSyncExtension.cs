using Dirod2.Engine;

namespace Common;

/// <summary>Sets a control's value without raising its change event.</summary>
public static class UIEventSyncExtension
{
    public static void SetValue(this Slider slider, float value) => slider.SetValueWithoutNotify(value);

    public static void SetValue(this Toggle toggle, bool value) => toggle.SetIsOnWithoutNotify(value);

    public static void SetValue(this InputField input, string value) => input.SetTextWithoutNotify(value);

    public static void SetValue(this Dropdown dropdown, int value) => dropdown.SetValueWithoutNotify(value);

    /// <summary>Among the group's toggles that are on, sets the given one silently; a toggle that is off is left alone.</summary>
    public static void SetToggleValue(this ToggleGroup group, Toggle toggle, bool value)
    {
        foreach (var t in group.ActiveToggles().ToList())
            if (t == toggle) t.SetIsOnWithoutNotify(value);
    }

    /// <summary>Sets every toggle of the group that is on, silently.</summary>
    public static void SetAllTogglesValue(this ToggleGroup group, bool value)
    {
        foreach (var t in group.ActiveToggles().ToList()) t.SetIsOnWithoutNotify(value);
    }
}
