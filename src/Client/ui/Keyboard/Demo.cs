using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Application = Engine.App.Application;

namespace ScriptApi;

/// <summary>
/// A developer check of the keyboard, not used by the game: put on any object, it asks for 60 frames a second and
/// logs every prepare and show event of the text-input overlay through handlers of its own, until it is destroyed.
/// </summary>
public class Demo : Behaviour
{
    [DoNotClone] Action? m_prepare;
    [DoNotClone] Action<bool, int, int>? m_show;

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        m_prepare ??= OnPrepare;
        m_show ??= OnShow;
        TextInputEvents.Prepare.Add(m_prepare);
        TextInputEvents.Show.Add(m_show);
    }

    protected override void OnDestroy()
    {
        TextInputEvents.Prepare.Remove(m_prepare);
        TextInputEvents.Show.Remove(m_show);
    }

    void OnPrepare() => Log.Info("Demo: the keyboard is about to show");

    void OnShow(bool isShow, int height, int barHeight) =>
        Log.Info(isShow ? "Demo: the keyboard shows, its top at " + height + ", bar " + barHeight : "Demo: the keyboard is hidden");
}
