using Engine.Animation;
using Engine.Core;

/// <summary>Keeps the object's animator in real time while the game's time is slowed or stopped.</summary>
public class RealAnimator : Behaviour
{
    /// <summary>The animator; one set on the template keeps its own update mode.</summary>
    public Animator? animator;

    protected override void Start()
    {
        if (animator != null) return;
        animator = GetComponent<Animator>();
        if (animator != null) animator.updateMode = AnimatorUpdateMode.UnscaledTime;
    }
}
