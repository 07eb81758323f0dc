namespace Spireward.Engine.UI;

/// <summary>Children stacked from the top with <see cref="LinearLayoutGroup.Spacing"/> between them, each as tall as its own height.</summary>
public sealed class VerticalLayoutGroup() : LinearLayoutGroup(row: false)
{
    /// <summary>Stretches every child to the inner width; otherwise each keeps its width and is centred.</summary>
    public bool ControlChildWidth
    {
        get => ControlCrossSize;
        set => ControlCrossSize = value;
    }
}
