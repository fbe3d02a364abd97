using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Input = Engine.Input.Input;
using TouchPhase = Engine.Input.TouchPhase;

namespace ScriptApi;

/// <summary>
/// Keeps the input screen usable over the soft keyboard: raises the panel's "Container" above the keyboard while
/// it shows, hides the back button meanwhile, tells "wrap.KeyboardController" when the keyboard shows or hides and
/// when its send key is pressed with text in the field, and closes the keyboard when a touch begins inside
/// <see cref="closeKeyboardListener"/>. Only the controller that called <see cref="AddListener"/> last hears the keyboard.
/// </summary>
public class KeyboardController : Behaviour
{
    public const string ScriptModule = "wrap.KeyboardController";
    public const string ShowFunction = "onShowKeyboard";
    public const string SendFunction = "onSendKeyPress";
    public const string ContainerName = "Container";
    public const string CanvasPath = "UI/Canvas";
    public const string CameraPath = "UI/UICamera";

    /// <summary>The reference height the input panel was laid out for, and how far its container sits above the keyboard's top.</summary>
    public const float LayoutHalfHeight = 896f;
    public const float ContainerOffset = 195f;

    public NativeInputField? InputText;
    public GameObject? panel;
    public GameObject? btnBack;
    [DoNotClone] public RectTransform? BgRect;
    public RectTransform? parentRect;
    public Camera? uicamera;
    public RectTransform? closeKeyboardListener;

    [DoNotClone] Action? m_prepare;
    [DoNotClone] Action<bool, int, int>? m_show;
    [DoNotClone] Action? m_send;

    protected override void Start()
    {
        if (EngineObject.IsAlive(panel)) BgRect = panel!.transform.Find(ContainerName) as RectTransform;
        parentRect = GameObject.Find(CanvasPath)?.GetComponent<RectTransform>();
        uicamera = GameObject.Find(CameraPath)?.GetComponent<Camera>();
        Log.Info("panelPos init = " + (EngineObject.IsAlive(panel) ? panel!.transform.localPosition.ToString() : "(no panel)"));
    }

    /// <summary>Makes this controller the one that hears the keyboard.</summary>
    public void AddListener()
    {
        RemoveListener();
        m_prepare ??= OnPrepareKeyboard;
        m_show ??= OnShowKeyboard;
        m_send ??= OnSendKeyPress;
        TextInputEvents.Prepare.Add(m_prepare);
        TextInputEvents.Show.Add(m_show);
        TextInputEvents.SendKey.Add(m_send);
    }

    /// <summary>Leaves each of the keyboard's events with a single handler that does nothing (whoever had added one).</summary>
    public void RemoveListener() => TextInputEvents.ResetHandlers();

    public void OnPrepareKeyboard()
    {
    }

    /// <summary>
    /// Shown: the container goes to (0, (y + 896) / s − 195), y being the keyboard's top mapped into the canvas and s
    /// the game manager's keyboard factor; a top that does not map leaves it where it is. Hidden: back to the origin.
    /// </summary>
    public void OnShowKeyboard(bool isShow, int height, int barHeight)
    {
        if (!IsAlive(this)) return;
        if (!isShow)
        {
            SetContainer(0f);
        }
        else if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, new Vector2(0f, height), uicamera, out var local))
        {
            SetContainer(ContainerY(local.Y, GameManager.s_softKeyBoardAdjustPar));
        }
        TellScripts(ShowFunction, isShow);
        if (EngineObject.IsAlive(btnBack)) btnBack!.SetActive(!isShow);
    }

    /// <summary>The container's local y for a keyboard top mapped to <paramref name="mappedY"/> in the canvas.</summary>
    public static float ContainerY(float mappedY, float keyboardFactor) => (mappedY + LayoutHalfHeight) / keyboardFactor - ContainerOffset;

    /// <summary>With text in the field: the scripts read it, then the field and the keyboard go away. An empty field does nothing.</summary>
    public void OnSendKeyPress()
    {
        if (!IsAlive(this)) return;
        var field = EngineObject.IsAlive(InputText) ? InputText : null;
        if (string.IsNullOrEmpty(field?.text ?? DevicePlatform.TextInput.Text)) return;
        TellScripts(SendFunction, null);
        if (field != null)
        {
            field.HideNativeField();
            field.ShowKeyboard(false);
        }
        else
        {
            DevicePlatform.TextInput.HideField();
            DevicePlatform.TextInput.ShowKeyboard(false);
        }
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(BgRect) || BgRect!.localPosition.Y <= 0f) return;
        if (Input.touchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began) return;
        if (!RectTransformUtility.RectangleContainsScreenPoint(closeKeyboardListener, touch.position, uicamera)) return;
        Log.Info("关闭软键盘");
        HideKeyboard();
    }

    public void HideKeyboard()
    {
        if (EngineObject.IsAlive(InputText)) InputText!.ShowKeyboard(false);
        else DevicePlatform.TextInput.ShowKeyboard(false);
    }

    /// <summary>A developer aid: puts a fixed text in the field.</summary>
    public void SetTextData()
    {
        if (EngineObject.IsAlive(InputText)) InputText!.text = "Text by script";
        else DevicePlatform.TextInput.Text = "Text by script";
    }

    public void OnReturn()
    {
    }

    public void OnEdit(string text)
    {
    }

    public void OnEndEdit(string text)
    {
    }

    void SetContainer(float y)
    {
        if (EngineObject.IsAlive(BgRect)) BgRect!.localPosition = new Vector3(0f, y, 0f);
    }

    static void TellScripts(string function, bool? isShow)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null) return;
        LuaCalls.Guard("KeyboardController " + ScriptModule + "." + function, () =>
        {
            using var module = lua.RequireFile(ScriptModule);
            using var call = LuaCalls.Function(module, function, "KeyboardController");
            if (call is not { IsAlive: true }) return;
            if (isShow is bool shown) call.Call(shown);
            else call.Call();
        });
    }
}
