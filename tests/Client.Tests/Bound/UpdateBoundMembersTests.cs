using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>
/// The members of zip extraction and the phone activity bridge that content delivery lists as bound,
/// checked from Lua with the real generated bindings. One row per member.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class UpdateBoundMembersTests
{
    public static readonly BoundMember[] Rows =
    {
        new("AppCore.GameManager", "UnzipWithPath", Function),
        new("AppCore.GameManager", "notifyHotUpdatePackageUnzipOver", Function),
        new("ScriptApi.AndroidPlugins", "New", Function),
        new("ScriptApi.AndroidPlugins", "unZipFile", Function),
        new("ScriptApi.AndroidPlugins", "getZipedFileNum", Function),
        new("ScriptApi.AndroidPlugins", "checkObbFile", Function),
        new("ScriptApi.AndroidPlugins", "showNewVersionDialog", Function),
        new("ScriptApi.AndroidPlugins", "showPersimissionIntroduceDialog", Function),
        new("ScriptApi.AndroidPlugins", "showObbCheckErrorDialog", Function),
        new("ScriptApi.AndroidPlugins", "showObbVersionNotMatchDialog", Function),
        new("ScriptApi.AndroidPlugins", "unzipFileToPath", Function),
        new("ScriptApi.AndroidPlugins", "obbFileCorrect", StaticField),
    };

    [Fact]
    public void Every_listed_member_is_bound_with_its_kind()
    {
        using var lua = BoundMemberProbe.NewState();
        List<string> wrong = BoundMemberProbe.Mismatches(lua, Rows);
        Assert.True(wrong.Count == 0, "Not bound as listed:\n" + string.Join("\n", wrong));
    }
}
