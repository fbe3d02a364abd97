using System.Reflection;

namespace Client.Tests.Bound;

/// <summary>
/// A bound-member table of one subsystem: each area keeps its rows in a static list named Rows* on
/// <typeparamref name="TTable"/> (in the table's own file or a partial file of the area, a field or a property);
/// the theory runs every such list, one case per list, in a state with the real generated bindings.
/// </summary>
public abstract class BoundRowTable<TTable>
{
    const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static IEnumerable<object[]> RowGroups() =>
        typeof(TTable)
            .GetMembers(StaticMembers)
            .Where(m => m.Name.StartsWith("Rows", StringComparison.Ordinal) && m is FieldInfo or PropertyInfo)
            .Select(m => new object[] { m.Name })
            .OrderBy(g => (string)g[0], StringComparer.Ordinal);

    static IEnumerable<BoundMember> RowGroup(string name)
    {
        object? value = typeof(TTable).GetField(name, StaticMembers)?.GetValue(null)
            ?? typeof(TTable).GetProperty(name, StaticMembers)?.GetValue(null);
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

    protected static IEnumerable<BoundMember> Each(string classPath, BoundKind kind, params string[] members) =>
        members.Select(m => new BoundMember(classPath, m, kind));
}
