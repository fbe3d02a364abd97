
namespace Engine.Tests.Platform;

/// <summary>Tests that read the log or replace the process-wide device services run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceCollection
{
    public const string Name = "device services";
}
