namespace ScriptApi;

/// <summary>
/// The process-wide "a swipe is moving the camera" flag: the swipe cameras raise it while the camera follows the
/// finger and lower it on release, so a script can tell the end of a swipe from a tap. It lives for the process
/// and survives scene loads and restarts. Instances carry nothing; the scripts may create one all the same.
/// </summary>
public class DragEvent
{
    public static bool isDraged;

    public static bool getIsDraged() => isDraged;

    public static void setIsDraged(bool value) => isDraged = value;
}
