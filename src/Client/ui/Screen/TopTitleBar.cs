using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Grows the top title bar by the device's notch on its first frame: the bar becomes the notch (in reference
/// units) plus 107 high and sits the notch plus 2 down. Without a notch, or without a bar set on the
/// template, the bar stays as the template made it.
/// </summary>
public class TopTitleBar : Behaviour
{
    public const float BarHeight = 107f;
    public const float BarOffset = 2f;

    /// <summary>The rectangle of the bar.</summary>
    public new RectTransform? transform;

    protected override void Start() => Fit(ScreenFit.Device.getNotchHeight(), Screen.width);

    /// <summary>Applies a notch of <paramref name="notchPixels"/> on a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public void Fit(int notchPixels, int screenWidth)
    {
        if (notchPixels == 0 || transform == null) return;
        if (ScreenFit.ToReferenceUnits(notchPixels, screenWidth) is not int h) return;
        transform.sizeDelta = new Vector2(0f, h + BarHeight);
        transform.localPosition = new Vector3(0f, h + BarOffset, 0f);
    }
}
