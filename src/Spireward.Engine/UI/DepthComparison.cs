namespace Spireward.Engine.UI;

/// <summary>Depth-test comparison of an interface material.</summary>
public enum DepthComparison
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}
