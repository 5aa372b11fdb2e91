using Common;
using Dirod2.Engine;
using Dirod2.MockService;
using Quorvane;

namespace Dirod2.Tests.Accounts.Pages;

/// <summary>The account rig with the real account scene, and a parent's way of using it: taps, typing, boxes.</summary>
internal sealed class PagesRig : IAsyncDisposable
{
    public readonly AccountRig Rig = new();

    public PagesRig()
    {
        Rig.Host.RegisterScene(SceneLevel.Account.ToString(), (int)SceneLevel.Account, () => new AccountScene());
        AccountPageManager.OnLogIn = null;
        AccountManager.Reset();
    }

    public MockServer Mock => Rig.Mock;
    public List<(string text, Action? button)> Boxes => Rig.Ui.Boxes;

    public Task StartMockAsync(bool autoVerify) => Rig.StartMockAsync(autoVerify: autoVerify);

    /// <summary>Opens the settings and then the account scene over it.</summary>
    public void OpenAccount() => Rig.Open(SceneLevel.IntroScene, SceneLevel.Settings, SceneLevel.Account);

    public AccountPageManager Manager => EngineObject.FindObjectOfType<AccountPageManager>() ?? throw new InvalidOperationException("No account scene.");

    public AccountPage? Current => Manager.Current;

    public T Page<T>() where T : AccountPage =>
        Manager.Current as T ?? throw new InvalidOperationException($"{typeof(T).Name} is not showing; {Manager.Current?.GetType().Name ?? "none"} is.");

    public string Title => Manager.titleText!.text;

    public void Tap(Component? target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A frame lays out a page shown just now.
        Rig.Driver.Step();
        CanvasRegistry.Of(Rig.Host).UpdateLayouts();
        Rig.Driver.TapAt(((RectTransform)target.transform).WorldRect.center);
    }

    /// <summary>Taps into the field and types as the keyboard would.</summary>
    public void Type(InputField? field, string text)
    {
        Tap(field);
        Rig.Driver.Type(text);
    }

    /// <summary>Steps until a box shows, presses its button and returns its key (the fake UI shows "[key]").</summary>
    public string PressBox() => Rig.PressBox().Split(':', 2)[1];

    public void WaitFor(Func<bool> done, string what) => Rig.WaitFor(done, what);

    public void StepUntilPage<T>() where T : AccountPage =>
        Rig.WaitFor(() => EngineObject.FindObjectOfType<AccountPageManager>()?.Current is T, typeof(T).Name);

    public void Step(int frames = 3) => Rig.Driver.Step(frames);

    /// <summary>A country-code table holding the given calling codes, in order.</summary>
    public static void CountryCodes(params int[] codes)
    {
        _ = new MasterTableUICountrycode();
        var dic = MasterTableUICountrycode.GetDic()!;
        for (var i = 0; i < codes.Length; i++)
            dic.Add(i + 1, new MasterInfoUICountrycode { UICountrycodeMid = i + 1, Countryname = "Country " + codes[i], Countrycode = codes[i] });
    }

    public async ValueTask DisposeAsync()
    {
        AccountPageManager.OnLogIn = null;
        MasterTableUICountrycode.Reset();
        await Rig.DisposeAsync();
    }
}
