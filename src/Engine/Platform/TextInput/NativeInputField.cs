using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The component the game holds for the text-input overlay's field: its text, its keyboard and hiding the field.
/// Every such component speaks to the one overlay of the process (<see cref="DevicePlatform.TextInput"/>), and
/// while one is enabled the overlay takes the window's keys once a frame.
/// </summary>
public class NativeInputField : Behaviour
{
    /// <summary>The field's text.</summary>
    public string text
    {
        get => DevicePlatform.TextInput.Text;
        set => DevicePlatform.TextInput.Text = value ?? "";
    }

    /// <summary>Whether the keyboard shows.</summary>
    public bool isKeyboardVisible => DevicePlatform.TextInput.KeyboardVisible;

    /// <summary>Shows the field and its keyboard, or (false) hides the keyboard.</summary>
    public void ShowKeyboard(bool show) => DevicePlatform.TextInput.ShowKeyboard(show);

    /// <summary>Hides the field (the keyboard is hidden on its own).</summary>
    public void HideNativeField() => DevicePlatform.TextInput.HideField();

    /// <summary>Puts text in at the end of the field, for text the window cannot type.</summary>
    public void Paste(string? value) => DevicePlatform.TextInput.Paste(value);

    protected internal override void Update() => DevicePlatform.TextInput.Tick();
}
