using Engine.Core;
using Engine.Logging;
using Engine.UI;

/// <summary>Lets the scripts show a text with the per-character animation of its object and hear when it ends.</summary>
public class TextAnimationEx : Behaviour
{
    Text? m_text;
    TextAnimation? m_animation;
    Action? m_playEndCall;

    /// <summary>Picks up the object's text and its text animation, and listens for the animation's end.</summary>
    public void InitComponent()
    {
        m_text = GetComponent<Text>();
        m_animation = GetComponent<TextAnimation>();
        if (!m_text) Log.Error("TextAnimationEx on " + name + ": the object has no text");
        if (!m_animation)
        {
            Log.Error("TextAnimationEx on " + name + ": the object has no text animation");
            return;
        }
        m_animation!.onAnimationEnd.RemoveListener(OnAnimPlayEnd);
        m_animation.onAnimationEnd.AddListener(OnAnimPlayEnd);
    }

    /// <summary>Shows <paramref name="content"/> with the first animation lasting <paramref name="time"/> seconds.</summary>
    public void StarAnim(string? content, float time, Action? playEnd)
    {
        if (!m_text || !m_animation)
        {
            Log.Error("TextAnimationEx on " + name + ": StarAnim before InitComponent found a text and its animation");
            return;
        }
        m_text!.text = content ?? "";
        m_playEndCall = playEnd;
        var sequences = m_animation!.animationSlots.Count > 0 ? m_animation.animationSlots[0].animation.sequences : null;
        if (sequences is { Count: > 0 }) sequences[0].duration = float.IsFinite(time) && time > 0f ? time : 0f;
        StopAnim();
        PlayAnim();
    }

    public void StopAnim()
    {
        if (m_animation) m_animation!.StopAllAnimations(true);
    }

    public void PlayAnim()
    {
        if (m_animation) m_animation!.PlayAnimation(0);
    }

    public void OnAnimPlayEnd() => m_playEndCall?.Invoke();
}
