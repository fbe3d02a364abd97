/// <summary>The process-wide state of the text widgets, cleared together when the engine resets.</summary>
public static class TextWidgets
{
    public static void Reset()
    {
        FontUtil.Reset();
        TextExtension.s_characterCountVisible = 0;
        MyText.ResetGlobalAdjust();
    }
}
