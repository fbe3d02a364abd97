using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// Shrinks its button to 95% while pressed and back on release, and rescues the click of a press near the
/// edge: once the button has shrunk, a release at the very point of the press can fall outside it, which
/// the button itself would not count as a click. Destroyed mid-press, it leaves the object at its rest scale.
/// </summary>
public class ButtonScale : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>A callback with the object; kept for the scripts, never called.</summary>
    public delegate void VoidDelegate(GameObject go);

    const float PressedFactor = 0.95f;
    const float Duration = 0.05f;

    /// <summary>The rest scale; the object's own scale when left at zero.</summary>
    public Vector3 baseScale;

    [DoNotClone] Button? button;
    [DoNotClone] RectTransform? rectTrans;
    [DoNotClone] Vector2 pos;
    [DoNotClone] bool checkDown;
    [DoNotClone] bool checkUp;
    [DoNotClone] XTween? m_TweenDown;
    [DoNotClone] XTween? m_TweenUp;

    public VoidDelegate? onPointerDown { get; set; }
    public VoidDelegate? onPointerUp { get; set; }
    public VoidDelegate? onPointerClick { get; set; }

    /// <summary>The shrink of the last press; null before the first.</summary>
    public XTween? tweenDown { get => m_TweenDown; set => m_TweenDown = value; }

    /// <summary>The return of the last release; null before the first.</summary>
    public XTween? tweenUp { get => m_TweenUp; set => m_TweenUp = value; }

    public void SetBaseScale(float x, float y, float z) => baseScale = new Vector3(x, y, z);

    protected override void Awake()
    {
        if (baseScale == Vector3.Zero) baseScale = transform.localScale;
        rectTrans = transform as RectTransform;
        button = GetComponent<Button>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        checkDown = Inside(eventData.pressPosition, eventData);
        if (!Usable()) return;
        pos = eventData.pressPosition;
        m_TweenDown = GameTween.DOScaleV(transform, baseScale * PressedFactor, Duration);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        checkUp = Inside(eventData.position, eventData);
        if (!checkUp && checkDown && eventData.position == pos && Usable()) button!.onClick.Invoke();
        if (Usable()) m_TweenUp = GameTween.DOScaleV(transform, baseScale, Duration);
    }

    public void OnPointerClick(PointerEventData eventData) { }

    protected override void OnDestroy()
    {
        // Destroyed during the first press there is no return tween yet: end the shrink and put the rest
        // scale back by hand.
        m_TweenDown?.Kill(false);
        m_TweenUp?.Kill(true);
        m_TweenDown = m_TweenUp = null;
        if (EngineObject.IsAlive(gameObject)) transform.localScale = baseScale;
    }

    bool Usable() => button != null && button.IsInteractable();

    bool Inside(Vector2 screenPoint, PointerEventData eventData) =>
        rectTrans != null && RectTransformUtility.RectangleContainsScreenPoint(rectTrans, screenPoint, eventData.pressEventCamera);
}
