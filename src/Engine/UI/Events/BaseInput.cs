using System.Numerics;
using Engine.Input;

namespace Engine.UI.Events;

/// <summary>
/// What the input module reads, by default the engine's <see cref="Engine.Input.Input"/> for this frame.
/// A module's <see cref="BaseInputModule.inputOverride"/> takes a subclass, so a test or a replay can feed it
/// input without a device.
/// </summary>
public class BaseInput
{
    /// <summary>The one shared instance that reads <see cref="Engine.Input.Input"/>.</summary>
    public static BaseInput engine { get; } = new();

    public virtual bool mousePresent => Engine.Input.Input.mousePresent;

    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public virtual Vector2 mousePosition
    {
        get
        {
            var p = Engine.Input.Input.mousePosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public virtual Vector2 mouseScrollDelta => Engine.Input.Input.mouseScrollDelta;

    public virtual bool GetMouseButton(int button) => Engine.Input.Input.GetMouseButton(button);
    public virtual bool GetMouseButtonDown(int button) => Engine.Input.Input.GetMouseButtonDown(button);
    public virtual bool GetMouseButtonUp(int button) => Engine.Input.Input.GetMouseButtonUp(button);

    public virtual bool GetKey(Key key) => Engine.Input.Input.GetKey(key);
    public virtual bool GetKeyDown(Key key) => Engine.Input.Input.GetKeyDown(key);
    public virtual bool GetKeyUp(Key key) => Engine.Input.Input.GetKeyUp(key);

    /// <summary>Characters typed this frame.</summary>
    public virtual string inputString => Engine.Input.Input.inputString;

    public virtual string clipboardText
    {
        get => Engine.Input.Input.clipboardText;
        set => Engine.Input.Input.clipboardText = value;
    }

    /// <summary>Touches are the mouse's left button here; the module reads the mouse.</summary>
    public virtual bool touchSupported => Engine.Input.Input.touchSupported;
}
