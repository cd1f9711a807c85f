namespace VemoApp.Tests.Support;

/// <summary>Tests that touch the host's statics (configuration, singletons, the log switch) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStatics
{
    public const string Name = "host statics";
}
