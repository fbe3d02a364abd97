using Engine.Logging;
using Engine.Platform.GameServices;
using LuaHost.References;

namespace ScriptApi;

/// <summary>
/// The scripts' game-centre sign-in: one attempt per process, through the engine's active game
/// service. <see cref="isCanLogin"/> is cleared when an attempt starts and stays cleared; the
/// scripts may set it again. The user's id is never logged.
/// </summary>
public static class GameCenterSDK
{
    public static bool isCanLogin = true;

    static IGameServices Platform => Engine.Platform.GameServices.GameServices.Service;

    /// <summary>Nothing to start: the callback is not called.</summary>
    public static void Init(LuaFunction? initEnd)
    {
    }

    public static void Authenticate(LuaFunction? sucessCallBack, LuaFunction? failCallBack)
    {
        if (!isCanLogin)
        {
            ScriptCallback.Call(failCallBack, "GameCenterSDK.Authenticate", "gamecenter login fail");
            return;
        }
        Log.Info("登录gamecenter");
        isCanLogin = false;
        var platform = Platform;
        platform.Authenticate((success, message) =>
        {
            Log.Info("gamecenter log success = " + success);
            Log.Info("gamecenter log result = " + message);
            isCanLogin = false;
            if (success)
            {
                Log.Info("登录成功 " + platform.UserName);
                ScriptCallback.Call(sucessCallBack, "GameCenterSDK.Authenticate", platform.UserName, platform.UserId);
            }
            else ScriptCallback.Call(failCallBack, "GameCenterSDK.Authenticate", "gamecenter login fail");
        });
    }

    public static void AuthenticateTest()
    {
        Log.Info("登录gamecenter");
        var platform = Platform;
        platform.Authenticate((success, _) =>
        {
            // The id is the player's account: only whether there is one is logged.
            if (success) Log.Info("登录成功 " + platform.UserName + ", GameCenter id " + (platform.UserId.Length > 0 ? "(present, not logged)" : "(none)"));
        });
    }

    public static bool Authenticated() => Platform.Authenticated;
}
