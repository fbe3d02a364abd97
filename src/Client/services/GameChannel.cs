/// <summary>The distribution channel of this build.</summary>
public static class GameChannel
{
    public static string s_channel = "googleplay";
}
