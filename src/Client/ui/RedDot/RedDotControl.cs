using Engine.Core;
using Engine.Logging;
using Engine.UI;
using LuaHost;

/// <summary>
/// The native end of a red-dot badge: while enabled, the badge is registered under its key with the scripts'
/// "RedDotManager", which decides when the dot shows by setting the alpha of the badge's canvas group. The
/// group is hidden on creation and on every disable, so a badge never shows a stale dot.
/// </summary>
public class RedDotControl : Behaviour
{
    /// <summary>The state the manager lives in; set by the Lua host when it opens, cleared when it closes.</summary>
    public static LuaState? mainLua { get; set; }

    string _dotKey = "";

    /// <summary>The badge's key in the scripts' manager.</summary>
    public string dotKey { get => _dotKey; set => _dotKey = value ?? ""; }

    public CanvasGroup? canvas;

    /// <summary>The application is quitting: the manager is not told about the last disables.</summary>
    public bool breakDestroy;

    protected override void Awake()
    {
        canvas = GetComponent<CanvasGroup>();
        if (canvas != null) canvas.alpha = 0f;
    }

    protected override void OnEnable() => CallManager("RedDotManager.regist", true);

    /// <summary>Asks the manager to re-evaluate this badge's key.</summary>
    public void Check() => CallManager("RedDotManager.call", false);

    protected override void OnApplicationQuit() => breakDestroy = true;

    protected override void OnDisable()
    {
        if (!breakDestroy) CallManager("RedDotManager.remove", true);
        if (canvas != null) canvas.alpha = 0f;
    }

    void CallManager(string function, bool withGroup)
    {
        var lua = mainLua;
        if (lua == null || !lua.IsAlive) return;
        try
        {
            // A missing function is logged by the state and skipped.
            if (withGroup) lua.Call(function, _dotKey, canvas);
            else lua.Call(function, _dotKey);
        }
        catch (LuaException ex)
        {
            Log.Error($"RedDotControl: {function}(\"{_dotKey}\") failed: {ex.Message}");
        }
    }
}
