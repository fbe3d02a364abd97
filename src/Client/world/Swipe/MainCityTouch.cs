using Engine.Animation;
using Engine.App;
using Engine.Core;
using Engine.Input;
using ScriptApi;
using Input = Engine.Input.Input;

/// <summary>
/// Scrubs the animation of the animator on its object with a vertical swipe: a finger moving down plays it forwards,
/// up backwards (the animator's bool "Reverse" says which), and it stops where the swipe has taken
/// <see cref="posAdjust"/>; a swipe over 40% of the screen height scrubs the whole animation. The animation never
/// runs outside normalised time [0, 1]. Unlike the swipe cameras this one asks nothing about the UI.
/// </summary>
public class MainCityTouch : Behaviour
{
    const float Threshold = 0.2f;
    const float ScreenShare = 0.4f;
    const string ReverseParameter = "Reverse";

    public Animator? animator;
    public float posAdjust;
    public float prevPos;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved) moveFinger(touch.position.Y);
            else if (touch.phase == TouchPhase.Ended) releaseFinger();
        }
        if (!EngineObject.IsAlive(animator)) return;
        var state = animator!.GetCurrentStateName();
        if (state is null) return;
        float time = animator.GetCurrentNormalizedTime();
        if (time < 0f) animator.Play(state, 0, time = 0f);
        else if (time > 1f) animator.Play(state, 0, time = 1f);
        float speed = animator.speed;
        if ((speed == 1f && time > posAdjust) || (speed == -1f && time < posAdjust)) animator.speed = 0f;
    }

    internal void moveFinger(float inputY)
    {
        if (prevPos != 0f)
        {
            float moved = inputY - prevPos;
            if (moved > Threshold) Scrub(-1f, reverse: true);
            else if (moved < -Threshold) Scrub(1f, reverse: false);
            posAdjust = Math.Clamp(posAdjust + (prevPos - inputY) / (Screen.height * ScreenShare), 0f, 1f);
        }
        prevPos = inputY;
    }

    void Scrub(float speed, bool reverse)
    {
        DragEvent.isDraged = true;
        if (!EngineObject.IsAlive(animator)) return;
        animator!.speed = speed;
        animator.SetBool(ReverseParameter, reverse);
    }

    internal void releaseFinger()
    {
        DragEvent.isDraged = false;
        prevPos = 0f;
        if (!EngineObject.IsAlive(animator)) return;
        animator!.speed = 0f;
        posAdjust = animator.GetCurrentNormalizedTime();
    }
}
