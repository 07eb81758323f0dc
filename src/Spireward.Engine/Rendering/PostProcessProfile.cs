namespace Spireward.Engine.Rendering;

/// <summary>A colour grading of the whole picture: a tint multiplied in, and a vignette strength.</summary>
public sealed class PostProcessProfile
{
    public string Name { get; init; } = "";

    public Color Tint { get; init; } = Color.White;

    /// <summary>0 no vignette, 1 strong darkening at the edges.</summary>
    public float Vignette { get; init; }

    public float Saturation { get; init; } = 1f;
}
