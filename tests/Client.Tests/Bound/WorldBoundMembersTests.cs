using System.Reflection;

namespace Client.Tests.Bound;

/// <summary>
/// Every member the world view and gameplay objects list as bound is on the class the scripts see, with the listed kind, in a
/// state with the real generated bindings. Each area keeps its rows in a static list named Rows* (in this file
/// or in a partial file of its own, e.g. <c>public static IEnumerable&lt;BoundMember&gt; RowsTweens =&gt; ...</c>, a
/// field or a property); the theory runs every such list, one case per list.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed partial class WorldBoundMembersTests
{
    public static IEnumerable<object[]> RowGroups() =>
        typeof(WorldBoundMembersTests)
            .GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(m => m.Name.StartsWith("Rows", StringComparison.Ordinal) && m is FieldInfo or PropertyInfo)
            .Select(m => new object[] { m.Name })
            .OrderBy(g => (string)g[0], StringComparer.Ordinal);

    static IEnumerable<BoundMember> RowGroup(string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        object? value = typeof(WorldBoundMembersTests).GetField(name, flags)?.GetValue(null)
            ?? typeof(WorldBoundMembersTests).GetProperty(name, flags)?.GetValue(null);
        return Assert.IsAssignableFrom<IEnumerable<BoundMember>>(value);
    }

    [Theory]
    [MemberData(nameof(RowGroups))]
    public void Every_listed_member_is_bound_with_its_kind(string group)
    {
        var rows = RowGroup(group).ToList();
        Assert.NotEmpty(rows);
        using var lua = BoundMemberProbe.NewState();
        List<string> wrong = BoundMemberProbe.Mismatches(lua, rows);
        Assert.True(wrong.Count == 0, group + ": not bound as listed:\n" + string.Join("\n", wrong));
    }

    static IEnumerable<BoundMember> Each(string classPath, BoundKind kind, params string[] members) =>
        members.Select(m => new BoundMember(classPath, m, kind));
}
