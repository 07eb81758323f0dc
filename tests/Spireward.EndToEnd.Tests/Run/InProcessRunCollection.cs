namespace Spireward.EndToEnd.Tests.Run;

/// <summary>Runs played inside the test process share the game's process-wide instances, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessRunCollection
{
    public const string Name = "In-process runs";
}
