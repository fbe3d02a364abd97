namespace LuaTests.Generated;

/// <summary>
/// The Zoo fixture keeps statics (Dog.Last, Creature.Created, the liveness test) that the
/// hand-written and generated script runs both set; tests that touch them run on their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ZooStatics
{
    public const string Name = "Zoo statics";
}
