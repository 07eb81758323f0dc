namespace Spireward.Engine.Rendering;

/// <summary>A short text drawn at its object's position in the 3-D scene, facing the viewer.</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Text height in world units.</summary>
    public float Height { get; set; } = 0.6f;
}
