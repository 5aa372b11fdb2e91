using Dirod2.Engine;

namespace Common;

/// <summary>
/// Three buttons (objects named "NONE", "GIRL" and "BOY") and a dot per gender value marking the current one; a
/// second tap clears the choice, a tap on the other gender switches to it.
/// </summary>
public sealed class GenderSelect : Behaviour
{
    private ProfileInfo.Gender current = ProfileInfo.Gender.NONE;
    /// <summary>The marks by gender value: 0 NONE, 1 GIRL, 2 BOY.</summary>
    public Entity?[] dots = [];

    public ProfileInfo.Gender Current => current;

    public static string FindTitle(int value) => value switch
    {
        0 => "GENDER_UNSELECTED_TITLE".ToLocalizedText(),
        1 => "GIRL_TITLE".ToLocalizedText(),
        2 => "BOY_TITLE".ToLocalizedText(),
        _ => "",
    };

    public void Apply(ProfileInfo.Gender value)
    {
        current = value;
        Redraw();
    }

    /// <summary>The buttons' handler, given the tapped button's own object.</summary>
    public void OnClickButton(Entity obj)
    {
        if (!Enum.TryParse<ProfileInfo.Gender>(obj.name, out var tapped) || tapped == ProfileInfo.Gender.MAX_COUNT)
        {
            Debug.LogError(string.Format("GenderSelect: '{0}' names no gender", obj.name));
            return;
        }
        current = tapped == ProfileInfo.Gender.NONE || tapped == current ? ProfileInfo.Gender.NONE
            : current == ProfileInfo.Gender.NONE ? tapped
            : current == ProfileInfo.Gender.BOY ? ProfileInfo.Gender.GIRL
            : ProfileInfo.Gender.BOY;
        Redraw();
    }

    private void Redraw()
    {
        foreach (var dot in dots) dot?.SetActive(false);
        var i = (int)current;
        if (i < dots.Length) dots[i]?.SetActive(true);
    }
}
