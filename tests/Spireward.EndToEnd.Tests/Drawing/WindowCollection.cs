namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>
/// A process has one game window at a time: the tests that open it inside the test process take turns with each
/// other, while the rest of the suite goes on beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "The window of the test process";
}
