namespace Vemo.Fuzz.Tests;

/// <summary>
/// Targets run one at a time: the host keeps static state (the script cipher table, the game configuration), and each
/// target's allocation bound is measured on its own thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string Name = "fuzz";
}
