/*
 * Guards the names through which scripts reach receipt checks, ads, attribution, registration,
 * moderation and sign-in. The expected members sit in the static table Rows, and one fact passes
 * them with a Lua state to BoundMemberProbe.Mismatches, failing if any string comes back. Sharing
 * the ClientStatics collection keeps xUnit from running this class alongside the others in it.
 */
using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>
/// Every member the platform and online services list as bound is on the class the scripts see,
/// with the listed kind, in a state with the real generated bindings.
/// One row per member: the class path the scripts use, the member, its kind. New work adds rows.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class ServicesBoundMembersTests
{
    /// <summary>
    /// The kind is part of the expectation, not a remark: ADController.Instance is listed as
    /// StaticReadOnly while SigninController.Token is a StaticField, and WebForm's data and headers
    /// are ReadOnly. Constructors appear as a Function called "New". Spellings such as Regisiter
    /// and AddSignfalseCallBack are the names being looked up, so correcting one here alone would
    /// make the row ask for a different member.
    /// </summary>
    public static readonly BoundMember[] Rows =
    {
        // Receipt check
        new("ScriptApi.IAPCheckManager", "Check", Function),

        // Rewarded ads and attribution
        new("ADController", "Instance", StaticReadOnly),
        new("ADController", "IsRewardedADReady", Function),
        new("ADController", "ShowRewardedAD", Function),
        new("ADController", "ShowMediationDebugger", Function),
        new("ADController", "OnAdRevenuePaidEvent", Function),
        new("AdjustController", "AdjustAppToken", StaticReadOnly),
        new("AdjustController", "m_LoadGameOver", StaticField),
        new("AdjustController", "StartSDK", Function),
        new("AdjustController", "InstallEvent", Function),
        new("AdjustController", "InitAdjustEventTokenDict", Function),
        new("AdjustController", "LoadGameOver", Function),
        new("AdjustController", "GetAdjustEventToken", Function),
        new("AdjustController", "LogEvent", Function),
        new("AdjustController", "AddEventParameter", Function),
        new("AdjustController", "TrackIAPPurchase", Function),
        new("AdjustController", "TrackADRevenue", Function),
        new("AdjustController", "ReportPseudoID", Function),
        new("AdjustController", "ReportDeviceId", Function),

        // Registration, notices and moderation
        new("ScriptApi.RegisiterRoleManager", "Regisiter", Function),
        new("ScriptApi.ExternalNoticeManager", "Pull", Function),
        new("AppCore.GameManager", "KvHttpContentCheck", Function),
        new("Engine.Net.WebForm", "New", Function),
        new("Engine.Net.WebForm", "AddField", Function),
        new("Engine.Net.WebForm", "data", ReadOnly),
        new("Engine.Net.WebForm", "headers", ReadOnly),
        // Sign-in and game-service accounts
        new("ScriptApi.SigninController", "InitSDK", Function),
        new("ScriptApi.SigninController", "FBLogin", Function),
        new("ScriptApi.SigninController", "GgSignIn", Function),
        new("ScriptApi.SigninController", "AddSigninCallBack", Function),
        new("ScriptApi.SigninController", "AddSignfalseCallBack", Function),
        new("ScriptApi.SigninController", "GetUserID", Function),
        new("ScriptApi.SigninController", "GetUserToken", Function),
        new("ScriptApi.SigninController", "ID", StaticField),
        new("ScriptApi.SigninController", "Token", StaticField),
        new("ScriptApi.SigninController", "myEvent", StaticField),
        new("ScriptApi.SigninController", "myfalseEvent", StaticField),
        new("GooglePlaySDK", "isCanLogin", StaticField),
        new("GooglePlaySDK", "Init", Function),
        new("GooglePlaySDK", "Authenticate", Function),
        new("GooglePlaySDK", "IncrementAchievement", Function),
        new("GooglePlaySDK", "ReportScore", Function),
        new("GooglePlaySDK", "ShowAchievementUI", Function),
        new("GooglePlaySDK", "ShowLeaderboardUI", Function),
        new("GooglePlaySDK", "Authenticated", Function),
        new("ScriptApi.GameCenterSDK", "isCanLogin", StaticField),
        new("ScriptApi.GameCenterSDK", "Init", Function),
        new("ScriptApi.GameCenterSDK", "Authenticate", Function),
        new("ScriptApi.GameCenterSDK", "AuthenticateTest", Function),
        new("ScriptApi.GameCenterSDK", "Authenticated", Function),
    };

    /// <summary>
    /// A row carries no parameter list, so the table itself says nothing about a member's
    /// signature, only its name and kind.
    /// </summary>
    [Fact]
    public void Every_listed_member_is_bound_with_its_kind()
    {
        // Opened inside the test and disposed on leaving it, whether the assertion passes or
        // throws.
        using var lua = BoundMemberProbe.NewState();
        // Needs the live state from the line above, so the probe has to run before that state is
        // disposed at the end of the method.
        List<string> wrong = BoundMemberProbe.Mismatches(lua, Rows);
        // An empty list is the only passing result; otherwise the joined strings name what to
        // correct, either in the table or in the bindings.
        Assert.True(wrong.Count == 0, "Not bound as listed:\n" + string.Join("\n", wrong));
    }
}
