namespace Kestrova.Platform;

/// <summary>An on/off box: a click, Enter or the pad's south button flips it. Drawn as a box with a check while on; a
/// label beside it is a child of its own.</summary>
public sealed class Toggle : Selectable
{
    bool on;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;

    public override void OnPointerUp(bool over)
    {
        if (over && isActiveAndEnabled) isOn = !isOn;
    }

    public override void OnSubmit() => isOn = !isOn;
}
