using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Routines;
using Engine.Text;
using Engine.UI;
using LuaHost.References;
using Color = Engine.Mathematics.Color;

namespace ScriptApi;

/// <summary>
/// Measures the round trip to one address over and over and reports each result as a coloured
/// rich-text label, to the scripts' callback and, when asked, in the lower-left corner of the
/// screen. A ping that stays silent is reported as -1 every (<see cref="s_timeout"/> × 10 + 2)
/// polls of 0.1 s while it is still watched, so a late answer is reported when it arrives.
/// </summary>
public sealed class LatencyPing : Behaviour
{
    public const string ColorText = "<color=#{0}>{1}{2}</color>";
    public const string NomalColor = "1CBF1E";
    public const string WaringColor = "F19300";
    public const string ErrorColor = "BF1C3E";
    public const string TIME_SUF = "ms";
    public const string ObjectName = "pingObj";
    public const string LabelName = "PingLabel";
    public const int LabelSortingOrder = 29000;

    public int nomalNum = 200;
    public int warninglNum = 300;
    public string s_ip = "";
    public int s_timeout = 1;
    public string ReturnTime = "";
    public bool isShowGui;

    LuaFunction? s_callback;
    Coroutine? _loop;
    GameObject? _labelRoot;
    Engine.UI.Text? _label;

    static readonly WaitForSeconds OneSecond = new(1f);
    static readonly WaitForSeconds Poll = new(0.1f);

    /// <summary>Starts (or restarts) probing <paramref name="ip"/>; each result goes to <paramref name="callback"/>.</summary>
    public void CreatePing(string ip, bool isShowGui, LuaFunction? callback)
    {
        gameObject.name = ObjectName;
        s_ip = ip ?? "";
        this.isShowGui = isShowGui;
        s_callback = callback;
        if (isShowGui) EnsureLabel();
        else HideLabel();
        if (_loop != null) StopCoroutine(_loop);
        _loop = StartCoroutine(Probe());
    }

    /// <summary>Ends probing by destroying this object; the address and callback are forgotten.</summary>
    public void RemovePing()
    {
        StopLoop();
        s_ip = "";
        s_callback = null;
        EngineObject.Destroy(gameObject);
    }

    /// <summary>The label of a result: coloured by the thresholds, "-1ms" in the error colour for no answer.</summary>
    public string Label(int time)
    {
        var colour = time == -1 ? ErrorColor : time < nomalNum ? NomalColor : time < warninglNum ? WaringColor : ErrorColor;
        return string.Format(CultureInfo.InvariantCulture, ColorText, colour, time.ToString(CultureInfo.InvariantCulture), TIME_SUF);
    }

    IEnumerator Probe()
    {
        while (true)
        {
            var ping = DevicePlatform.Ping.Start(s_ip);
            var polls = 0;
            var budget = s_timeout * 10;
            while (!ping.isDone)
            {
                yield return Poll;
                if (polls > budget)
                {
                    Report(ping.time);
                    polls = 0;
                }
                polls++;
            }
            Report(ping.time);
            yield return OneSecond;
        }
    }

    void Report(int time)
    {
        var label = Label(time);
        ReturnTime = label;
        if (_label != null && EngineObject.IsAlive(_label)) _label.text = label;
        var callback = s_callback;
        if (callback is not { IsAlive: true }) return;
        try
        {
            callback.Call(label);
        }
        catch (Exception e)
        {
            Log.Error("LatencyPing: the scripts' callback failed: " + e.Message);
        }
    }

    void EnsureLabel()
    {
        if (_labelRoot != null && EngineObject.IsAlive(_labelRoot)) return;
        var font = FontLibrary.defaultFont;
        if (font == null)
        {
            Log.Warning("LatencyPing: there is no font to draw the latency label");
            return;
        }
        _labelRoot = new GameObject(LabelName, typeof(RectTransform), typeof(Canvas));
        _labelRoot.GetComponent<Canvas>()!.sortingOrder = LabelSortingOrder;
        var box = new GameObject("Text", typeof(RectTransform));
        box.transform.SetParent(_labelRoot.transform, false);
        var rt = (RectTransform)box.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        // 200 × 50 in the lower-left corner; the text starts 10 pixels in.
        rt.anchoredPosition = new Vector2(10, 0);
        rt.sizeDelta = new Vector2(190, 50);
        _label = box.AddComponent<Engine.UI.Text>()!;
        _label.font = font;
        _label.fontSize = 30;
        _label.fontStyle = Engine.Text.FontStyle.Bold;
        _label.alignment = TextAnchor.MiddleLeft;
        _label.supportRichText = true;
        _label.horizontalOverflow = HorizontalWrapMode.Overflow;
        _label.color = Color.white;
        _label.text = ReturnTime;
    }

    void HideLabel()
    {
        if (_labelRoot != null && EngineObject.IsAlive(_labelRoot)) EngineObject.Destroy(_labelRoot);
        _labelRoot = null;
        _label = null;
    }

    void StopLoop()
    {
        if (_loop != null) StopCoroutine(_loop);
        _loop = null;
    }

    protected override void OnDestroy()
    {
        StopLoop();
        HideLabel();
        s_ip = "";
        s_callback = null;
    }
}
