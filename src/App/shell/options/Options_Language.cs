using Dirod2.Engine;

namespace Common;

/// <summary>The lock overlays of the language row: one image per language under "Locked", named after the language.</summary>
public sealed class Options_Language : Behaviour
{
    public Entity? locked;
    public Image[] images = [];

    protected override void Awake() => Collect();

    // The page may ask before this component woke.
    private Image[] Collect()
    {
        if (images.Length > 0) return images;
        locked ??= transform.Find("Locked")?.entity;
        return images = locked is null ? [] : [.. locked.GetComponentsInChildren<Image>(true).Where(i => i.entity != locked)];
    }

    public void LockAllLanguage()
    {
        foreach (var image in Collect()) image.entity.SetActive(true);
    }

    /// <summary>Locks every language, then unlocks the given ones.</summary>
    public void UnlockLanguages(SystemLanguage[] languages)
    {
        LockAllLanguage();
        foreach (var image in Collect())
            if (languages.Any(l => l.ToString() == image.entity.name)) image.entity.SetActive(false);
    }
}
