using Engine.Core;
using Engine.UI;

/// <summary>
/// The standard button of the screens: an engine button that carries the names of the sounds the
/// scripts play for a click and for a click while it is not interactable. It plays nothing itself.
/// </summary>
public class MyButton : Button
{
    [SerializeField] string clickSound = "";
    [SerializeField] string disableSound = "";

    /// <summary>The sound name for a click; never null.</summary>
    public string ClickSound
    {
        get => clickSound;
        set => clickSound = value ?? "";
    }

    /// <summary>The sound name for a click while not interactable; never null.</summary>
    public string DisableSound
    {
        get => disableSound;
        set => disableSound = value ?? "";
    }
}
