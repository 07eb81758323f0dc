namespace Spireward.Engine.Rendering;

/// <summary>Applies a <see cref="PostProcessProfile"/> to the picture while it is live.</summary>
public sealed class PostProcessVolume : Component
{
    public PostProcessProfile? Profile { get; set; }
}
