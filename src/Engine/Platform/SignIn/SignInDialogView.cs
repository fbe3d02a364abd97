using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Text;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Platform.SignIn;

/// <summary>Asks the player to sign in: answers true for "Sign in", false for "Cancel"; on the main thread.</summary>
public interface ISignInDialog
{
    void Ask(string message, Action<bool> answer);
}

/// <summary>The one sign-in dialog of the window, shared by the social and the game services.</summary>
public static class SignInDialogs
{
    public static readonly SignInDialogView Shared = new();
}

/// <summary>
/// The desktop sign-in dialog, drawn in the window over everything else: a message and the buttons
/// "Sign in" and "Cancel". One dialog at a time; asking again while one is shown cancels the earlier
/// one. Without a default font it answers cancel at once.
/// </summary>
public sealed class SignInDialogView : ISignInDialog
{
    public const string RootName = "DesktopSignInDialog";
    public const string SignInPath = "Panel/Sign in";
    public const string CancelPath = "Panel/Cancel";
    public const string MessagePath = "Panel/Message";
    public const int SortingOrder = 30001;

    GameObject? _root;
    Action<bool>? _answer;

    public void Ask(string message, Action<bool> answer)
    {
        Close(false);
        var font = FontLibrary.defaultFont;
        if (font == null)
        {
            Log.Warning("sign-in: there is no font to draw the sign-in dialog; the sign-in is cancelled");
            answer(false);
            return;
        }
        _answer = answer;
        _root = OverlayWidgets.Root(RootName, SortingOrder);
        var shade = OverlayWidgets.Rect("Shade", _root.transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        shade.gameObject.AddComponent<Image>()!.color = new Color(0f, 0f, 0f, 0.6f);
        var panel = OverlayWidgets.Rect("Panel", _root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 340));
        panel.gameObject.AddComponent<Image>()!.color = new Color(0.14f, 0.2f, 0.3f, 1f);
        var text = OverlayWidgets.Rect("Message", panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(560, 180));
        text.anchoredPosition = new Vector2(0, -110);
        OverlayWidgets.Label(text, font, message, 34);
        OverlayWidgets.Button("Sign in", panel, font, new Vector2(-140, -120), new Color(0.2f, 0.45f, 0.75f, 1f), () => Close(true));
        OverlayWidgets.Button("Cancel", panel, font, new Vector2(140, -120), new Color(0.55f, 0.25f, 0.25f, 1f), () => Close(false));
        if (EventSystem.current == null) Log.Warning("sign-in: there is no event system; the sign-in dialog cannot be clicked");
        Log.Info("sign-in: the sign-in dialog is shown");
    }

    /// <summary>Whether a dialog is shown.</summary>
    public bool IsShown => _root != null && EngineObject.IsAlive(_root);

    /// <summary>Answers the shown dialog (as its buttons do) and takes it away.</summary>
    public void Close(bool signIn)
    {
        var answer = _answer;
        _answer = null;
        if (_root != null && EngineObject.IsAlive(_root)) EngineObject.Destroy(_root);
        _root = null;
        answer?.Invoke(signIn);
    }

    /// <summary>Takes the dialog away without answering it: the sign-in that asked is abandoned (a reset, the game's restart).</summary>
    public void Forget()
    {
        _answer = null;
        if (_root != null && EngineObject.IsAlive(_root)) EngineObject.Destroy(_root);
        _root = null;
    }
}
