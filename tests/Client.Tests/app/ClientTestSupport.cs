namespace Client.Tests;

/// <summary>Tests that touch process-wide state (the log, the device services, the text table) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStatics
{
    public const string Name = "client statics";
}
