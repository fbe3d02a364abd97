using static Client.Tests.Bound.BoundKind;

namespace Client.Tests.Bound;

/// <summary>The developer panel's scene opener is on the class the scripts see; the scenes' own components stay C#-only.</summary>
[Collection(ClientStatics.Name)]
public sealed class DevScenesBoundMembersTests
{
    public static readonly BoundMember[] Rows =
    {
        new("ScriptApi.DevScenes", "open", Function),
        new("ScriptApi.DevScenes", "close", Function),
        new("ScriptApi.DevScenes", "toggle", Function),
        new("ScriptApi.DevScenes", "isOpen", Function),
    };

    [Fact]
    public void Every_listed_member_is_bound_with_its_kind()
    {
        using var lua = BoundMemberProbe.NewState();
        List<string> wrong = BoundMemberProbe.Mismatches(lua, Rows);
        Assert.True(wrong.Count == 0, "Not bound as listed:\n" + string.Join("\n", wrong));
    }
}
