namespace LuaTests.Generated;

/// <summary>
/// The Zoo fixture and the engine keep statics (Dog.Last, the engine world, the liveness test) that
/// several tests set; tests that touch them run on their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStatics
{
    public const string Name = "Shared statics";
}
