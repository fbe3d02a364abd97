namespace Engine.Platform;

/// <summary>
/// A text field drawn over the game with its own keyboard. Showing the keyboard raises
/// <see cref="TextInputEvents.Prepare"/> and then <see cref="TextInputEvents.Show"/> with the keyboard's top
/// edge; hiding it raises Show with false; the keyboard's send key raises <see cref="TextInputEvents.SendKey"/>.
/// </summary>
public interface ITextInputOverlay
{
    /// <summary>The field's text.</summary>
    string Text { get; set; }

    bool KeyboardVisible { get; }

    bool FieldVisible { get; }

    /// <summary>Where the keyboard's top edge is while it shows, in screen pixels from the bottom.</summary>
    int KeyboardHeight { get; }

    /// <summary>Shows the field and its keyboard, or (false) hides the keyboard.</summary>
    void ShowKeyboard(bool show);

    /// <summary>Hides the field itself (its text stays).</summary>
    void HideField();

    /// <summary>Puts text in at the end of the field, for text the window cannot type.</summary>
    void Paste(string? text);

    /// <summary>Takes this frame's keys and pointer; called once a frame while a field component lives.</summary>
    void Tick();
}
