/*
 * Handles the choice of a crayon, the look of the trash can and the hint that blinks when nobody
 * paints. A click goes to OnClickCrayon, which passes the colour on through the action given to
 * Init, swaps the crayons' looks and resets the hint. ColoringAffordance counts idle time only
 * while the manager allows painting, and reads the selected index back from the palette to leave
 * that crayon out.
 */
using System.Collections;
using Common;
using Dirod2.Engine;

namespace Dirod2;

/// <summary>The crayons, one selected at a time, and the trash can's empty and full looks.</summary>
public sealed class ColoringPalette : Behaviour
{
    /// <summary>
    /// The names go into the action records through ColorSelected. The numbers are not positions in
    /// the box: Orange is 5 here but stands at index 2 in ColoringScene.Crayons.
    /// </summary>
    public enum ColorType
    {
        Eraser = 0,
        Red = 1,
        Blue = 2,
        Yellow = 3,
        Purple = 4,
        Orange = 5,
        Green = 6,
        Pink = 7,
        Brown = 8,
        Black = 9,
        Gray = 10,
        White = 11,
    }

    public sealed class Palette
    {
        public ColorType type = ColorType.Eraser;
        public Color color = Color.white;
        public Entity? obj;
        public Entity? obj_up;
        public string voice = "";
    }

    public float DelayClickDuration = 0.1f;
    /// <summary>
    /// Slot 0 is the empty look, slot 1 the full one; DisplayTrash shows exactly one of them and
    /// needs both slots to exist.
    /// </summary>
    public Entity?[] trashes = new Entity?[2];
    public Palette[] palettes = [];
    public bool canClick = true;
    public Action<Color>? action;
    public int index;

    public int Count => palettes.Length;
    public int Index => index;
    public string ColorSelected => index < palettes.Length ? palettes[index].type.ToString() : ColorType.Eraser.ToString();

    public void Init(Action<Color> action) => this.action = action;

    public void OnClickCrayon(int index)
    {
        if (ColoringManager.Instance is not { EnablePaint: true } manager || !canClick || index < 0 || index >= Count) return;
        // Must precede the new index: Display skips the selected crayon's outline, so the one just
        // picked would stay lit if it was blinking.
        manager.AffordanceReset();
        this.index = index;
        StartRoutine(DelayClick());
        var entry = palettes[index];
        action?.Invoke(entry.color);
        for (var i = 0; i < palettes.Length; i++)
        {
            palettes[i].obj?.SetActive(i != index);
            palettes[i].obj_up?.SetActive(i == index);
        }
        if (!string.IsNullOrEmpty(entry.voice)) RuntimeExtension.PlaySound(entry.voice, false, 0, null);
    }

    /// <summary>
    /// Ignores further clicks for DelayClickDuration, so one tap cannot select twice.
    /// </summary>
    private IEnumerator DelayClick()
    {
        canClick = false;
        yield return new WaitSeconds(DelayClickDuration);
        canClick = true;
    }

    public void DisplayTrash(bool isEnable)
    {
        trashes[0]?.SetActive(!isEnable);
        trashes[1]?.SetActive(isEnable);
    }
}

/// <summary>The idle hint: after some seconds without a stroke the crayons' outlines blink and the alarm sounds.</summary>
public sealed class ColoringAffordance : Behaviour
{
    public string SoundPath = ExerciseFrame.AlarmSound;
    public int AffordanceRepeat = 2;
    /// <summary>The hint outlines; [i] belongs to palette entry i + 1.</summary>
    public Graphic?[] images = [];
    /// <summary>
    /// Idle seconds so far. It restarts at -1 when the hint fires, so with a limit of 5 s the next
    /// hint comes about 6 s later, after the blinking of about 2 s has ended.
    /// </summary>
    public float increaseDeltaTime;
    public float delay = 0.5f;
    public bool isEnable;
    private Routine? flick;

    public bool IsEnable
    {
        get => isEnable;
        set
        {
            isEnable = value;
            if (!value) Stop();
        }
    }

    protected override void Update()
    {
        if (ColoringManager.Instance is not { EnablePaint: true } manager || !isEnable) return;
        increaseDeltaTime += Time.deltaTime;
        if (increaseDeltaTime <= manager.AffordanceDuration) return;
        increaseDeltaTime = -1f;
        flick = StartRoutine(DelayFlickOutline());
        RuntimeExtension.PlaySound(SoundPath, false, 0, null);
    }

    public void Display(bool isShow)
    {
        // Outline i belongs to entry i + 1: with entry 1 selected, outline 0 is skipped; with the
        // eraser, -1 matches none and all of them blink.
        var selected = (ColoringManager.Instance?.Palette?.Index ?? 0) - 1;
        for (var i = 0; i < images.Length; i++)
            if (i != selected) images[i]?.entity.SetActive(isShow);
    }

    /// <summary>
    /// With two repeats and 0.5 s the outlines are lit twice for half a second; the last
    /// Display(true) is undone in the same step.
    /// </summary>
    private IEnumerator DelayFlickOutline()
    {
        Display(true);
        for (var i = 0; i < AffordanceRepeat; i++)
        {
            yield return new WaitSeconds(delay);
            Display(false);
            yield return new WaitSeconds(delay);
            Display(true);
        }
        Display(false);
        yield return null;
        yield return null;
        flick = null;
    }

    public void Stop()
    {
        // Writes the field, since the property's setter calls Stop and would recurse.
        isEnable = false;
        increaseDeltaTime = 0f;
        if (flick is not null) StopRoutine(flick);
        flick = null;
        Display(false);
    }

    /// <summary>
    /// Restarts the idle clock but leaves a running blink routine and isEnable alone, unlike Stop.
    /// </summary>
    public void ResetValue()
    {
        increaseDeltaTime = 0f;
        Display(false);
    }
}
