/*
 * Loads a page in Awake, has the narrator read it once after a one-second countdown in Update, and
 * lets Restart read it again without the wait.
 */
using Dirod2.Engine;
using VuntoBook2.Narration;

namespace VuntoBook2.Pages;

/// <summary>A page shown and read on its own, for checking a page template: loaded at once, read after a second.</summary>
public sealed class TestScenes : Behaviour
{
    public Entity? parent;
    private Narrator? narrator;
    public BookPage? page;
    private bool start = true;
    private float timer = 1f;

    protected override void Awake()
    {
        narrator = GetComponent<Narrator>();
        if (parent is not null)
            foreach (var child in parent.transform.Children)
                if (child.entity.GetComponent<BookPage>() is { } found)
                {
                    // The first child with a page replaces one set beforehand; with no match, that
                    // one stays.
                    page = found;
                    break;
                }
        page?.LoadPage();
    }

    protected override void Update() => Step(Time.deltaTime);

    public void Step(float dt)
    {
        // With dt 0.5 the timer reaches 0 on the second step, so reading starts on the third at
        // the earliest.
        if (timer > 0f)
        {
            timer -= dt;
            if (timer < 0f) start = true;
            return;
        }
        // start stays set until the page has loaded, so a slow load only delays the reading.
        if (!start || page is not { IsLoaded: true } || narrator is null) return;
        start = false;
        narrator.ReadPage(page);
    }

    public void Restart()
    {
        if (page is not null) narrator?.ReadPage(page);
    }
}
