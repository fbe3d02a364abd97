using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Grows its own rectangle by the device's bottom inset (in reference units) on its first frame, keeping the
/// width. Without an inset, or on an object with no rectangle, nothing changes.
/// </summary>
public class BotExtraBar : Behaviour
{
    protected override void Start() => Fit(ScreenFit.Device.getBottomExtraHeight(), Screen.width);

    /// <summary>Applies a bottom inset of <paramref name="insetPixels"/> on a screen <paramref name="screenWidth"/> pixels wide.</summary>
    public void Fit(int insetPixels, int screenWidth)
    {
        if (insetPixels == 0 || gameObject.transform is not RectTransform rect) return;
        if (ScreenFit.ToReferenceUnits(insetPixels, screenWidth) is not int h) return;
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, rect.sizeDelta.Y + h);
    }
}
