namespace Spireward.Engine.UI;

/// <summary>Children in a row from the left with <see cref="LinearLayoutGroup.Spacing"/> between them, each as wide as its own width.</summary>
public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(row: true)
{
    /// <summary>Stretches every child to the inner height; otherwise each keeps its height and is centred.</summary>
    public bool ControlChildHeight
    {
        get => ControlCrossSize;
        set => ControlCrossSize = value;
    }
}
