using Dirod2.Engine;

namespace Common;

// The smallest forms of types that other areas own, so the global state compiles now.
// Each is replaced by the owning area's full type when it lands (delete the matching part here).

/// <summary>The message handed over by a launching app (app-to-app messages).</summary>
public partial class KidsAppsMessage
{
}

/// <summary>A row of the catalogue's UI-text table as the localised text reads it.</summary>
public sealed record UITextRow(string UITextMid, string KoKr, string EnUs, string FrFr, string EsEs, string ZhCn);

/// <summary>What the app core reads of the loaded catalogue (catalogue area implements it).</summary>
public interface ICatalogueLookup
{
    /// <summary>The UI-text row of a key, or null.</summary>
    UITextRow? GetUIText(string key);

    /// <summary>The `AppID` of the app-id table's row for a key, or null.</summary>
    string? GetAppID(string key);
}

/// <summary>The loaded catalogue, once the master-data loader has installed it (a service of the current host).</summary>
public static class CatalogueLookup
{
    public static ICatalogueLookup? Current
    {
        get => EngineHost.Current?.GetService<ICatalogueLookup>();
        set => EngineHost.SetCurrentService(value);
    }
}
