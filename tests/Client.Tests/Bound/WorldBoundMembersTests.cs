namespace Client.Tests.Bound;

/// <summary>Every member the world view and gameplay objects list as bound is on the class the scripts see, with the listed kind (see <see cref="BoundRowTable{TTable}"/>).</summary>
[Collection(ClientStatics.Name)]
public sealed partial class WorldBoundMembersTests : BoundRowTable<WorldBoundMembersTests>
{
}
