/*
 * Passes script calls to the engine's active game service and turns its answers into script
 * callbacks. Init configures the service before activating it; sign-in, achievement and score
 * requests each hand over a lambda that picks the success or failure callback once the service
 * reports. No result is kept here, so Authenticated asks the service itself.
 */
using Engine.Logging;
using Engine.Platform.GameServices;
using LuaHost.References;
using ScriptApi;

/// <summary>
/// The scripts' facade over the game service: sign-in, achievements and leaderboards. The user's
/// id and tokens are never logged; the signed-in user is logged by name only.
/// </summary>
public static class GooglePlaySDK
{
    /// <summary>Kept for the scripts; nothing here reads it.</summary>
    public static bool isCanLogin = true;

    /// <summary>
    /// Read anew on each use, so a service put in place later serves the next call.
    /// </summary>
    static IGameServices Platform => Engine.Platform.GameServices.GameServices.Service;

    public static void Init(LuaFunction? initEnd)
    {
        var platform = Platform;
        platform.DebugLogEnabled = true;
        platform.Initialize(GameServicesConfiguration.Default);
        platform.Activate();
        ScriptCallback.Call(initEnd, "GooglePlaySDK.Init");
        Log.Info("初始化google 完成");
    }

    public static void Authenticate(LuaFunction? sucessCallBack, LuaFunction? failCallBack)
    {
        Log.Info("登录googleplay");
        // Held for the whole attempt, so name and id come from the service that was asked, even if
        // the active one changes meanwhile.
        var platform = Platform;
        platform.Authenticate((success, message) =>
        {
            Log.Info("gp log success = " + success);
            Log.Info("gp log result = " + message);
            if (success)
            {
                Log.Info("登录成功 " + platform.UserName);
                ScriptCallback.Call(sucessCallBack, "GooglePlaySDK.Authenticate", platform.UserName, platform.UserId);
            }
            else ScriptCallback.Call(failCallBack, "GooglePlaySDK.Authenticate", "google login fail");
        });
    }

    /// <summary>
    /// Neither callback gets a value; scripts learn the outcome from which one runs.
    /// </summary>
    public static void IncrementAchievement(string achieveName, int addPoint, LuaFunction? sucessCallBack, LuaFunction? failCallBack)
    {
        Platform.IncrementAchievement(achieveName ?? "", addPoint, success =>
            ScriptCallback.Call(success ? sucessCallBack : failCallBack, "GooglePlaySDK.IncrementAchievement"));
    }

    public static void ReportScore(string scoreName, int score, LuaFunction? sucessCallBack, LuaFunction? failCallBack)
    {
        Platform.ReportScore(scoreName ?? "", score, success =>
            ScriptCallback.Call(success ? sucessCallBack : failCallBack, "GooglePlaySDK.ReportScore"));
    }

    public static void ShowAchievementUI() => Platform.ShowAchievementsUI();

    public static void ShowLeaderboardUI() => Platform.ShowLeaderboardUI(null);

    /// <summary>
    /// A null name becomes "", which keeps this call distinct from the overload above that passes
    /// null.
    /// </summary>
    public static void ShowLeaderboardUI(string name) => Platform.ShowLeaderboardUI(name ?? "");

    public static bool Authenticated() => Platform.Authenticated;
}
