using Engine.Core;
using Engine.Logging;
using Engine.Platform;

/// <summary>
/// The storage permission the launch screen needs before it reads the expansion file. Results
/// reach the launch code as 0 granted, 1 denied, 2 denied for good (the player asked not to be
/// asked again). The launch scene carries it as a component; its operations are static, as
/// the permission answers have one callback slot for the process.
/// </summary>
public class MyPermissionCheck : Behaviour
{
    public const string StoragePermission = "android.permission.READ_EXTERNAL_STORAGE";

    public const int Granted = 0;
    public const int Denied = 1;
    public const int DeniedDontAskAgain = 2;

    public delegate void PermissionDelegate(int result);

    /// <summary>The callback of the last request; answers of an earlier request go to it too.</summary>
    public static PermissionDelegate? permissionCallBack;

    /// <summary>Whether the storage permission is granted; true at once where permissions are not asked at run time.</summary>
    public static bool CheckPermissions()
    {
        Log.Info("CheckPermissions");
        var permissions = DevicePlatform.Permissions;
        if (!permissions.AsksAtRunTime) return true;
        Log.Info("CheckPermissions 1");
        return permissions.IsGranted(StoragePermission);
    }

    /// <summary>Asks for the storage permission; the answer goes to <paramref name="cb"/> (or to a later request's callback).</summary>
    public static void RequestPermission(PermissionDelegate cb)
    {
        permissionCallBack = cb;
        DevicePlatform.Permissions.Request(new[] { StoragePermission }, (_, answer) => Report(ResultOf(answer)));
    }

    static int ResultOf(PermissionAnswer answer) => answer switch
    {
        PermissionAnswer.Granted => Granted,
        PermissionAnswer.DeniedDontAskAgain => DeniedDontAskAgain,
        _ => Denied,
    };

    static void Report(int result)
    {
        var callback = permissionCallBack;
        if (callback == null)
        {
            Log.Warning("MyPermissionCheck: permission answer " + result + " arrived with no callback to take it");
            return;
        }
        try
        {
            callback(result);
        }
        catch (Exception ex)
        {
            // The answer comes from the permission service; a failing handler must not reach it.
            Log.Exception(ex, "MyPermissionCheck: the permission callback failed");
        }
    }
}
