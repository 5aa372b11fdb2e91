using Common;

namespace Quorvane;

/// <summary>The loaded catalogue as the app core reads it: UI texts and app ids by key.</summary>
internal sealed class LoadedCatalogue : ICatalogueLookup
{
    public static readonly LoadedCatalogue Instance = new();

    public UITextRow? GetUIText(string key) =>
        MasterTableUIText.GetInfo(key) is { } r ? new UITextRow(r.UITextMid, r.KoKr, r.EnUs, r.FrFr, r.EsEs, r.ZhCn) : null;

    public string? GetAppID(string key) => MasterTableAppID.GetInfo(key)?.AppID;
}
