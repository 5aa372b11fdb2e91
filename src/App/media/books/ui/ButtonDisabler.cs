using System.Collections;
using Dirod2.Engine;
using VuntoBook2.Animation;

namespace VuntoBook2.UI;

/// <summary>Keeps a page button from being pressed again while the animations it starts still run.</summary>
public sealed class ButtonDisabler : Behaviour
{
    private Button? button;
    private float disableTime;
    private Routine? running;

    public float DisableTime => disableTime;

    protected override void Start()
    {
        button = GetComponent<Button>();
        disableTime = CalculateDisabledTime();
        button?.onClick.AddListener(OnClick);
    }

    /// <summary>The longest animation among the button's stored click targets.</summary>
    public float CalculateDisabledTime()
    {
        button ??= GetComponent<Button>();
        if (button is null) return 0f;
        var max = 0f;
        foreach (var p in button.onClick.PersistentListeners)
            if (p.Target is AnimationBase a) max = MathF.Max(max, a.Length);
        return max;
    }

    public void OnClick()
    {
        if (button is null) return;
        // Turning it off drops its selection; it gets it back when it turns on, unless something else was chosen meanwhile.
        reselect = EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, entity);
        button.interactable = false;
        running = StartRoutine(ButtonDisable(disableTime));
    }

    public IEnumerator ButtonDisable(float time)
    {
        yield return new WaitSeconds(time);
        TurnOn();
        running = null;
    }

    public void ResetButton()
    {
        StopRoutine(running);
        running = null;
        TurnOn();
    }

    private bool reselect;

    private void TurnOn()
    {
        if (button is null) return;
        button.interactable = true;
        if (reselect && entity.activeInHierarchy && EventSystem.current is { currentSelectedGameObject: null } es) es.SetSelectedGameObject(entity);
        reselect = false;
    }
}
