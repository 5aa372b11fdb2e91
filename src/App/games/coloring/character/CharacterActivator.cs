using Dirod2;
using Dirod2.Engine;

namespace ZezareZavedaziZezezevUriv;

/// <summary>Switches its object on or off once the character of the loader beside it has loaded.</summary>
public sealed class CharacterActivator : Behaviour
{
    public bool activateWhenLoaded = true;
    private CharacterLoader? loader;

    protected override void Awake()
    {
        loader = GetComponent<CharacterLoader>();
        if (loader is not null) loader.OnLoad += OnCharacterLoad;
    }

    protected override void OnDestroy()
    {
        if (loader is not null) loader.OnLoad -= OnCharacterLoad;
    }

    public void OnCharacterLoad() => entity.SetActive(activateWhenLoaded);
}
