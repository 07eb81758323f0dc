namespace Spireward.Game.Tests;

/// <summary>Tests of components reached through a process-wide instance run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "Singletons";
}
