using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// The scripts' side of an object's animator: Lua functions fired by animation events that name a key, and a
/// play that starts a state on one layer at the phase of another, waiting out that layer's transition first.
/// </summary>
public class AnimatorController : Behaviour
{
    /// <summary>The object's animator, taken when the component wakes.</summary>
    public Animator? m_Animator;

    [DoNotClone] readonly Dictionary<string, LuaFunction> m_KeyCallbackMap = new(StringComparer.Ordinal);
    [DoNotClone] Action? m_WaitTransitionDone;

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    /// <summary>Registers the function fired by events naming <paramref name="key"/>; a key registered already is an error to the caller and the first stays.</summary>
    public void AddKeyFrameCallback(string key, LuaFunction callback)
    {
        key ??= "";
        if (m_KeyCallbackMap.ContainsKey(key))
            throw new ArgumentException("AnimatorController.AddKeyFrameCallback: the key '" + key + "' is registered already on '" + name + "'");
        m_KeyCallbackMap.Add(key, callback);
    }

    /// <summary>What animation events call: fires the function registered under <paramref name="key"/>, if any.</summary>
    public void TriggerKey(string key)
    {
        if (key is not null && m_KeyCallbackMap.TryGetValue(key, out var f)) AnimatorScripts.Call(f, "AnimatorController key '" + key + "' on '" + name + "'");
    }

    /// <summary>
    /// Plays <paramref name="animationName"/> on <paramref name="layer"/> at the fractional part of
    /// <paramref name="targetLayer"/>'s normalized time; while that layer is in a transition, once it has ended.
    /// </summary>
    public void SyncPlay(string animationName, int layer, int targetLayer)
    {
        // Every call drops a wait left by an earlier one: a stale wait must never play over a newer call.
        m_WaitTransitionDone = null;
        var animator = m_Animator;
        if (animator == null)
        {
            Log.Warning("AnimatorController.SyncPlay on '" + name + "': no animator");
            return;
        }
        if (!animator.IsInTransition(targetLayer))
        {
            PlayInStep(animator, animationName, layer, targetLayer);
            return;
        }
        m_WaitTransitionDone = () =>
        {
            if (m_Animator == null || m_Animator.IsInTransition(targetLayer)) return;
            m_WaitTransitionDone = null;
            PlayInStep(m_Animator, animationName, layer, targetLayer);
        };
    }

    protected override void Update() => m_WaitTransitionDone?.Invoke();

    static void PlayInStep(Animator animator, string animationName, int layer, int targetLayer)
    {
        float t = animator.GetCurrentAnimatorStateInfo(targetLayer).normalizedTime;
        animator.Play(animationName, layer, t - MathF.Floor(t));
    }

    /// <summary>Whether a wait for a transition is stored.</summary>
    internal bool isWaiting => m_WaitTransitionDone is not null;
}
