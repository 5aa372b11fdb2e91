using Dirod2.Engine;

namespace Common;

/// <summary>
/// Chooses the profile manager of the running edition when it is created and keeps it in <see cref="Instance"/>
/// for the rest of the process. The root manager puts it on a persistent object named "ProfileManager".
/// </summary>
public class ProfileManager : Behaviour
{
    public const string ObjectName = "ProfileManager";

    /// <summary>The manager of the running edition; a destroyed component does not clear it.</summary>
    public static IProfileManager? Instance;

    protected override void Awake()
    {
        if (For(CommonGlobalStateData.assetbundleSettings) is { } chosen) Instance = chosen;
    }

    /// <summary>The manager for the settings asset's edition; none for an edition without one.</summary>
    public static IProfileManager? For(AssetbundleSettings? settings)
    {
        if (settings is null)
        {
            Debug.LogError("ProfileManager: the settings asset should have been loaded before the profile manager");
            return new PM_Common_Online();
        }
        return settings.accountType switch
        {
            AccountType.KoreaEmbed => new PM_Korea_Embed(),
            AccountType.Brevant => new PM_Ravureru_Embed(),
            AccountType.Quorvane => new PM_Common_Online(),
            _ => null,
        };
    }

    /// <summary>Whether <see cref="For"/> gives the settings asset's edition a manager.</summary>
    public static bool HasManager(AssetbundleSettings? settings) =>
        settings?.accountType is null or AccountType.KoreaEmbed or AccountType.Brevant or AccountType.Quorvane;

    internal static void ResetForTests() => Instance = null;
}
