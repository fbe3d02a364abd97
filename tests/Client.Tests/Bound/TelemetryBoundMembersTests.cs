using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>
/// Every member telemetry and the developer tools list as bound is on the class the scripts see,
/// with the listed kind, in a state with the real generated bindings.
/// One row per member: the class path the scripts use, the member, its kind. New work adds rows.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class TelemetryBoundMembersTests
{
    public static readonly BoundMember[] Rows =
    {
        // Developer switches and version line
        new("ScriptApi.DevelopModeController", "isDevelopMode", Function),
        new("ScriptApi.DevelopModeController", "isTester", Function),
        new("ScriptApi.DevelopModeController", "isShowDevelopPanel", Function),
        new("ScriptApi.DevelopModeController", "isNotShowDevPanel", Function),
        new("ScriptApi.DevelopModeController", "isBusinessMode", Function),
        new("ScriptApi.DevelopModeController", "isDisableHotFix", Function),
        new("ScriptApi.DevelopModeController", "isEnableLog", Function),
        new("ScriptApi.DevelopModeController", "getDevelopModeInfo", Function),
        new("ScriptApi.DevelopModeController", "getAppInfo", Function),
        new("ScriptApi.DevelopModeController", "getHotUpdateVersion", Function),
        new("ScriptApi.DevelopModeController", "getServerVersion", Function),
        new("ScriptApi.DevelopModeController", "setServerVersion", Function),
        new("ScriptApi.DevelopModeController", "getBuildAppVersionEqualed", Function),
        new("ScriptApi.DevelopModeController", "updateAppInfo", Function),
        new("ScriptApi.DevelopModeController", "testReconnect", Function),
        new("ScriptApi.DevelopModeController", "RemoveReporter", Function),
    };

    [Fact]
    public void Every_listed_member_is_bound_with_its_kind()
    {
        using var lua = BoundMemberProbe.NewState();
        List<string> wrong = BoundMemberProbe.Mismatches(lua, Rows);
        Assert.True(wrong.Count == 0, "Not bound as listed:\n" + string.Join("\n", wrong));
    }
}
