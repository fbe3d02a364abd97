using System.Collections;
using Engine.Core;
using Engine.UI;

namespace ScriptApi;

/// <summary>
/// Hands the focus from the input field the player sees to a second, real one, each left with its caret at the end
/// of its text. Selecting a field selects all its text, so each caret is moved a frame after its field took focus.
/// </summary>
public class InputFieldClone : Behaviour
{
    public InputField? inputFieldShow;
    public InputField? inputFieldReal;

    public void changeFocus()
    {
        if (EngineObject.IsAlive(inputFieldShow)) Focus(inputFieldShow!);
        StartCoroutine(MoveCarets());
    }

    IEnumerator MoveCarets()
    {
        yield return null;
        if (EngineObject.IsAlive(inputFieldShow)) inputFieldShow!.MoveTextEnd(false);
        if (EngineObject.IsAlive(inputFieldReal)) Focus(inputFieldReal!);
        yield return null;
        if (EngineObject.IsAlive(inputFieldReal)) inputFieldReal!.MoveTextEnd(false);
    }

    static void Focus(InputField field)
    {
        field.ActivateInputField();
        field.Select();
    }
}
