using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI.Events;

/// <summary>
/// A press-and-pop effect: pressing scales the object to <see cref="scaleValue"/> over
/// <see cref="scaleTime"/>; releasing stops every tween on it and pops it back to 1 over
/// <see cref="popTime"/> with an elastic ease. The press uses the same elastic ease.
/// </summary>
public class BtnClickEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float scaleValue = 0.8f;
    public float scaleTime;
    public float popTime = 0.3f;

    public void OnPointerDown(PointerEventData eventData) =>
        transform.TweenScale(new Vector3(scaleValue), scaleTime).SetEase(Ease.OutElastic);

    public void OnPointerUp(PointerEventData eventData)
    {
        Tweens.Kill(transform);
        transform.TweenScale(Vector3.One, popTime).SetEase(Ease.OutElastic);
    }
}
