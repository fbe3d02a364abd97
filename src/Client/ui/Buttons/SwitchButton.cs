using Engine.Core;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// An on/off switch that shows one of two pairs of objects: <see cref="on"/> and <see cref="text_on"/>
/// while on, <see cref="off"/> and <see cref="text_off"/> while off. A button on the template calls
/// <see cref="onClickOver"/> to flip it. Nothing applies the value at start.
/// </summary>
public class SwitchButton : Behaviour
{
    public GameObject? on;
    public GameObject? off;
    public GameObject? text_on;
    public GameObject? text_off;
    public bool bIsOn;

    protected override void Start() => Log.Info("switch start");

    public void setIsOn(bool value)
    {
        bIsOn = value;
        SetActive(on, value);
        SetActive(text_on, value);
        SetActive(off, !value);
        SetActive(text_off, !value);
    }

    public bool isOn() => bIsOn;

    public void onClickOver() => setIsOn(!bIsOn);

    // A pair object left unset on the template, or destroyed since, is skipped.
    static void SetActive(GameObject? target, bool active)
    {
        if (target != null) target.SetActive(active);
    }
}
